using System.Security.Cryptography;
using System.Text;

namespace Plorvex.Server.Accounts;

/// <summary>
/// What the database keeps of a link code or recovery key: SHA-256 of its canonical form. A recovery key has
/// 138 random bits, so a plain hash of it is as strong as the key; a link code lives ten minutes and works once.
/// </summary>
public static class SecretHash
{
    public static byte[] Of(string canonical) => SHA256.HashData(Encoding.UTF8.GetBytes(canonical));
}
