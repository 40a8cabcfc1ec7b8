using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>The application icon: the game's coin on a candy-pink disc, drawn from the same kind of recipe as its sprites.</summary>
public static class GameIcon
{
    /// <summary>The sides of the window's icons in pixels: title bars take the small ones, switchers the large.</summary>
    public static readonly int[] WindowSides = [16, 24, 32, 48, 64, 128];

    public static Sprite Sprite { get; } = Build();

    private static Sprite Build()
    {
        var gold = new Color(1f, 0.8f, 0.22f);
        var darkGold = new Color(0.86f, 0.56f, 0.1f);
        return new Sprite("plorvex-icon",
        [
            new SpriteLayer(SpriteShape.Circle, new Color(0.86f, 0.24f, 0.52f), SpriteLayer.Full),
            new SpriteLayer(SpriteShape.Circle, new Color(1f, 0.55f, 0.72f), new UiRect(0.05f, 0.05f, 0.9f, 0.9f)),
            new SpriteLayer(SpriteShape.Circle, darkGold, new UiRect(0.18f, 0.18f, 0.64f, 0.64f)),
            new SpriteLayer(SpriteShape.Circle, gold, new UiRect(0.23f, 0.23f, 0.54f, 0.54f)),
            new SpriteLayer(SpriteShape.Ring, darkGold, new UiRect(0.31f, 0.31f, 0.38f, 0.38f)) { Thickness = 0.18f },
            new SpriteLayer(SpriteShape.Rect, darkGold, new UiRect(0.46f, 0.38f, 0.08f, 0.24f)),
            new SpriteLayer(SpriteShape.Circle, new Color(1f, 1f, 1f, 0.55f), new UiRect(0.3f, 0.24f, 0.12f, 0.12f)),
        ], 1f);
    }
}
