/*
 * Splits the text at x or X and range-checks both numbers, with null as the answer for a malformed
 * size.
 */
namespace Plorvex.Hosting;

/// <summary>Reads a window size written as WIDTHxHEIGHT.</summary>
internal static class WindowSize
{
    public static (int Width, int Height)? TryParse(string text)
    {
        var parts = text.Split('x', 'X');
        // Bounds are inclusive: 320x240 passes, 319x240 fails, and 800x600x2 fails with three
        // parts.
        if (parts.Length == 2 && int.TryParse(parts[0], out var width) && int.TryParse(parts[1], out var height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320)
        {
            return (width, height);
        }
        return null;
    }
}
