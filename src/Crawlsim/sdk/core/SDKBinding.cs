/*
 * Sets up the outside services once per run and then routes game calls to them. OnCreate runs
 * Initialise, which reads the configuration, adds the common components and has CreateManagers
 * fill the manager fields and the analytics dictionary through SDKFactory. Ads, share, feedback
 * and leaderboard calls go to a single manager if there is one, analytics calls to all of them in
 * turn, and server and rating calls to a component that falls back to a singleton. Events run the
 * other way, from an ads manager through its handler here to the facade's own events.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The one object through which the game reaches outside services: ads, analytics, the game
/// server, online parameters, rate-the-app, and share, feedback and leaderboard services when
/// managers for them exist. Its single instance (<see cref="Instance"/>) survives scene loads;
/// creating it reads the SDK configuration, creates the common components, starts device
/// registration and creates the configured managers by class name. Every operation tells the
/// caller whether it could forward the request at all.
/// </summary>
public sealed class SDKBinding : Component
{
    /// <summary>
    /// Holds the day of the first checkNewUser call. Under another key, existing players would
    /// count as new again.
    /// </summary>
    public const string NewUserKey = "TKNewUser";
    /// <summary>
    /// Used by the upload and by both rank queries, so scores are read from the list they were
    /// written to.
    /// </summary>
    public const string RankName = "normal";

    /// <summary>What lives for the whole run (one runtime is one run of the game).</summary>
    private sealed class RunState
    {
        public bool AlreadyInitial;
        public SDKBinding? Instance;
    }

    /// <summary>
    /// Keyed by the runtime object itself, so two runtimes in one process each get their own state,
    /// and an entry does not keep its runtime alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, RunState> Runs = new();

    public IBannerAdsManager? bannerAdsManager;
    public IInterAdsManager? interAdsManager;
    public IVideoAdsManager? videoAdsManager;
    /// <summary>
    /// Keyed by sdkName. Insertion order is the order in which ToAnalytics calls the managers;
    /// storing a name again replaces its manager in place.
    /// </summary>
    public readonly OrderedDictionary<string, IAnalysticManager> analysticSDKDic = new(StringComparer.Ordinal);
    public IFeedbackManager? feedbackManager;
    public IShareManager? shareManager;
    public IGameCenterManager? gameCenterManager;
    /// <summary>
    /// Subscribers attach to the facade, not to a manager, so they can do so even when no manager
    /// for that role exists; they then hear nothing.
    /// </summary>
    public event Action<BannerEventType, bool>? onBannerEvent;
    public event Action<InterEventType, bool>? onInterEvent;
    public event Action<VideoEventType, bool>? onVideoEvent;
    /// <summary>
    /// Null until the wait in MakeAdditionData is over, so readers must allow for null early in the
    /// run.
    /// </summary>
    public SDKAdditionData? additionData;

    /// <summary>
    /// Null until Initialise has run. Calls read it through the Service property, which uses the
    /// singleton when this component is not alive; _rateUs works the same way through RateUs.
    /// </summary>
    private SDKService? _service;
    private SDKRateUs? _rateUs;

    /// <summary>The facade; the first request creates it and runs its whole initialisation.</summary>
    public static SDKBinding Instance => Singleton<SDKBinding>.Instance;

    /// <summary>Set once the first facade of this run has initialised.</summary>
    public static bool alreadyInitial => Runtime.Current is { } rt && Runs.TryGetValue(rt, out var s) && s.AlreadyInitial;

    /// <summary>
    /// Only the first facade of a run initialises and is recorded. A later one skips the block,
    /// differs from the recorded instance and has its scene object destroyed.
    /// </summary>
    public override void OnCreate()
    {
        var run = Runs.GetValue(Runtime, static _ => new RunState());
        if (!run.AlreadyInitial)
        {
            Object.KeepAcrossSceneLoads();
            Initialise();
            StartRoutine(MakeAdditionData());
            // Set last, so alreadyInitial still reads false while the managers are being created,
            // and stays false if Initialise throws.
            run.AlreadyInitial = true;
            run.Instance = this;
        }
        // A second facade never stays.
        if (!ReferenceEquals(run.Instance, this)) SceneObject.Destroy(Object);
    }

    private IEnumerator MakeAdditionData()
    {
        yield return Wait.Seconds(2f);
        additionData = new SDKAdditionData { verifyMode = false, showBanner = false, interCount = 0 };
    }

    private void Initialise()
    {
        var config = SDKConfigReader.ReadConfigData();

        AddCommon<UFThreadLoom>();
        _service = AddCommon<SDKService>();
        _rateUs = AddCommon<SDKRateUs>();
        // The callback captures this local, so it logs in on the component that was registered,
        // whatever the field holds by then.
        var service = _service;
        service.startRegister((ok, _) =>
        {
            // Guest login follows only a successful registration. Manager creation below does not
            // depend on either result.
            if (ok) service.loginWithGuest((_, _) => { });
        });

        InitSDKByConfig(config);
    }

    /// <summary>
    /// Gives each component its own scene object, named after its type, which outlives scene
    /// changes.
    /// </summary>
    private static T AddCommon<T>() where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var c = obj.AddComponent<T>();
        obj.KeepAcrossSceneLoads();
        return c;
    }

    /// <summary>Creates the manager of every selected package, in package order.</summary>
    public void InitSDKByConfig(SDKConfigData config)
    {
        foreach (var state in config.GetAllSDKState())
        {
            if (!state.selected) continue;
            // Caught per package, so one failure does not stop the packages after it. What the
            // failing package had already assigned stays: if its video Initial throws, the inter
            // manager remains and the banner is not reached.
            try { CreateManagers(state); }
            catch (Exception e)
            {
                Log.Error($"creating the managers of SDK package {state.sdkType} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Class names are built from the package name: "Umeng" gives "UmengSDKManager", and
    /// "TouTiaoAds" in the inter role gives "TouTiaoAdsInterSDKManager". An unregistered name
    /// yields null. Outside analytics each role has one field, so the last selected package of a
    /// theme decides it, even when its result is null.
    /// </summary>
    private void CreateManagers(SDKUnitState state)
    {
        string name = state.sdkName;
        switch (state.sdkTheme)
        {
            case SDKPackageTheme.Analystic:
            {
                var m = SDKFactory.CreateVorlanInstance<IAnalysticManager>(SDKFactory.GetSDKClassName(name), true);
                if (m != null)
                {
                    // Initial comes before storing, so an analytics manager that throws here never
                    // enters the dictionary and receives no calls.
                    m.Initial(state.sdkInfo);
                    analysticSDKDic[name] = m;
                }
                break;
            }
            case SDKPackageTheme.Share:
                shareManager = SDKFactory.CreateVorlanInstance<IShareManager>(SDKFactory.GetSDKClassName(name), true);
                shareManager?.Initial(state.sdkInfo);
                break;
            case SDKPackageTheme.Ads:
                // The three roles are tested independently, so one ads package can fill any
                // combination of them.
                if (state.interSelected)
                {
                    interAdsManager = SDKFactory.CreateVorlanInstance<IInterAdsManager>(SDKFactory.GetSDKClassName(name + "Inter"), true);
                    if (interAdsManager != null)
                    {
                        interAdsManager.Initial(state.sdkInfo);
                        interAdsManager.AddListener(InterEventHandler);
                    }
                }
                if (state.videoSelected)
                {
                    videoAdsManager = SDKFactory.CreateVorlanInstance<IVideoAdsManager>(SDKFactory.GetSDKClassName(name + "Video"), true);
                    if (videoAdsManager != null)
                    {
                        videoAdsManager.Initial(state.sdkInfo);
                        videoAdsManager.AddListener(VideoEventHandler);
                    }
                }
                if (state.bannerSelected)
                {
                    bannerAdsManager = SDKFactory.CreateVorlanInstance<IBannerAdsManager>(SDKFactory.GetSDKClassName(name + "Banner"), true);
                    if (bannerAdsManager != null)
                    {
                        bannerAdsManager.Initial(state.sdkInfo, 1);
                        bannerAdsManager.AddListener(BannerEventHandler);
                        // Asks the banner to hide at once, so that it waits for ShowBanner. The
                        // handler is already attached, so an event raised by this call reaches
                        // subscribers.
                        bannerAdsManager.HideBanner();
                    }
                }
                break;
            case SDKPackageTheme.Feedback:
                feedbackManager = SDKFactory.CreateVorlanInstance<IFeedbackManager>(SDKFactory.GetSDKClassName(name), true);
                feedbackManager?.Initial(state.sdkInfo);
                break;
            case SDKPackageTheme.Leaderboard:
                gameCenterManager = SDKFactory.CreateVorlanInstance<IGameCenterManager>(SDKFactory.GetSDKClassName(name), true);
                gameCenterManager?.Initial(state.sdkInfo);
                break;
            // A theme without a case, such as Unidentify, is logged and yields no manager.
            default:
                Log.Error("SDKPackageTheme不存在该类型");
                break;
        }
    }

    // ----- ads -----

    public bool PlayVideo(Action<bool>? callback)
    {
        // On false the callback is not called, so the caller must handle that case itself. True
        // means only that the request was passed on; the reward decision comes through the
        // callback.
        if (videoAdsManager == null) return false;
        videoAdsManager.PlayVideo(callback);
        return true;
    }

    public bool PlayVideo(Action<bool>? callback, string args)
    {
        if (videoAdsManager == null) return false;
        videoAdsManager.PlayVideo(callback, args);
        return true;
    }

    public bool PlayInter(Action<bool>? callback)
    {
        if (interAdsManager == null) return false;
        interAdsManager.PlayInter(callback);
        return true;
    }

    public bool PlayInter(Action<bool>? callback, string args)
    {
        if (interAdsManager == null) return false;
        interAdsManager.PlayInter(callback, args);
        return true;
    }

    public bool ShowBanner()
    {
        // Also false when a manager exists but has no banner available, so a caller can try again
        // later.
        if (bannerAdsManager == null || !bannerAdsManager.BannerIsAvaliable()) return false;
        bannerAdsManager.ShowBanner();
        return true;
    }

    public void HideBanner() => bannerAdsManager?.HideBanner();

    /// <summary>
    /// Without a manager these queries answer false, the same as for an ad that is not ready.
    /// </summary>
    public bool VideoIsAvaliable() => videoAdsManager?.VideoIsAvaliable() ?? false;
    public bool InterIsAvaliable() => interAdsManager?.InterIsAvaliable() ?? false;
    public bool BannerIsAvaliable() => bannerAdsManager?.BannerIsAvaliable() ?? false;
    public bool BannerIsShowing() => bannerAdsManager?.BannerIsShowing() ?? false;

    // ----- analytics: every manager, in the order they were added -----

    private bool ToAnalytics(Action<IAnalysticManager> call)
    {
        // False means that no analytics manager exists. True does not promise delivery, since it
        // is returned even if every manager threw.
        if (analysticSDKDic.Count == 0) return false;
        foreach (var (name, manager) in analysticSDKDic)
        {
            // Caught per manager, so the remaining managers still get the call and the game code
            // never sees the exception.
            try { call(manager); }
            catch (Exception e) { Log.Error($"analytics manager {name} failed: {e.GetType().Name}: {e.Message}"); }
        }
        return true;
    }

    public bool Analystic_EventCount(string eventID) => ToAnalytics(m => m.EventCount(eventID));
    public bool Analystic_EventCount(string eventID, string label) => ToAnalytics(m => m.EventCount(eventID, label));
    public bool Analystic_EventCount(string eventID, IReadOnlyList<KeyValuePair<string, object>> eventValues) => ToAnalytics(m => m.EventCount(eventID, eventValues));
    public bool Analystic_Payment(double cash, int currency, int channel) => ToAnalytics(m => m.Payment(cash, (double)currency, channel));
    public bool Analystic_Payment(double cash, string productID, int amount, double price, int channel) => ToAnalytics(m => m.Payment(cash, productID, amount, price, channel));
    public bool Analystic_BuyItem(string itemName, int number, double price) => ToAnalytics(m => m.BuyItem(itemName, number, price));
    public bool Analystic_UseItem(string itemName, int number, double price) => ToAnalytics(m => m.UseItem(itemName, number, price));
    public bool Analystic_BonusCount(int currency, int source) => ToAnalytics(m => m.BonusCount(currency, source));
    public bool Analystic_PlayerLevel(int level) => ToAnalytics(m => m.PlayerLevel(level));
    public bool Analystic_StartLevel(string levelName) => ToAnalytics(m => m.StartLevel(levelName));
    public bool Analystic_FinishLevel(string levelName) => ToAnalytics(m => m.FinishLevel(levelName));
    public bool Analystic_FailLevel(string levelName) => ToAnalytics(m => m.FailLevel(levelName));
    public bool Analystic_OpenPage(string pageName) => ToAnalytics(m => m.OpenPage(pageName));

    // ----- game server -----

    private SDKService Service => Alive(_service) ? _service! : Singleton<SDKService>.Instance;

    /// <summary>
    /// These server calls return no flag; results arrive through the callback, and uploadScore
    /// passes none.
    /// </summary>
    public void GetServerTime(Action<bool, string> callback) => Service.getServerTime(callback);
    public void uploadScore(string name, int headID, float score) => Service.uploadRankInfo(name, headID, score, RankName);
    public void todayRankInfo(Action<bool, string> callback) => Service.TodayRank(callback, RankName);
    public void totalRankInfo(Action<bool, string> callback) => Service.TotalRank(callback, RankName);

    // ----- online parameters -----

    public string GetParam(TKParamsType pType, string defaultVal) => Singleton<TKParamManager>.Instance.GetParam(pType, defaultVal);
    public int GetParam_Int(TKParamsType pType, int defaultVal) => Singleton<TKParamManager>.Instance.GetParam_Int(pType, defaultVal);

    // ----- rate-the-app -----

    private SDKRateUs RateUs => Alive(_rateUs) ? _rateUs! : Singleton<SDKRateUs>.Instance;

    /// <summary>
    /// RateUs falls back to a singleton, so there is no missing-manager case and the result is true
    /// once the call returns.
    /// </summary>
    public bool Review(Action<bool>? callback)
    {
        RateUs.Review(callback);
        return true;
    }

    public bool ReviewInApp()
    {
        RateUs.RateInApp();
        return true;
    }

    public bool AlreadyReview() => SDKAdditionData.AlreadyReview;

    public bool isNotchScreen() => RateUs.isNotchScreen();

    // ----- share, feedback, leaderboard -----

    public bool Share(ShareContentType contentType, Action<bool>? callback)
    {
        if (shareManager == null) return false;
        shareManager.Share(callback, contentType);
        return true;
    }

    public bool ShowLeaderBoard()
    {
        if (gameCenterManager == null) return false;
        gameCenterManager.ShowLeaderBoard();
        return true;
    }

    public bool SubmitScores(string LeaderBoardID, long scores)
    {
        if (gameCenterManager == null) return false;
        gameCenterManager.SubmitScores(LeaderBoardID, scores);
        return true;
    }

    public bool ShowFeedback()
    {
        if (feedbackManager == null) return false;
        feedbackManager.ShowFeedback();
        return true;
    }

    public bool GetUnreadCount(Action<int> callback)
    {
        // The count arrives only through the callback, which is not called when this returns
        // false.
        if (feedbackManager == null) return false;
        feedbackManager.getUnreadCount(callback);
        return true;
    }

    // ----- new user -----

    /// <summary>True on every call during the calendar day of the first call, false on later days.</summary>
    public static bool checkNewUser()
    {
        // The invariant culture keeps the text independent of the player's locale; otherwise a
        // locale change could make the same day compare as different.
        string today = SdkPlatform.Current.Clock.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string stored = StoredSettings.GetString(NewUserKey, "");
        if (stored.Length > 0) return stored == today;
        // Stored before the event is sent, so the registration event is not repeated even if the
        // next line throws. That line may itself create the facade and run its whole
        // initialisation.
        StoredSettings.SetString(NewUserKey, today);
        Instance.Analystic_EventCount("um_user_register");
        return true;
    }

    // ----- manager events, passed on unchanged -----

    public void BannerEventHandler(BannerEventType eventType, bool state)
    {
        // Subscribers are called before the log entry is written, so anything they log appears
        // above it. The other two handlers keep this order.
        SdkCallbacks.Invoke(onBannerEvent, eventType, state);
        Log.Info(eventType + "  " + SdkCallbacks.Flag(state));
    }

    public void InterEventHandler(InterEventType eventType, bool state)
    {
        SdkCallbacks.Invoke(onInterEvent, eventType, state);
        Log.Info(eventType + "  " + SdkCallbacks.Flag(state));
    }

    public void VideoEventHandler(VideoEventType eventType, bool state)
    {
        SdkCallbacks.Invoke(onVideoEvent, eventType, state);
        Log.Info(eventType + "  " + SdkCallbacks.Flag(state));
    }
}
