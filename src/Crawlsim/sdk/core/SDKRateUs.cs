using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Rate-the-app: sends the player to this application's store page and counts a review when the
/// player stays away from the game for at least 14 seconds. A counted review is stored for good
/// and told to the caller. Also opens other store pages and the publisher's page.
/// </summary>
public sealed class SDKRateUs : Component
{
    public const string MarketLink = "market://details?id=";
    public const string SocialAppPackage = "com.facebook.katana";
    /// <summary>Time away from the game, in whole seconds, that counts as a review.</summary>
    public const long ReviewSeconds = 14;

    private long _timeCheck;
    private Action<bool>? _callback;
    private bool isRateUsed;

    private SdkPlatform Platform => SdkPlatform.For(Runtime);

    /// <summary>Seconds since 1970 at the last pause; 0 when none is pending.</summary>
    public long PendingPauseTime => _timeCheck;
    public bool HasPendingReview => _callback != null;

    public override void BeforeFirstFrame() => isRateUsed = false;

    public void Review(Action<bool>? callback)
    {
        _callback = callback;
        openAPPinMarket(SDKData.APP_PACKAGE_NAME);
    }

    public void RateInMarket() => openAPPinMarket(SDKData.APP_PACKAGE_NAME);

    public void RateInApp() { }

    public bool isHasRateUs() => isRateUsed;

    public bool isNotchScreen() => false;

    public void OnRateToHuawei() => RateToOther("com.google.android.apps.maps", "com.huawei.appmarket");

    /// <summary>Opens the details page of <paramref name="appPkg"/> in the store app <paramref name="marketPkg"/> only.</summary>
    public static void RateToOther(string appPkg, string marketPkg)
    {
        var bridge = SdkPlatform.Current.Bridge;
        if (bridge.InEditor) return;
        bridge.StartViewActivity(MarketLink + appPkg, marketPkg);
    }

    public void openAPPinMarket(string appPkg) => Platform.Bridge.StartViewActivity(MarketLink + appPkg);

    public void openIOSinMarket(string appid) { }

    public void OpenFacebook()
    {
        var page = SDKSettings.Current.PublisherPage;
        var bridge = Platform.Bridge;
        if (JudgeHaveApp(SocialAppPackage)) bridge.OpenUrl("fb://page/" + page.PageId);
        else bridge.OpenUrl(page.WebAddress);
    }

    public bool JudgeHaveApp(string pageName)
    {
        var installed = Platform.Bridge.GetInstalledPackages();
        for (int i = 0; i < installed.Count; i++)
            if (installed[i] == pageName) return true;
        return false;
    }

    public override void OnAppPause(bool pause)
    {
        if (isRateUsed) return;
        if (pause)
        {
            _timeCheck = NowSeconds();
            return;
        }
        if (_callback != null)
        {
            long now = NowSeconds();
            if (_timeCheck != 0 && now - _timeCheck >= ReviewSeconds)
            {
                isRateUsed = true;
                SDKAdditionData.AlreadyReview = true;
            }
            var cb = _callback;
            _callback = null;
            _timeCheck = 0;
            // Cleared before the call, so a review asked for from inside the callback stays pending.
            SdkCallbacks.Invoke(cb, isRateUsed);
        }
    }

    private long NowSeconds() =>
        (long)Math.Round((Platform.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
}
