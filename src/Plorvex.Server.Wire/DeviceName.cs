/*
 * Turns a raw device name into displayable text in one pass over its text elements, keeping no
 * state between calls.
 */
using System.Globalization;
using System.Text;

namespace Plorvex.Server.Wire;

/// <summary>
/// What a device is called on the devices page: at most 40 characters, trimmed, with no control, format or
/// line-separator characters (they are dropped), single spaces. Nothing left is <see cref="Unnamed"/>.
/// </summary>
public static class DeviceName
{
    /// <summary>
    /// Counted in UTF-16 units, so an emoji takes two or more.
    /// </summary>
    public const int MaxLength = 40;
    public const string Unnamed = "Unnamed device";

    public static string Clean(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw))
        {
            return Unnamed;
        }
        var builder = new StringBuilder(Math.Min(raw.Length, MaxLength));
        var space = false;
        // Only the first 320 units are read; a surrogate pair split by that cut leaves a lone
        // half, dropped below.
        var elements = StringInfo.GetTextElementEnumerator(raw.Length > MaxLength * 8 ? raw[..(MaxLength * 8)] : raw);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            // The first code point decides for the whole element.
            var category = CharUnicodeInfo.GetUnicodeCategory(element, 0);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
            {
                // Leaves no space behind: a tab between "a" and "b" gives "ab".
                continue;
            }
            if (category == UnicodeCategory.SpaceSeparator)
            {
                // Held back until another element is kept, so leading and trailing spaces vanish
                // and runs collapse.
                space = builder.Length > 0;
                continue;
            }
            var extra = (space ? 1 : 0) + element.Length;
            // Elements are never split: at 39 units, a space and a letter would make 41, so
            // neither is added.
            if (builder.Length + extra > MaxLength)
            {
                break;
            }
            if (space)
            {
                builder.Append(' ');
                space = false;
            }
            builder.Append(element);
        }
        return builder.Length == 0 ? Unnamed : builder.ToString();
    }
}
