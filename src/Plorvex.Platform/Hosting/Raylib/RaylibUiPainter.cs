/*
 * Walks a list of UI draw commands in order, so later ones cover earlier ones, and turns each into
 * immediate Raylib calls, which need an open window and a frame being drawn. Sprite commands go
 * layer by layer through the shape painters; text commands are broken into lines, aligned, then
 * drawn glyph by glyph, and a sprite character inside the text goes back through the same layer
 * painter. The clip stack, line buffer and texture cache are instance state reused between calls,
 * so one painter handles one list at a time. Clips last for one list, textures across frames.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Paints the UI draw list with Raylib shapes and the loaded font, after the 3D view. Sprites are painted from
/// their shape recipes; text is laid out glyph by glyph with the font's own advances, so nothing here allocates.
/// </summary>
internal sealed unsafe class RaylibUiPainter
{
    private const int MaxLines = 64;
    /// <summary>
    /// Depth up to which clip rectangles are remembered; deeper ones still take effect and are
    /// counted, but are not stored.
    /// </summary>
    private const int MaxClipDepth = 16;
    /// <summary>
    /// Step from one line to the next as a multiple of the font size: 23.6 pixels for text of size
    /// 20.
    /// </summary>
    private const float LineSpacing = 1.18f;

    /// <summary>
    /// Scratch space overwritten by each text command. Painting a sprite inside a line never lays
    /// out text, so the lines stay valid while they are being drawn.
    /// </summary>
    private readonly TextLine[] _lines = new TextLine[MaxLines];
    private readonly UiRect[] _clips = new UiRect[MaxClipDepth];
    // A picture's texture is uploaded at its first paint and kept for as long as the painter (its window) lives.
    private readonly Dictionary<byte[], Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    private int _clipDepth;

    public void Paint(UiDrawList list, RaylibFontSizes fonts)
    {
        _clipDepth = 0;
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case UiDrawKind.Sprite:
                    PaintSprite(command);
                    break;
                case UiDrawKind.Text:
                    PaintText(command, fonts.For(command.FontSize), list.Sprites);
                    break;
                case UiDrawKind.Outline:
                    PaintOutline(command.Rect, command.Thickness, command.Radius, ToRl(command.Color));
                    break;
                case UiDrawKind.Line:
                    Raylib_cs.Raylib.DrawLineEx(new Vector2(command.Rect.X, command.Rect.Y),
                        new Vector2(command.Rect.X + command.Rect.Width, command.Rect.Y + command.Rect.Height), command.Thickness, ToRl(command.Color));
                    break;
                case UiDrawKind.ClipBegin:
                    PushClip(command.Rect);
                    break;
                case UiDrawKind.ClipEnd:
                    PopClip();
                    break;
            }
        }
        // A list that leaves clips open is closed here; otherwise the scissor would stay on and
        // cut whatever is drawn after the UI.
        while (_clipDepth > 0)
        {
            PopClip();
        }
    }

    /// <summary>
    /// The scissor is a single rectangle, so a nested clip replaces the one around it as given,
    /// without being intersected with it.
    /// </summary>
    private void PushClip(UiRect rect)
    {
        if (_clipDepth < MaxClipDepth)
        {
            _clips[_clipDepth] = rect;
        }
        // Counted even when the rectangle was not stored, so that each later pop still pairs with
        // its own push.
        _clipDepth++;
        ApplyClip(rect);
    }

    private void PopClip()
    {
        _clipDepth--;
        // Covers both the last pop and a pop without a push: the depth returns to zero rather than
        // going negative, which would make the next push index before the array.
        if (_clipDepth <= 0)
        {
            _clipDepth = 0;
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        // Restores the enclosing clip. After 17 pushes, one pop leaves depth 16 and reapplies slot
        // 15, the right one; after 18, one pop leaves depth 17 and the index is capped to slot 15
        // as well, the deepest rectangle remembered.
        ApplyClip(_clips[Math.Min(_clipDepth, MaxClipDepth) - 1]);
    }

    private static void ApplyClip(UiRect rect) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    // ---- sprites ----

    private void PaintSprite(in UiDrawCommand command)
    {
        var rect = command.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        // A command without a sprite is a plain filled rectangle in the command's colour.
        if (command.Sprite is not { } sprite)
        {
            Raylib_cs.Raylib.DrawRectangleRec(ToRl(rect), ToRl(command.Color));
            return;
        }
        PaintLayers(sprite, rect, command.Color, command.Scale);
    }

    /// <summary>
    /// Layers are painted in list order, the first at the bottom. The scale applies only to the
    /// radius and thickness of the rounded shapes, which are lengths; rings, arches and polylines
    /// take their thickness as a fraction of their own size and so grow with the area.
    /// </summary>
    private void PaintLayers(Sprite sprite, UiRect rect, Rendering.Color tint, float scale)
    {
        var layers = sprite.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var area = rect.Sub(layer.Area);
            var color = ToRl(Multiply(layer.Color, tint));
            // The short side, so circles and rings stay round and fit inside an area that is not
            // square.
            var size = MathF.Min(area.Width, area.Height);
            switch (layer.Shape)
            {
                case SpriteShape.Rect:
                    Raylib_cs.Raylib.DrawRectangleRec(ToRl(area), color);
                    break;
                case SpriteShape.RoundedRect:
                    PaintRounded(area, layer.Radius * scale, color);
                    break;
                case SpriteShape.RoundedOutline:
                    PaintOutline(area, layer.Thickness * scale, layer.Radius * scale, color);
                    break;
                case SpriteShape.Circle:
                    Raylib_cs.Raylib.DrawCircleV(area.Center, size * 0.5f, color);
                    break;
                case SpriteShape.Ring:
                    // Thickness is a share of the outer radius: with a short side of 40 and 0.25,
                    // the ring runs from radius 15 to 20.
                    Raylib_cs.Raylib.DrawRing(area.Center, size * 0.5f * (1f - layer.Thickness), size * 0.5f, 0f, 360f, 36, color);
                    break;
                case SpriteShape.Arch:
                {
                    // The half ring spans the full width and its centre sits one radius below the
                    // top; as y grows downwards, 180 to 360 degrees is the upper half. The legs
                    // continue it to the bottom: an area 40 by 60 with thickness 0.25 gives a band
                    // from radius 15 to 20 and two legs 5 wide and 40 high.
                    var outer = area.Width * 0.5f;
                    var center = new Vector2(area.Center.X, area.Y + outer);
                    Raylib_cs.Raylib.DrawRing(center, outer * (1f - layer.Thickness), outer, 180f, 360f, 24, color);
                    var legWidth = outer * layer.Thickness;
                    var legHeight = area.Bottom - center.Y;
                    Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(area.X, center.Y, legWidth, legHeight), color);
                    Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(area.Right - legWidth, center.Y, legWidth, legHeight), color);
                    break;
                }
                case SpriteShape.Polygon:
                    PaintPolygon(area, layer.Points, color);
                    break;
                case SpriteShape.Picture:
                    PaintPicture(area, layer, color);
                    break;
                case SpriteShape.Polyline:
                {
                    var points = layer.Points;
                    var thickness = layer.Thickness * size;
                    for (var p = 0; p + 1 < points.Length; p++)
                    {
                        var a = area.Point(points[p].X, points[p].Y);
                        var b = area.Point(points[p + 1].X, points[p + 1].Y);
                        Raylib_cs.Raylib.DrawLineEx(a, b, thickness, color);
                        // A disc as wide as the line at each segment's end fills the notch at the
                        // joint and rounds the tip.
                        Raylib_cs.Raylib.DrawCircleV(b, thickness * 0.5f, color);
                    }
                    // The loop puts discs only on end points, so the first point gets its own. A
                    // polyline of one point has no segments and shows as just this dot.
                    if (points.Length > 0)
                    {
                        Raylib_cs.Raylib.DrawCircleV(area.Point(points[0].X, points[0].Y), thickness * 0.5f, color);
                    }
                    break;
                }
            }
        }
    }

    private void PaintPicture(UiRect area, SpriteLayer layer, RlColor color)
    {
        var width = layer.PixelWidth;
        var pixels = layer.Pixels;
        // Pixels are four bytes each in whole rows, at least one: width 16 needs a multiple of 64
        // bytes, and 1024 bytes make 16 rows. Anything else is skipped, since the upload reads as
        // many bytes as width and height claim.
        if (width <= 0 || pixels.Length < width * 4 || pixels.Length % (width * 4) != 0)
        {
            return;
        }
        // Looked up by array instance, not content: an equal copy gets a texture of its own, and
        // bytes changed in place after the first paint do not show.
        if (!_pictures.TryGetValue(pixels, out var texture))
        {
            // Pinned only for the upload, which copies the pixels to the graphics card; the
            // pointer is not used afterwards.
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = width,
                    Height = pixels.Length / (width * 4),
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pictures[pixels] = texture;
        }
        Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), ToRl(area), Vector2.Zero, 0f, color);
    }

    private static void PaintRounded(UiRect rect, float radius, RlColor color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0f)
        {
            return;
        }
        // Raylib wants roundness as a share of half the short side, not a radius in pixels: radius
        // 6 on a short side of 40 gives 0.3, and radius 30 gives 1.5, cut to 1 for fully round
        // ends. The check above keeps the division from a zero side.
        var roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        Raylib_cs.Raylib.DrawRectangleRounded(ToRl(rect), roundness, 10, color);
    }

    private static void PaintOutline(UiRect rect, float thickness, float radius, RlColor color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0f || thickness <= 0f)
        {
            return;
        }
        var roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        // Raylib draws the frame outside the rectangle; keep it inside so outlines never spill past their owner.
        var inner = rect.Inflated(-thickness);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(ToRl(inner), roundness, 10, thickness, color);
    }

    /// <summary>
    /// Fills a fan of triangles around the average of the corners, so the outline must have each
    /// edge in plain view of that point, as convex shapes do.
    /// </summary>
    private static void PaintPolygon(UiRect area, Vector2[] points, RlColor color)
    {
        if (points.Length < 3)
        {
            return;
        }
        var hub = Vector2.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            hub += points[i];
        }
        var center = area.Point(hub.X / points.Length, hub.Y / points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            var a = area.Point(points[i].X, points[i].Y);
            // The remainder wraps the last corner to the first, which closes the shape.
            var next = points[(i + 1) % points.Length];
            var b = area.Point(next.X, next.Y);
            Triangle(center, a, b, color);
        }
    }

    /// <summary>Raylib only fills triangles wound counter-clockwise on screen; order the corners to match.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With y growing downwards, a positive cross product means clockwise on screen: (0,0),
        // (1,0), (0,1) gives 1, so the last two corners are swapped.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            Raylib_cs.Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib_cs.Raylib.DrawTriangle(a, b, c, color);
        }
    }

    // ---- text ----

    private void PaintText(in UiDrawCommand command, Font font, SpriteLibrary? sprites)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.FontSize <= 0f)
        {
            return;
        }
        // The font is baked at the whole pixel size nearest the text's: drawn at that size, one texel a pixel.
        var fontSize = font.BaseSize > 0 && RaylibFontSizes.PixelSize(command.FontSize) == font.BaseSize ? font.BaseSize : command.FontSize;
        var metrics = new FontMetrics(font, fontSize);
        var rect = command.Rect;
        // The same metrics measure the lines here and move the pen below, so a line's width agrees
        // with where its glyphs land; using different ones would put centred and right-aligned
        // text off.
        var count = TextLayout.BreakLines(text, rect.Width, command.Wrap, ref metrics, _lines);
        var lineHeight = command.FontSize * LineSpacing;
        // The gap after the last line is left out, so centring and bottom alignment go by the
        // letters: three lines of size 20 take 70.8 - 3.6 = 67.2.
        var blockHeight = count * lineHeight - (lineHeight - command.FontSize);
        var (column, row) = Split(command.Alignment);
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Bottom - blockHeight,
        };
        var color = ToRl(command.Color);
        for (var l = 0; l < count; l++)
        {
            var line = _lines[l];
            var pen = new GlyphPen(column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.Right - line.Width,
            });
            // Only the drawn position is rounded, while y keeps its fraction, so rounding errors
            // do not add up: from 10, lines of size 20 land at 10, 34 (33.6) and 57 (57.2).
            var top = MathF.Round(y);
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var c = text[i];
                if (InlineSprite.Is(c))
                {
                    // With no library or no such sprite nothing is painted, but the pen still
                    // advances below, leaving a gap of the width the layout counted.
                    PaintInline(sprites?.Inline(c), pen.X, y, command);
                }
                else if (c != ' ')
                {
                    Raylib_cs.Raylib.DrawTextCodepoint(font, c, new Vector2(pen.X, top), fontSize, color);
                }
                pen.Advance(metrics.Advance(c));
            }
            y += lineHeight;
        }
    }

    /// <summary>A sprite standing in the text, centred in its advance and on the line's letters, untinted so its colours read.</summary>
    private void PaintInline(Sprite? sprite, float x, float y, in UiDrawCommand command)
    {
        if (sprite is null)
        {
            return;
        }
        var size = command.FontSize;
        var side = size * InlineSprite.Side;
        var box = new UiRect(x + (size * InlineSprite.Advance - side) * 0.5f, y + (size - side) * 0.5f, side, side);
        if (sprite.Aspect > 0f)
        {
            box = box.Fit(sprite.Aspect);
        }
        // Only the text's fading carries over: a greyed-out or dimmed label dims its pictures too.
        PaintLayers(sprite, box, new Rendering.Color(1f, 1f, 1f, command.Color.A), side / InlineSprite.DesignSide);
    }

    /// <summary>
    /// The alignment's number is read as row times three plus column, so its members' order
    /// matters: 5 is column 2, row 1, which is right and middle.
    /// </summary>
    private static (int Column, int Row) Split(TextAlignment alignment) => ((int)alignment % 3, (int)alignment / 3);

    private readonly struct FontMetrics(Font font, float fontSize) : IGlyphMetrics
    {
        /// <summary>
        /// From baked pixels to drawn ones: a font baked at 32 and drawn at 16 gives 0.5. The floor
        /// of 1 avoids dividing by zero for a font with no base size.
        /// </summary>
        private readonly float _scale = fontSize / MathF.Max(1, font.BaseSize);
        // A whole pixel, so every advance is one: a fraction would be rounded differently from glyph to glyph.
        private readonly float _spacing = MathF.Round(fontSize * 0.02f);

        public float LineHeight => fontSize * LineSpacing;

        public float Advance(char c)
        {
            if (InlineSprite.Is(c))
            {
                return InlineSprite.Advance * fontSize;
            }
            var index = Raylib_cs.Raylib.GetGlyphIndex(font, c);
            var glyph = font.Glyphs[index];
            // A glyph with no advance of its own falls back to its width in the atlas plus its
            // left offset, so it still takes up room.
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
            // Spacing is already in drawn pixels, so it is added after scaling: none at size 20
            // (0.4 rounds to 0), one pixel at size 30 (0.6 rounds to 1).
            return advance * _scale + _spacing;
        }
    }

    private static RlColor ToRl(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRl(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rendering.Color Multiply(Rendering.Color a, Rendering.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
