namespace Crawlsim.Engine;

/// <summary>
/// Settings read from another store, with every change kept in memory only: a run that must not
/// touch the player's stored state (a screen shown for a screenshot) sees its own writes, and the
/// store underneath stays as it was. Owns the store underneath (closes it when disposed).
/// </summary>
public sealed class OverlaySettingsStore : ISettingsStore
{
    private readonly ISettingsStore _under;
    private readonly MemorySettingsStore _changes = new();
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);
    private bool _clearedAll;

    public OverlaySettingsStore(ISettingsStore under) => _under = under ?? throw new ArgumentNullException(nameof(under));

    // A key changed here answers from here; one deleted here (or everything, after DeleteAll) is gone.
    private bool FromUnder(string key) => !_changes.HasKey(key) && !_clearedAll && !_deleted.Contains(key);

    public int GetInt(string key, int defaultValue = 0) => FromUnder(key) ? _under.GetInt(key, defaultValue) : _changes.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => FromUnder(key) ? _under.GetFloat(key, defaultValue) : _changes.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => FromUnder(key) ? _under.GetString(key, defaultValue) : _changes.GetString(key, defaultValue);

    public void SetInt(string key, int value) { _changes.SetInt(key, value); _deleted.Remove(key); }
    public void SetFloat(string key, float value) { _changes.SetFloat(key, value); _deleted.Remove(key); }
    public void SetString(string key, string value) { _changes.SetString(key, value); _deleted.Remove(key); }

    public bool HasKey(string key) => _changes.HasKey(key) || FromUnder(key) && _under.HasKey(key);

    public void DeleteKey(string key)
    {
        _changes.DeleteKey(key);
        _deleted.Add(key);
    }

    public void DeleteAll()
    {
        _changes.DeleteAll();
        _deleted.Clear();
        _clearedAll = true;
    }

    public void Save() { }

    public void Dispose() => _under.Dispose();
}
