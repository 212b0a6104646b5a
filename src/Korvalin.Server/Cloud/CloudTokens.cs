using System.Security.Cryptography;
using System.Text;

namespace Korvalin.Server.Cloud;

/// <summary>
/// Bearer tokens and player ids. A token is 32 random bytes; only its SHA-256 is stored, which is enough for a
/// secret of that strength (no salt or slow hash is needed when nobody can guess the input).
/// </summary>
public static class CloudTokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Hash(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
