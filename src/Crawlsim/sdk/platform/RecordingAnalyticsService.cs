/*
 * Formats each analytics call as a line that starts with its AnalyticsKinds name and appends it to
 * a list in memory. The public methods go through Add, and tests read the result from Calls or
 * empty it with Clear. The list doubles as its own lock, so calls may come from several threads.
 */
using System.Globalization;

namespace Crawlsim;

/// <summary>An analytics service for tests and headless runs: keeps each call as one line of text.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Handed out only as a copy, so a caller can go through Calls while new lines are added.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>The calls so far, such as "event LevelStart {Level=3}" or "page_begin Main".</summary>
    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public void Clear() { lock (_calls) _calls.Clear(); }

    private void Add(string line) { lock (_calls) _calls.Add(line); }

    /// <summary>
    /// Invariant format, so 1.5 reads "1.5" under any system language and tests can compare whole
    /// lines.
    /// </summary>
    private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The application key is left out, as in LocalAnalyticsService.
    /// </summary>
    public void Start(string appKey, string channel) => Add($"{AnalyticsKinds.Start} {channel}");
    public void Event(string eventId) => Add($"{AnalyticsKinds.Event} {eventId}");
    public void Event(string eventId, string label) => Add($"{AnalyticsKinds.Event} {eventId} label={label}");
    /// <summary>
    /// Pairs keep the order of the list, and an empty list still leaves a bare {} at the end.
    /// </summary>
    public void Event(string eventId, IReadOnlyList<KeyValuePair<string, string>> attributes) =>
        Add($"{AnalyticsKinds.Event} {eventId} {{{string.Join(", ", attributes.Select(a => a.Key + "=" + a.Value))}}}");
    public void PageBegin(string pageName) => Add($"{AnalyticsKinds.PageBegin} {pageName}");
    public void PageEnd(string pageName) => Add($"{AnalyticsKinds.PageEnd} {pageName}");
    public void SetUserLevel(int level) => Add($"{AnalyticsKinds.UserLevel} {level}");
    public void LevelStart(string levelName) => Add($"{AnalyticsKinds.LevelStart} {levelName}");
    public void LevelFinish(string levelName) => Add($"{AnalyticsKinds.LevelFinish} {levelName}");
    public void LevelFail(string levelName) => Add($"{AnalyticsKinds.LevelFail} {levelName}");
    public void Pay(double cash, int source, double currency) => Add($"{AnalyticsKinds.Pay} cash={N(cash)} source={source} currency={N(currency)}");
    /// <summary>
    /// Here the item is written as item=…, while Buy and Use put it bare after the kind.
    /// </summary>
    public void Pay(double cash, int source, string item, int amount, double price) =>
        Add($"{AnalyticsKinds.PayItem} cash={N(cash)} source={source} item={item} amount={amount} price={N(price)}");
    public void Buy(string item, int amount, double price) => Add($"{AnalyticsKinds.Buy} {item} amount={amount} price={N(price)}");
    public void Use(string item, int amount, double price) => Add($"{AnalyticsKinds.Use} {item} amount={amount} price={N(price)}");
    public void Bonus(double currency, int source) => Add($"{AnalyticsKinds.Bonus} currency={N(currency)} source={source}");
}
