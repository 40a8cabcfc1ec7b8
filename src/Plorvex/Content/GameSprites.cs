/*
 * Draws three icons from flat shapes and registers each in a sprite library under its constant,
 * the name by which UI code asks for it. Positions and sizes are fractions of the icon's square,
 * with y growing downwards, and layers are listed from back to front.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>The game's own icons (coins, hearts, shields), added to the engine's sprite library when the game is set up.</summary>
public static class GameSprites
{
    public const string Coin = "coin";
    public const string Heart = "heart";
    public const string Shield = "shield";

    public static void AddTo(SpriteLibrary sprites)
    {
        var full = SpriteLayer.Full;
        var gold = new Color(1f, 0.8f, 0.22f);
        var darkGold = new Color(0.86f, 0.56f, 0.1f);
        // The gold disc is inset by 0.08 on each side, so the dark disc behind it shows as a rim.
        sprites.Add(new Sprite(Coin,
        [
            new SpriteLayer(SpriteShape.Circle, darkGold, full),
            new SpriteLayer(SpriteShape.Circle, gold, new UiRect(0.08f, 0.08f, 0.84f, 0.84f)),
            new SpriteLayer(SpriteShape.Ring, darkGold, new UiRect(0.2f, 0.2f, 0.6f, 0.6f)) { Thickness = 0.18f },
            new SpriteLayer(SpriteShape.Rect, darkGold, new UiRect(0.44f, 0.32f, 0.12f, 0.36f)),
        ], 1f));

        var red = new Color(0.94f, 0.25f, 0.36f);
        // The circles span x 0.04 to 0.54 and 0.46 to 0.96, and the polygon fills below them down
        // to the tip at y 0.93.
        sprites.Add(new Sprite(Heart,
        [
            new SpriteLayer(SpriteShape.Circle, red, new UiRect(0.04f, 0.08f, 0.5f, 0.5f)),
            new SpriteLayer(SpriteShape.Circle, red, new UiRect(0.46f, 0.08f, 0.5f, 0.5f)),
            new SpriteLayer(SpriteShape.Polygon, red, full) { Points = [new(0.07f, 0.44f), new(0.5f, 0.3f), new(0.93f, 0.44f), new(0.5f, 0.93f)] },
        ], 1f));

        Vector2[] shieldOutline = [new(0.5f, 0.04f), new(0.9f, 0.18f), new(0.86f, 0.58f), new(0.5f, 0.96f), new(0.14f, 0.58f), new(0.1f, 0.18f)];
        // One outline, fitted into two rectangles, leaves a dark border round the lighter shield.
        sprites.Add(new Sprite(Shield,
        [
            new SpriteLayer(SpriteShape.Polygon, new Color(0.2f, 0.45f, 0.85f), full) { Points = shieldOutline },
            new SpriteLayer(SpriteShape.Polygon, new Color(0.42f, 0.7f, 1f), new UiRect(0.16f, 0.14f, 0.68f, 0.7f)) { Points = shieldOutline },
        ], 1f));
    }
}
