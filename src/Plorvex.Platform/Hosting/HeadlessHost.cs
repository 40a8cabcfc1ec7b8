namespace Plorvex.Platform.Hosting;

/// <summary>
/// Runs a world without a window: every frame is exactly 1/60 s of real time (or the fixed length it is given,
/// to play at another frame rate), run as fast as it goes.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(World world, float frameSeconds = FrameSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        World = world;
        FrameLength = frameSeconds;
    }

    public World World { get; }

    /// <summary>Real seconds every frame of this host takes.</summary>
    public float FrameLength { get; }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the app quits.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !World.Application.QuitRequested; i++)
        {
            World.RunFrame(FrameLength);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameLength - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (World.Application.QuitRequested)
            {
                return false;
            }
            World.RunFrame(FrameLength);
        }
        return condition();
    }
}
