/*
 * Runs the UI without a window so tests can act as the player and inspect the result. The
 * constructor ties a headless backend, a world, a host and one canvas together, with a fixed clock
 * and a data folder of its own. Input goes to the virtual device and takes effect when the host
 * runs frames, after which DrawList shows what was drawn last. Dispose the instance to close the
 * world and remove its folder.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

/// <summary>A headless world with one canvas, and the pointer and key presses a player would make.</summary>
internal sealed class UiTestWorld : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps worlds from sharing saved data, and lets Dispose delete the whole folder.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "plorvex-ui-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend _backend = new();

    public UiTestWorld(float width = 1280f, float height = 720f)
    {
        // The size is set before the world and canvas are built, so they start with it.
        _backend.ScreenSize = new Vector2(width, height);
        World = new World(new WorldOptions
        {
            DataDirectory = _dataDir,
            LoggerFactory = NullLoggerFactory.Instance,
            WallClock = new ManualWallClock(new DateTime(2026, 5, 1, 12, 0, 0)),
            Backend = _backend,
        });
        Host = new HeadlessHost(World);
        Canvas = UiFactory.Canvas(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public UiSystem Ui => UiSystem.Of(World);
    public VirtualDevice Virtual => World.Input.Virtual;
    public UiDrawList DrawList => World.Rendering.LastFrame.Ui;

    /// <summary>
    /// A new size goes straight to the backend; run a frame before reading the layout that follows
    /// from it.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _backend.ScreenSize;
        set => _backend.ScreenSize = value;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void MovePointer(Vector2 position)
    {
        Virtual.PointerPosition = position;
        Frames();
    }

    /// <summary>Presses the left button at <paramref name="position"/> for one frame and releases it there.</summary>
    public void Click(Vector2 position)
    {
        // Press and release fall in separate frames, so the UI sees the button down in one and up
        // in the next. Done within one frame, the press could go unnoticed.
        Virtual.PointerPosition = position;
        Virtual.Press(PointerButton.Left);
        Frames();
        Virtual.Release(PointerButton.Left);
        Frames();
    }

    public void Tap(Key key)
    {
        Virtual.Press(key);
        Frames();
        Virtual.Release(key);
        Frames();
    }

    public void Tap(GamepadButton button)
    {
        Virtual.Press(button);
        Frames();
        Virtual.Release(button);
        Frames();
    }

    /// <summary>
    /// The pivot is the top-left corner whatever the anchor, so position is the offset from the
    /// anchor point to that corner. The name also serves as the caption, and without a parent the
    /// button goes on the canvas root.
    /// </summary>
    public Button Button(string name, Vector2 anchor, Vector2 size, Vector2 position, Transform? parent = null)
    {
        var button = UiFactory.Button(parent ?? Root, name, name, Color.White);
        button.GetComponent<RectTransform>()!.Place(anchor, size, position, new Vector2(0f, 0f));
        return button;
    }

    public void Dispose()
    {
        // The world goes first, so it is finished with its files before the folder is deleted. A
        // folder that does not exist is no error.
        World.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
