using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Server.Api;

/// <summary>
/// Player keys and run tokens: random bytes as base64url without padding. The server keeps only a key's SHA-256, so a
/// copy of the database signs no one in.
/// </summary>
public static class Keys
{
    public const int KeyLength = 43; // 32 bytes
    public const int TokenLength = 22; // 16 bytes

    public static string NewKey() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string key) => SHA256.HashData(Encoding.ASCII.GetBytes(key));

    public static bool IsWellFormed(string? text, int length)
    {
        if (text == null || text.Length != length) return false;
        foreach (var c in text)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The key of an "Authorization: Bearer KEY" header, or null when there is none or it is not a key's shape.</summary>
    public static string? FromAuthorization(string? header)
    {
        const string scheme = "Bearer ";
        if (header == null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var key = header[scheme.Length..].Trim();
        return IsWellFormed(key, KeyLength) ? key : null;
    }
}
