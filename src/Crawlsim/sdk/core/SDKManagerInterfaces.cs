namespace Crawlsim;

// The roles the facade talks to. Every manager is a component on its own scene object.
// A success callback takes true when the ad was watched to its reward or the action succeeded.
// An attribute table is an ordered table from text keys to values of any kind (an
// OrderedDictionary<string, object> serves).

public interface IAnalysticManager
{
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    void Payment(double cash, double currency, int channel);
    void Payment(double cash, string productID, int amount, double price, int channel);
    void BuyItem(string itemName, int number, double price);
    void UseItem(string itemName, int number, double price);
    void BonusCount(int currency, int source);
    void PlayerLevel(int level);
    void StartLevel(string levelName);
    void FinishLevel(string levelName);
    void FailLevel(string levelName);
    void OpenPage(string pageName);
    void EventCount(string eventID);
    void EventCount(string eventID, string label);
    void EventCount(string eventID, IReadOnlyList<KeyValuePair<string, object>> eventValues);
}

public interface IBannerAdsManager
{
    event Action<BannerEventType, bool>? onBannerEvent;
    SDKUnitInfo sdkInfo { get; set; }
    /// <param name="position">The banner's screen edge code.</param>
    void Initial(SDKUnitInfo info, int position);
    void ShowBanner();
    void HideBanner();
    bool BannerIsShowing();
    bool BannerIsAvaliable();
    void AddListener(Action<BannerEventType, bool> callback);
    void RemoveListener(Action<BannerEventType, bool> callback);
}

public interface IInterAdsManager
{
    event Action<bool>? onInterCloseEvent;
    event Action<InterEventType, bool>? onInterEvent;
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    /// <summary>Shows an interstitial; the callback (may be absent) is told when it closes.</summary>
    void PlayInter(Action<bool>? callback);
    void PlayInter(Action<bool>? callback, string args);
    bool InterIsAvaliable();
    void AddListener(Action<InterEventType, bool> callback);
    void RemoveListener(Action<InterEventType, bool> callback);
}

public interface IVideoAdsManager
{
    event Action<bool>? onVideoCloseEvent;
    event Action<VideoEventType, bool>? onVideoEvent;
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    /// <summary>Shows a rewarded video; the callback is told the reward decision when it closes.</summary>
    void PlayVideo(Action<bool>? callback);
    void PlayVideo(Action<bool>? callback, string args);
    bool VideoIsAvaliable();
    void AddListener(Action<VideoEventType, bool> callback);
    void RemoveListener(Action<VideoEventType, bool> callback);
}

public interface IShareManager
{
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    void Share(Action<bool>? callback, ShareContentType contentType);
}

public interface IFeedbackManager
{
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    void ShowFeedback();
    void CloseFeedback();
    void getUnreadCount(Action<int> callback);
}

public interface IGameCenterManager
{
    SDKUnitInfo sdkInfo { get; set; }
    void Initial(SDKUnitInfo info);
    void ShowLeaderBoard();
    void SubmitScores(string LeaderBoardID, long scores);
}
