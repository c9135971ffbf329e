using System.Text.Json.Serialization;

namespace Crawlsim;

/// <summary>
/// Lets a map pass through the JSON serializer as two parallel arrays, "keys" and "values", in the map's
/// order. Reading rebuilds the map from as many pairs as both arrays hold; unmatched entries are dropped.
/// </summary>
public sealed class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonInclude] public List<TKey> keys = new();
    [JsonInclude] public List<TValue> values = new();
    [JsonIgnore] public Dictionary<TKey, TValue> target;

    public Serialization() : this(new Dictionary<TKey, TValue>()) { }

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    void IJsonOnSerializing.OnSerializing()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        keys ??= new List<TKey>();
        values ??= new List<TValue>();
        int n = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(n);
        // Add, not the indexer: a repeated key is an error in the file, not something to hide.
        for (int i = 0; i < n; i++) target.Add(keys[i], values[i]);
    }
}
