using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Where the screens report level starts and ends and button events. The SDK layer plugs its
/// analytics in through <see cref="Sink"/>; with none, nothing is sent.
/// </summary>
public static class GameFlowEvents
{
    /// <summary>The clock the interstitial pacing reads (tests set it).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public interface ISink
    {
        void Count(string eventId);
        void Count(string eventId, string label);
        void Count(string eventId, IReadOnlyList<KeyValuePair<string, object>> values);
        void StartLevel(string levelName);
        void FinishLevel(string levelName);
        void FailLevel(string levelName);
        bool PlayVideo(Action<bool> callback);
        bool PlayInter();
    }

    public static ISink? Sink { get; set; }

    public static void Count(string eventId) => Sink?.Count(eventId);

    /// <summary>Asks for a rewarded video; false (and no callback) when there is no video service.</summary>
    public static bool PlayVideo(Action<bool> callback) => Sink?.PlayVideo(callback) ?? false;

    public const string LastDateTimeKey = "LastDateTime";
    public const int InterstitialPauseSeconds = 180;

    /// <summary>
    /// At most one interstitial per three minutes of results: shown when the stored time has passed,
    /// then the next allowed time is stored. A stored text that is no time counts as passed.
    /// </summary>
    public static void PaceInterstitial(DateTime now)
    {
        var stored = StoredSettings.GetString(LastDateTimeKey, "");
        bool due = true;
        if (stored.Length > 0 && DateTime.TryParse(stored, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var next))
            due = now > next;
        if (!due) return;
        Sink?.PlayInter();
        StoredSettings.SetString(LastDateTimeKey, now.AddSeconds(InterstitialPauseSeconds).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
    }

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
