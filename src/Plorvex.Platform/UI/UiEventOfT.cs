/*
 * Passes one value to a list of callbacks in the order they were added, running them from an array
 * that is copied again only after the list has changed.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.UI;

/// <summary>The listeners of a control's notification that carries a value (a slider's or toggle's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Takes out the first equal entry only, so a listener added twice still runs once.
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

    public void Invoke(T value, World? world = null)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        // A listener that calls Invoke again may replace the field, but this loop keeps its own
        // array.
        var listeners = _snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            // Without a world the exception reaches the caller and the remaining listeners are
            // skipped.
            try
            {
                listeners[i](value);
            }
            catch (Exception ex) when (world is not null)
            {
                world.Log.LogError(ex, "A UI listener failed");
            }
        }
    }
}
