namespace Crawlsim;

public enum AdVideoKind
{
    /// <summary>A rewarded video of the ad network: the close control appears once it has run its time.</summary>
    RewardedVideo = 0,
    /// <summary>A full-screen video of the ad network (interstitial): may be skipped after a while.</summary>
    FullScreenVideo = 1,
    /// <summary>A video of the engine's ad service: may be skipped.</summary>
    ServiceVideo = 2,
}

/// <summary>A video ad to put on screen, with the timing of its controls.</summary>
public sealed class AdVideo
{
    public AdVideoKind Kind { get; init; }
    public string Title { get; init; } = "";
    public float DurationSeconds { get; init; } = 5f;
    /// <summary>Seconds after which the skip control appears; null when the video cannot be skipped.</summary>
    public float? SkipAfterSeconds { get; init; }
}

/// <summary>What a presenter reports about one video, in this order: started (not for a video that
/// failed to start), then at most one of completed / skipped / failed, then closed.</summary>
public interface IAdVideoObserver
{
    void OnVideoStarted();
    /// <summary>The video ran its whole time.</summary>
    void OnVideoCompleted();
    void OnVideoSkipped();
    void OnVideoFailed(string reason);
    /// <summary>The video left the screen; always the last call.</summary>
    void OnVideoClosed();
}

/// <summary>An express banner to show in a strip on the screen.</summary>
public sealed class AdBanner
{
    public long Handle { get; init; }
    public string Title { get; init; } = "";
    public int Creatives { get; init; } = 3;
    /// <summary>Milliseconds between creatives; 0 keeps the first.</summary>
    public int SlideIntervalMs { get; set; }

    /// <summary>The creative on show after <paramref name="seconds"/> on screen.</summary>
    public int CreativeAt(double seconds) =>
        SlideIntervalMs <= 0 || Creatives <= 1 ? 0 : (int)(seconds * 1000 / SlideIntervalMs) % Creatives;
}

public interface IAdBannerObserver
{
    void OnBannerShown(float width, float height);
    void OnBannerClicked();
    /// <summary>The player opened the dismiss control.</summary>
    void OnDismissShown();
    /// <summary>The player confirmed the dismissal with a reason.</summary>
    void OnDismissSelected(int index, string reason);
    void OnDismissCancelled();
}

/// <summary>
/// Puts ads on screen: one full-screen video at a time, and express banner strips. The desktop draws
/// an overlay; headless runs and tests use a scripted presenter that decides the outcome.
/// </summary>
public interface IAdPresenter
{
    bool IsPlayingVideo { get; }
    void PlayVideo(AdVideo video, IAdVideoObserver observer);
    void ShowBanner(AdBanner banner, IAdBannerObserver observer);
    void RemoveBanner(long handle);
}
