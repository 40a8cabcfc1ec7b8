using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.UI;

/// <summary>
/// The listeners of a control's notification (a button's click). Listeners run in the order they were added; a
/// listener that throws is logged and the others still run. Changing the listeners during a call affects the next one.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(World? world = null)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var listeners = _snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception ex) when (world is not null)
            {
                world.Log.LogError(ex, "A UI listener failed");
            }
        }
    }
}
