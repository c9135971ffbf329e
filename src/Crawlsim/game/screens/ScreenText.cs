namespace Crawlsim;

/// <summary>
/// Where the screens get the texts a player reads: by key, grouped by screen ("upgrades.title").
/// Until the language table is in, the English text given with the key is shown.
/// </summary>
public static class ScreenText
{
    public static string Get(string key, string english) => english;
}
