using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.UI;

/// <summary>The listeners of a control's notification that carries a value (a slider's or toggle's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly UiListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, World? world = null) => _listeners.Invoke(new WithValue(value), world);

    private readonly struct WithValue(T value) : UiListenerList<Action<T>>.ICall
    {
        public void Call(Action<T> listener) => listener(value);
    }
}
