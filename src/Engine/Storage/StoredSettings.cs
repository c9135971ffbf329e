namespace Crawlsim.Engine;

/// <summary>
/// The game's stored settings: the store of the current runtime (each runtime starts with one in
/// memory, which is what tests want; the game opens the database file with <see cref="Open"/>).
/// </summary>
public static class StoredSettings
{
    private static ISettingsStore _fallback = new MemorySettingsStore();

    public const string FileName = "settings.db";

    private static ISettingsStore _store => Runtime.Current?.Settings ?? _fallback;

    public static ISettingsStore Store => _store;

    /// <summary>Opens (or creates) the settings database in the data folder for the current runtime.</summary>
    public static void Open(string? path = null) => Use(new SqliteSettingsStore(path ?? DataFolder.File(FileName)));

    /// <summary>Replaces the store of the current runtime; the previous one is closed.</summary>
    public static void Use(ISettingsStore store)
    {
        var rt = Runtime.Current;
        var old = rt?.Settings ?? _fallback;
        if (rt != null) rt.Settings = store; else _fallback = store;
        if (!ReferenceEquals(old, store)) old.Dispose();
    }

    public static void UseMemory() => Use(new MemorySettingsStore());

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
}
