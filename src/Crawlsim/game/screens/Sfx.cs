using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Sound effects asked for by event name ("ui.select", "panel.open" …) and played through the
/// sound-effect player. Which clip an event plays is looked up through <see cref="Resolve"/>; an
/// event with no clip plays nothing. The last requests are kept so tests can check them.
/// </summary>
public static class Sfx
{
    private const int Kept = 256;
    private static readonly List<string> _requested = new();

    /// <summary>Maps an event name to its clip (null: nothing to play).</summary>
    public static Func<string, SoundClip?>? Resolve { get; set; }

    /// <summary>The most recent requests, oldest first.</summary>
    public static IReadOnlyList<string> Requested => _requested;

    public static void Clear() => _requested.Clear();

    public static void Play(string eventName)
    {
        if (_requested.Count >= Kept) _requested.RemoveAt(0);
        _requested.Add(eventName);
        if (Resolve == null)
        {
            GameSound.Play(eventName); // the effect player's own table, limits and counts
            return;
        }
        var clip = Resolve(eventName);
        if (clip != null) SourceBase.instance?.PlaySound(clip);
    }
}
