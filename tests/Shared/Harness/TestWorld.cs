using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Ads.Testing;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;

namespace Plorvex.Testing;

/// <summary>
/// One app run for a test: a world (headless, or in a real window) on a temporary data folder that is removed
/// again at the end, with a set date and seed, its log kept in <see cref="Logs"/>, and the pointer and key presses
/// a player would make. Frames are always exactly 1/60 s, windowed or not, and a window's world reads only the test's
/// virtual device (not the display's shared keyboard and pointer), so tests stay deterministic.
/// Made by <see cref="TestWorlds"/>; <c>new TestWorld()</c> is the bare engine.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly TempFolder? _ownFolder;
    private readonly HeadlessBackend? _headless;
    private readonly RaylibBackend? _window;
    private readonly World? _world;
    private Canvas? _canvas;
    private bool _ended;

    public TestWorld(string? dataDirectory = null, DateTime? now = null, int seed = 1)
        : this(new TestWorldOptions { DataDirectory = dataDirectory, Now = now, Seed = seed })
    {
    }

    public TestWorld(TestWorldOptions options)
    {
        if (options.DataDirectory is null)
        {
            _ownFolder = new TempFolder();
        }
        DataDirectory = options.DataDirectory ?? _ownFolder!.Path;
        Clock = options.Clock ?? new ManualWallClock(options.Now ?? TestWorlds.FirstDay);
        try
        {
            IPlatformBackend backend;
            if (options.Windowed)
            {
                _window = new RaylibBackend(NullLogger.Instance, (int)options.Width, (int)options.Height, options.AntiAlias);
                backend = new VirtualInputWindow(_window);
            }
            else
            {
                _headless = new HeadlessBackend { ScreenSize = new Vector2(options.Width, options.Height) };
                backend = _headless;
            }
            _world = new World(new WorldOptions
            {
                DataDirectory = DataDirectory,
                WallClock = Clock,
                Seed = options.Seed,
                LoggerFactory = options.KeepLogs ? Logs : NullLoggerFactory.Instance,
                Backend = backend,
                Arguments = options.Arguments ?? new Dictionary<string, string>(),
                BackgroundWrites = options.BackgroundWrites,
            });
            Host = new HeadlessHost(_world);
            options.Setup?.Invoke(_world);
            if (options.FirstScene is { } scene)
            {
                _world.Scenes.LoadImmediately(scene);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string DataDirectory { get; }
    public ManualWallClock Clock { get; }
    public World World => _world!;
    public HeadlessHost Host { get; } = null!;

    /// <summary>Everything the world and its services logged, by category.</summary>
    public LogRecorder Logs { get; } = new();

    public bool IsWindowed => _window is not null;

    /// <summary>The scripted rewarded video of a run that put one in (the whole game's, unless it asked for the desktop one).</summary>
    public ScriptedRewardedVideo? Video { get; internal set; }

    /// <summary>The window of a windowed world (frame rate, vsync), null headless.</summary>
    public RaylibBackend? Window => _window;

    /// <summary>The window size, or the headless screen size (settable there, as a resize would).</summary>
    public Vector2 ScreenSize
    {
        get => World.Backend.ScreenSize;
        set => (_headless ?? throw new InvalidOperationException("a window is resized by the player, not the test")).ScreenSize = value;
    }

    public void RunFrames(int frames = 1) => Host.RunFrames(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60) => Host.RunUntil(condition, maxFrames);

    /// <summary>Runs exactly <paramref name="count"/> fixed steps (one 0.02 s frame each).</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(World.Clock.FixedDeltaTime);
        }
    }

    /// <summary>Runs one frame and saves it as a PNG (a no-op headless, which draws nothing); true when written.</summary>
    public bool Screenshot(string path)
    {
        var taken = World.Backend.Renderer.CaptureNextFrame(path);
        RunFrames(1);
        return taken && File.Exists(path);
    }

    /// <summary>Every component of that type alive in the world, inactive ones too.</summary>
    public List<T> All<T>() where T : class
    {
        var found = new List<T>();
        World.Objects.FindObjectsOfType(found, includeInactive: true);
        return found;
    }

    // ---- UI and input, as a player would use them ----

    /// <summary>A canvas for the test's controls, made on first use.</summary>
    public Canvas Canvas => _canvas ??= UiFactory.Canvas(World);
    public Transform Root => Canvas.Transform;
    public UiSystem Ui => World.Ui;
    public VirtualDevice Virtual => World.Input.Virtual;
    public UiDrawList DrawList => World.Rendering.LastFrame.Ui;

    public void MovePointer(Vector2 position)
    {
        Virtual.PointerPosition = position;
        RunFrames();
    }

    /// <summary>Presses the left button at <paramref name="position"/> (screen pixels) for one frame and releases it there.</summary>
    public void Click(Vector2 position)
    {
        Virtual.PointerPosition = position;
        Virtual.Press(PointerButton.Left);
        RunFrames();
        Virtual.Release(PointerButton.Left);
        RunFrames();
    }

    /// <summary>Clicks the middle of a control as it was last laid out.</summary>
    public void Click(Component control)
    {
        var rect = (control.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"'{control.GameObject.Name}' has no rectangle to click", nameof(control))).ScreenRect;
        Click(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
    }

    /// <summary>Holds <paramref name="key"/> for one frame, then releases it for one.</summary>
    public void Tap(Key key)
    {
        Virtual.Press(key);
        RunFrames();
        Virtual.Release(key);
        RunFrames();
    }

    public void Tap(GamepadButton button)
    {
        Virtual.Press(button);
        RunFrames();
        Virtual.Release(button);
        RunFrames();
    }

    /// <summary>A button on the test canvas (or under <paramref name="parent"/>), placed from its top-left pivot.</summary>
    public Button Button(string name, Vector2 anchor, Vector2 size, Vector2 position, Transform? parent = null)
    {
        var button = UiFactory.Button(parent ?? Root, name, name, Color.White);
        button.GetComponent<RectTransform>()!.Place(anchor, size, position, new Vector2(0f, 0f));
        return button;
    }

    /// <summary>Quits as the host does: the quit notification, then the end of the world.</summary>
    public void Quit()
    {
        if (!_ended)
        {
            World.NotifyQuit();
        }
        Dispose();
    }

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        _world?.Dispose();
        _window?.Dispose();
        _ownFolder?.Dispose();
    }
}
