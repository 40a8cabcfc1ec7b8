using System.Security.Cryptography;
using System.Text;

namespace Plorvex.Server.Wire;

/// <summary>
/// Link codes and recovery keys: random characters from an alphabet without look-alikes (no 0/O, 1/I/L), shown in
/// groups of four. Input is taken in either case, with or without the dashes and spaces between groups.
/// </summary>
public static class SignInCodes
{
    /// <summary>31 characters: the digits 2–9 and the letters without I, L and O.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    /// <summary>31^8 ≈ 8.5 × 10^11 codes (39.6 bits): enough for a code that lives minutes and is tried slowly.</summary>
    public const int LinkCodeLength = 8;

    /// <summary>31^28 ≈ 2^138.7 keys: a key that never expires must not be guessable at any rate.</summary>
    public const int RecoveryKeyLength = 28;

    public const int GroupLength = 4;

    /// <summary>A new secret of <paramref name="length"/> characters from the system's cryptographic generator, in its canonical form.</summary>
    public static string Create(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        }
        return new string(chars);
    }

    /// <summary>The canonical form (upper case, no separators) of what a player typed, or null when it cannot be a secret of that length.</summary>
    public static string? Normalize(string? typed, int length)
    {
        if (typed is null || typed.Length > length * 3)
        {
            return null;
        }
        var builder = new StringBuilder(length);
        foreach (var c in typed)
        {
            if (c is '-' or ' ')
            {
                continue;
            }
            var upper = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(upper, StringComparison.Ordinal) < 0 || builder.Length == length)
            {
                return null;
            }
            builder.Append(upper);
        }
        return builder.Length == length ? builder.ToString() : null;
    }

    /// <summary>The canonical form in groups of four joined by dashes, as shown to the player.</summary>
    public static string Grouped(string canonical)
    {
        ArgumentNullException.ThrowIfNull(canonical);
        var builder = new StringBuilder(canonical.Length + canonical.Length / GroupLength);
        for (var i = 0; i < canonical.Length; i++)
        {
            if (i > 0 && i % GroupLength == 0)
            {
                builder.Append('-');
            }
            builder.Append(canonical[i]);
        }
        return builder.ToString();
    }
}
