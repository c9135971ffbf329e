namespace Crawlsim;

/// <summary>How a scripted presenter ends the videos it is given.</summary>
public enum ScriptedAdOutcome
{
    /// <summary>Watched to the end, then closed.</summary>
    Watch = 0,
    /// <summary>Skipped (when the video can be skipped; otherwise watched).</summary>
    Skip = 1,
    /// <summary>Left before its end without skipping.</summary>
    Leave = 2,
    /// <summary>Could not be played.</summary>
    Fail = 3,
    /// <summary>Kept on screen until the test ends it through <see cref="ScriptedAdPresenter.Current"/>.</summary>
    Hold = 4,
}

/// <summary>
/// A presenter without a screen, for headless runs and tests: it decides each video's outcome at
/// once (or holds it for the test to drive) and keeps banners in a list.
/// </summary>
public sealed class ScriptedAdPresenter : IAdPresenter
{
    private readonly List<(AdBanner banner, IAdBannerObserver observer)> _banners = new();

    public ScriptedAdOutcome Outcome { get; set; } = ScriptedAdOutcome.Watch;

    /// <summary>The video held on screen (outcome <see cref="ScriptedAdOutcome.Hold"/>), if any.</summary>
    public AdPlayback? Current { get; private set; }

    /// <summary>Every video given to this presenter, in order.</summary>
    public List<AdVideo> Played { get; } = new();

    public IReadOnlyList<AdBanner> Banners => _banners.ConvertAll(b => b.banner);

    public bool IsPlayingVideo => Current is { Closed: false };

    public void PlayVideo(AdVideo video, IAdVideoObserver observer)
    {
        Played.Add(video);
        var playback = new AdPlayback(video, observer);
        if (IsPlayingVideo) { playback.Fail("another ad is on screen"); return; }
        switch (Outcome)
        {
            case ScriptedAdOutcome.Fail:
                playback.Fail("scripted failure");
                return;
            case ScriptedAdOutcome.Hold:
                Current = playback;
                playback.Start();
                return;
        }
        playback.Start();
        if (Outcome == ScriptedAdOutcome.Leave) { playback.Abandon(); return; }
        if (Outcome == ScriptedAdOutcome.Skip && video.SkipAfterSeconds is { } skipAt)
        {
            playback.Advance(skipAt);
            if (playback.PressSkip()) return;
        }
        playback.Advance(video.DurationSeconds);
        playback.PressClose();
    }

    /// <summary>Runs the held video to its end and closes it.</summary>
    public void WatchCurrent()
    {
        var p = Current ?? throw new InvalidOperationException("no video is held");
        p.Advance(p.Video.DurationSeconds);
        p.PressClose();
        Current = null;
    }

    /// <summary>Skips the held video (after its skip delay).</summary>
    public void SkipCurrent()
    {
        var p = Current ?? throw new InvalidOperationException("no video is held");
        if (p.Video.SkipAfterSeconds is not { } s) throw new InvalidOperationException("the held video cannot be skipped");
        p.Advance(s);
        p.PressSkip();
        Current = null;
    }

    public void ShowBanner(AdBanner banner, IAdBannerObserver observer)
    {
        _banners.Add((banner, observer));
        observer.OnBannerShown(640, 100);
    }

    public void RemoveBanner(long handle) => _banners.RemoveAll(b => b.banner.Handle == handle);

    /// <summary>The player dismisses the banner with a reason (the banner stays until its owner removes it).</summary>
    public void DismissBanner(long handle, string reason = "not interested")
    {
        foreach (var (banner, observer) in _banners.ToArray())
        {
            if (banner.Handle != handle) continue;
            observer.OnDismissShown();
            observer.OnDismissSelected(0, reason);
        }
    }
}
