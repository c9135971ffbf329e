namespace Crawlsim;

/// <summary>
/// Where the screens report level starts and ends and button events. The SDK layer plugs its
/// analytics in through <see cref="Sink"/>; with none, nothing is sent.
/// </summary>
public static class GameFlowEvents
{
    public interface ISink
    {
        void Count(string eventId);
        void Count(string eventId, string label);
        void Count(string eventId, IReadOnlyList<KeyValuePair<string, object>> values);
        void StartLevel(string levelName);
        void FinishLevel(string levelName);
        void FailLevel(string levelName);
    }

    public static ISink? Sink { get; set; }

    public static void Count(string eventId) => Sink?.Count(eventId);

    public static void StartLevel(int n, bool blood, bool shrink, bool shield)
    {
        var s = Sink;
        if (s == null) return;
        string name = "Level" + n;
        s.StartLevel(name);
        s.Count("StartLevel" + n);
        s.Count("LevelStart", new[] { new KeyValuePair<string, object>("Level", n) });
        s.Count("StartGameLevel", name);
        if (blood) s.Count("isBlood");
        if (shrink) s.Count("isShrink");
        if (shield) s.Count("isShield");
    }

    public static void EndLevel(int n, bool victory)
    {
        var s = Sink;
        if (s == null) return;
        string name = "Level" + n;
        s.Count("EndLevel" + n);
        s.Count("LevelEnd", new[] { new KeyValuePair<string, object>("Level", n) });
        s.Count("EndGameLevel", name);
        if (victory) s.FinishLevel(name);
        else s.FailLevel(name);
    }
}
