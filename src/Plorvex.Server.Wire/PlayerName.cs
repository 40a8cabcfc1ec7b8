using System.Globalization;
using System.Text;

namespace Plorvex.Server.Wire;

/// <summary>
/// Display names: 3 to 20 characters after Unicode normalisation (NFC) — letters, digits, single spaces between
/// words and the marks <c>- _ . '</c>, with at most <see cref="MaxMarksPerLetter"/> combining accents after a letter,
/// and at least one letter or digit. Nothing invisible: no control or format characters, no other spacing, none of
/// the characters Unicode says to draw as nothing (Hangul fillers, variation selectors, the grapheme joiner and the
/// like). Names are compared by <see cref="Key"/>, their look-alike skeleton, so two names that look the same cannot
/// both exist. "Player" followed by six digits or more is kept for the names the server gives. Shared so the game refuses a
/// name as the server would before asking it (a process without the Unicode tables skips the normalisation).
/// </summary>
public static class PlayerName
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const string Marks = "-_.'";
    public const int MaxMarksPerLetter = 3;

    /// <summary>The start of every name the server gives a player who asked for none; chosen names may not look like one.</summary>
    public const string DefaultPrefix = "Player ";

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
        if (!TryNormalize(raw, NormalizationForm.FormC, out raw))
        {
            refusal = "The name is not valid text.";
            return null;
        }
        var length = 0;
        var letters = 0;
        var previous = UnicodeCategory.SpaceSeparator;
        var first = true;
        foreach (var rune in raw.EnumerateRunes())
        {
            length++;
            if (IsInvisible(rune.Value))
            {
                refusal = $"The name may not hold characters that show as nothing (found U+{rune.Value:X4}).";
                return null;
            }
            var category = Rune.GetUnicodeCategory(rune);
            var isMark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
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
            if (!isMark && category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.ConnectorPunctuation
                    or UnicodeCategory.DashPunctuation))
            {
                letters++;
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
        if (MostMarksOnOneLetter(raw) > MaxMarksPerLetter)
        {
            refusal = $"A letter may carry at most {MaxMarksPerLetter} accents.";
            return null;
        }
        if (letters == 0)
        {
            refusal = "A name needs at least one letter or digit.";
            return null;
        }
        var key = Key(raw);
        if (IsDefaultKey(key))
        {
            refusal = $"Names of \"{DefaultPrefix}\" and a long number are kept for new players; choose another.";
            return null;
        }
        return (raw, key);
    }

    /// <summary>
    /// The comparison key: the name in compatibility form (NFKC: fullwidth and mathematical letters become plain ones),
    /// case-folded (upper then lower case, so σ and ς meet), decomposed, each letter that looks like a Latin one
    /// replaced by it (<see cref="Confusables"/>), composed again. Two names with the same key look alike.
    /// </summary>
    public static string Key(string name)
    {
        if (!TryNormalize(name, NormalizationForm.FormKC, out var compatible))
        {
            compatible = name;
        }
        var folded = compatible.ToUpperInvariant().ToLowerInvariant();
        if (!TryNormalize(folded, NormalizationForm.FormD, out var decomposed))
        {
            decomposed = folded;
        }
        var skeleton = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            skeleton.Append(Confusables.TryGetValue(c, out var latin) ? latin : c);
        }
        return TryNormalize(skeleton.ToString(), NormalizationForm.FormC, out var key) ? key : skeleton.ToString();
    }

    /// <summary>The server's name for a new player who asked for none: unique because the number is.</summary>
    public static string Default(long number) => DefaultPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's numbers start at 100,000; games that named themselves used five digits, which stay free to choose.</summary>
    public const int DefaultDigits = 6;

    /// <summary>Whether a key is that of "Player" and a number of six digits or more, the names the server gives.</summary>
    public static bool IsDefaultKey(string key)
    {
        var prefix = DefaultKeyPrefix;
        if (key.Length < prefix.Length + DefaultDigits || !key.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var c in key.AsSpan(prefix.Length))
        {
            if (!DigitKeys.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Letters of other scripts that look like a Latin letter, by their lower-case form (keys are folded first), and
    /// the digits that look like letters. Where an upper-case letter looks like one Latin letter and its lower case
    /// like another (Greek Η, η), the upper case wins: names are often typed in capitals. Compatibility forms
    /// (fullwidth, mathematical, ligatures, long s) are already plain letters after NFKC.
    /// </summary>
    private static readonly Dictionary<char, char> Confusables = new()
    {
        // Cyrillic
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ѕ'] = 's', ['і'] = 'i', ['ј'] = 'j', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h',
        ['о'] = 'o', ['р'] = 'p', ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['һ'] = 'h', ['ԁ'] = 'd', ['ԛ'] = 'q',
        ['ԝ'] = 'w', ['ӏ'] = 'l', ['ү'] = 'y', ['ɡ'] = 'g', ['ԍ'] = 'g', ['ѡ'] = 'w',
        // Greek
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['ζ'] = 'z', ['η'] = 'h', ['ι'] = 'i', ['κ'] = 'k', ['μ'] = 'm', ['ν'] = 'n',
        ['ο'] = 'o', ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'y', ['χ'] = 'x', ['ϲ'] = 'c', ['ϳ'] = 'j',
        // Armenian
        ['օ'] = 'o', ['ս'] = 'u', ['հ'] = 'h', ['ո'] = 'n',
        // Latin letters that look like others
        ['ı'] = 'i', ['ɩ'] = 'i', ['ɑ'] = 'a', ['ɒ'] = 'a', ['ᴏ'] = 'o', ['ʀ'] = 'r', ['ʏ'] = 'y', ['ᴠ'] = 'v', ['ᴡ'] = 'w', ['ᴢ'] = 'z',
        // Digits
        ['0'] = 'o', ['1'] = 'l',
    };

    // After the table above: static fields start in the order they are written.
    private static readonly string DefaultKeyPrefix = Key(DefaultPrefix);

    /// <summary>What the ten digits become in a key (0 and 1 look like o and l).</summary>
    private static readonly string DigitKeys = Key("0123456789");

    /// <summary>
    /// Characters Unicode marks as ignorable by default (drawn as nothing when not understood), the Hangul fillers
    /// among them: letters or marks by category, yet nothing on screen.
    /// </summary>
    private static bool IsInvisible(int c) => c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or (>= 0x17B4 and <= 0x17B5)
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
        or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
        or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF) or 0x2800 or 0x3000;

    /// <summary>Accents counted on the decomposed name, so one composed into its letter counts as well.</summary>
    private static int MostMarksOnOneLetter(string name)
    {
        if (!TryNormalize(name, NormalizationForm.FormD, out var decomposed))
        {
            decomposed = name;
        }
        var most = 0;
        var run = 0;
        foreach (var rune in decomposed.EnumerateRunes())
        {
            run = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                ? run + 1
                : 0;
            most = Math.Max(most, run);
        }
        return most;
    }

    private static bool IsLetterOrMark(UnicodeCategory category) => category is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    private static bool TryNormalize(string raw, NormalizationForm form, out string normalized)
    {
        try
        {
            normalized = raw.IsNormalized(form) ? raw : raw.Normalize(form);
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
