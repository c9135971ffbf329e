/*
 * Checks the language files from two sides: the keys that widgets carry on live screens, and the
 * keys found by a pattern in the game's source text. Both sets are compared with dictionaries
 * parsed straight from the files, so a gap shows without relying on the game's own look-up.
 * Further tests cover the names shown for keyboard keys. The current language is static state of
 * XLocalization, which is why it is reset before and after each test.
 */
using System.Text.RegularExpressions;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Every text a screen shows comes from the language files, and all three files hold it.</summary>
public sealed class ScreenTextTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ScreenTextTests()
    {
        Log.ToConsole = false;
        XLocalization.Reset();
    }

    public void Dispose()
    {
        XLocalization.Reset();
        _rt.Dispose();
    }

    /// <summary>
    /// The order matters: the tests parse the files in this order and use the same index to name
    /// the file that lacks a key.
    /// </summary>
    private static readonly string[] Languages = { "English", "Chinese", "Korean" };

    /// <summary>
    /// This method's name hides System.IO.File inside the class, hence the full name below. Keys
    /// are compared ordinally, so a difference in case counts as a missing key.
    /// </summary>
    private static Dictionary<string, string> File(string language)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        XLocalization.Parse(System.IO.File.ReadAllText(Path.Combine(Content.Root, "Localization", language + ".txt")), d);
        return d;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    [InlineData("Korean")]
    public void Every_screen_of_the_catalogue_finds_all_its_keys(string language)
    {
        // Stored before the load, because the load is what takes the language up; the assertion
        // after it proves that it did.
        StoredSettings.SetString(NumberManager.PlayerLanguageKey, language);
        TestLevels.Load(_rt, TestLevels.Flat(2));
        Assert.Equal(language, XLocalization.language);
        var files = Languages.Select(File).ToArray();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in ScreenCatalogue.Names)
        {
            // A fresh level for each screen, so that nothing opened by the one before is still
            // showing.
            TestLevels.Load(_rt, TestLevels.Flat(2));
            Assert.True(ScreenCatalogue.Show(name, UIManager.instance!));
            _rt.RunSeconds(0.3);
            var widgets = new List<XLocalize>();
            _rt.FindComponents(widgets, includeInactive: true);
            // A widget with an empty key has no entry to look for.
            foreach (var w in widgets) if (w.Key.Length > 0) keys.Add(w.Key);
        }
        // Without this, a run that found no widgets would pass the loop below unnoticed.
        Assert.NotEmpty(keys);
        foreach (var key in keys)
            for (int i = 0; i < files.Length; i++)
                Assert.True(files[i].ContainsKey(key), $"{Languages[i]}.txt lacks '{key}'");
        Assert.Empty(XLocalization.MissingKeys());
    }

    // Keys named in code: a widget's key, a look-up, a skin's name.
    private static readonly Regex KeyLiteral = new(
        @"(?:key:\s*|XLocalization\.(?:Get|Format)\(|XLocalize\.Attach\([^,()]+,\s*|ShowHint\([^,()]+,\s*|ScreenText\.(?:Get|Format)\(|ScreenText\.Bind\([^,()]+,\s*|\)\s*,\s*(?=""[a-z0-9_.]+""\)))""([a-z][a-z0-9_]*(?:\.[a-z0-9_]+)+)""",
        RegexOptions.Compiled);

    [Fact]
    public void Every_key_named_in_the_game_code_is_in_all_three_files()
    {
        var src = Path.GetFullPath(Path.Combine(Content.Root, "..", "src", "Crawlsim"));
        // The path is the message, so a test run from an unexpected folder says where it looked.
        Assert.True(Directory.Exists(src), src);
        var files = Languages.Select(File).ToArray();
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // Only files directly in these two folders are read; subfolders are not searched.
        var code = Directory.EnumerateFiles(Path.Combine(src, "game", "screens"), "*.cs").Concat(Directory.EnumerateFiles(Path.Combine(src, "common"), "*.cs"));
        // Group 1 is the key without its quotes. The pattern wants a lower-case start and at least
        // one dot, so "settings.range_hint" is taken and a settings name such as "LevelId" is not.
        foreach (var path in code)
            foreach (Match m in KeyLiteral.Matches(System.IO.File.ReadAllText(path)))
                keys.Add(m.Groups[1].Value);
        // Keys taken from a catalogue or put together at run time do not stand as literals in a
        // matching call, so they are added by hand here.
        foreach (var skin in SkinCatalogue.Skins) keys.Add(skin.NameKey);
        foreach (var l in NumberManager.ShippedLanguages) keys.Add("language." + l);
        foreach (var k in Enum.GetValues<Key>())
            if (SettingsScreen.KeyNameKey(k) is { } name) keys.Add(name);
        // Sound event names share the dotted form; they are not texts.
        keys.RemoveWhere(k => k.StartsWith("ui.", StringComparison.Ordinal) || k.StartsWith("panel.", StringComparison.Ordinal));
        // A known key and a minimum count guard the pattern itself: if it stopped matching, too
        // few keys would be checked and the test would still pass.
        Assert.Contains("settings.range_hint", keys);
        Assert.True(keys.Count > 50, $"only {keys.Count} keys found in the screens' code");
        // Gaps are gathered first, so one failure lists them all.
        var missing = new List<string>();
        foreach (var key in keys)
            for (int i = 0; i < files.Length; i++)
                if (!files[i].ContainsKey(key)) missing.Add(Languages[i] + ": " + key);
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("English", Key.LeftShift, "Left Shift")]
    [InlineData("Chinese", Key.LeftShift, "左 Shift")]
    [InlineData("Korean", Key.Space, "스페이스")]
    [InlineData("Chinese", Key.Up, "上")]
    [InlineData("Korean", Key.Keypad7, "숫자패드 7")]
    [InlineData("Chinese", Key.KeypadPlus, "小键盘 +")]
    [InlineData("Korean", Key.W, "W")]
    [InlineData("Chinese", Key.Digit1, "1")]
    [InlineData("English", Key.F11, "F11")]
    [InlineData("Korean", Key.Backslash, "\\")]
    public void Key_names_on_the_rebinding_buttons_follow_the_language(string language, Key key, string shown)
    {
        XLocalization.language = language;
        Assert.Equal(shown, SettingsScreen.KeyName(key));
    }

    [Fact]
    public void Every_key_has_a_shown_name_in_each_language()
    {
        foreach (var language in Languages)
        {
            XLocalization.language = language;
            // Runs over the enum itself, so a key added later is covered without a new row.
            foreach (var k in Enum.GetValues<Key>())
            {
                var name = SettingsScreen.KeyName(k);
                Assert.False(string.IsNullOrWhiteSpace(name), $"{language}: {k}");
                // A missing entry would show its own key.
                Assert.False(name.StartsWith("key.", StringComparison.Ordinal), $"{language}: {k} shows {name}");
            }
        }
    }
}
