using System.Numerics;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Draws a sprite's recipe into RGBA pixels on the CPU, without a window (an application icon is made before
/// one opens, and by the build). Each pixel is sampled 4×4 times, so edges are smooth.
/// </summary>
public static class SpriteRasterizer
{
    private const int Samples = 4;

    /// <summary>A square image of <paramref name="side"/> pixels, rows top to bottom, four bytes (R, G, B, A) a pixel.</summary>
    public static byte[] Rasterize(Sprite sprite, int side)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        var pixels = new byte[side * side * 4];
        var colour = new Vector4[side * side];
        var whole = new UiRect(0f, 0f, side, side);
        foreach (var layer in sprite.Layers)
        {
            var area = whole.Sub(layer.Area);
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var covered = 0;
                    for (var sy = 0; sy < Samples; sy++)
                    {
                        for (var sx = 0; sx < Samples; sx++)
                        {
                            var point = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                            if (Covers(layer, area, point))
                            {
                                covered++;
                            }
                        }
                    }
                    if (covered == 0)
                    {
                        continue;
                    }
                    // Source over destination, with straight (not premultiplied) colours kept premultiplied here.
                    var alpha = layer.Color.A * covered / (Samples * Samples);
                    var source = new Vector4(layer.Color.R * alpha, layer.Color.G * alpha, layer.Color.B * alpha, alpha);
                    ref var target = ref colour[y * side + x];
                    target = source + target * (1f - alpha);
                }
            }
        }
        for (var i = 0; i < colour.Length; i++)
        {
            var c = colour[i];
            var a = c.W;
            pixels[i * 4] = Byte(a > 0f ? c.X / a : 0f);
            pixels[i * 4 + 1] = Byte(a > 0f ? c.Y / a : 0f);
            pixels[i * 4 + 2] = Byte(a > 0f ? c.Z / a : 0f);
            pixels[i * 4 + 3] = Byte(a);
        }
        return pixels;
    }

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static bool Covers(SpriteLayer layer, UiRect area, Vector2 p)
    {
        var radius = MathF.Min(area.Width, area.Height) * 0.5f;
        var fromCentre = Vector2.Distance(p, area.Center);
        return layer.Shape switch
        {
            SpriteShape.Circle => fromCentre <= radius,
            SpriteShape.Ring => fromCentre <= radius && fromCentre >= radius * (1f - layer.Thickness),
            SpriteShape.Polygon => InsidePolygon(layer.Points, area, p),
            // The icon's recipes use the shapes above; the others are drawn as their area.
            _ => area.Contains(p),
        };
    }

    private static bool InsidePolygon(Vector2[] points, UiRect area, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = new Vector2(area.X + points[i].X * area.Width, area.Y + points[i].Y * area.Height);
            var b = new Vector2(area.X + points[j].X * area.Width, area.Y + points[j].Y * area.Height);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
