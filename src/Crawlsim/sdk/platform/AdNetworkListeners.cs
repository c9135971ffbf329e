/*
 * Declares the callbacks through which the outcome of an ad request reaches the code that made it.
 * Rewarded videos, full-screen videos and express ads each have a pair: a load listener receives
 * either a failure or the loaded ad object, and an interaction listener receives what happens
 * while that ad is on show. One more interface covers the dislike dialog of an express banner.
 */
namespace Crawlsim;

public interface IRewardVideoAdListener
{
    void OnLoadFailed(int code, string message);
    void OnRewardVideoLoaded(IRewardVideoAd ad);
    void OnRewardVideoCached();
    void OnExpressRewardVideoLoaded(IRewardVideoAd ad);
}

public interface IRewardAdInteractionListener
{
    void OnAdShown();
    void OnAdBarClicked();
    void OnAdClosed();
    void OnVideoCompleted();
    void OnVideoError();
    void OnRewardVerified(bool verified, int amount, string name);
}

public interface IFullScreenVideoAdListener
{
    void OnLoadFailed(int code, string message);
    void OnFullScreenVideoLoaded(IFullScreenVideoAd ad);
    void OnFullScreenVideoCached();
    void OnExpressFullScreenVideoLoaded(IFullScreenVideoAd ad);
}

public interface IFullScreenAdInteractionListener
{
    void OnAdShown();
    void OnAdBarClicked();
    void OnAdClosed();
    void OnVideoCompleted();
    void OnVideoError();
    void OnVideoSkipped();
}

public interface IExpressAdListener
{
    void OnLoadFailed(int code, string message);
    /// <summary>
    /// Express ads arrive as a list, where the two video listeners get a single ad per call.
    /// </summary>
    void OnExpressAdsLoaded(IReadOnlyList<IExpressAd> ads);
}

public interface IExpressAdInteractionListener
{
    void OnAdClicked();
    void OnAdShown();
    /// <summary>
    /// The two rendering calls pass the ad they concern; the other calls here do not.
    /// </summary>
    void OnRenderFailed(IExpressAd ad, int code, string message);
    void OnRendered(IExpressAd ad, float width, float height);
    void OnAdClosed();
    void OnAdRemoved();
}

/// <summary>The player's "not for me" dialog of an express banner.</summary>
public interface IDislikeInteractionListener
{
    void OnDislikeCancelled();
    void OnDislikeSelected(int index, string reason, bool enforce);
    void OnDislikeShown();
}
