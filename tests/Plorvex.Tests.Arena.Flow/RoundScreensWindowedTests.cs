using Plorvex.Arena;
using Plorvex.PlayerData;
using Plorvex.Platform.UI;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// A round's HUD, its pause and results screens and the tutorial in a real window at 100 % and at large UI scales:
/// the HUD grows as far as it still fits (it never scrolls), everything drawn stays inside the window, and the
/// screens over the round keep every control reachable. The 800×600 rows check the same draw lists headless.
/// </summary>
[Collection("World")]
public sealed class RoundScreensWindowedTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, int, bool> Sizes => new()
    {
        { 640, 360, 100, true }, { 640, 360, 200, true }, { 800, 600, 150, false }, { 800, 600, 200, false }, { 1280, 720, 200, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_round_and_the_tutorial_are_legible_and_inside_the_window(int width, int height, int uiScale, bool windowed)
    {
        if (windowed)
        {
            Needs.Display();
        }
        using var game = TestWorlds.Game(windowed: windowed, width: width, height: height);
        DesktopSettings.Of(game.World)!.SetUiScale(uiScale);
        var fit = MathF.Min(width / 1280f, height / 720f);
        var suffix = uiScale == 100 ? $"{width}x{height}" : $"{width}x{height}-{uiScale}";
        void Check(string screen, bool reach)
        {
            if (windowed)
            {
                var shot = KeptScreenshots.Path($"round-{screen}-{suffix}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                Assert.True(game.Screenshot(shot));
                output.WriteLine($"screenshot: {shot}");
            }
            var clipped = 0;
            foreach (var command in game.World.Rendering.LastFrame.Ui.Commands)
            {
                clipped += command.Kind == UiDrawKind.ClipBegin ? 1 : command.Kind == UiDrawKind.ClipEnd ? -1 : 0;
                if (command.Kind == UiDrawKind.Text)
                {
                    Assert.True(command.FontSize >= 12f * MathF.Min(1f, uiScale / 100f) - 0.01f, $"{screen}: '{command.Text}' is {command.FontSize} px");
                }
                if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text && clipped == 0)
                {
                    Assert.True(command.Rect.X >= -0.5f && command.Rect.Y >= -0.5f && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                        $"{screen}: {command.Kind} '{command.Text}' at {command.Rect} leaves the {width}x{height} window");
                }
            }
            if (reach)
            {
                var faults = ScaledScreenChecks.Faults(game.World, () => game.RunFrames(1), width, height);
                Assert.True(faults.Count == 0, $"{screen} at {suffix}:\n" + string.Join("\n", faults));
            }
        }

        game.World.Scenes.LoadScene(SceneIndex.Arena);
        game.RunFrames(30);
        var hud = game.World.Ui.Canvases.Single(c => c.GameObject.Name == "HUD Canvas");
        // The HUD is as large as asked, or as large as still fits; never smaller than at 100 %, never scrolled.
        Assert.InRange(hud.ScaleFactor, fit - 0.001f, fit * uiScale / 100f + 0.001f);
        Assert.False(hud.Overflows);
        Check("hud", reach: false);
        var menu = game.World.FindObjectOfType<MenuManager>()!;
        menu.PauseGame();
        game.RunFrames(6);
        Check("pause", reach: true);
        menu.ResumeGame();
        game.RunFrames(2);
        menu.GameOverMenu(12, 75f, 40, 1f, 3, 20, 90f, 1);
        game.RunFrames(40);
        Check("results", reach: true);

        game.World.Scenes.LoadScene(SceneIndex.Tutorial);
        game.RunFrames(60);
        var tutorial = game.World.Ui.Canvases.Single(c => c.GameObject.Name == "Tutorial Canvas");
        Assert.InRange(tutorial.ScaleFactor, fit - 0.001f, fit * uiScale / 100f + 0.001f);
        Check("tutorial", reach: false);
    }
}
