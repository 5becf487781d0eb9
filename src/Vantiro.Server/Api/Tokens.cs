using System.Security.Cryptography;
using System.Text;

namespace Vantiro.Server.Api;

/// <summary>Player tokens: 256 random bits shown once; only their SHA-256 is kept, and compared in constant time.</summary>
internal static class Tokens
{
    public const int TextLength = 43; // 32 bytes in unpadded base64url

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>The token of an <c>Authorization: Bearer</c> header, or null when there is none of the right shape.</summary>
    public static string? FromHeader(string? header)
    {
        const string Prefix = "Bearer ";
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Prefix.Length..].Trim();
        return token.Length == TextLength && token.All(IsBase64UrlChar) ? token : null;
    }

    public static bool Matches(byte[] storedHash, string token) => CryptographicOperations.FixedTimeEquals(storedHash, Hash(token));

    private static bool IsBase64UrlChar(char ch) => ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_';

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
