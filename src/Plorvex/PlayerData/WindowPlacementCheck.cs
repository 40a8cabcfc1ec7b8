using Plorvex.Platform.Hosting;

namespace Plorvex.PlayerData;

/// <summary>Makes a remembered window place fit the monitors there are now.</summary>
public static class WindowPlacementCheck
{
    /// <summary>The window is never remembered smaller than this.</summary>
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;

    /// <summary>
    /// <paramref name="saved"/> as it can be used: no larger than its monitor, and centred on the primary monitor
    /// when its title strip is on no monitor (a monitor unplugged or rearranged since).
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return saved;
        }
        var monitor = saved.Monitor >= 0 && saved.Monitor < monitors.Count ? saved.Monitor : 0;
        var area = monitors[monitor];
        var width = Math.Clamp(saved.Width, MinimumWidth, Math.Max(MinimumWidth, area.Width));
        var height = Math.Clamp(saved.Height, MinimumHeight, Math.Max(MinimumHeight, area.Height));
        // Where the player grabs the window: the middle of its top strip must be on some monitor.
        var grabX = saved.X + width / 2;
        var grabY = saved.Y + Math.Min(height / 2, 24);
        for (var i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Contains(grabX, grabY))
            {
                return new WindowPlacement(saved.X, saved.Y, width, height, i);
            }
        }
        var primary = monitors[0];
        width = Math.Min(width, Math.Max(MinimumWidth, primary.Width));
        height = Math.Min(height, Math.Max(MinimumHeight, primary.Height));
        return new WindowPlacement(primary.X + (primary.Width - width) / 2, primary.Y + (primary.Height - height) / 2, width, height, 0);
    }
}
