namespace Crawlsim;

/// <summary>
/// The screens' sound effects, asked for by event name ("ui.select", "panel.open" …) through the
/// game's effect player, which maps names to clips. The last requests are kept so tests can check
/// what a screen asked for.
/// </summary>
public static class Sfx
{
    private const int Kept = 256;
    private static readonly List<string> _requested = new();

    /// <summary>The most recent requests, oldest first.</summary>
    public static IReadOnlyList<string> Requested => _requested;

    public static void Clear() => _requested.Clear();

    public static void Play(string eventName)
    {
        if (_requested.Count >= Kept) _requested.RemoveAt(0);
        _requested.Add(eventName);
        GameSound.Play(eventName);
    }

    /// <summary>One delegate for the panel stack, made once.</summary>
    public static readonly Action<string> PlayUi = Play;
}
