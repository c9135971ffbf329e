using System.Text;
using System.Text.RegularExpressions;

namespace Crawlsim;

/// <summary>
/// Keeps device and account identifiers out of log lines: a log file is read by whoever gets hold of
/// the machine, and an account identifier is all the server asks to act as that player.
/// </summary>
public static partial class LogMask
{
    /// <summary>Form fields and reply members that carry a device or account identifier.</summary>
    public static readonly IReadOnlySet<string> IdentifierKeys = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "imei", "androidId", "address", "tkUdid", "tkAccount", "platformAccount",
    };

    /// <summary>An identifier fit for a log line: its first four characters only.</summary>
    public static string Id(string? value) =>
        string.IsNullOrEmpty(value) ? "(none)" : value.Length <= 8 ? "****" : value[..4] + "****";

    /// <summary>The form text of <paramref name="fields"/> with identifier values masked.</summary>
    public static string Form(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(HttpUtils.Encode(key)).Append('=');
            sb.Append(IdentifierKeys.Contains(key) ? Id(value) : HttpUtils.Encode(value));
        }
        return sb.ToString();
    }

    /// <summary>A reply text with the string values of identifier members masked; the rest stays as it was,
    /// whether or not the text is valid JSON.</summary>
    public static string Reply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return IdentifierMember().Replace(text, m =>
            IdentifierKeys.Contains(m.Groups["key"].Value)
                ? m.Groups["head"].Value + "\"" + Id(Unescape(m.Groups["value"].Value)) + "\""
                : m.Value);
    }

    private static string Unescape(string jsonString)
    {
        try { return Regex.Unescape(jsonString); }
        catch (ArgumentException) { return jsonString; }
    }

    [GeneratedRegex(@"(?<head>""(?<key>[A-Za-z]+)""\s*:\s*)""(?<value>(?:[^""\\]|\\.)*)""")]
    private static partial Regex IdentifierMember();
}
