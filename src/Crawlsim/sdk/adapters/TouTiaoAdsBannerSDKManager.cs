using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Express banners of the "TouTiaoAds" package: requested when the game asks for one, shown as
/// soon as it arrives, rotating every 30 seconds, destroyed when the game hides it or the player
/// dismisses it. Raises no banner event.
/// </summary>
public sealed class TouTiaoAdsBannerSDKManager : Component, IBannerAdsManager, IExpressAdListener, IExpressAdInteractionListener, IDislikeInteractionListener
{
    // Part of the role; this adapter has nothing to announce through it.
#pragma warning disable CS0067
    public event Action<BannerEventType, bool>? onBannerEvent;
#pragma warning restore CS0067
    private IAdLoader? adNative;
    private IExpressAd? mExpressBannerAd;
    private object? activity;
    private bool bannerIsShowing;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    private SdkPlatform Platform => SdkPlatform.For(Runtime);

    /// <summary>The banner currently placed on screen, if any.</summary>
    public IExpressAd? ShownAd => mExpressBannerAd;

    public void Initial(SDKUnitInfo info, int position)
    {
        sdkInfo = info;
        adNative = Platform.AdNetwork.CreateAdLoader();
    }

    public void ShowBanner()
    {
        if (bannerIsShowing) return;
        LoadExpressBannerAd();
        bannerIsShowing = true;
    }

    public void HideBanner()
    {
        if (!bannerIsShowing) return;
        DestroyShown();
        bannerIsShowing = false;
    }

    public bool BannerIsShowing() => bannerIsShowing;

    public bool BannerIsAvaliable() => true;

    public void AddListener(Action<BannerEventType, bool> callback) => onBannerEvent += callback;
    public void RemoveListener(Action<BannerEventType, bool> callback) => onBannerEvent -= callback;

    public void LoadExpressBannerAd()
    {
        if (adNative == null) { Log.Error("banner load before Initial"); return; }
        var slot = new AdSlot
        {
            CodeId = SDKData.TTADS_ANDROID_BANNER_KEY,
            ExpressViewWidth = Runtime.Ui.ScreenSize.X,
            ExpressViewHeight = 100,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            AdCount = 1,
        };
        adNative.LoadExpressBannerAd(slot, this);
    }

    public object? GetActivity() => activity ??= Platform.Bridge.CurrentActivity;

    private void DestroyShown()
    {
        if (mExpressBannerAd == null) return;
        Platform.AdNetwork.NativeAds.DestroyExpressAd(mExpressBannerAd.Handle);
        mExpressBannerAd = null;
    }

    // ----- ad network notifications -----

    public void OnLoadFailed(int code, string message) => Log.Error("onExpressAdError: " + message);

    public void OnExpressAdsLoaded(IReadOnlyList<IExpressAd> ads)
    {
        Log.Error("OnExpressAdLoad");
        var native = Platform.AdNetwork.NativeAds;
        if (!bannerIsShowing || ads.Count == 0)
        {
            // Hidden while loading: the banner is not shown, and is released rather than left behind.
            foreach (var a in ads) native.DestroyExpressAd(a.Handle);
            return;
        }
        // Two requests can be under way after a hide and a show; keep only the newest banner on
        // screen, or the older one could never be taken down.
        DestroyShown();
        mExpressBannerAd = ads[0];
        for (int i = 1; i < ads.Count; i++) native.DestroyExpressAd(ads[i].Handle);
        mExpressBannerAd.SetSlideIntervalTime(30000);
        native.ShowExpressBannerAd(GetActivity(), mExpressBannerAd.Handle, this, this);
    }

    public void OnAdClicked() => Log.Error("express Banner OnAdClicked");
    public void OnAdShown() => Log.Error("express Banner OnAdShow");
    public void OnRenderFailed(IExpressAd ad, int code, string message) => Log.Error("express Banner OnAdViewRenderError ");
    public void OnRendered(IExpressAd ad, float width, float height) => Log.Error("express Banner OnAdViewRenderSucc");
    public void OnAdClosed() => Log.Error("express Banner OnAdClose ");
    public void OnAdRemoved() { }

    public void OnDislikeCancelled() => Log.Error("express Banner dislike OnCancel");

    public void OnDislikeSelected(int index, string reason, bool enforce)
    {
        Log.Error("express Banner dislike OnSelected:" + reason);
        // The player took it down: it is gone, but the game still wants a banner until it hides it.
        DestroyShown();
    }

    public void OnDislikeShown() { }
}
