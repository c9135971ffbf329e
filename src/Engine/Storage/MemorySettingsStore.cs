/*
 * Typed settings live in one dictionary, and a read gives the default when the key is missing or
 * holds another kind. Setters go through Put, which changes the dictionary first and then calls a
 * hook. The hooks do nothing here; a subclass overrides them to carry each change to a file.
 */
namespace Crawlsim.Engine;

/// <summary>Settings kept in memory only, for tests and as the fallback when no file can be used.</summary>
public class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// These numbers are stored in the database's kind column, so renumbering would misread
    /// existing files.
    /// </summary>
    protected enum Kind { Int = 0, Float = 1, Text = 2 }

    protected readonly struct Value
    {
        public Value(Kind kind, long i, double f, string? s) { Kind = kind; I = i; F = f; S = s; }
        public Kind Kind { get; }
        public long I { get; }
        public double F { get; }
        public string? S { get; }
    }

    /// <summary>
    /// Loading from a file fills this directly, bypassing Put, so loaded rows are not written back.
    /// </summary>
    protected readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Deleted(key);
    }

    public void DeleteAll()
    {
        Values.Clear();
        // Runs even when nothing was stored, unlike Deleted, which needs a removed key.
        DeletedAll();
    }

    public virtual void Save() { }

    public virtual void Dispose() { }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting 5 twice calls Written once; Equals also matches NaN with itself, which == would
        // not.
        if (Values.TryGetValue(key, out var old) && old.Kind == v.Kind && old.I == v.I && old.F.Equals(v.F) && old.S == v.S) return;
        Values[key] = v;
        Written(key, v);
    }

    protected virtual void Written(string key, Value v) { }
    protected virtual void Deleted(string key) { }
    protected virtual void DeletedAll() { }
}
