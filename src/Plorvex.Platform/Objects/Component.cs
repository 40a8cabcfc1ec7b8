using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Objects;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The world calls the overridable steps at fixed moments;
/// the whole order of one frame is written once on <see cref="World"/>.
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component first finds its object active in the hierarchy (at
/// <c>AddComponent</c>, or when a construction scope closes, or when the object is first activated).</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/>, and each time the component becomes active and
/// enabled again.</item>
/// <item><see cref="Start"/>: once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/> it receives.</item>
/// <item><see cref="FixedUpdate"/> per fixed step, <see cref="Update"/> and <see cref="LateUpdate"/> per frame,
/// only while active and enabled.</item>
/// <item><see cref="OnDisable"/>: when it stops being active and enabled, and always before <see cref="OnDestroy"/>.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it (or its object) was destroyed.</item>
/// <item><see cref="OnApplicationQuit"/>: when the application quits, before the world ends.</item>
/// </list>
/// On a pooled copy (<see cref="Scenes.ObjectPool"/>): filling the pool runs <see cref="Awake"/>,
/// <see cref="OnEnable"/> and <see cref="OnDisable"/>; each take runs <see cref="OnEnable"/> and each return
/// <see cref="OnDisable"/>; <see cref="Start"/> runs once, before the first use's first update, and on every later
/// take <see cref="IPoolReset.ResetForReuse"/> runs in its place (before <see cref="OnEnable"/>), so put per-use
/// setup in both or have <c>Start</c> call the reset. <see cref="OnDestroy"/> runs only when a copy is destroyed.
/// Routines stop on disable, as always; delayed calls (<see cref="Invoke"/>) do not, except that the pool cancels
/// both when a copy is returned, so nothing of one use reaches the next.
/// </summary>
// The world asks each component type which steps it overrides (ComponentTraits): the trimmer keeps those methods.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentTraits.StepMethods)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal ComponentTraits Traits = null!;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Tag => GameObject.Tag;

    /// <summary>Whether the component is switched on; a disabled component gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once the component has been destroyed; stale references can test this.</summary>
    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a stepwise routine owned by this component; it stops when the component is disabled.</summary>
    public Routine StartCoroutine(IEnumerator<object?> routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => World.Calls.Schedule(this, action, delay, -1f);
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, then every <paramref name="rate"/>.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => World.Calls.Schedule(this, action, delay, rate);
    public void CancelInvoke(Action action) => World.Calls.Cancel(this, action);
    public void CancelInvoke() => World.Calls.CancelAll(this);
    public bool IsInvoking(Action action) => World.Calls.IsScheduled(this, action);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
