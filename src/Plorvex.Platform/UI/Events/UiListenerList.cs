using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.UI;

/// <summary>
/// The listener list behind <see cref="UiEvent"/> and <see cref="UiEvent{T}"/>: listeners run in the order they
/// were added; one that throws is logged and the others still run. Changes during a call affect the next one.
/// </summary>
internal sealed class UiListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new(2);
    private TListener[] _snapshot = [];
    private bool _dirty;

    public int Count => _listeners.Count;

    public void Add(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void Remove(TListener listener)
    {
        if (_listeners.Remove(listener))
        {
            _dirty = true;
        }
    }

    public void Clear()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls every listener through <paramref name="call"/> (a struct, so the call allocates nothing).</summary>
    public void Invoke<TCall>(in TCall call, World? world) where TCall : struct, ICall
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
                call.Call(listeners[i]);
            }
            catch (Exception ex) when (world is not null)
            {
                world.Log.LogError(ex, "A UI listener failed");
            }
        }
    }

    internal interface ICall
    {
        void Call(TListener listener);
    }
}
