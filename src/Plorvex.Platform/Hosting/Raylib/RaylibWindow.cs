using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>The Raylib window's mode, focus and place; the windowed place is kept while borderless or fullscreen.</summary>
internal sealed class RaylibWindow : IWindow, IDisposable
{
    private readonly List<MonitorArea> _monitors = new(4);
    private readonly X11WindowWatch? _watch;
    private WindowPlacement _windowed;

    public RaylibWindow(ILogger log)
    {
        _windowed = Read();
        _watch = X11WindowWatch.TryStart(Environment.GetEnvironmentVariable("DISPLAY"), out var whyNot);
        if (_watch is null)
        {
            log.LogInformation("A minimise undone before a frame saw it is guessed from a long frame: {Reason}", whyNot);
        }
    }

    public WindowMode Mode =>
        Raylib_cs.Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
        : Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();

    // Off the screen by the window manager's doing counts as minimised: an iconify's unmap can come a frame before its
    // WM_STATE, and a window sent to another desktop is as far from the player.
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized() || _watch is { OffScreen: true };

    public bool IsHidden => Raylib_cs.Raylib.IsWindowHidden();

    /// <summary>
    /// Without the X11 watch: longer than any frame the cap or a loaded machine makes a present wait, so a wait this
    /// long means the window was not on the screen to be drawn (some drivers hold a hidden window's present).
    /// </summary>
    private const double UnseenPresentSeconds = 0.75;

    public bool WasAwayUnseen { get; private set; }

    /// <summary>Called after each frame was shown (the window library has just polled), with how long showing it took.</summary>
    internal void Presented(double seconds)
    {
        if (_watch is { } watch)
        {
            watch.Poll();
            // Not masked by what the library says now: it polls again before the next frame reads this, and a
            // "minimised" it reports here can be "restored" by then.
            WasAwayUnseen = watch.TakeWasAway();
            return;
        }
        WasAwayUnseen = seconds >= UnseenPresentSeconds && !IsMinimized && !IsHidden;
    }

    public void Dispose() => _watch?.Dispose();

    public void BringToFront()
    {
        if (IsMinimized)
        {
            Raylib_cs.Raylib.RestoreWindow();
        }
        Raylib_cs.Raylib.SetWindowFocused();
    }

    public WindowPlacement Placement
    {
        get
        {
            // Reading the property also updates the remembered place, but only while position and
            // size are those of a plain, visible window. In other states the last remembered one
            // is returned.
            if (Mode == WindowMode.Windowed && !IsMinimized)
            {
                _windowed = Read();
            }
            return _windowed;
        }
    }

    public IReadOnlyList<MonitorArea> Monitors
    {
        get
        {
            _monitors.Clear();
            var count = Raylib_cs.Raylib.GetMonitorCount();
            for (var i = 0; i < count; i++)
            {
                var at = Raylib_cs.Raylib.GetMonitorPosition(i);
                _monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
            }
            return _monitors;
        }
    }

    public void SetMode(WindowMode mode)
    {
        var current = Mode;
        // Raylib's mode calls are toggles, so repeating one for the mode already in force would
        // leave it.
        if (mode == current)
        {
            return;
        }
        if (current == WindowMode.Windowed)
        {
            // Must come before any toggle: afterwards Raylib reports the place and size of the
            // window covering the monitor.
            _windowed = Read();
        }
        // Back to a plain window first: Raylib toggles one mode at a time.
        if (current == WindowMode.Fullscreen)
        {
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        else if (current == WindowMode.Borderless)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }
        switch (mode)
        {
            case WindowMode.Windowed:
                // Leaving borderless or fullscreen ends with the remembered size and position set
                // explicitly.
                Apply(_windowed);
                break;
            case WindowMode.Borderless:
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                // Fullscreen takes the window's size as the video mode: ask for the monitor's own.
                var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
                Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
                Raylib_cs.Raylib.ToggleFullscreen();
                break;
        }
    }

    public void Place(WindowPlacement placement)
    {
        // The special modes are left first, so that size and position apply to a plain window.
        // Coming from one of them, SetMode briefly restores the old place before the new one
        // replaces it.
        SetMode(WindowMode.Windowed);
        _windowed = placement;
        Apply(placement);
    }

    /// <summary>
    /// The placement's Monitor is not used here; the desktop coordinates alone decide which monitor
    /// the window lands on.
    /// </summary>
    private static void Apply(WindowPlacement placement)
    {
        Raylib_cs.Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib_cs.Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    private static WindowPlacement Read()
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(),
            Raylib_cs.Raylib.GetCurrentMonitor());
    }
}
