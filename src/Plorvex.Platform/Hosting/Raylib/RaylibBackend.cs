using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;
using Raylib_cs;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>A real, resizable window titled "Plorvex" with Raylib drawing into it.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibRenderBackend _renderer;

    /// <summary>
    /// Why no window can open here, or null when one may: without a display, or without working OpenGL on it,
    /// Raylib's window setup ends the process instead of failing, so this is asked first. The reason says what is
    /// missing and what to do.
    /// </summary>
    public static string? WindowUnavailableReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : null;
        }
        return GlxProbe.Problem(display);
    }

    /// <summary>The assembly whose calls load the native window library (for finding it as they would).</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(Raylib_cs.Raylib).Assembly;

    public const string NativeLibraryName = "raylib";

    private readonly string _libraryCaptures;

    public RaylibBackend(ILogger log, int width = 1280, int height = 720, bool antiAlias = true)
    {
        if (WindowUnavailableReason() is { } reason)
        {
            throw new InvalidOperationException($"The window could not be opened: {reason}.");
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, the library would wait in its poll for the next event instead of returning: no frame would run
        // to see the minimise (it reads as restored by the time one does), nor take a second start's request to come
        // to the front. The game pauses its round itself.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (antiAlias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib_cs.Raylib.SetConfigFlags(flags);
        if (OperatingSystem.IsWindows())
        {
            // The window library loads the gamepad DLL when it starts and frees it when the window closes; wine's keeps
            // a polling thread of its own running in it, which then faults at the end of a run. Held from here to the
            // process's end, it is never unloaded under that thread.
            _ = System.Runtime.InteropServices.NativeLibrary.TryLoad("xinput1_4.dll", out _);
        }
        // Raylib answers F12 and Ctrl+F12 by itself, writing screenshotNNN.png or a GIF into the folder that is current
        // when the window opens: the player's, wherever the game was started from. The game takes its own screenshots,
        // so raylib's go to a folder of the game's own, removed when the window closes.
        _libraryCaptures = Directory.CreateTempSubdirectory("plorvex-library-captures-").FullName;
        var current = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _libraryCaptures;
        try
        {
            Raylib_cs.Raylib.InitWindow(width, height, "Plorvex");
        }
        finally
        {
            Environment.CurrentDirectory = current;
            GlxProbe.Release();
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            DeleteLibraryCaptures();
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        if (!antiAlias)
        {
            log.LogInformation("Window opened without multisampling");
        }
        Raylib_cs.Raylib.SetWindowMinSize(640, 360);
        // Escape belongs to the game (back and pause), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(60);
        var window = new RaylibWindow(log);
        _window = window;
        Window = window;
        _renderer = new RaylibRenderBackend(log, window);
        Audio = RaylibAudioBackend.CreateOrSilent(log);
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    public IRenderBackend Renderer => _renderer;
    public IInputSource? InputSource => _input;
    private readonly RaylibInputSource _input = new();
    public IAudioBackend Audio { get; }
    public IWindow Window { get; }
    private readonly RaylibWindow _window;
    /// <summary>True once per press of the window's close button.</summary>
    public bool CloseRequested => _input.TakeCloseRequest();

    /// <summary>Real seconds the last frame took, as measured by the window.</summary>
    public float FrameSeconds => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>
    /// Holds frames to <paramref name="targetFrameRate"/> a second (0 for none). The window library would sleep through
    /// the wait without looking at the devices; <see cref="WaitForNextFrame"/> waits instead and keeps polling them.
    /// </summary>
    public void ApplyFrameRate(int targetFrameRate)
    {
        Raylib_cs.Raylib.SetTargetFPS(0);
        _frameTicks = targetFrameRate > 0 ? System.Diagnostics.Stopwatch.Frequency / targetFrameRate : 0;
    }

    private long _frameTicks;
    private long _nextFrameAt;

    /// <summary>
    /// Waits until the next frame is due under the frame cap, polling the devices about every millisecond meanwhile
    /// so a press shorter than the wait is not lost.
    /// </summary>
    public void WaitForNextFrame()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_frameTicks == 0)
        {
            _nextFrameAt = now;
            return;
        }
        // A frame that ran late starts the count again rather than rushing the frames after it.
        if (_nextFrameAt < now - _frameTicks)
        {
            _nextFrameAt = now;
        }
        var millisecond = System.Diagnostics.Stopwatch.Frequency / 1000;
        while (now < _nextFrameAt)
        {
            _input.Pump();
            var left = _nextFrameAt - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left > 2 * millisecond)
            {
                Thread.Sleep(1);
            }
            else if (left > 0)
            {
                Thread.Yield();
            }
            now = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        _nextFrameAt += _frameTicks;
    }

    public void ApplyVSync(bool on)
    {
        if (on)
        {
            Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// Sets the window's icon (where the desktop shows one) from square RGBA pixels, rows top to bottom, at several
    /// sizes: the desktop takes the one that fits its title bar, task bar or switcher instead of scaling one.
    /// </summary>
    public unsafe void SetIcons(IReadOnlyList<(byte[] Rgba, int Side)> icons)
    {
        ArgumentNullException.ThrowIfNull(icons);
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                var (rgba, side) = icons[i];
                if (rgba.Length != side * side * 4)
                {
                    throw new ArgumentException($"an icon of {side}x{side} needs {side * side * 4} bytes, not {rgba.Length}", nameof(icons));
                }
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = side,
                    Height = side,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images)
            {
                Raylib_cs.Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }

    /// <summary>True once per press of F12, even one let go before the frame.</summary>
    public bool ScreenshotKeyPressed => _input.TakeScreenshotKey();

    public void Dispose()
    {
        _renderer.Dispose();
        // The world's audio system normally closes it first; closing twice does nothing.
        Audio.Dispose();
        _window.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        DeleteLibraryCaptures();
    }

    private void DeleteLibraryCaptures()
    {
        try
        {
            Directory.Delete(_libraryCaptures, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a temporary folder is left behind.
        }
    }
}
