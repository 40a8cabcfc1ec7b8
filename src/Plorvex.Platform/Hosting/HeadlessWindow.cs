namespace Plorvex.Platform.Hosting;

/// <summary>The headless host's stand-in for a window: one 1920×1080 monitor; tests set its focus as a desktop would.</summary>
public sealed class HeadlessWindow : IWindow
{
    public WindowMode Mode { get; private set; }

    public void SetMode(WindowMode mode) => Mode = mode;

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool IsHidden { get; set; }

    public bool WasAwayUnseen { get; set; }

    /// <summary>How often the game asked to come to the front; a desktop would also restore and focus it.</summary>
    public int FrontRequests { get; private set; }

    public void BringToFront()
    {
        FrontRequests++;
        IsMinimized = false;
        IsFocused = true;
    }

    public WindowPlacement Placement { get; private set; } = new(320, 180, 1280, 720, 0);

    public void Place(WindowPlacement placement)
    {
        Mode = WindowMode.Windowed;
        Placement = placement;
    }

    public IReadOnlyList<MonitorArea> Monitors { get; set; } = [new MonitorArea(0, 0, 1920, 1080)];
}
