using System.Security.Cryptography;
using System.Text;

namespace Crawlsim.Server;

/// <summary>Issuing and protecting identifiers.</summary>
public static class Identifiers
{
    /// <summary>A new random identifier: 32 lower-case hexadecimal digits (128 bits).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsId(string value) =>
        value.Length == 32 && value.All(c => char.IsAsciiDigit(c) || (c >= 'a' && c <= 'f'));

    /// <summary>Form of an identifier fit for a log line: its first four characters only.</summary>
    public static string Mask(string? value) =>
        string.IsNullOrEmpty(value) ? "(none)" : value.Length <= 8 ? "****" : value[..4] + "****";

    /// <summary>Keyed digest of what the device reports about itself, so the database never holds the raw
    /// hardware identifiers yet the same device maps to the same record.</summary>
    public static string DeviceDigest(byte[] key, string gameCode, IEnumerable<string> parts)
    {
        var text = new StringBuilder(gameCode);
        foreach (string part in parts) text.Append('\n').Append(part);
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>An identifier the server hands out but never stores: 32 lower-case hexadecimal digits derived
    /// from the key and what names the record, so the same record always yields the same identifier while the
    /// database keeps only <see cref="StoredDigest"/> of it.</summary>
    public static string Derive(byte[] key, string purpose, params string[] parts)
    {
        var text = new StringBuilder("issue\n").Append(purpose);
        foreach (string part in parts) text.Append('\n').Append(part);
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 16));
    }

    /// <summary>What the database holds in place of an identifier the client presents (device identifier or
    /// account): a copied database alone lets nobody log in.</summary>
    public static string StoredDigest(byte[] key, string identifier) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("stored\n" + identifier)));

    /// <summary>A value that tells whether two servers hold the same key, without revealing it.</summary>
    public static string KeyCheck(byte[] key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, "key check"u8.ToArray()).AsSpan(0, 16));
}
