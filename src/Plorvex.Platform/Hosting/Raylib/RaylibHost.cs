using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Runs a world in the window until it is closed, the app quits, or a frame limit is reached. Frames take the
/// window's measured time; the world's target frame rate (60 unless changed, 0 for none) caps them.
/// </summary>
public sealed class RaylibHost(World world, RaylibBackend backend)
{
    /// <summary>The frame cap while the window is minimised or hidden.</summary>
    public const int MinimizedFrameRate = 10;

    public World World { get; } = world;

    /// <summary>Runs until closed or quit; with <paramref name="frameLimit"/>, at most that many frames. Returns the frames run.</summary>
    public long Run(long? frameLimit = null, string? finalScreenshot = null)
    {
        long frames = 0;
        var appliedRate = int.MinValue;
        var appliedVSync = -1;
        string? lastStamp = null;
        var sameStamp = 0;
        while (!World.Application.QuitRequested && (frameLimit is null || frames < frameLimit))
        {
            if (frames > 0)
            {
                // Under the frame cap; the devices are polled while it waits, so no press falls between frames.
                backend.WaitForNextFrame();
            }
            // The window library asks once per press of the close button; the game may hold it to ask the player.
            if (backend.CloseRequested && World.Application.CloseAllowed())
            {
                break;
            }
            // 0 is no cap; a world that never chose a rate holds 60.
            var rate = World.Clock.TargetFrameRate >= 0 ? World.Clock.TargetFrameRate : 60;
            if (backend.Window.IsMinimized || backend.Window.IsHidden)
            {
                // Off the screen nothing is seen: a few frames a second still hear the restore and the devices, and leave
                // the processors to the player's other programs.
                rate = rate is 0 or > MinimizedFrameRate ? MinimizedFrameRate : rate;
            }
            if (rate != appliedRate)
            {
                backend.ApplyFrameRate(rate);
                appliedRate = rate;
            }
            if (World.Clock.VSyncCount != appliedVSync)
            {
                appliedVSync = World.Clock.VSyncCount;
                backend.ApplyVSync(appliedVSync > 0);
            }
            if (finalScreenshot is not null && frameLimit is not null && frames == frameLimit - 1)
            {
                backend.Renderer.CaptureNextFrame(finalScreenshot);
            }
            if (backend.ScreenshotKeyPressed)
            {
                // The stamp is to the second: a second shot within it gets a number rather than replacing the first (after
                // an underscore, so the names still sort in the order the shots were taken).
                var stamp = Storage.StoredTime.Stamp(World.WallClock.Now);
                sameStamp = stamp == lastStamp ? sameStamp + 1 : 1;
                lastStamp = stamp;
                var name = sameStamp == 1 ? $"plorvex-{stamp}.png" : $"plorvex-{stamp}_{sameStamp}.png";
                backend.Renderer.CaptureNextFrame(Path.Combine(World.Data.Path, "screenshots", name));
            }
            var delta = frames == 0 ? 1f / 60f : backend.FrameSeconds;
            World.RunFrame(delta);
            frames++;
        }
        World.Log.LogInformation("Window loop ended after {Frames} frames", frames);
        return frames;
    }
}
