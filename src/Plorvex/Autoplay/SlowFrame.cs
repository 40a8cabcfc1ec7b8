namespace Plorvex.Autoplay;

/// <summary>A frame outside loading that took longer than a 60 Hz frame has: where it fell and how long it took.</summary>
public sealed record SlowFrame
{
    /// <summary>The frame's number from the start of the run.</summary>
    public long Frame { get; init; }
    public double Ms { get; init; }
    /// <summary>The build index of the scene that was active.</summary>
    public int Scene { get; init; }
    /// <summary>Processor time the main thread used in the frame; the rest it was waiting or pushed aside.</summary>
    public double CpuMs { get; init; }
    /// <summary>Times the main thread gave up the processor in the frame to wait (for the disk, a lock, a sleep).</summary>
    public long Waits { get; init; }
    /// <summary>Times other work on the machine took the processor from it in the frame.</summary>
    public long Preempted { get; init; }
    /// <summary>Time the main thread spent compiling methods in the frame (code run for the first time).</summary>
    public double JitMs { get; init; }
    /// <summary>Methods the main thread compiled in the frame.</summary>
    public long JitMethods { get; init; }
}
