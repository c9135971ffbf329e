namespace Crawlsim;

/// <summary>Stored-setting keys the screens read and write, and the unlock key formats.</summary>
public static class GameKeys
{
    public const string ThemeId = "ThemeId";
    public const string LevelId = "LevelId";
    public const string AnalysticLevel = "AnalysticLevel";
    /// <summary>1 once the user agreement was shown and closed (the first start shows it).</summary>
    public const string UserProtocolShown = "UserProtocolShown";
    /// <summary>1 once the hint for a kind of opponent ("Shooter", "Dog", "Swarm") was shown.</summary>
    public static string HintShown(string kind) => "HintShown" + kind;
    /// <summary>The three hint keys written out, so the lesson's every-frame check builds no string.</summary>
    public const string HintShownShooter = "HintShownShooter", HintShownDog = "HintShownDog", HintShownSwarm = "HintShownSwarm";

    // Skins and colours.
    public const string CurrentSkinId = "CurrentSkinId";
    public const string InsectMa1Color = "insectMa1Color", InsectMa2Color = "insectMa2Color", TerrainMa3Color = "terrainMa3Color";
    public static string SkinIsBuy(int n) => SkinItem.IsBuyKey(n);
    public static string SkinIsUnclock(int n) => SkinItem.IsUnclockKey(n);
    public static string SkinSchedule(int n) => SkinItem.ScheduleKey(n);

    // Languages: the desktop's (rewritten at every start) and the player's own choice.
    public const string GameLanguage = "GameLanguage";
    public const string PlayerLanguage = NumberManager.PlayerLanguageKey;

    // The desktop's settings.
    public const string FullScreen = PlayerPreferences.FullScreenKey;
    public const string UiScale = PlayerPreferences.UiScaleKey;
    public const string ColourBlind = PlayerPreferences.ColourBlindKey;
    /// <summary>Graphics quality read at start ("auto", "low", "medium", "high"), and the GL renderer the last window reported.</summary>
    public const string GraphicsQuality = "GraphicsQuality", GraphicsRenderer = "GraphicsRenderer";
    /// <summary>Steering keys the player changed (key names); the defaults are not stored.</summary>
    public const string KeyUp = PlayerPreferences.KeyUp, KeyDown = PlayerPreferences.KeyDown, KeyLeft = PlayerPreferences.KeyLeft,
        KeyRight = PlayerPreferences.KeyRight, KeySprint = PlayerPreferences.KeySprint;

    public static string ThemeUnlock(int theme) => "Theme" + theme + "isUnclock";
    public static string LevelUnlock(int theme, int level) => "Theme" + theme + "Level" + level + "isUnclock";
}
