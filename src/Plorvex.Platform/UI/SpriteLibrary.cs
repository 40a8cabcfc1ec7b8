using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// The sprites of one app run by name. The built-in ones are the generic shapes every screen uses (panels, frames,
/// pills, circles, and the star, lock, arrow and tick icons), made when the UI starts; the game adds its own art
/// with <see cref="Add"/>.
/// </summary>
public sealed class SpriteLibrary
{
    public const string Panel = "panel";
    public const string Frame = "frame";
    public const string Box = "box";
    public const string Pill = "pill";
    public const string Circle = "circle";
    public const string Star = "star";
    public const string Lock = "lock";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowRight = "arrow-right";
    public const string ArrowUp = "arrow-up";
    public const string ArrowDown = "arrow-down";
    public const string Check = "check";

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<char, Sprite> _inline = new();

    public SpriteLibrary() => AddBuiltIns();

    public IEnumerable<Sprite> All => _sprites.Values;

    /// <summary>Adds or replaces a sprite under its name.</summary>
    public Sprite Add(Sprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        return sprite;
    }

    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Adds <paramref name="sprite"/> under its name and lets <paramref name="code"/> stand for it in text (see <see cref="InlineSprite"/>).</summary>
    public Sprite AddInline(char code, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!InlineSprite.Is(code))
        {
            throw new ArgumentOutOfRangeException(nameof(code), code, "An inline sprite's character must be in the private use area.");
        }
        _inline[code] = sprite;
        return Add(sprite);
    }

    /// <summary>The sprite a character of text stands for, or null.</summary>
    public Sprite? Inline(char code) => _inline.GetValueOrDefault(code);

    /// <summary>The sprite of that name; a missing one is a programming error in the scene, reported with its name.</summary>
    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"No sprite named '{name}'.");

    private void AddBuiltIns()
    {
        var full = SpriteLayer.Full;
        var white = Color.White;
        Add(new Sprite(Panel, [new SpriteLayer(SpriteShape.RoundedRect, white, full) { Radius = 18f }]));
        Add(new Sprite(Frame, [new SpriteLayer(SpriteShape.RoundedOutline, white, full) { Radius = 18f, Thickness = 4f }]));
        Add(new Sprite(Box, [new SpriteLayer(SpriteShape.RoundedRect, white, full) { Radius = 9f }]));
        Add(new Sprite(Pill, [new SpriteLayer(SpriteShape.RoundedRect, white, full) { Radius = 1000f }]));
        Add(new Sprite(Circle, [new SpriteLayer(SpriteShape.Circle, white, full)], 1f));

        Add(new Sprite(Star,
        [
            new SpriteLayer(SpriteShape.Polygon, new Color(0.9f, 0.6f, 0.08f), full) { Points = StarPoints(0.5f, 0.53f, 0.5f, 0.42f) },
            new SpriteLayer(SpriteShape.Polygon, new Color(1f, 0.86f, 0.25f), full) { Points = StarPoints(0.5f, 0.53f, 0.38f, 0.42f) },
        ], 1f));

        var steel = new Color(0.42f, 0.43f, 0.5f);
        Add(new Sprite(Lock,
        [
            new SpriteLayer(SpriteShape.Arch, steel, new UiRect(0.24f, 0.06f, 0.52f, 0.6f)) { Thickness = 0.3f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(0.95f, 0.72f, 0.2f), new UiRect(0.12f, 0.4f, 0.76f, 0.56f)) { Radius = 8f },
            new SpriteLayer(SpriteShape.Circle, new Color(0.3f, 0.2f, 0.1f), new UiRect(0.42f, 0.52f, 0.16f, 0.16f)),
            new SpriteLayer(SpriteShape.Rect, new Color(0.3f, 0.2f, 0.1f), new UiRect(0.47f, 0.6f, 0.06f, 0.2f)),
        ], 1f));

        Add(Arrow(ArrowRight, static p => p));
        Add(Arrow(ArrowLeft, static p => new Vector2(1f - p.X, p.Y)));
        Add(Arrow(ArrowDown, static p => new Vector2(p.Y, p.X)));
        Add(Arrow(ArrowUp, static p => new Vector2(p.Y, 1f - p.X)));

        Add(new Sprite(Check,
        [
            new SpriteLayer(SpriteShape.Polyline, white, full) { Thickness = 0.16f, Points = [new(0.14f, 0.52f), new(0.4f, 0.78f), new(0.88f, 0.24f)] },
        ], 1f));
    }

    private static Sprite Arrow(string name, Func<Vector2, Vector2> orient)
    {
        var head = new[] { new Vector2(0.46f, 0.1f), new Vector2(0.92f, 0.5f), new Vector2(0.46f, 0.9f) };
        for (var i = 0; i < head.Length; i++)
        {
            head[i] = orient(head[i]);
        }
        var a = orient(new Vector2(0.1f, 0.38f));
        var b = orient(new Vector2(0.56f, 0.62f));
        var shaft = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return new Sprite(name,
        [
            new SpriteLayer(SpriteShape.RoundedRect, Color.White, shaft) { Radius = 3f },
            new SpriteLayer(SpriteShape.Polygon, Color.White, SpriteLayer.Full) { Points = head },
        ], 1f);
    }

    /// <summary>A five-pointed star, first point up, around (cx, cy) in 0..1 units.</summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float innerRatio)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? outer : outer * innerRatio;
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new Vector2(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
        }
        return points;
    }
}
