using System.Runtime.CompilerServices;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// What each run asked to hear, by event name: effects and music starts, and how many of the
/// effects actually started a voice (the rest were held back by the voice limits). Kept per runtime,
/// so tests that build their own runtimes do not see each other's counts.
/// </summary>
public static class SoundRequests
{
    public sealed class Counts
    {
        public readonly Dictionary<string, int> Effects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Music = new(StringComparer.Ordinal);
        public int VoicesStarted;
        public int Limited;
    }

    private static readonly ConditionalWeakTable<Runtime, Counts> PerRuntime = new();
    private static readonly Counts NoRuntime = new();

    public static Counts Current => Runtime.Current is { } rt ? PerRuntime.GetOrCreateValue(rt) : NoRuntime;

    public static int Effect(string name) => Current.Effects.TryGetValue(name, out int n) ? n : 0;
    public static int MusicStarts(string name) => Current.Music.TryGetValue(name, out int n) ? n : 0;

    internal static void CountEffect(string name)
    {
        var c = Current.Effects;
        c.TryGetValue(name, out int n); // a name already seen allocates nothing
        c[name] = n + 1;
    }

    internal static void CountMusic(string name)
    {
        var c = Current.Music;
        c.TryGetValue(name, out int n);
        c[name] = n + 1;
    }

    /// <summary>The counts as JSON members for the --stats line: "sounds":{…},"music":{…},"voices_started":n,"voices_limited":n.</summary>
    public static string StatsMembers()
    {
        var c = Current;
        var sb = new StringBuilder();
        sb.Append("\"sounds\":");
        Append(sb, c.Effects);
        sb.Append(",\"music\":");
        Append(sb, c.Music);
        sb.Append(",\"voices_started\":").Append(c.VoicesStarted).Append(",\"voices_limited\":").Append(c.Limited);
        // Whether the voices went to a sound device or only kept time silently.
        sb.Append(",\"audio_device\":").Append(Runtime.Current is { } rt && rt.Sound is not SilentSoundBackend ? "true" : "false");
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, Dictionary<string, int> d)
    {
        sb.Append('{');
        bool first = true;
        foreach (var name in d.Keys.Order(StringComparer.Ordinal))
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(name).Append("\":").Append(d[name]);
        }
        sb.Append('}');
    }
}
