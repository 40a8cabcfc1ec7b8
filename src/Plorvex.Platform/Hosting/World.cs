using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Hosting;

/// <summary>
/// One app run: its clocks, scenes and objects, subsystems, preference store, data folder, random numbers and
/// platform services. Components reach it through <see cref="Component.World"/>. Only one world is alive in a
/// process at a time (a second one throws): class-wide state (registered instances, static events) is shared,
/// registered with <see cref="WorldStatics"/> and reset when the world ends, so the next world starts fresh; any
/// other state of the run lives on the world (<see cref="RunState{T}(Func{World, T})"/>).
/// <para>The engine's systems are made with the world, in one declared order (<see cref="Systems"/>): input,
/// physics, navigation, audio, UI, rendering. Each frame point below calls them in that order, then any service
/// systems added later with <see cref="AddSystem{T}"/>. Each engine system is reached through its property here
/// (<see cref="Physics"/>, <see cref="Ui"/>, ...); <see cref="GetSystem{T}"/> only looks a service system up.</para>
/// <para>One frame (<see cref="RunFrame"/>), in order:</para>
/// <list type="number">
/// <item>Devices are polled (<see cref="Input"/>); the UI takes what it uses (<see cref="UiSystem.RouteInput"/>); then
/// systems' <c>BeginFrame</c>: input actions update and raise their notifications.</item>
/// <item>While the scaled-time accumulator holds a fixed step (0.02 s): pending starts, every active component's
/// <c>FixedUpdate</c>, then systems' <c>FixedStep</c> (physics, contacts). At time scale 0 no step runs.</item>
/// <item>Pending <c>Start</c>s (once, before a component's first update), then every active component's <c>Update</c>.</item>
/// <item>Asynchronous scene loads advance one slice; stepwise routines resume and delayed or repeating calls fire
/// (scaled waits on game time, real-time waits on the real clock, a bare wait on the next frame); then the work
/// posted to the main thread (<see cref="MainThread"/>: continuations of <c>await</c>s begun in a frame, from any
/// thread) runs in the order it was posted, whatever the time scale; what that work posts runs next frame.</item>
/// <item>Every active component's <c>LateUpdate</c>.</item>
/// <item>Systems' <c>Render</c>: the active camera's view, the sky, particles, then the UI on top.</item>
/// <item>End of frame: what was marked for destruction is disabled and destroyed, then a pending scene change
/// replaces the active scene.</item>
/// </list>
/// Creating an object outside a construction scope runs its components' <c>Awake</c> and <c>OnEnable</c> before
/// the call returns. A frame and the quit notification run with <see cref="MainThread"/> as the thread's
/// synchronization context, so an <c>await</c> in them resumes on the main thread, and an <c>async void</c>
/// listener that fails after an <c>await</c> fails there, out of <see cref="RunFrame"/>, as any failure nothing
/// handled. Ending the world disables and destroys every object and resets the run's static state; work posted to
/// the main thread from then on never runs.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly Lock LiveGate = new();
    private static World? _live;

    private readonly List<WorldSystem> _systems = new();
    private readonly ILoggerFactory _loggerFactory;
    private readonly bool _ownsLoggerFactory;
    private readonly List<(double Due, GameObject Target)> _timedDestroys = new();
    private readonly Dictionary<Type, object> _runState = new();
    private bool _ended;

    public World(WorldOptions? options = null)
    {
        lock (LiveGate)
        {
            if (_live is not null)
            {
                throw new InvalidOperationException(
                    "A World is already running in this process; dispose it before creating another (class-wide game state belongs to one run).");
            }
            _live = this;
        }
        try
        {
            options ??= new WorldOptions();
            Options = options;
            Data = new DataFolder(options.DataDirectory ?? DataFolder.DefaultPath());
            if (options.LoggerFactory is { } factory)
            {
                _loggerFactory = factory;
            }
            else
            {
                var provider = new PlorvexLoggerProvider(Data.File("plorvex.log"), writeToStandardError: true, options.MinimumLogLevel);
                _loggerFactory = new LoggerFactory([provider], new LoggerFilterOptions { MinLevel = options.MinimumLogLevel });
                _ownsLoggerFactory = true;
            }
            Log = _loggerFactory.CreateLogger("Plorvex");
            WallClock = options.WallClock;
            Backend = options.Backend;
            Random = new RandomSource(options.Seed);
            Clock = new GameClock();
            Objects = new ObjectRegistry(this);
            Lifecycle = new Lifecycle(this);
            Scenes = new SceneManager(this);
            Routines = new RoutineScheduler(this);
            Calls = new CallScheduler(this);
            MainThread = new MainThreadContext(CreateLogger("MainThread"));
            Resources = new ResourceRegistry();
            Application = new AppControl(this, options.PackageIdentifier);
            if (options.BackgroundWrites)
            {
                Files = new BackgroundFileWriter(CreateLogger("Files"));
            }
            Prefs = new PreferenceStore(Data, CreateLogger("Preferences"), WallClock, Files);
            Services = new ServiceRegistry();
            Input = new InputDevices();
            Pools = new PoolRegistry(this);
            // The one place the engine's systems are made: every frame point calls them in this order, so a fixed
            // step always moves bodies before agents, whichever a scene enabled first.
            InputActions = AddSystem(new InputSystem());
            Physics = AddSystem(new PhysicsSystem());
            Navigation = AddSystem(new NavigationSystem());
            Audio = AddSystem(new AudioSystem(Backend.Audio ?? new SilentAudioBackend()));
            Ui = AddSystem(new UiSystem());
            Rendering = AddSystem(new RenderSystem(Backend.Renderer));
            Log.LogInformation("World started: data folder {Data}, backend {Backend}", Data.Path, Backend.Name);
        }
        catch
        {
            ReleaseLive();
            throw;
        }
    }

    /// <summary>The world running now, or null: for engine objects that belong to no world, such as input actions.</summary>
    internal static World? Live
    {
        get
        {
            lock (LiveGate)
            {
                return _live;
            }
        }
    }

    private void ReleaseLive()
    {
        lock (LiveGate)
        {
            if (_live == this)
            {
                _live = null;
            }
        }
    }

    public WorldOptions Options { get; }
    public GameClock Clock { get; }
    public IWallClock WallClock { get; }
    public IPlatformBackend Backend { get; }
    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public CallScheduler Calls { get; }
    /// <summary>The main thread's synchronization context: posted work runs at frame step 4.</summary>
    public MainThreadContext MainThread { get; }
    public ResourceRegistry Resources { get; }
    public RandomSource Random { get; }
    public DataFolder Data { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>
    /// Where the run's player files are written off the main thread (<see cref="WorldOptions.BackgroundWrites"/>);
    /// null when every write goes to the disk before it returns. Ending the world writes what it still holds.
    /// </summary>
    public BackgroundFileWriter? Files { get; }

    /// <summary>How long ending the world waits for <see cref="Files"/> to write what it holds (a disk that hangs must not hang the quit).</summary>
    public static readonly TimeSpan FinalWriteTimeout = TimeSpan.FromSeconds(30);
    public AppControl Application { get; }
    public ServiceRegistry Services { get; }
    /// <summary>Pools of template copies that are taken and returned instead of made and destroyed.</summary>
    public PoolRegistry Pools { get; }
    /// <summary>The input-action system: evaluates enabled actions against <see cref="Input"/> each frame.</summary>
    public InputSystem InputActions { get; }
    public PhysicsSystem Physics { get; }
    public NavigationSystem Navigation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderSystem Rendering { get; }
    /// <summary>The systems in the order the frame calls them: the engine's, then services added later.</summary>
    public IReadOnlyList<WorldSystem> Systems => _systems;
    /// <summary>Keyboard, pointer and gamepad state of this frame, and the virtual device tests and the bot press.</summary>
    public InputDevices Input { get; }
    public ILogger Log { get; }
    public Vector2 ScreenSize => Backend.ScreenSize;
    public bool IsEnded => _ended;

    /// <summary>Raised when a component's step throws (after it is logged); tests and the bot count these.</summary>
    public event Action<Component, Exception>? ComponentFailed;

    public ILogger CreateLogger(string category) => _loggerFactory.CreateLogger(category);

    /// <summary>Adds a service system after the engine's own; it runs after them at every frame point.</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        system.Attached();
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>, or null; never creates one.</summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// What this run keeps of type <typeparamref name="T"/> that belongs to no one component (a flag of the run, a
    /// cache, the last of something): made by <paramref name="create"/> on first use, the same object after that, and
    /// gone with the world (disposed if it can be). Main thread only. This is how state lives on the world rather
    /// than in a static field.
    /// </summary>
    public T RunState<T>(Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_runState.TryGetValue(typeof(T), out var kept))
        {
            return (T)kept;
        }
        var made = create(this);
        _runState[typeof(T)] = made;
        return made;
    }

    /// <summary>As <see cref="RunState{T}(Func{World, T})"/>, made with <typeparamref name="T"/>'s own constructor.</summary>
    public T RunState<T>() where T : class, new() => RunState(static _ => new T());

    /// <summary>See <see cref="Lifecycle.BeginConstruction"/>.</summary>
    public ConstructionScope BeginConstruction() => Lifecycle.BeginConstruction();

    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var gameObject = new GameObject(this, name);
        if (parent is not null)
        {
            gameObject.Transform.SetParent(parent, worldPositionStays: false);
        }
        return gameObject;
    }

    /// <summary>Makes a copy of <paramref name="template"/> at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginConstruction())
        {
            var root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    /// <summary>Makes a copy of <paramref name="template"/> keeping its own local pose, under <paramref name="parent"/> if given.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        using (BeginConstruction())
        {
            var root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            return root;
        }
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (gameObject is null || gameObject.Destroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            _timedDestroys.Add((Clock.PreciseTime + delay, gameObject));
            return;
        }
        Lifecycle.Destroy(gameObject);
    }

    public void Destroy(Component? component)
    {
        if (component is not null && !component.IsDestroyed)
        {
            Lifecycle.Destroy(component);
        }
    }

    public void DontDestroyOnLoad(GameObject gameObject) => Scenes.DontDestroyOnLoad(gameObject);

    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectOfType<T>(includeInactive);

    /// <summary>How long the last frame's simulation and drawing took.</summary>
    public FrameTiming LastFrameTiming { get; private set; }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time (order on the type summary).</summary>
    public void RunFrame(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        using var onMainThread = MainThread.Enter();
        var started = Stopwatch.GetTimestamp();
        Clock.BeginFrame(realDelta);

        Input.Poll(Backend.InputSource);
        // The UI takes its input before anything else sees it: what a screen or control uses, actions do not.
        Ui.RouteInput();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].BeginFrame();
        }

        var steps = 0;
        while (Clock.Accumulator >= Clock.FixedDeltaTime - 1e-6f && steps++ < 8)
        {
            Clock.BeginFixedStep();
            Clock.InFixedStep = true;
            Lifecycle.RunStarts();
            Lifecycle.RunFixedUpdates();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].FixedStep();
            }
            Routines.ResumeFixed();
            Clock.InFixedStep = false;
        }
        if (steps > 8)
        {
            // Far behind: drop the backlog rather than spiral.
            Clock.Accumulator = 0f;
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].AfterUpdate();
        }

        Scenes.AdvanceLoads();
        Routines.ResumeFrame();
        Calls.Fire();
        FireTimedDestroys();
        MainThread.RunPosted();

        Lifecycle.RunLateUpdates();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].AfterLateUpdate();
        }

        var simulated = Stopwatch.GetTimestamp();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Render();
        }
        var rendered = Stopwatch.GetTimestamp();

        Lifecycle.FlushDestroyed();
        Scenes.ApplyPending();
        Lifecycle.FlushDestroyed();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].EndFrame();
        }
        var ended = Stopwatch.GetTimestamp();
        var render = Stopwatch.GetElapsedTime(simulated, rendered).TotalMilliseconds;
        LastFrameTiming = new FrameTiming(Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds - render, render);
    }

    private void FireTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
        {
            return;
        }
        var now = Clock.PreciseTime;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now)
            {
                Lifecycle.Destroy(_timedDestroys[i].Target);
                _timedDestroys.RemoveAt(i);
            }
        }
    }

    /// <summary>Sends every component its quit notification (the host calls this once, before <see cref="Dispose"/>).</summary>
    public void NotifyQuit()
    {
        using var onMainThread = MainThread.Enter();
        Lifecycle.NotifyQuit();
    }

    internal void RaiseComponentFailure(Component component, Exception ex) => ComponentFailed?.Invoke(component, ex);

    /// <summary>Ends the run: every object is disabled and destroyed, systems are disposed, static state is reset.</summary>
    public void Dispose()
    {
        if (_ended)
        {
            return;
        }
        // No frame runs again, so nothing posted from here on would: dropped, said once.
        MainThread.End();
        Lifecycle.FlushDestroyed();
        var roots = new List<GameObject>();
        foreach (var gameObject in Objects.All)
        {
            if (gameObject.Transform.Parent is null)
            {
                roots.Add(gameObject);
            }
        }
        foreach (var root in roots)
        {
            Lifecycle.DestroyNow(root);
        }
        for (var i = _systems.Count - 1; i >= 0; i--)
        {
            try
            {
                _systems[i].Dispose();
            }
            catch (Exception ex)
            {
                Log.LogError(ex, "System {System} failed to shut down", _systems[i].GetType().Name);
            }
        }
        foreach (var service in Services.All)
        {
            (service as IDisposable)?.Dispose();
        }
        foreach (var kept in _runState.Values)
        {
            (kept as IDisposable)?.Dispose();
        }
        _runState.Clear();
        _ended = true;
        try
        {
            // Last: every shutdown step above may still have handed a file over.
            Files?.Stop(FinalWriteTimeout);
            WorldStatics.ResetAll();
            Log.LogInformation("World ended");
            if (_ownsLoggerFactory)
            {
                _loggerFactory.Dispose();
            }
        }
        finally
        {
            ReleaseLive();
        }
    }
}
