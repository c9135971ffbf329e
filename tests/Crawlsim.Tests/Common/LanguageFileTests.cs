/*
 * Checks the language text files in the Localization folder, first one by one as raw bytes and
 * lines, then Chinese and Korean against English. The first test splits the lines itself, since a
 * dictionary holds a key once and could not show a repeat. The second loads both files through
 * XLocalization.Parse and compares keys and placeholders.
 */
using System.Text.RegularExpressions;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

/// <summary>The shipped language files: one key set, clean encoding, the same placeholders.</summary>
public sealed class LanguageFileTests
{
    private static string Folder => Path.Combine(Content.Root, "Localization");

    private static Dictionary<string, string> Read(string language)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        XLocalization.Parse(File.ReadAllText(Path.Combine(Folder, language + ".txt")), d);
        return d;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    [InlineData("Korean")]
    public void Each_file_is_utf8_without_bom_or_carriage_returns_and_has_no_repeated_keys(string language)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, language + ".txt"));
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "byte-order mark");
        Assert.DoesNotContain((byte)'\r', bytes);
        // The strict decoder throws on a malformed byte, where the default one would put a
        // replacement character in its place and pass.
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            // A text may itself contain " = ", giving three pieces or more, so only a count below
            // two is an error.
            var pieces = line.Split(" = ");
            Assert.True(pieces.Length >= 2, $"{language}: line '{line}' has no ' = '");
            Assert.True(keys.Add(pieces[0]), $"{language}: key {pieces[0]} twice");
            Assert.False(string.IsNullOrWhiteSpace(pieces[1]), $"{language}: {pieces[0]} is empty");
        }
    }

    [Theory]
    [InlineData("Chinese")]
    [InlineData("Korean")]
    public void Every_language_has_the_english_key_set_and_placeholders(string language)
    {
        var en = Read("English");
        var other = Read(language);
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), other.Keys.Order(StringComparer.Ordinal));
        // The key sets are equal by now, so other[key] cannot miss.
        foreach (var (key, value) in en)
            Assert.True(Placeholders(value).SetEquals(Placeholders(other[key])), $"{language}: {key} placeholders differ");
    }

    /// <summary>
    /// As a set, so a translation may reorder or repeat placeholders. Only lowercase letters
    /// between braces count: {n} is found, {0} is not.
    /// </summary>
    private static HashSet<string> Placeholders(string s) =>
        Regex.Matches(s, @"\{[a-z]+\}").Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
}
