namespace Crawlsim.Engine;

/// <summary>A key/value store of ints, floats and texts. Reading a key stored as another kind gives the default.</summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes are committed when made; this only makes sure nothing is left buffered.</summary>
    void Save();
}
