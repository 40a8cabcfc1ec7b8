/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * printed output and the files it leaves. Each test makes its own temp data folder, hands it over
 * with --data-dir and deletes it in a finally block, so it goes even when an assertion fails. A
 * frame count lets each run end by itself, and a time limit goes with it.
 */
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

public sealed class WindowedRunTests
{
    [WindowedFact]
    public void The_game_opens_a_window_draws_and_saves_its_last_frame()
    {
        var data = Directory.CreateTempSubdirectory("plorvex-window-").FullName;
        try
        {
            var shot = Path.Combine(data, "shot.png");
            var (exit, output) = GameProcess.Run(["--data-dir", data, "--frames", "120", "--screenshot", shot], windowed: true, TimeSpan.FromMinutes(2),
                multisample: true);

            Assert.True(exit == 0, output);
            Assert.True(File.Exists(shot), output);
            var image = PngImage.Load(shot);
            // No --window argument is passed, so this pins the size the game takes by default.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // A blank frame would pass the size check; exactly 50 colours still fails, 51 passes.
            Assert.True(image.DistinctColours() > 50, "the frame should not be one flat colour");
            Assert.Contains("Scene 0 'MainMenu' loaded", output);
            Assert.True(File.Exists(Path.Combine(data, "plorvex.log")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [WindowedFact]
    public void A_screenshot_that_cannot_be_written_at_the_end_is_a_warning_and_the_run_ends_normally()
    {
        var data = Directory.CreateTempSubdirectory("plorvex-window-").FullName;
        try
        {
            // A folder that cannot be made: /proc takes no new entries.
            var (exit, output) = GameProcess.Run(["--data-dir", data, "--frames", "10", "--screenshot", "/proc/plorvex-none/shot.png"], windowed: true,
                TimeSpan.FromMinutes(2));

            Assert.True(exit == 0, output);
            // Exit code 0 alone would not show that the write had failed; the warning does.
            Assert.Contains("warn Window: Screenshot could not be written to /proc/plorvex-none/shot.png", output);
            Assert.Contains("World ended", output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Headless_runs_quit_cleanly_after_their_frames_and_unknown_scenes_fail()
    {
        var data = Directory.CreateTempSubdirectory("plorvex-headless-").FullName;
        try
        {
            var (exit, output) = GameProcess.Run(["--headless", "--data-dir", data, "--frames", "30"], windowed: false, TimeSpan.FromMinutes(1));
            Assert.True(exit == 0, output);
            Assert.Contains("World ended", output);

            var (badExit, badOutput) = GameProcess.Run(["--headless", "--data-dir", data, "--scene", "42", "--frames", "1"], windowed: false, TimeSpan.FromMinutes(1));
            // The exact code matters: a crash with another non-zero code must not pass for a
            // refused scene.
            Assert.Equal(2, badExit);
            Assert.Contains("Scene 42 does not exist", badOutput);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
