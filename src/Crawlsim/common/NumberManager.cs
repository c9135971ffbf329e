using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Chooses the language of the game's texts once at start from the desktop's language, stores it
/// under "GameLanguage" and hands it to <see cref="XLocalization"/>. A language the player picked in
/// the settings ("PlayerLanguage") is applied after that, when it names a language we ship.
/// </summary>
public sealed class NumberManager : Component
{
    /// <summary>Where the player's own choice is kept; separate from "GameLanguage", which is rewritten at every start.</summary>
    public const string PlayerLanguageKey = "PlayerLanguage";

    /// <summary>Languages that have a file of their own; the only names the player's choice may take.</summary>
    public static readonly string[] ShippedLanguages = { "English", "Chinese", "Korean" };

    // Locale variables in the order the desktop gives them precedence.
    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>Reads the environment; tests replace it.</summary>
    public static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public string Lan = "";

    private bool _started;

    public override void BeforeFirstFrame() => StartUp();

    /// <summary>Maps a device language name to the language of the texts (exact, case-sensitive names).</summary>
    public static string ChooseLanguage(string lan) => lan switch
    {
        "English" => "English",
        "Chinese" => "Chinese",
        "ChineseSimplified" => "Chinese",
        "ChineseTraditional" => "ChineseTraditional",
        "Korean" => "Korean",
        "ko" => "Korean",
        _ => "English",
    };

    /// <summary>
    /// The desktop's language as the device language enumeration spells it: the first set one of
    /// LC_ALL, LC_MESSAGES and LANG, read as a locale (zh_CN and zh_SG are ChineseSimplified, zh_TW and
    /// zh_HK ChineseTraditional, ko_KR Korean). A device language fixed by an option wins.
    /// </summary>
    public static string DesktopLanguageName(Func<string, string?> environment)
    {
        var fixedLanguage = DeviceInfo.LanguageOverride;
        if (fixedLanguage != null) return fixedLanguage.Value.ToString();
        foreach (var name in LocaleVariables)
        {
            var v = environment(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            return DeviceInfo.LanguageFromLocale(v).ToString();
        }
        return DeviceLanguage.Unknown.ToString();
    }

    /// <summary>The start-up steps; they run once per component, however often they are asked for.</summary>
    public void StartUp()
    {
        if (_started) return;
        _started = true;
        Object.KeepAcrossSceneLoads();
        Lan = DesktopLanguageName(Environment);
        string chosen = ChooseLanguage(Lan);
        Log.Info("本地语言" + chosen);
        StoredSettings.SetString("GameLanguage", chosen);
        XLocalization.language = chosen;
        ApplyPlayerChoice();
    }

    /// <summary>The stored choice of the player when it names a shipped language, else null.</summary>
    public static string? PlayerChoice()
    {
        var stored = StoredSettings.GetString(PlayerLanguageKey, "");
        if (stored.Length == 0) return null;
        if (Array.IndexOf(ShippedLanguages, stored) >= 0) return stored;
        Log.Warning($"stored language '{stored}' is not one the game ships; the desktop's language stays");
        return null;
    }

    private static void ApplyPlayerChoice()
    {
        var choice = PlayerChoice();
        if (choice != null && choice != XLocalization.language) XLocalization.language = choice;
    }

    /// <summary>The player picks a language in the settings: stored at once and shown at once.</summary>
    public static bool ChooseByPlayer(string language)
    {
        if (Array.IndexOf(ShippedLanguages, language) < 0)
        {
            Log.Warning($"language '{language}' is not one the game ships");
            return false;
        }
        StoredSettings.SetString(PlayerLanguageKey, language);
        if (XLocalization.language != language) XLocalization.language = language;
        return true;
    }
}
