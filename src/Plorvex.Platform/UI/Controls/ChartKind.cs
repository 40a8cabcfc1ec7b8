namespace Plorvex.Platform.UI;

/// <summary>How a <see cref="Chart"/> draws its values.</summary>
public enum ChartKind
{
    /// <summary>A line through the points, a dot on each while they are few.</summary>
    Line,
    /// <summary>A bar per value, its name under it.</summary>
    Bars,
}
