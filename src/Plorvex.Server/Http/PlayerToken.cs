using System.Security.Cryptography;
using System.Text;

namespace Plorvex.Server.Http;

/// <summary>
/// Bearer tokens: 32 random bytes from the system's cryptographic generator, base64url with a prefix. The
/// database keeps only SHA-256 of the token: the token has full entropy, so a plain hash is enough and a stolen
/// table yields nothing that signs in.
/// </summary>
public static class PlayerToken
{
    public const string Prefix = "plx1_";
    /// <summary>Prefix plus 43 base64url characters; anything longer is not one of ours and is not even hashed.</summary>
    public const int Length = 48;

    public static string Create() => Prefix + Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static readonly object HashKey = new();

    /// <summary>The hash of this request's token, worked out once for both the rate limit and the sign-in.</summary>
    public static byte[] Hash(HttpContext http, string token)
    {
        if (http.Items.TryGetValue(HashKey, out var kept) && kept is byte[] known)
        {
            return known;
        }
        var hash = Hash(token);
        http.Items[HashKey] = hash;
        return hash;
    }

    /// <summary>The token of an "Authorization: Bearer" header; null when there is none or it cannot be one of ours.</summary>
    public static string? FromRequest(HttpRequest request, out bool present)
    {
        var header = request.Headers.Authorization;
        present = header.Count > 0;
        if (header.Count != 1 || header[0] is not { } value)
        {
            return null;
        }
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var token = value[scheme.Length..].Trim();
        return token.Length == Length && token.StartsWith(Prefix, StringComparison.Ordinal) ? token : null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
