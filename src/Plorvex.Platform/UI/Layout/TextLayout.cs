namespace Plorvex.Platform.UI;

/// <summary>Breaks text into lines at spaces (and inside words that are wider than the line), without allocating.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> and returns how many were written; line breaks in the text always break.
    /// Lines beyond the span's length are dropped.
    /// </summary>
    public static int BreakLines<TMetrics>(string text, float maxWidth, bool wrap, ref TMetrics metrics, Span<TextLine> lines)
        where TMetrics : struct, IGlyphMetrics
    {
        var count = 0;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var i = 0;
        while (i < text.Length && count < lines.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines[count++] = new TextLine(lineStart, i - lineStart, width);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            var advance = metrics.Advance(c);
            if (wrap && width + advance > maxWidth && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines[count++] = new TextLine(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width -= widthAtSpace + metrics.Advance(' ');
                }
                else
                {
                    lines[count++] = new TextLine(lineStart, i - lineStart, width);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
                continue;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
            i++;
        }
        if (count < lines.Length && (lineStart < text.Length || count == 0))
        {
            lines[count++] = new TextLine(lineStart, text.Length - lineStart, width);
        }
        return count;
    }
}
