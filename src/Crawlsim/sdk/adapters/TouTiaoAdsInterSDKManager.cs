/*
 * Keeps interstitials going round a loop of load, hold, show and reload. Initial has to run first,
 * because it creates the loader that loading needs and schedules the first load. The network
 * answers through the listener methods on this same object: a loaded ad waits in one field until
 * PlayInter takes it out, and OnAdClosed reports to the game and requests the next ad. Results
 * reach the game by two routes, the callback passed to PlayInter and the subscribers added through
 * AddListener.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Interstitials of the "TouTiaoAds" package: full-screen videos of the ad network, at most one
/// held, shown on request and reloaded after every close, with the engine's ad service as the
/// fallback when none is held. Also starts the ad network for the whole package.
/// </summary>
public sealed class TouTiaoAdsInterSDKManager : Component, IInterAdsManager, IFullScreenVideoAdListener, IFullScreenAdInteractionListener
{
    /// <summary>
    /// PlayInter assigns this rather than adding to it, so each request replaces the previous
    /// callback and a null one clears it.
    /// </summary>
    public event Action<bool>? onInterCloseEvent;
    public event Action<InterEventType, bool>? onInterEvent;
    private IAdLoader? adNative;
    private IFullScreenVideoAd? fullScreenVideoAd;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    private SdkPlatform Platform => SdkPlatform.For(Runtime);

    /// <summary>True while an interstitial of the ad network is held ready.</summary>
    public bool HoldsAd => fullScreenVideoAd != null;

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        var p = Platform;
        // The rewarded video adapter creates its loader without initialising the network, so it
        // relies on this call.
        p.AdNetwork.Initialise(callbackmethod);
        adNative = p.AdNetwork.CreateAdLoader();
        p.AdNetwork.RequestPermissionIfNecessary();
        p.EngineAds.Initialize(SDKData.VORLAN_ANDROID_KEY, false);
        RunLater(nameof(LoadFullScreenVideoAd), 2f, LoadFullScreenVideoAd);
    }

    /// <summary>
    /// Only logs the outcome; Initial goes on to create the loader whether success is true or
    /// false.
    /// </summary>
    public static void callbackmethod(bool success, string message) =>
        Log.Info(new string('`', 17) + "初始化" + new string('`', 6) + SdkCallbacks.Flag(success) + "-----" + message);

    public void LoadFullScreenVideoAd()
    {
        if (adNative == null) { Log.Error("interstitial load before Initial"); return; }
        var slot = new AdSlot
        {
            CodeId = SDKData.TTADS_ANDROID_INTER_KEY,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            Orientation = SdkCallbacks.Orientation(Runtime),
        };
        adNative.LoadFullScreenVideoAd(slot, this);
    }

    public void PlayInter(Action<bool>? callback)
    {
        onInterCloseEvent = callback;
        if (fullScreenVideoAd != null)
        {
            var ad = fullScreenVideoAd;
            // Emptied before Show, so HoldsAd is false during playback and a second PlayInter
            // takes the fallback branch instead of showing the same ad again.
            fullScreenVideoAd = null;
            ad.Show();
            return;
        }
        Log.Error("请先插屏加载广告");
        // Serves a later request: when the ad arrives, OnFullScreenVideoLoaded holds it without
        // showing it.
        LoadFullScreenVideoAd();
        var service = Platform.EngineAds;
        // The engine's interstitial reports nothing back: neither the callback nor an event hears of it.
        if (service.IsReady(SDKData.VORLAN_INTER_ZONEID)) service.Show(SDKData.VORLAN_INTER_ZONEID);
    }

    public void PlayInter(Action<bool>? callback, string args) => PlayInter(callback);

    public bool InterIsAvaliable() => fullScreenVideoAd != null || Platform.EngineAds.IsReady(SDKData.VORLAN_INTER_ZONEID);

    public void AddListener(Action<InterEventType, bool> callback) => onInterEvent += callback;
    public void RemoveListener(Action<InterEventType, bool> callback) => onInterEvent -= callback;

    public void DisposeAds() => fullScreenVideoAd = null;

    // ----- ad network notifications -----

    public void OnLoadFailed(int code, string message)
    {
        Log.Error("OnFullScreen:" + code + "  Error: " + message);
        // Nothing is retried here; the next load comes from a close or from a PlayInter that finds
        // no ad held.
        SdkCallbacks.Invoke(onInterEvent, InterEventType.OnInterLoaded, false);
    }

    public void OnFullScreenVideoLoaded(IFullScreenVideoAd ad)
    {
        Log.Info("OnFullScreenAdLoad");
        // Connects the ad's show and close notifications to this object; OnAdClosed depends on it
        // to call back and reload.
        ad.SetInteractionListener(this);
        fullScreenVideoAd = ad;
        SdkCallbacks.Invoke(onInterEvent, InterEventType.OnInterLoaded, true);
    }

    public void OnFullScreenVideoCached() => Log.Info("OnFullScreenVideoCached");
    public void OnExpressFullScreenVideoLoaded(IFullScreenVideoAd ad) { }

    public void OnAdShown()
    {
        Log.Info("fullScreenVideoAd show");
        SdkCallbacks.Invoke(onInterEvent, InterEventType.OnInterPlay, true);
    }

    public void OnAdBarClicked() => Log.Info("fullScreenVideoAd bar click");
    public void OnVideoCompleted() => Log.Info("fullScreenVideoAd complete");
    public void OnVideoError() => Log.Info("fullScreenVideoAd OnVideoError");
    public void OnVideoSkipped() => Log.Info("fullScreenVideoAd OnSkippedVideo");

    public void OnAdClosed()
    {
        Log.Info("fullScreenVideoAd close");
        SdkCallbacks.Invoke(onInterCloseEvent, true);
        SdkCallbacks.Invoke(onInterEvent, InterEventType.OnInterClose, true);
        fullScreenVideoAd = null;
        LoadFullScreenVideoAd();
    }
}
