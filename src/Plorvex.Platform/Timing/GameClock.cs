namespace Plorvex.Platform.Timing;

/// <summary>Game time (scaled) and real time of one world, and the frame-rate settings a host honours.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time per fixed step.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest frame game time will swallow at once, so a stall does not become a burst of steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Game seconds since the world started; stands still at time scale 0.</summary>
    public float Time => (float)PreciseTime;
    /// <summary>Game time in double precision, for comparing due times over long runs.</summary>
    public double PreciseTime { get; private set; }
    /// <summary>Game seconds of this frame (real seconds × time scale).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)PreciseUnscaledTime;
    public double PreciseUnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public float FixedTime { get; private set; }
    /// <summary>Game time of the fixed steps run so far, in double precision: whole steps, whatever the frame rate.</summary>
    public double PreciseFixedTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>True while the world is running fixed steps (for code that needs to know which step it is in).</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the window host aims for; 0 for no cap; -1 (never set) holds the host's 60.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical sync count (0 off, 1 every refresh).</summary>
    public int VSyncCount { get; set; }

    internal float Accumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        PreciseUnscaledTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        PreciseTime += DeltaTime;
        Accumulator += DeltaTime;
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
        PreciseFixedTime += FixedDeltaTime;
        Accumulator -= FixedDeltaTime;
    }
}
