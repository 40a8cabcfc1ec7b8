/*
 * Opens the settings screen at several window sizes and UI scales and checks the draw commands of
 * the finished frame for clipping and legibility. Each case sets the scale, shows the screen, runs
 * frames, then copies the commands before any further frame is drawn. Windowed cases also save a
 * screenshot and check its size.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.UI;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The settings screen at three sizes and UI scales: legible, reachable, nothing outside the window. In a real window
/// with a screenshot at 100 % and at twice the UI size in the smallest window; the other rows check the same draw
/// lists headless.
/// </summary>
[Collection("World")]
public sealed class SettingsScreenWindowedTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(1280, 720, 100, true)]
    [InlineData(800, 600, 100, true)]
    [InlineData(640, 360, 200, true)]
    [InlineData(640, 360, 75, false)]
    [InlineData(640, 360, 150, false)]
    [InlineData(800, 600, 150, false)]
    [InlineData(800, 600, 200, false)]
    [InlineData(1280, 720, 200, false)]
    public void The_settings_screen_is_legible_and_unclipped(int width, int height, int uiScale, bool windowed)
    {
        if (windowed)
        {
            Needs.Display();
        }
        // The scale is part of the name only when it is not 100, as in settings-800x600.png and
        // settings-640x360-200.png, so the cases do not overwrite each other.
        var shot = KeptScreenshots.Path(uiScale == 100 ? $"settings-{width}x{height}.png" : $"settings-{width}x{height}-{uiScale}.png");
        UiDrawCommand[] commands;
        List<string> faults;
        using (var game = TestWorlds.Game(windowed: windowed, width: width, height: height, realVideo: true))
        {
            DesktopSettings.Of(game.World)!.SetUiScale(uiScale);
            game.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.ShowSettingsScreen();
            game.RunFrames(18);
            if (windowed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                // An old picture is removed first, so the later File.Exists check can succeed only
                // through this run's screenshot.
                File.Delete(shot);
                game.Screenshot(shot);
            }
            // Copied before the fault check, whose callback runs more frames and so changes
            // LastFrame.
            commands = game.World.Rendering.LastFrame.Ui.Commands.ToArray();
            faults = ScaledScreenChecks.Faults(game.World, () => game.RunFrames(1), width, height);
        }
        if (windowed)
        {
            output.WriteLine($"screenshot: {shot}");
            Assert.True(File.Exists(shot));
            var image = PngImage.Load(shot);
            Assert.Equal((width, height), (image.Width, image.Height));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The tighter side against 1280x720 decides, times the UI scale: 800x600 at 150 gives
        // min(0.625, 0.833) * 1.5 = 0.9375.
        var scale = MathF.Min(width / 1280f, height / 720f) * uiScale / 100f;
        Assert.Contains(commands, c => c.Kind == UiDrawKind.Text && c.Text == "Settings");
        DrawListChecks.AssertLegibleAndInside(commands, "", width, height, scale, minFontSize: 12f, edge: 0f);
    }
}
