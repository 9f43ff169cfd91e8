using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tintline.Server.Api;

/// <summary>Bearer tokens: 32 random bytes, URL-safe base64; the server keeps only their SHA-256.</summary>
public static class Tokens
{
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer" header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string Scheme = "Bearer ";
        if (header == null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[Scheme.Length..].Trim();
        // A real token is 43 characters; anything far longer is not worth hashing.
        return token.Length is > 0 and <= 128 ? token : null;
    }

    public static bool SameHash(string storedHex, string computedHex) =>
        storedHex.Length == computedHex.Length
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedHex), Encoding.ASCII.GetBytes(computedHex));
}
