/*
 * Measures how large the game's labels come out in a small window, scene by scene, by multiplying
 * each font size by the canvas scale and by the scales of the rectangles around it.
 */
using Plorvex.Content.Scenes;
using Plorvex.Platform.UI;
using Plorvex.Tests.Support;

namespace Plorvex.Tests.Menus;

/// <summary>No text of the game is smaller than 12 pixels in a 640x360 window at 100 % UI size.</summary>
[Collection("World")]
public sealed class TextSizeTests
{
    private const float SmallestPixels = 12f;

    [Theory]
    [InlineData(SceneIndex.MainMenu)]
    [InlineData(SceneIndex.Arena)]
    [InlineData(SceneIndex.RumbleArena)]
    [InlineData(SceneIndex.Tutorial)]
    public void Every_label_of_a_scene_is_at_least_12_pixels_at_640x360(int scene)
    {
        using var game = TestWorlds.Game();
        game.ScreenSize = new System.Numerics.Vector2(640f, 360f);
        if (scene != SceneIndex.MainMenu)
        {
            game.World.Scenes.LoadScene(scene);
        }
        game.RunFrames(10);
        var pixelsPerUnit = Canvas.ComputeScale(game.ScreenSize, 1f);

        // The margin absorbs float rounding: a label that works out at 11.995 pixels passes, one
        // at 11.98 is listed with its text and size.
        var small = game.All<Label>()
            .Where(l => l.FontSize * pixelsPerUnit * DrawnScale(l) < SmallestPixels - 0.01f)
            .Select(l => $"'{l.Text}' ({l.GameObject.Name}, {l.FontSize * pixelsPerUnit * DrawnScale(l):0.#} px)")
            .ToList();
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    /// <summary>The scale the label's own and its parents' rectangles draw it at.</summary>
    private static float DrawnScale(Label label)
    {
        var scale = 1f;
        // Scales multiply from the label up to the root, so 0.5 inside a parent at 0.8 draws at
        // 0.4. The smaller axis counts, and objects without a rectangle change nothing.
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                scale *= MathF.Min(rect.Scale.X, rect.Scale.Y);
            }
        }
        return scale;
    }
}
