namespace Plorvex.Autoplay;

/// <summary>A frame outside loading that took longer than a 60 Hz frame has: where it fell and how long it took.</summary>
public sealed record SlowFrame
{
    /// <summary>The frame's number from the start of the run.</summary>
    public long Frame { get; init; }
    public double Ms { get; init; }
    /// <summary>The build index of the scene that was active.</summary>
    public int Scene { get; init; }
}
