namespace Crawlsim.Engine;

/// <summary>
/// Stable ids of parameter and state names. Game code keeps an id in a static field and passes it
/// instead of the name, so a lookup hashes nothing. The id is the 32-bit FNV-1a hash of the name's
/// UTF-16 code units: the same in every run and on every machine.
/// </summary>
public static class AnimationNames
{
    private static readonly Dictionary<int, string> Known = new();

    /// <summary>The id of <paramref name="name"/>; the name is remembered so warnings can print it.</summary>
    public static int Id(string name)
    {
        int id = Hash(name);
        lock (Known) Known.TryAdd(id, name);
        return id;
    }

    /// <summary>The name behind an id handed out by <see cref="Id"/>, or "#id" for one never seen.</summary>
    public static string NameOf(int id)
    {
        lock (Known)
            if (Known.TryGetValue(id, out var n)) return n;
        return "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static int Hash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 16777619;
        }
        return (int)h;
    }
}
