using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The process-wide table of texts in the current language, read from the content folder's
/// "Localization/" + language file ("key = value" lines). Widgets that asked for a text through
/// <see cref="Get(SceneObject, string)"/> are rewritten when the language changes.
/// Main thread only.
/// </summary>
public static class XLocalization
{
    /// <summary>The language whose texts stand in when a language has no file of its own.</summary>
    public const string FallbackLanguage = "English";

    private const string Separator = " = ";

    public static string filePath = "Localization/";
    public static readonly Dictionary<string, string> dictionary = new(StringComparer.Ordinal);
    public static bool localizationLoaded;
    public static string currentLanguage = "Example";
    public static readonly List<SceneObject> localizedObjects = new();

    /// <summary>The language whose file filled the table: <see cref="currentLanguage"/>, or the fallback when it had none.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>Raised after a language change has rewritten the registered widgets (texts built by hand redraw here).</summary>
    public static event Action? LanguageChanged;

    /// <summary>Grows with every language change, so a drawn text can tell it is stale.</summary>
    public static int Revision { get; private set; }

    public static string language
    {
        get => currentLanguage;
        set
        {
            currentLanguage = value ?? "";
            localizationLoaded = false;
            Load();
            Revision++;
            // Copy: a widget's refresh may register further widgets.
            var objects = localizedObjects.ToArray();
            foreach (var obj in objects)
            {
                if (!SceneObject.Alive(obj)) continue;
                var loc = obj.GetComponent<XLocalize>();
                if (Component.Alive(loc)) loc!.LoadKey();
            }
            LanguageChanged?.Invoke();
        }
    }

    public static void Load()
    {
        if (localizationLoaded) return;
        dictionary.Clear();
        LoadedFrom = null;
        var text = Content.LoadText(filePath + currentLanguage);
        if (text == null)
        {
            Log.Warning("[Localization] Localization not found: " + filePath + currentLanguage);
            // A language we choose but do not ship yet shows the fallback's texts rather than raw keys.
            if (currentLanguage == FallbackLanguage) return;
            text = Content.LoadText(filePath + FallbackLanguage);
            if (text == null) return;
            LoadedFrom = FallbackLanguage;
        }
        else LoadedFrom = currentLanguage;
        Parse(text, dictionary, warn: true);
        localizationLoaded = true;
    }

    /// <summary>
    /// Reads language file text into <paramref name="into"/>: lines split at line feeds, each split at
    /// " = "; the first piece is the key, the second the value, further pieces that differ from both
    /// are put back with " = ". "\n" in a value becomes a line break; a trailing carriage return stays.
    /// The first of two lines with the same key wins.
    /// </summary>
    public static void Parse(string text, Dictionary<string, string> into, bool warn = false)
    {
        foreach (var line in text.Split('\n'))
        {
            var pieces = line.Split(Separator);
            if (pieces.Length < 2) continue;
            string key = pieces[0];
            string value = pieces[1];
            for (int i = 2; i < pieces.Length; i++)
            {
                if (pieces[i] != key && pieces[i] != value) value += Separator + pieces[i];
            }
            value = value.Replace("\\n", Environment.NewLine, StringComparison.Ordinal);
            if (into.ContainsKey(key))
            {
                if (warn) Log.Warning("[Localization] Identical keys (" + key + ") found while loading localization");
                continue;
            }
            into.Add(key, value);
        }
    }

    public static string Get(string key)
    {
        if (!localizationLoaded)
        {
            Log.Warning("[Localization] Localization hasn't been loaded yet.");
            return key;
        }
        if (dictionary.TryGetValue(key, out var v)) return v;
        lock (Missing) Missing.Add(key);
        return key;
    }

    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>Keys asked for that the loaded table did not hold (shown as the key itself).</summary>
    public static string[] MissingKeys() { lock (Missing) return Missing.ToArray(); }

    public static string Get(SceneObject widget, string key)
    {
        if (!localizedObjects.Contains(widget))
        {
            // Every scene load registers its widgets anew: the destroyed ones of earlier scenes go, or
            // the list would keep each scene's screens alive (and grow with every level played).
            if (localizedObjects.Count >= _pruneAt)
            {
                localizedObjects.RemoveAll(static o => !SceneObject.Alive(o));
                _pruneAt = Math.Max(64, localizedObjects.Count * 2);
            }
            localizedObjects.Add(widget);
        }
        return Get(key);
    }

    private static int _pruneAt = 64;

    public static void Set(string key, string value)
    {
        Load();
        dictionary[key] = value;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with "{name}" replaced by <paramref name="value"/>; for texts
    /// that carry a number or a name (not for per-frame use).
    /// </summary>
    public static string Format(string key, string name, string value) =>
        Get(key).Replace("{" + name + "}", value, StringComparison.Ordinal);

    /// <summary>Forgets the table, the language and the registered widgets (a new run, or between tests).</summary>
    public static void Reset()
    {
        dictionary.Clear();
        localizationLoaded = false;
        currentLanguage = "Example";
        localizedObjects.Clear();
        _pruneAt = 64;
        LoadedFrom = null;
        LanguageChanged = null;
        lock (Missing) Missing.Clear();
        Revision++;
    }
}
