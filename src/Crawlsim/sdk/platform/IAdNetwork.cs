namespace Crawlsim;

/// <summary>
/// The advertising network: initialisation, ad loaders, and the native ad manager that places
/// express banners. Every notification reaches its listener on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="completion"/> is told once whether it is ready, with a message.</summary>
    void Initialise(Action<bool, string> completion);

    /// <summary>Asks the player for what the network needs, if anything (nothing on the desktop).</summary>
    void RequestPermissionIfNecessary();

    IAdLoader CreateAdLoader();

    INativeAdManager NativeAds { get; }
}

/// <summary>Loads ads for requests; each load ends in exactly one notification to its listener.</summary>
public interface IAdLoader
{
    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener);
    void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener);
    void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener);
}

/// <summary>A loaded rewarded video. It can be shown once.</summary>
public interface IRewardVideoAd
{
    void SetInteractionListener(IRewardAdInteractionListener listener);
    void Show();
}

/// <summary>A loaded full-screen video. It can be shown once.</summary>
public interface IFullScreenVideoAd
{
    void SetInteractionListener(IFullScreenAdInteractionListener listener);
    void Show();
}

/// <summary>A loaded express banner, drawn by the network itself.</summary>
public interface IExpressAd
{
    /// <summary>The handle the native ad manager knows the ad by.</summary>
    long Handle { get; }

    /// <summary>Rotates the banner's creatives every <paramref name="milliseconds"/>.</summary>
    void SetSlideIntervalTime(int milliseconds);
}

/// <summary>Places and removes express banners on the platform's window.</summary>
public interface INativeAdManager
{
    void ShowExpressBannerAd(object? activity, long handle, IExpressAdInteractionListener interaction, IDislikeInteractionListener dislike);
    void DestroyExpressAd(long handle);
}
