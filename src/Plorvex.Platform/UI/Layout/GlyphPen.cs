namespace Plorvex.Platform.UI;

/// <summary>
/// Where each glyph of a line goes on the screen's pixel grid: the line starts on a whole pixel and every advance is a
/// whole number of pixels, so the same pair of letters is the same distance apart wherever the line starts. Rounding
/// each glyph's own position instead puts the gaps one pixel apart at random ("Toda y", "co ins") in small text.
/// </summary>
public struct GlyphPen(float start)
{
    /// <summary>Where the next glyph is drawn.</summary>
    public float X { get; private set; } = MathF.Round(start);

    /// <summary>Moves on by one glyph's advance, rounded to the pixel.</summary>
    public void Advance(float advance) => X += MathF.Round(advance);
}
