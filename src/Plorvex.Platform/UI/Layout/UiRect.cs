using System.Numerics;

namespace Plorvex.Platform.UI;

/// <summary>An axis-aligned rectangle, top-left origin with y growing downwards (the window's own convention).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public UiRect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    public UiRect Inflated(float amount) => new(X - amount, Y - amount, Width + amount * 2f, Height + amount * 2f);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(Right, other.Right);
        var y1 = MathF.Min(Bottom, other.Bottom);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The largest rectangle of the given width-to-height ratio centred inside this one.</summary>
    public UiRect Fit(float aspect)
    {
        if (aspect <= 0f || Width <= 0f || Height <= 0f)
        {
            return this;
        }
        if (Width / Height > aspect)
        {
            var w = Height * aspect;
            return new UiRect(X + (Width - w) * 0.5f, Y, w, Height);
        }
        var h = Width / aspect;
        return new UiRect(X, Y + (Height - h) * 0.5f, Width, h);
    }

    /// <summary>Maps a rectangle given in 0..1 fractions of this one into this one's space.</summary>
    public UiRect Sub(UiRect fraction) =>
        new(X + fraction.X * Width, Y + fraction.Y * Height, fraction.Width * Width, fraction.Height * Height);

    public Vector2 Point(float fx, float fy) => new(X + fx * Width, Y + fy * Height);
}
