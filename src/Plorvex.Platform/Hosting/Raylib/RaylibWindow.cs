using Raylib_cs;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>The Raylib window's mode, focus and place; the windowed place is kept while borderless or fullscreen.</summary>
internal sealed class RaylibWindow : IWindow
{
    private readonly List<MonitorArea> _monitors = new(4);
    private WindowPlacement _windowed;

    public RaylibWindow() => _windowed = Read();

    public WindowMode Mode =>
        Raylib_cs.Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
        : Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    public bool IsHidden => Raylib_cs.Raylib.IsWindowHidden();

    /// <summary>
    /// Longer than any frame the cap or a loaded machine makes a present wait: a wait this long means the window
    /// was not on the screen to be drawn.
    /// </summary>
    private const double UnseenPresentSeconds = 0.75;

    public bool WasAwayUnseen { get; private set; }

    /// <summary>Called after each frame was shown, with how long showing it took.</summary>
    internal void Presented(double seconds) => WasAwayUnseen = seconds >= UnseenPresentSeconds && !IsMinimized && !IsHidden;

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
        if (mode == current)
        {
            return;
        }
        if (current == WindowMode.Windowed)
        {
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
        SetMode(WindowMode.Windowed);
        _windowed = placement;
        Apply(placement);
    }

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
