namespace Plorvex.Platform.Hosting;

/// <summary>The game's window as the desktop sees it: its mode, focus and place.</summary>
public interface IWindow
{
    WindowMode Mode { get; }

    void SetMode(WindowMode mode);

    /// <summary>Whether the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>Whether the window is iconified: it can be without ever having lost the keyboard focus.</summary>
    bool IsMinimized { get; }

    /// <summary>Whether the window is hidden (unmapped) while not minimised.</summary>
    bool IsHidden { get; }

    /// <summary>
    /// Whether the window was away at some moment since the previous frame, even one too brief for a frame to see: the
    /// window library reads the window's state when it gets to the desktop's "minimised", and by then it may read
    /// as restored. On X11 the window manager's own events say so; elsewhere a frame whose showing waited long does.
    /// </summary>
    bool WasAwayUnseen { get; }

    /// <summary>Restores the window if minimized and asks the desktop to give it the focus.</summary>
    void BringToFront();

    /// <summary>The windowed place: the current one while windowed, the one it had before otherwise.</summary>
    WindowPlacement Placement { get; }

    /// <summary>Puts the window, windowed, at <paramref name="placement"/>.</summary>
    void Place(WindowPlacement placement);

    /// <summary>The desktop's monitors, the primary one first.</summary>
    IReadOnlyList<MonitorArea> Monitors { get; }
}
