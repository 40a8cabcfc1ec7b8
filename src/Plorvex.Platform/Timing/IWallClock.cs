namespace Plorvex.Platform.Timing;

/// <summary>The local date and time; the only source of "now" for daily rewards and other calendar rules.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}
