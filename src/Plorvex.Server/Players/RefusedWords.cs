using System.Globalization;
using System.Text;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Players;

/// <summary>
/// Words no name may hold, from a file the operator keeps (<c>Server:Names:RefusedWordsFile</c>: one word a line,
/// <c>#</c> starts a comment). A name is compared without regard to case, accents or look-alike letters, and with
/// the separators a name may hold taken out, so "B.a_d-W ó r d" holds "badword". Matched at creation and at every
/// rename, the operator's too.
/// </summary>
public sealed class RefusedWords
{
    public const string Refusal = "The name holds a word that is not allowed here; choose another.";

    private readonly string[] _words;

    public RefusedWords(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _words = words.Select(w => w.Trim()).Where(w => w.Length > 0 && !w.StartsWith('#')).Select(Fold).Where(w => w.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
    }

    public static RefusedWords None { get; } = new([]);

    public int Count => _words.Length;

    /// <summary>The list in the operator's file; an unreadable file stops the start, since names would go unchecked.</summary>
    public static RefusedWords FromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return None;
        }
        try
        {
            return new RefusedWords(File.ReadLines(path, Encoding.UTF8));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Server:Names:RefusedWordsFile: {path} cannot be read ({ex.Message}).", ex);
        }
    }

    /// <summary>True when <paramref name="name"/> holds one of the words.</summary>
    public bool Refuses(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_words.Length == 0)
        {
            return false;
        }
        var folded = Fold(name);
        foreach (var word in _words)
        {
            if (folded.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Accents and separators out, then the look-alike key names are compared by.</summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bare = new StringBuilder(text.Length);
        foreach (var c in text.Normalize(NormalizationForm.FormKD))
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsControl(c) || category == UnicodeCategory.Format)
            {
                continue;
            }
            bare.Append(c);
        }
        return PlayerName.Key(bare.ToString());
    }
}
