namespace Crawlsim;

/// <summary>Stored-setting keys the screens read and write, and the unlock key formats.</summary>
public static class GameKeys
{
    public const string ThemeId = "ThemeId";
    public const string LevelId = "LevelId";
    public const string AnalysticLevel = "AnalysticLevel";
    /// <summary>1 once the user agreement was shown and closed (the first start shows it).</summary>
    public const string UserProtocolShown = "UserProtocolShown";

    public static string ThemeUnlock(int theme) => "Theme" + theme + "isUnclock";
    public static string LevelUnlock(int theme, int level) => "Theme" + theme + "Level" + level + "isUnclock";
}
