/*
 * Tests how NumberManager settles the game's language: locale variables give a device language, a
 * table maps that to the game's language, and a choice stored by the player overrides it. The
 * lookup of environment variables is a static hook, which the constructor replaces with the _env
 * dictionary so the machine's own locale has no effect. Tests fill _env and the stored settings
 * first, then call StartUp on a new component. Dispose puts the real lookup back.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

public sealed class NumberManagerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Dictionary<string, string> _env = new(StringComparer.Ordinal);

    public NumberManagerTests()
    {
        Log.ToConsole = false;
        StoredSettings.UseMemory();
        XLocalization.Reset();
        // An unset name gives null, as the real lookup does, so a test can tell unset from set but
        // empty.
        NumberManager.Environment = n => _env.TryGetValue(n, out var v) ? v : null;
    }

    public void Dispose()
    {
        // The hook is static and its lambda holds this instance's _env, so leaving it would feed
        // these values to later tests.
        NumberManager.Environment = System.Environment.GetEnvironmentVariable;
        XLocalization.Reset();
        _rt.Dispose();
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Korean" and "ko" are known, "korean" falls back to
    /// English like any unlisted name.
    /// </summary>
    [Theory]
    [InlineData("English", "English")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    [InlineData("Korean", "Korean")]
    [InlineData("ko", "Korean")]
    [InlineData("Japanese", "English")]
    [InlineData("French", "English")]
    [InlineData("korean", "English")]
    [InlineData("", "English")]
    public void The_table_maps_device_languages_exactly(string lan, string chosen) =>
        Assert.Equal(chosen, NumberManager.ChooseLanguage(lan));

    /// <summary>
    /// For Chinese the region decides: CN and SG give simplified, TW and HK traditional. The
    /// encoding suffix is optional, as zh_HK shows. With no variable set the device language is
    /// "Unknown", which the table turns into English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "ChineseSimplified", "Chinese")]
    [InlineData(null, null, "zh_SG.UTF-8", "ChineseSimplified", "Chinese")]
    [InlineData(null, null, "zh_TW.UTF-8", "ChineseTraditional", "ChineseTraditional")]
    [InlineData(null, null, "zh_HK", "ChineseTraditional", "ChineseTraditional")]
    [InlineData(null, null, "ko_KR.UTF-8", "Korean", "Korean")]
    [InlineData(null, null, "ja_JP.UTF-8", "Japanese", "English")]
    [InlineData(null, null, "fr_FR.UTF-8", "French", "English")]
    [InlineData(null, null, "C", "English", "English")]
    [InlineData(null, null, null, "Unknown", "English")]
    // LC_ALL before LC_MESSAGES before LANG; an empty one counts as unset.
    [InlineData("ko_KR.UTF-8", "zh_CN.UTF-8", "en_US.UTF-8", "Korean", "Korean")]
    [InlineData("", "zh_CN.UTF-8", "ko_KR.UTF-8", "ChineseSimplified", "Chinese")]
    [InlineData(null, "", "ko_KR.UTF-8", "Korean", "Korean")]
    public void The_desktop_locale_gives_the_device_language(string? all, string? messages, string? lang, string lan, string chosen)
    {
        // A null argument leaves the variable unset, while "" is stored, so the empty-value cases
        // really reach the lookup.
        if (all != null) _env["LC_ALL"] = all;
        if (messages != null) _env["LC_MESSAGES"] = messages;
        if (lang != null) _env["LANG"] = lang;
        var nm = new SceneObject("NumberManager").AddComponent<NumberManager>();
        using var log = Log.Capture();
        nm.StartUp();
        Assert.Equal(lan, nm.Lan);
        Assert.True(log.Contains("本地语言" + chosen));
        Assert.Equal(chosen, StoredSettings.GetString("GameLanguage"));
        Assert.Equal(chosen, XLocalization.language);
        Assert.True(nm.Object.SurvivesSceneLoads);
    }

    [Fact]
    public void GameLanguage_is_written_at_every_start_and_traditional_chinese_shows_english_texts()
    {
        // The value from an earlier run is overwritten, so GameLanguage records the result of a
        // start and does not steer it.
        StoredSettings.SetString("GameLanguage", "Korean");
        _env["LANG"] = "zh_TW.UTF-8";
        new SceneObject("NumberManager").AddComponent<NumberManager>().StartUp();
        Assert.Equal("ChineseTraditional", StoredSettings.GetString("GameLanguage"));
        // ChineseTraditional is stored as the language, yet the text shown is the English one.
        Assert.Equal("Settings", XLocalization.Get("settings.title"));
    }

    [Fact]
    public void The_players_choice_wins_over_the_desktop_and_survives_a_restart()
    {
        _env["LANG"] = "ko_KR.UTF-8";
        var first = new SceneObject("NumberManager").AddComponent<NumberManager>();
        first.StartUp();
        Assert.Equal("설정", XLocalization.Get("settings.title"));
        // The choice takes effect at once, without a new start, and is kept under a key separate
        // from GameLanguage.
        Assert.True(NumberManager.ChooseByPlayer("Chinese"));
        Assert.Equal("设置", XLocalization.Get("settings.title"));
        Assert.Equal("Chinese", StoredSettings.GetString(NumberManager.PlayerLanguageKey));

        // Imitates a restart: the loaded language is dropped while the stored settings stay, and a
        // second component starts up.
        XLocalization.Reset();
        var again = new SceneObject("NumberManager2").AddComponent<NumberManager>();
        again.StartUp();
        // The start-up steps still store the desktop's language; the player's choice is applied after them.
        Assert.Equal("Korean", StoredSettings.GetString("GameLanguage"));
        Assert.Equal("Chinese", XLocalization.language);
    }

    /// <summary>
    /// A path, a language the table can return but that has no text file, and a shipped name in the
    /// wrong case are all refused.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ChineseTraditional")]
    [InlineData("english")]
    public void A_choice_that_names_no_shipped_language_is_refused(string stored)
    {
        _env["LANG"] = "ko_KR.UTF-8";
        Assert.False(NumberManager.ChooseByPlayer(stored));
        // Written straight to the settings, past ChooseByPlayer, to show that StartUp checks the
        // stored value again.
        StoredSettings.SetString(NumberManager.PlayerLanguageKey, stored);
        using var log = Log.Capture();
        new SceneObject("NumberManager").AddComponent<NumberManager>().StartUp();
        Assert.Equal("Korean", XLocalization.language);
        // The refused value is not erased; start-up keeps the desktop's Korean and logs a warning
        // that names the value.
        Assert.Equal(stored, StoredSettings.GetString(NumberManager.PlayerLanguageKey));
        Assert.True(log.Any(t => t.Contains(stored, StringComparison.Ordinal), LogLevel.Warning));
    }
}
