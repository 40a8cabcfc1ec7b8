namespace Plorvex.Platform.UI;

/// <summary>Advance widths of characters at one font size, for line breaking.</summary>
public interface IGlyphMetrics
{
    float Advance(char c);
    float LineHeight { get; }
}
