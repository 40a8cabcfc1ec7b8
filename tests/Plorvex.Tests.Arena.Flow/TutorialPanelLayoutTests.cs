using Plorvex.PlayerData;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The tutorial's message panel never lies on the crosshair: at every window shape and UI size the panel keeps to
/// the top of the view, clear of where the shot goes, and shrinks back with the canvas where it would not.
/// </summary>
[Collection("World")]
public sealed class TutorialPanelLayoutTests
{
    public static TheoryData<int, int, int> Sizes
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (var (width, height) in new[] { (640, 360), (1280, 800), (800, 600), (2560, 1080) })
            {
                foreach (var scale in new[] { 75, 100, 150, 200 })
                {
                    data.Add(width, height, scale);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_message_panel_keeps_clear_of_the_crosshair(int width, int height, int uiScale)
    {
        using var game = TestWorlds.Game(width: width, height: height);
        DesktopSettings.Of(game.World)!.SetUiScale(uiScale);
        game.World.Scenes.LoadScene(SceneIndex.Tutorial);
        game.RunFrames(60);

        var canvas = game.World.Ui.Canvases.Single(c => c.GameObject.Name == "Tutorial Canvas");
        var panel = canvas.Transform.Find("Message Panel")!.GameObject.GetComponent<RectTransform>()!;
        var images = new List<Image>();
        canvas.GameObject.GetComponentsInChildren(images);
        var crosshair = images.Single(i => i.GameObject.Name == "Crosshair");
        Assert.True(crosshair.IsActiveAndEnabled, "the crosshair shows in the tutorial");
        var cross = crosshair.GetComponent<RectTransform>()!.ScreenRect;
        var overlap = panel.ScreenRect.Intersect(cross);
        Assert.True(overlap.Width * overlap.Height <= 0f, $"the panel at {panel.ScreenRect} lies on the crosshair at {cross} ({width}x{height}, {uiScale} %)");
        // Still legible: never smaller than at 100 % (or the smaller size asked for).
        Assert.True(canvas.ScaleFactor >= MathF.Min(width / 1280f, height / 720f) * MathF.Min(1f, uiScale / 100f) - 0.001f, $"scale {canvas.ScaleFactor}");
    }
}
