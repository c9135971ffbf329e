/*
 * Forwards game statistics to the analytics service of the current run. SDKFactory creates the
 * component by class name, and SDKBinding calls Initial before it adds the manager to its list, so
 * the service has been started by the time the facade sends anything. OpenPage is the one method
 * that depends on earlier calls, through curActivePage.
 */
using System.Globalization;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Analytics of the "Umeng" package: every call goes to the analytics service unchanged; the only
/// logic of its own is page tracking, which ends the active page before beginning the next.
/// </summary>
public sealed class UmengSDKManager : Component, IAnalysticManager
{
    private string curActivePage = "";

    public SDKUnitInfo sdkInfo { get; set; } = new();

    /// <summary>The page opened last ("" before the first).</summary>
    public string ActivePage => curActivePage;

    /// <summary>
    /// Looked up on each use through the component's own Runtime, so nothing is cached here.
    /// </summary>
    private IAnalyticsService Service => SdkPlatform.For(Runtime).Analytics;

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        UmengSDKInit();
    }

    private void UmengSDKInit() => Service.Start(SDKData.UMENG_KEY_ANDROID, SDKData.APP_CHANNEL);

    public void EventCount(string eventID) => Service.Event(eventID);

    public void EventCount(string eventID, string label) => Service.Event(eventID, label);

    /// <summary>
    /// Each value becomes text at the same index, so order and duplicate keys are kept. A null
    /// value becomes empty text, and an empty list still sends the event, with an empty array.
    /// </summary>
    public void EventCount(string eventID, IReadOnlyList<KeyValuePair<string, object>> eventValues)
    {
        var texts = new KeyValuePair<string, string>[eventValues.Count];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = new KeyValuePair<string, string>(eventValues[i].Key, Text(eventValues[i].Value));
        Service.Event(eventID, texts);
    }

    // The same text whatever the player's locale: 1.5 stays "1.5".
    private static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public void StartLevel(string levelName) => Service.LevelStart(levelName);
    public void FinishLevel(string levelName) => Service.LevelFinish(levelName);
    public void FailLevel(string levelName) => Service.LevelFail(levelName);
    public void PlayerLevel(int level) => Service.SetUserLevel(level);
    /// <summary>
    /// The service takes the channel before the currency or product, so the arguments change places
    /// here.
    /// </summary>
    public void Payment(double cash, double currency, int channel) => Service.Pay(cash, channel, currency);
    public void Payment(double cash, string productID, int amount, double price, int channel) => Service.Pay(cash, channel, productID, amount, price);
    public void BuyItem(string itemName, int number, double price) => Service.Buy(itemName, number, price);
    public void UseItem(string itemName, int number, double price) => Service.Use(itemName, number, price);
    public void BonusCount(int currency, int source) => Service.Bonus(currency, source);

    public void OpenPage(string pageName)
    {
        // From the start, opening "A", "A", "B" gives: begin A; nothing; end A, begin B.
        if (pageName == curActivePage) return;
        Log.Info("结束：" + curActivePage + "  开始:" + pageName);
        if (curActivePage.Length > 0) PageEnd(curActivePage);
        curActivePage = pageName;
        PageBegin(pageName);
    }

    /// <summary>
    /// Called directly, PageBegin and PageEnd leave curActivePage as it is.
    /// </summary>
    public void PageBegin(string pageName) => Service.PageBegin(pageName);
    public void PageEnd(string pageName) => Service.PageEnd(pageName);
}
