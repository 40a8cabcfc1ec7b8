using System.Globalization;
using System.Text;

namespace Plorvex.Server.Wire;

/// <summary>
/// Display names: 3 to 20 characters after Unicode normalisation (NFC) — letters, digits, single spaces between
/// words and the marks <c>- _ . '</c>, with combining accents after a letter. Nothing invisible, no control or
/// format characters, no other spacing, so two names that look the same cannot both pass as different. The
/// comparison key folds case, so names differing only by case are the same name. Shared so the game refuses a
/// name as the server would before asking it (a process without the Unicode tables skips the normalisation).
/// </summary>
public static class PlayerName
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const string Marks = "-_.'";

    /// <summary>The name as stored and its comparison key, or why it is refused.</summary>
    public static (string Name, string Key)? Check(string? raw, out string? refusal)
    {
        refusal = null;
        if (raw is null)
        {
            refusal = "A name is required.";
            return null;
        }
        if (raw.Length > MaxLength * 8)
        {
            refusal = $"A name has at most {MaxLength} characters.";
            return null;
        }
        if (!TryNormalize(raw, out raw))
        {
            refusal = "The name is not valid text.";
            return null;
        }
        var length = 0;
        var previous = UnicodeCategory.SpaceSeparator;
        var first = true;
        foreach (var rune in raw.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            var allowed = category switch
            {
                UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber => true,
                // Accents and vowel signs belong to the letter before them.
                UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark => !first && IsLetterOrMark(previous),
                UnicodeCategory.SpaceSeparator => rune.Value == ' ' && !first && previous != UnicodeCategory.SpaceSeparator,
                _ => rune.IsAscii && Marks.Contains((char)rune.Value, StringComparison.Ordinal),
            };
            if (!allowed)
            {
                refusal = category is UnicodeCategory.SpaceSeparator
                    ? "Spaces may only stand singly between words."
                    : $"The name may hold letters, digits, single spaces and the marks {Marks} only (found U+{rune.Value:X4}).";
                return null;
            }
            previous = category;
            first = false;
        }
        if (previous == UnicodeCategory.SpaceSeparator && !first)
        {
            refusal = "Spaces may only stand singly between words.";
            return null;
        }
        if (length is < MinLength or > MaxLength)
        {
            refusal = $"A name has {MinLength} to {MaxLength} characters.";
            return null;
        }
        return (raw, Fold(raw));
    }

    /// <summary>Upper then lower case, so that letters with several lower-case forms (σ and ς) meet in one key.</summary>
    public static string Fold(string name) => name.ToUpperInvariant().ToLowerInvariant();

    private static bool IsLetterOrMark(UnicodeCategory category) => category is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    private static bool TryNormalize(string raw, out string normalized)
    {
        try
        {
            normalized = raw.IsNormalized(NormalizationForm.FormC) ? raw : raw.Normalize(NormalizationForm.FormC);
            return true;
        }
        catch (ArgumentException)
        {
            // Lone surrogates.
            normalized = raw;
            return false;
        }
    }
}
