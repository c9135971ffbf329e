using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Where the screens get the texts a player reads: by key from the language table, grouped by
/// screen ("upgrades.title"). The English text given with the key stands in while no table is
/// loaded (headless runs) or the key is missing from it.
/// </summary>
public static class ScreenText
{
    public static string Get(string key, string english) =>
        XLocalization.localizationLoaded && XLocalization.dictionary.TryGetValue(key, out var v) ? v : english;

    /// <summary>A text with one "{name}" placeholder filled in.</summary>
    public static string Format(string key, string english, string name, string value) =>
        Get(key, english).Replace("{" + name + "}", value, StringComparison.Ordinal);

    /// <summary>Like <see cref="Bind"/>, for a text with one "{name}" placeholder.</summary>
    public static void Bind(SceneObject widget, string key, string name, string value)
    {
        if (XLocalization.localizationLoaded && XLocalization.dictionary.ContainsKey(key)) XLocalize.Attach(widget, key).SetArg(name, value);
    }

    /// <summary>Keeps a widget's text on its key, so a change of language rewrites it.</summary>
    public static void Bind(SceneObject widget, string key)
    {
        if (XLocalization.localizationLoaded && XLocalization.dictionary.ContainsKey(key)) XLocalize.Attach(widget, key);
    }
}
