using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Services;

/// <summary>
/// The real executable in a window on the video debug scene (--scene 92), which plays the coins video at once:
/// the overlay is on screen, watching to the end pays 50 coins, and Escape pressed as a real key skips it.
/// </summary>
public sealed class RewardedVideoWindowedTests(ITestOutputHelper output) : IDisposable
{
    private const string VideoScene = "92";

    // Each slide's backdrop, as the overlay paints it.
    private static readonly (byte R, byte G, byte B)[] Backdrops = [(92, 51, 33), (252, 219, 235), (115, 217, 140)];

    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-video-window-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private int SavedCoins() =>
        new SaveFile(Path.Combine(_data, SaveFile.FileName), NullLogger.Instance).Read().totalCurrentCoins;

    [WindowedFact]
    public void The_overlay_fills_the_window_while_the_video_plays()
    {
        Needs.RealInput();
        // F12 once the video has started: a frame count would end past the video on a machine drawing a few frames a second.
        var log = Path.Combine(_data, "plorvex.log");
        var script = new XdoScript().WaitForWindow().MoveToCentre().WaitForLog(log, "Video 50CoinsVideo started")
            .KeyUntil(log, "Screenshot saved to", "F12").Quit();
        var (exit, printed) = GameProcess.Run(script, ["--data-dir", _data, "--scene", VideoScene, "--frames", "100000", "--frame-cap", "30"], TimeSpan.FromMinutes(2));

        Assert.True(exit == 0, printed);
        var played = File.ReadAllText(log);
        var ended = played.IndexOf("ended:", StringComparison.Ordinal);
        Assert.True(ended < 0 || ended > played.IndexOf("Screenshot saved to", StringComparison.Ordinal), "the video ended before the screenshot");
        var shot = KeptScreenshots.Path("video-overlay.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Copy(Directory.GetFiles(Path.Combine(_data, "screenshots"), "*.png").Single(), shot, overwrite: true);
        output.WriteLine($"screenshot: {shot}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // empty spots of the slide, away from the texts, stars and controls
        var corners = new[] { image[640, 560], image[420, 620], image[860, 140] };
        Assert.Contains(Backdrops, b => corners.All(c => Near(c, b)));
        Assert.True(image.DistinctColours() > 8, "the slide should carry its texts and pictures");
    }

    [WindowedFact]
    public void Watching_to_the_end_finishes_the_video_and_pays_fifty_coins()
    {
        // Until the video has ended, then asked to quit: a fixed count of frames runs out on a loaded machine, where
        // the scene's start alone takes many of them. No key is pressed, so only a display is needed.
        var logFile = Path.Combine(_data, "plorvex.log");
        var script = new XdoScript().WaitForLog(logFile, "Video 50CoinsVideo ended").Quit();
        var (exit, printed) = GameProcess.Run(script, ["--data-dir", _data, "--scene", VideoScene, "--frames", "100000", "--window", "640x360"],
            TimeSpan.FromMinutes(3));

        Assert.True(exit == 0, printed);
        var log = File.ReadAllText(logFile);
        Assert.Contains("Video 50CoinsVideo ended: Finished", log);
        Assert.Equal(50, SavedCoins());
    }

    [WindowedFact]
    public void Escape_pressed_during_the_video_skips_it_and_pays_nothing()
    {
        Needs.RealInput();
        // The pointer on the window gives it the keyboard (there is no window manager); Escape is held from the
        // video's start until it has ended, so however long a frame takes, one of them sees the press.
        var log = Path.Combine(_data, "plorvex.log");
        var script = new XdoScript().WaitForWindow().MoveToCentre().WaitForLog(log, "Video 50CoinsVideo started")
            .KeyUntil(log, "Video 50CoinsVideo ended", "Escape").Quit();
        var (exit, printed) = GameProcess.Run(script, ["--data-dir", _data, "--scene", VideoScene, "--frames", "100000", "--window", "640x360", "--frame-cap", "30"],
            TimeSpan.FromMinutes(2));

        Assert.True(exit == 0, printed);
        var played = File.ReadAllText(log);
        Assert.Contains("Video 50CoinsVideo ended: Skipped", played);
        Assert.DoesNotContain("ended: Finished", played);
        Assert.Equal(0, SavedCoins());
    }

    [WindowedFact]
    public void A_tap_of_escape_shorter_than_a_frame_skips_the_video_at_three_frames_a_second()
    {
        Needs.RealInput();
        // At 3 frames a second a frame lasts a third of a second; the key is down a twentieth of one, so it goes
        // down and up between two frames' reads. Pressed once: the video ends on its own, unskipped, if the tap is lost.
        var log = Path.Combine(_data, "plorvex.log");
        var script = new XdoScript().WaitForWindow().MoveToCentre().WaitForLog(log, "Video 50CoinsVideo started")
            .Key("Escape", hold: 0.05).WaitForLog(log, "Video 50CoinsVideo ended").Quit();
        var (exit, printed) = GameProcess.Run(script, ["--data-dir", _data, "--scene", VideoScene, "--frames", "100000", "--window", "640x360", "--frame-cap", "3"],
            TimeSpan.FromMinutes(3));

        Assert.True(exit == 0, printed);
        var played = File.ReadAllText(log);
        Assert.Contains("Video 50CoinsVideo ended: Skipped", played);
        Assert.DoesNotContain("ended: Finished", played);
        Assert.Equal(0, SavedCoins());
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
