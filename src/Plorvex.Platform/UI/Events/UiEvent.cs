using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.UI;

/// <summary>
/// The listeners of a control's notification (a button's click). Listeners run in the order they were added; a
/// listener that throws is logged and the others still run. Changing the listeners during a call affects the next one.
/// </summary>
public sealed class UiEvent
{
    private readonly UiListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(World? world = null) => _listeners.Invoke(default(NoValue), world);

    private readonly struct NoValue : UiListenerList<Action>.ICall
    {
        public void Call(Action listener) => listener();
    }
}
