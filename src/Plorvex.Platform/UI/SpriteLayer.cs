using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>One shape of a sprite's recipe, in an area given as 0..1 fractions of the sprite's rectangle.</summary>
public sealed record SpriteLayer(SpriteShape Shape, Color Color, UiRect Area)
{
    /// <summary>Corner radius in canvas units (rounded shapes).</summary>
    public float Radius { get; init; }
    /// <summary>Line width: canvas units for outlines, a fraction of the size for rings and lines.</summary>
    public float Thickness { get; init; }
    /// <summary>Corner points in 0..1 of the area (polygons and lines).</summary>
    public Vector2[] Points { get; init; } = [];
    /// <summary>A picture's pixels, rows top to bottom, four bytes (R, G, B, A) a pixel, <see cref="PixelWidth"/> a row.</summary>
    public byte[] Pixels { get; init; } = [];
    public int PixelWidth { get; init; }

    public static readonly UiRect Full = new(0f, 0f, 1f, 1f);
}
