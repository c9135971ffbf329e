/*
 * Checks the overlay that plays simulated ads inside the game window: countdown, close and skip
 * controls, banner strip and the callbacks it sends. Most tests take a runtime and a presenter
 * from Make, start an ad with an AdJournal as listener, run frames, and compare the journal's
 * lines with the expected order of callbacks. Ads advance only while frames run, so the frame
 * counts decide which controls are visible. The last test connects the overlay to the simulated
 * network and a video manager to follow a reward from end to end.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class DesktopAdPresenterTests
{
    /// <summary>
    /// Runs one frame before handing the presenter over. The caller owns the runtime and has to
    /// dispose it, which each test does with a using variable.
    /// </summary>
    private static (Runtime rt, DesktopAdPresenter p) Make()
    {
        Log.ToConsole = false;
        var rt = new Runtime();
        var p = DesktopAdPresenter.Create();
        rt.Step();
        return (rt, p);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_can_be_closed_only_once_it_has_run_its_time()
    {
        var (rt, p) = Make();
        using var _ = rt;
        var j = new AdJournal();
        rt.TimeScale = 0f; // a paused game still plays its ad
        p.PlayVideo(new AdVideo { Kind = AdVideoKind.RewardedVideo, DurationSeconds = 3, Title = "test" }, j);
        Assert.True(p.VideoView.ActiveInHierarchy);
        Assert.Equal("Reward in 3 s", p.CountdownText);
        Assert.False(p.CloseButton.Object.ActiveInHierarchy);
        Assert.False(p.SkipButton.Object.ActiveInHierarchy);
        // The button is hidden at this point, so the click must have no effect: the journal below
        // still holds only "started".
        p.CloseButton.Click();
        rt.RunFrames(60);
        Assert.Equal("Reward in 2 s", p.CountdownText);
        Assert.Equal(new[] { "started" }, j.Calls);
        // Sixty frames make one second. The 60 before and these 121 give 181, just past the 180
        // that a three-second video needs.
        rt.RunFrames(121);
        Assert.Equal("Reward earned", p.CountdownText);
        Assert.True(p.CloseButton.Object.ActiveInHierarchy);
        Assert.Equal(new[] { "started", "completed" }, j.Calls);
        Assert.True(p.Back()); // Esc uses the visible close control
        Assert.Equal(new[] { "started", "completed", "closed" }, j.Calls);
        Assert.False(p.VideoView.ActiveInHierarchy);
        Assert.False(p.IsPlayingVideo);
    }

    [Fact]
    public void The_close_button_ends_a_completed_video()
    {
        var (rt, p) = Make();
        using var _ = rt;
        var j = new AdJournal();
        // One second is 60 frames, so the 62 below take the video just past its end and the close
        // button becomes usable.
        p.PlayVideo(new AdVideo { Kind = AdVideoKind.RewardedVideo, DurationSeconds = 1 }, j);
        rt.RunFrames(62);
        p.CloseButton.Click();
        rt.Step();
        Assert.Equal(new[] { "started", "completed", "closed" }, j.Calls);
        Assert.False(p.VideoView.ActiveInHierarchy);
    }

    [Fact]
    public void A_service_video_offers_skip_after_its_delay_and_a_second_video_meanwhile_is_refused()
    {
        var (rt, p) = Make();
        using var _ = rt;
        var j = new AdJournal();
        // The skip control is due after 2 seconds, which is 120 frames: it is still hidden after
        // 60 and visible after 121.
        p.PlayVideo(new AdVideo { Kind = AdVideoKind.ServiceVideo, DurationSeconds = 8, SkipAfterSeconds = 2 }, j);
        var other = new AdJournal();
        p.PlayVideo(new AdVideo { DurationSeconds = 1 }, other);
        // The refused video gets "closed" as well as "failed", so a caller waiting for the close
        // is not left hanging. The first video's journal shows no trace of it.
        Assert.Equal(new[] { "failed: another ad is on screen", "closed" }, other.Calls);
        rt.RunFrames(60);
        Assert.False(p.SkipButton.Object.ActiveInHierarchy);
        rt.RunFrames(61);
        Assert.True(p.SkipButton.Object.ActiveInHierarchy);
        p.SkipButton.Click();
        rt.Step();
        // Skipping ends the video without "completed", which is how a listener can tell it from
        // one watched to the end.
        Assert.Equal(new[] { "started", "skipped", "closed" }, j.Calls);
        Assert.False(p.IsPlayingVideo);
    }

    [Fact]
    public void The_banner_strip_shows_the_latest_banner_rotates_and_is_dismissed_by_its_cross()
    {
        var (rt, p) = Make();
        using var _ = rt;
        var j = new AdJournal();
        var banner = new AdBanner { Handle = 4, Title = "Banner", SlideIntervalMs = 30000 };
        p.ShowBanner(banner, j);
        Assert.True(p.BannerStrip.ActiveInHierarchy);
        Assert.Equal("shown 1280x100", j.Calls[0]);
        p.BannerButton.Click();
        p.DismissButton.Click();
        // One click on the cross gives two callbacks: the dismiss prompt is reported first and the
        // chosen reason straight after it.
        Assert.Equal(new[] { "shown 1280x100", "clicked", "dismiss shown", "dismissed: not interested" }, j.Calls);
        // The banner is taken down by its handle, and the strip has to disappear with it.
        p.RemoveBanner(4);
        Assert.False(p.BannerStrip.ActiveInHierarchy);
    }

    [Fact]
    public void A_shown_banner_and_a_playing_video_write_their_texts_only_when_they_change()
    {
        var (rt, p) = Make();
        using var _ = rt;
        p.ShowBanner(new AdBanner { Handle = 5, Title = "Banner", SlideIntervalMs = 30000 }, new AdJournal());
        p.PlayVideo(new AdVideo { Kind = AdVideoKind.RewardedVideo, Title = "Video", DurationSeconds = 30 }, new AdJournal());
        // These frames let one-time allocations, such as the first texts, happen before the
        // baseline is read.
        for (int i = 0; i < 5; i++) rt.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the five frames before, 45 have run, or 0.75 seconds. Neither the countdown text
        // nor the banner's slide is due to change, so any allocation would come from work repeated
        // in each frame.
        for (int i = 0; i < 40; i++) rt.Step(); // well inside one second of the countdown
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Through_the_simulated_network_the_overlay_plays_a_rewarded_video_to_its_reward()
    {
        Log.ToConsole = false;
        using var rt = new Runtime();
        var presenter = DesktopAdPresenter.Create();
        // Supplies the engine ads, analytics and bridge only. The platform put into use below
        // combines them with the real overlay and a network that plays its ads on that overlay.
        var platform = SdkPlatform.CreateScripted(rt, ads: new SimulatedAdSettings { Seed = 2, FillRate = 1, RewardedVideoSeconds = 2 });
        SdkPlatform.Use(rt, new SdkPlatform
        {
            Presenter = presenter,
            AdNetwork = new SimulatedAdNetwork(rt, presenter, new SimulatedAdSettings { Seed = 2, FillRate = 1, RewardedVideoSeconds = 2 }),
            EngineAds = platform.EngineAds,
            Analytics = platform.Analytics,
            Bridge = platform.Bridge,
        });
        var video = new SceneObject("v").AddComponent<TouTiaoAdsVideoSDKManager>();
        video.Initial(new SDKUnitInfo());
        // Long enough for the manager to start and load its first ad. A fill rate of 1 means the
        // request is not refused by chance.
        rt.RunSeconds(3.6);
        Assert.True(video.HoldsAd);
        bool? reward = null;
        video.PlayVideo(r => reward = r);
        rt.RunSeconds(1);
        Assert.True(presenter.IsPlayingVideo);
        Assert.False(presenter.CloseButton.Object.ActiveInHierarchy);
        // Together with the second before, 2.1 seconds of a two-second video have passed, so the
        // close button now works.
        rt.RunSeconds(1.1);
        presenter.CloseButton.Click();
        rt.Step();
        // The variable is nullable so that a callback that never ran (null) fails the check just
        // as a refused reward (false) does.
        Assert.True(reward);
    }
}
