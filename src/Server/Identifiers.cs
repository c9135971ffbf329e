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
}
