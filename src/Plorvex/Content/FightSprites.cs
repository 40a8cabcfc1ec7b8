using System.Globalization;
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>The round's fight read-outs: the crosshair, the edge markers in sixteen directions and the four edge glows of a hit.</summary>
public static class FightSprites
{
    public const string Crosshair = "fight-crosshair";
    public const string HitMarker = "fight-hit-marker";
    /// <summary>
    /// One step is 22.5 degrees, so index 4 points right, 8 down and 12 left.
    /// </summary>
    public const int MarkerDirections = 16;
    public const string GlowLeft = "fight-glow-left";
    public const string GlowRight = "fight-glow-right";
    public const string GlowTop = "fight-glow-top";
    public const string GlowBottom = "fight-glow-bottom";

    /// <summary>The marker pointing <paramref name="index"/> sixteenths of a turn clockwise from up.</summary>
    public static string Marker(int index) => "fight-marker-" + index.ToString(CultureInfo.InvariantCulture);

    public static void AddTo(SpriteLibrary sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var dark = new Color(0.16f, 0.06f, 0.14f, 0.75f);
        sprites.Add(new Sprite(Crosshair,
        [
            new SpriteLayer(SpriteShape.Ring, dark, new UiRect(0.1f, 0.1f, 0.8f, 0.8f)) { Thickness = 0.28f },
            new SpriteLayer(SpriteShape.Ring, Color.White, new UiRect(0.14f, 0.14f, 0.72f, 0.72f)) { Thickness = 0.16f },
            new SpriteLayer(SpriteShape.Circle, dark, new UiRect(0.4f, 0.4f, 0.2f, 0.2f)),
            new SpriteLayer(SpriteShape.Circle, Color.White, new UiRect(0.44f, 0.44f, 0.12f, 0.12f)),
        ], 1f));

        // A candy-drop chevron: dark rim, bright body, pointing up before it is turned.
        Vector2[] outer = [new(0.5f, 0.02f), new(0.95f, 0.8f), new(0.5f, 0.6f), new(0.05f, 0.8f)];
        Vector2[] inner = [new(0.5f, 0.16f), new(0.82f, 0.72f), new(0.5f, 0.55f), new(0.18f, 0.72f)];
        for (var i = 0; i < MarkerDirections; i++)
        {
            var angle = i * MathF.Tau / MarkerDirections;
            sprites.Add(new Sprite(Marker(i),
            [
                new SpriteLayer(SpriteShape.Polygon, dark, SpriteLayer.Full) { Points = Turn(outer, angle) },
                new SpriteLayer(SpriteShape.Polygon, new Color(1f, 0.42f, 0.5f), SpriteLayer.Full) { Points = Turn(inner, angle) },
            ], 1f));
        }

        // Four short strokes round the crosshair's middle, pointing in: the hit marker.
        var ticks = new List<SpriteLayer>();
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            Vector2 Corner(float along, float across) =>
                new Vector2(0.5f, 0.5f) + new Vector2(x, y) * along * 0.5f + new Vector2(-y, x) * across * 0.5f;
            Vector2[] outline = [Corner(0.42f, -0.1f), Corner(0.98f, -0.1f), Corner(0.98f, 0.1f), Corner(0.42f, 0.1f)];
            Vector2[] body = [Corner(0.48f, -0.05f), Corner(0.92f, -0.05f), Corner(0.92f, 0.05f), Corner(0.48f, 0.05f)];
            ticks.Add(new SpriteLayer(SpriteShape.Polygon, dark, SpriteLayer.Full) { Points = outline });
            ticks.Add(new SpriteLayer(SpriteShape.Polygon, Color.White, SpriteLayer.Full) { Points = body });
        }
        sprites.Add(new Sprite(HitMarker, ticks, 1f));

        sprites.Add(Glow(GlowLeft, static (a, b) => new UiRect(0f, 0f, b, 1f)));
        sprites.Add(Glow(GlowRight, static (a, b) => new UiRect(1f - b, 0f, b, 1f)));
        sprites.Add(Glow(GlowTop, static (a, b) => new UiRect(0f, 0f, 1f, b)));
        sprites.Add(Glow(GlowBottom, static (a, b) => new UiRect(0f, 1f - b, 1f, b)));
    }

    private static Vector2[] Turn(Vector2[] points, float angle)
    {
        var turned = new Vector2[points.Length];
        var (sin, cos) = MathF.SinCos(angle);
        for (var i = 0; i < points.Length; i++)
        {
            // Turns about the sprite's centre, not its corner, so the chevron stays within its
            // square.
            var p = points[i] - new Vector2(0.5f, 0.5f);
            // With y downwards a positive angle turns clockwise: at a quarter turn the tip (0.5,
            // 0.02) lands on (0.98, 0.5).
            turned[i] = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) + new Vector2(0.5f, 0.5f);
        }
        return turned;
    }

    /// <summary>
    /// A red glow fading from one edge inwards, in bands: a deep red, dense at the edge, so it reads as a blow over the
    /// bright grass and the white marshmallow as well as the dark chocolate.
    /// </summary>
    private static Sprite Glow(string name, Func<float, float, UiRect> band)
    {
        var layers = new SpriteLayer[5];
        for (var i = 0; i < layers.Length; i++)
        {
            var depth = 1f - i * 0.2f;
            layers[i] = new SpriteLayer(SpriteShape.Rect, GlowBand, band(i, depth));
        }
        return new Sprite(name, layers);
    }

    /// <summary>One band of a glow; the bands stack towards the edge.</summary>
    public static readonly Color GlowBand = new(0.86f, 0.02f, 0.06f, 0.34f);
}
