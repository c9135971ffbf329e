/*
 * Supplies rewarded videos from two sources and turns the outcome of either into one bool for the
 * game. Initial creates the loader and schedules the first load; OnRewardVideoLoaded then stores
 * the video for PlayVideo to show. A network video ends in OnAdClosed, while one from the engine's
 * service ends in VideoAdsShowResultHandler. Both endings call the latest play callback first and
 * the event subscribers second, but only OnAdClosed goes on to reload.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Rewarded videos of the "TouTiaoAds" package: at most one video of the ad network held, shown
/// on request and reloaded after every close, with the engine's ad service as the fallback when
/// none is held. Only the callback of the latest play request hears the reward decision.
/// </summary>
public sealed class TouTiaoAdsVideoSDKManager : Component, IVideoAdsManager, IRewardVideoAdListener, IRewardAdInteractionListener
{
    private IAdLoader? adNative;
    /// <summary>
    /// Stays set from loading until close or DisposeAds, playback included, and a non-null value
    /// makes LoadRewardAd refuse to request another video.
    /// </summary>
    private IRewardVideoAd? rewardAd;
    public event Action<bool>? onVideoCloseEvent;
    public event Action<VideoEventType, bool>? onVideoEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    private SdkPlatform Platform => SdkPlatform.For(Runtime);

    /// <summary>True while a video of the ad network is held (ready or playing).</summary>
    public bool HoldsAd => rewardAd != null;

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        var p = Platform;
        adNative = p.AdNetwork.CreateAdLoader();
        p.EngineAds.Initialize(SDKData.VORLAN_ANDROID_KEY, false);
        // Until a video has arrived, PlayVideo and VideoIsAvaliable depend on the engine's service
        // alone.
        RunLater(nameof(LoadRewardAd), 2f, LoadRewardAd);
    }

    public void LoadRewardAd()
    {
        if (rewardAd != null) { Log.Error("视频广告已经加载"); return; }
        if (adNative == null) { Log.Error("rewarded video load before Initial"); return; }
        // Orientation is worked out afresh for each request from the current screen: 1920 by 1080
        // gives Horizontal, while 1080 by 1920, or a square screen, gives Vertical. The accepted
        // image size stays the same in both cases.
        var slot = new AdSlot
        {
            CodeId = SDKData.TTADS_ANDROID_VIDEO_KEY,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            UserId = "apvp741",
            MediaExtra = "media_extra",
            Orientation = SdkCallbacks.Orientation(Runtime),
        };
        adNative.LoadRewardVideoAd(slot, this);
    }

    public void PlayVideo(Action<bool>? callback)
    {
        // Set before either source is shown, because both endings read this field to find whom to
        // answer.
        onVideoCloseEvent = callback;
        if (rewardAd != null)
        {
            rewardAd.Show();
            return;
        }
        Log.Error("请先加载广告");
        // Refills the empty slot for a later request; the current one can only be served by the
        // engine's service below.
        LoadRewardAd();
        var service = Platform.EngineAds;
        if (service.IsReady(SDKData.VORLAN_VIDEO_ZONEID))
            service.Show(SDKData.VORLAN_VIDEO_ZONEID, new EngineAdShowOptions { ResultCallback = VideoAdsShowResultHandler });
    }

    public void PlayVideo(Action<bool>? callback, string args) => PlayVideo(callback);

    public bool VideoIsAvaliable() => rewardAd != null || Platform.EngineAds.IsReady(SDKData.VORLAN_VIDEO_ZONEID);

    public void AddListener(Action<VideoEventType, bool> callback) => onVideoEvent += callback;
    public void RemoveListener(Action<VideoEventType, bool> callback) => onVideoEvent -= callback;

    public void DisposeAds() => rewardAd = null;

    /// <summary>Result of a video of the engine's ad service: only a finished one earns the reward.</summary>
    public void VideoAdsShowResultHandler(EngineAdShowResult result)
    {
        // Finished sends true to the callback and the subscribers, any other result sends false.
        // No reload is needed here, since PlayVideo already requested a network video before
        // showing this one.
        bool finished = result == EngineAdShowResult.Finished;
        SdkCallbacks.Invoke(onVideoCloseEvent, finished);
        SdkCallbacks.Invoke(onVideoEvent, VideoEventType.OnVideoClose, finished);
    }

    // ----- ad network notifications -----

    public void OnLoadFailed(int code, string message)
    {
        Log.Error("OnRewardCode" + code + " Error: " + message);
        SdkCallbacks.Invoke(onVideoEvent, VideoEventType.OnVideoLoaded, false);
    }

    public void OnRewardVideoLoaded(IRewardVideoAd ad)
    {
        Log.Info("OnRewardVideoAdLoad");
        ad.SetInteractionListener(this);
        rewardAd = ad;
        SdkCallbacks.Invoke(onVideoEvent, VideoEventType.OnVideoLoaded, true);
    }

    public void OnRewardVideoCached() => Log.Info("OnRewardVideoCached");
    public void OnExpressRewardVideoLoaded(IRewardVideoAd ad) { }

    public void OnAdShown()
    {
        Log.Info("rewardVideoAd show");
        SdkCallbacks.Invoke(onVideoEvent, VideoEventType.OnVideoPlay, true);
    }

    public void OnAdBarClicked() => Log.Info("rewardVideoAd bar click");
    public void OnVideoCompleted() => Log.Info("rewardVideoAd complete");
    public void OnVideoError() => Log.Error("rewardVideoAd error");

    public void OnRewardVerified(bool verified, int amount, string name) =>
        Log.Info("verify:" + SdkCallbacks.Flag(verified) + " amount:" + amount + " name:" + name);

    public void OnAdClosed()
    {
        Log.Info("rewardVideoAd close");
        SdkCallbacks.Invoke(onVideoCloseEvent, true);
        SdkCallbacks.Invoke(onVideoEvent, VideoEventType.OnVideoClose, true);
        // Must come before LoadRewardAd, which logs and returns while a video is still held; in
        // the reverse order no new video would be requested.
        rewardAd = null;
        LoadRewardAd();
    }
}
