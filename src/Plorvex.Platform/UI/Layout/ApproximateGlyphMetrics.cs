namespace Plorvex.Platform.UI;

/// <summary>
/// Character widths close to a bold sans-serif font, so layout and wrapping work without a window; the window's
/// painter measures with the real font.
/// </summary>
public readonly struct ApproximateGlyphMetrics(float fontSize) : IGlyphMetrics
{
    public float LineHeight => fontSize * 1.2f;

    public float Advance(char c)
    {
        float factor = c switch
        {
            ' ' => 0.35f,
            'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.34f,
            'f' or 't' or 'r' or '(' or ')' or '-' => 0.45f,
            'm' or 'w' or 'M' or 'W' => 0.95f,
            >= 'A' and <= 'Z' => 0.74f,
            >= '0' and <= '9' => 0.7f,
            >= InlineSprite.First and <= InlineSprite.Last => InlineSprite.Advance,
            _ => 0.64f,
        };
        return factor * fontSize;
    }
}
