using Plorvex.Arena;
using Plorvex.PlayerData;
using Plorvex.Platform.UI;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// A round's HUD, its pause and results screens and the tutorial in a real window at 100 % and at large UI scales:
/// the HUD grows as far as it still fits (it never scrolls), everything drawn stays inside the window, and the
/// screens over the round keep every control reachable. The 800×600 rows check the same draw lists headless, and
/// the whole grid of window shapes and UI sizes checks the pause and results pages headless.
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
            AssertInside(game, screen, width, height, 12f * MathF.Min(1f, uiScale / 100f));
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

    /// <summary>
    /// Headless, at every size: the pause screen, and the results of a round with kills and a hit on its timeline
    /// (and again marked as a daily challenge's practice, without a continue on offer), each a page that scrolls
    /// down only, with nothing leaving it or lying on a control or a text, texts at least their smallest size
    /// times the UI size, every control reachable (and by the arrow keys alone); the timeline shown, beside the
    /// card or under it, and never over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScaledScreenChecks.Grid), MemberType = typeof(ScaledScreenChecks))]
    public void The_pause_and_results_pages_fit_every_window_and_ui_size(int width, int height, int uiScale)
    {
        using var game = TestWorlds.Game(width: width, height: height);
        DesktopSettings.Of(game.World)!.SetUiScale(uiScale);
        var scale = MathF.Min(width / 1280f, height / 720f) * uiScale / 100f;
        var wrong = new List<string>();
        void Check(string screen)
        {
            try
            {
                // The HUD behind keeps its own, smaller scale; the screens' texts grow with the UI size.
                AssertInside(game, screen, width, height, 0f);
                var canvas = game.World.Ui.Canvases.Single(c => c.GameObject.Name == "Round Screens Canvas");
                var labels = new List<Label>();
                canvas.GameObject.GetComponentsInChildren(labels);
                foreach (var label in labels.Where(l => l.IsActiveAndEnabled && l.Text.Length > 0))
                {
                    Assert.True(label.FontSize * canvas.ScaleFactor >= 14f * scale - 0.01f, $"{screen}: '{label.Text}' is {label.FontSize * canvas.ScaleFactor} px");
                }
            }
            catch (Xunit.Sdk.XunitException e)
            {
                wrong.Add(e.Message);
            }
            var faults = ScaledScreenChecks.Faults(game.World, () => game.RunFrames(1), width, height);
            faults.AddRange(ScaledScreenChecks.PageFaults(game.World));
            faults.AddRange(ScaledScreenChecks.Unreached(game.World, () => game.RunFrames(1)));
            if (faults.Count > 0)
            {
                wrong.Add($"{screen} at {width}x{height}, {uiScale} %:\n" + string.Join("\n", faults));
            }
        }

        game.World.Scenes.LoadScene(SceneIndex.Arena);
        game.RunFrames(30);
        var menu = game.World.FindObjectOfType<MenuManager>()!;
        var score = game.World.FindObjectOfType<ScoreManager>()!;
        menu.PauseGame();
        game.RunFrames(6);
        Check("pause");
        menu.ResumeGame();
        game.RunFrames(2);
        // Kills spread over the round and a blow taken, so the timeline has a line and a tick to draw.
        for (var i = 0; i < 12; i++)
        {
            score.timer = 5f + i * i * 0.55f;
            score.KillsUpdate();
        }
        score.timer = 47f;
        var player = game.World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
        player.TakeDamage(1f);
        score.timer = 83f;
        while (!player.gameOver)
        {
            player.TakeDamage(1f);
        }
        // Until the new-best burst has flown off the card.
        game.RunFrames(120);
        Check("results");
        var timeline = menu.gameOverPanel!.GetComponent<ResultsTimeline>()!;
        var card = timeline.card!.Rect;
        var panel = timeline.panel!;
        // Beside the card where the page has room for both, else under it: shown, and never on the card.
        if (!panel.GameObject.ActiveInHierarchy)
        {
            wrong.Add($"the timeline is hidden at {width}x{height}, {uiScale} %");
        }
        var overlap = panel.Rect.Intersect(card);
        if (overlap.Width > 0f && overlap.Height > 0f)
        {
            wrong.Add($"the timeline at {panel.Rect} is on the card at {card}");
        }

        // A daily challenge's practice, its results without the continue.
        menu.challengeMark!.SetActive(true);
        menu.AdButton!.SetActive(false);
        game.RunFrames(4);
        Check("practice results");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static void AssertInside(TestWorld game, string screen, int width, int height, float smallest)
    {
        var clipped = 0;
        foreach (var command in game.World.Rendering.LastFrame.Ui.Commands)
        {
            clipped += command.Kind == UiDrawKind.ClipBegin ? 1 : command.Kind == UiDrawKind.ClipEnd ? -1 : 0;
            if (command.Kind == UiDrawKind.Text)
            {
                Assert.True(command.FontSize >= smallest - 0.01f, $"{screen}: '{command.Text}' is {command.FontSize} px");
            }
            if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text && clipped == 0)
            {
                Assert.True(command.Rect.X >= -0.5f && command.Rect.Y >= -0.5f && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                    $"{screen}: {command.Kind} '{command.Text}' at {command.Rect} leaves the {width}x{height} window");
            }
        }
    }
}
