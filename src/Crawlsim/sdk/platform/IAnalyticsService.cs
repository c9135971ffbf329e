/*
 * Takes named events, page visits, level progress and purchases from the game;
 * LocalAnalyticsService stores them as database rows, RecordingAnalyticsService as lines of text.
 */
namespace Crawlsim;

/// <summary>
/// The usage-analytics service. Every call is fire-and-forget: it returns at once and reports nothing.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>
    /// Both implementations record the channel and leave the application key out.
    /// </summary>
    void Start(string appKey, string channel);
    void Event(string eventId);
    void Event(string eventId, string label);
    void Event(string eventId, IReadOnlyList<KeyValuePair<string, string>> attributes);
    void PageBegin(string pageName);
    void PageEnd(string pageName);
    void SetUserLevel(int level);
    void LevelStart(string levelName);
    void LevelFinish(string levelName);
    void LevelFail(string levelName);
    void Pay(double cash, int source, double currency);
    void Pay(double cash, int source, string item, int amount, double price);
    void Buy(string item, int amount, double price);
    void Use(string item, int amount, double price);
    void Bonus(double currency, int source);
}
