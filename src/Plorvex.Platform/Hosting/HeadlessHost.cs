namespace Plorvex.Platform.Hosting;

/// <summary>Runs a world without a window: every frame is exactly 1/60 s of real time, run as fast as it goes.</summary>
public sealed class HeadlessHost(World world)
{
    public const float FrameSeconds = 1f / 60f;

    public World World { get; } = world;

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the app quits.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !World.Application.QuitRequested; i++)
        {
            World.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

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
            World.RunFrame(FrameSeconds);
        }
        return condition();
    }
}
