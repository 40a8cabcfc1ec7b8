namespace Plorvex.Platform.Timing;

/// <summary>A wall clock that says what it is told: for tests and for replaying a day.</summary>
public sealed class ManualWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;

    public void Advance(TimeSpan span) => Now += span;
}
