using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

/// <summary>Stand-ins for managers of packages that have no class in the game, registered under their class names.</summary>
public static class FakeManagers
{
    /// <summary>Calls reaching the fake analytics managers, as "package:call".</summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Runs once per process, just before the class is first used, so the registrations are made a
    /// single time and stay in place for later tests.
    /// </summary>
    static FakeManagers()
    {
        // The key is the class name the facade looks up, made of package and role, and the
        // delegate adds the component to the object it is given.
        SDKFactory.Register("FlurrySDKManager", o => o.AddComponent<FlurryAnalytics>());
        SDKFactory.Register("AdjustSDKManager", o => o.AddComponent<AdjustAnalytics>());
        SDKFactory.Register("AdmobInterSDKManager", o => o.AddComponent<FakeInter>());
        SDKFactory.Register("AdmobBannerSDKManager", o => o.AddComponent<FakeBanner>());
        // A class under a manager's name that does not implement the role.
        SDKFactory.Register("IronSourceVideoSDKManager", o => o.AddComponent<NotAManager>());
        SDKFactory.Register("WrongRoleSDKManager", o => o.AddComponent<NotAManager>());
    }

    /// <summary>
    /// The registration happens in the static constructor, which this call sets off. The body
    /// itself only removes what earlier tests left in the journal.
    /// </summary>
    public static void EnsureRegistered() => Journal.Clear();
}

/// <summary>
/// A plain component with no manager interface, used to see what happens when a registered class
/// cannot fill its role.
/// </summary>
public sealed class NotAManager : Component { }

/// <summary>
/// Turns each analytics call into text with its arguments in order. A subclass supplies only the
/// package name, which becomes the prefix, as in "Flurry:PlayerLevel(9)".
/// </summary>
public abstract class FakeAnalytics : Component, IAnalysticManager
{
    protected abstract string Package { get; }
    private void Note(string call) { lock (FakeManagers.Journal) FakeManagers.Journal.Add(Package + ":" + call); }

    public SDKUnitInfo sdkInfo { get; set; } = new();
    public void Initial(SDKUnitInfo info) { sdkInfo = info; Note("Initial"); }
    public void Payment(double cash, double currency, int channel) => Note($"Payment({cash},{currency},{channel})");
    public void Payment(double cash, string productID, int amount, double price, int channel) => Note($"Payment({cash},{productID},{amount},{price},{channel})");
    public void BuyItem(string itemName, int number, double price) => Note($"BuyItem({itemName},{number},{price})");
    public void UseItem(string itemName, int number, double price) => Note($"UseItem({itemName},{number},{price})");
    public void BonusCount(int currency, int source) => Note($"BonusCount({currency},{source})");
    public void PlayerLevel(int level) => Note($"PlayerLevel({level})");
    public void StartLevel(string levelName) => Note($"StartLevel({levelName})");
    public void FinishLevel(string levelName) => Note($"FinishLevel({levelName})");
    public void FailLevel(string levelName) => Note($"FailLevel({levelName})");
    public void OpenPage(string pageName) => Note($"OpenPage({pageName})");
    public void EventCount(string eventID) => Note($"EventCount({eventID})");
    public void EventCount(string eventID, string label) => Note($"EventCount({eventID},{label})");
    /// <summary>
    /// The pairs are written in the order of the list, so Level=3 and Mode=x for event e3 become
    /// "EventCount(e3,{Level=3,Mode=x})".
    /// </summary>
    public void EventCount(string eventID, IReadOnlyList<KeyValuePair<string, object>> eventValues) =>
        Note($"EventCount({eventID},{{{string.Join(",", eventValues.Select(kv => kv.Key + "=" + kv.Value))}}})");
}

public sealed class FlurryAnalytics : FakeAnalytics { protected override string Package => "Flurry"; }
public sealed class AdjustAnalytics : FakeAnalytics { protected override string Package => "Adjust"; }

/// <summary>
/// An interstitial manager that never has an ad. It counts plays and keeps the callback until the
/// test calls Close.
/// </summary>
public sealed class FakeInter : Component, IInterAdsManager
{
    public event Action<bool>? onInterCloseEvent;
    public event Action<InterEventType, bool>? onInterEvent;
    public SDKUnitInfo sdkInfo { get; set; } = new();
    public int Plays;
    public void Initial(SDKUnitInfo info) => sdkInfo = info;
    /// <summary>
    /// Assignment replaces the earlier callback, so after two plays Close reaches only the second
    /// one.
    /// </summary>
    public void PlayInter(Action<bool>? callback) { Plays++; onInterCloseEvent = callback; }
    public void PlayInter(Action<bool>? callback, string args) => PlayInter(callback);
    public bool InterIsAvaliable() => false;
    public void AddListener(Action<InterEventType, bool> callback) => onInterEvent += callback;
    public void RemoveListener(Action<InterEventType, bool> callback) => onInterEvent -= callback;
    /// <summary>
    /// Fires the event as a real manager would, and does nothing when nobody has subscribed.
    /// </summary>
    public void Raise(InterEventType t, bool f) => onInterEvent?.Invoke(t, f);
    public void Close() => onInterCloseEvent?.Invoke(true);
}

/// <summary>
/// A banner manager whose availability is set by the test and is false at first. Shows and Hides
/// count every call, including repeated ones, so a test can see exactly what the facade passed on.
/// </summary>
public sealed class FakeBanner : Component, IBannerAdsManager
{
    public event Action<BannerEventType, bool>? onBannerEvent;
    public SDKUnitInfo sdkInfo { get; set; } = new();
    public bool Available;
    public int Shows, Hides;
    private bool _showing;
    public void Initial(SDKUnitInfo info, int position) => sdkInfo = info;
    public void ShowBanner() { Shows++; _showing = true; }
    public void HideBanner() { Hides++; _showing = false; }
    /// <summary>
    /// Follows the last show or hide call and does not depend on Available.
    /// </summary>
    public bool BannerIsShowing() => _showing;
    public bool BannerIsAvaliable() => Available;
    public void AddListener(Action<BannerEventType, bool> callback) => onBannerEvent += callback;
    public void RemoveListener(Action<BannerEventType, bool> callback) => onBannerEvent -= callback;
    public void Raise(BannerEventType t, bool f) => onBannerEvent?.Invoke(t, f);
}
