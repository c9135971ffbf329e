/*
 * Checks the interstitial manager from start-up through loading, playing, closing and loading
 * again. Inter creates the manager with a recorder for its events, the test advances simulated
 * time past the two-second delay before the first load, and then answers the request with Fill or
 * Fail. The scripted presenter decides whether a played ad is watched, skipped or held on screen.
 * When no ad is held, the manager turns to the engine's own placement, and several tests check
 * which of the two routes was taken.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class InterAdapterTests
{
    /// <summary>
    /// The listener is added before Initial, so no event from start-up can be missed. Events are
    /// kept as "type:flag", for example "OnInterLoaded:True".
    /// </summary>
    private static (TouTiaoAdsInterSDKManager inter, List<string> events) Inter(SdkWorld world)
    {
        var inter = world.Add<TouTiaoAdsInterSDKManager>();
        var events = new List<string>();
        inter.AddListener((t, s) => events.Add($"{t}:{s}"));
        inter.Initial(new SDKUnitInfo { version = "1" });
        return (inter, events);
    }

    private static List<SimulatedAdNetwork.LoadRequest> Loads(SdkWorld w) => w.Requests(AdRequestKind.FullScreenVideo);

    /// <summary>
    /// The square screen is the edge case: 800 by 800 counts as vertical, so horizontal needs a
    /// width greater than the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, AdOrientation.Horizontal)]
    [InlineData(720, 1280, AdOrientation.Vertical)]
    [InlineData(800, 800, AdOrientation.Vertical)]
    public void Initial_starts_the_network_and_the_engine_service_and_loads_two_seconds_later(int w, int h, AdOrientation orientation)
    {
        using var world = new SdkWorld(screen: (w, h));
        var (inter, _) = Inter(world);
        Assert.Equal(1, world.Network.InitialiseCalls);
        Assert.Equal(1, world.Network.PermissionRequests);
        Assert.True(world.Service.IsInitialized);
        Assert.False(world.Service.TestMode);
        // Checked on both sides of the two-second delay: no request after 1.9 seconds, exactly one
        // after 2.1.
        world.Seconds(1.9);
        Assert.Empty(Loads(world));
        Assert.Contains(world.Lines(LogLevel.Info), l => l == new string('`', 17) + "初始化" + new string('`', 6) + "True-----simulated ad network ready");
        world.Seconds(0.2);
        var slot = Assert.Single(Loads(world)).Slot;
        // The accepted image size is 1080 by 1920 in all three cases. Only the orientation follows
        // the screen.
        Assert.Equal(("900000001", true, 1080, 1920, orientation), (slot.CodeId, slot.SupportDeepLink, slot.ImageAcceptedWidth, slot.ImageAcceptedHeight, slot.Orientation));
        Assert.Equal("1", inter.sdkInfo.version);
    }

    [Fact]
    public void A_loaded_interstitial_is_shown_without_a_callback_and_its_close_reaches_the_subscribers_then_reloads()
    {
        using var world = new SdkWorld();
        var (inter, events) = Inter(world);
        world.Seconds(2.1);
        Loads(world)[0].Fill();
        world.Frames(1);
        Assert.True(inter.InterIsAvaliable());
        Assert.Contains("OnFullScreenAdLoad", world.Lines(LogLevel.Info));

        inter.PlayInter(null);
        // The ad is given up as soon as it is played, before any frame runs, so a second play
        // cannot use it again.
        Assert.False(inter.HoldsAd);
        world.Frames(1);
        Assert.Equal(AdVideoKind.FullScreenVideo, Assert.Single(world.Presenter.Played).Kind);
        // A null callback does not silence the close, because subscribers are told through the
        // event as well.
        Assert.Equal(new[] { "OnInterLoaded:True", "OnInterPlay:True", "OnInterClose:True" }, events);
        foreach (var line in new[] { "fullScreenVideoAd show", "fullScreenVideoAd complete", "fullScreenVideoAd close" })
            Assert.Contains(line, world.Lines(LogLevel.Info));
        // The first request came from start-up and the second follows the close, so the next ad is
        // already on its way.
        Assert.Equal(2, Loads(world).Count);
    }

    [Fact]
    public void A_skipped_interstitial_still_closes_with_true()
    {
        using var world = new SdkWorld();
        var (inter, _) = Inter(world);
        world.Seconds(2.1);
        Loads(world)[0].Fill();
        world.Frames(1);
        world.Presenter.Outcome = ScriptedAdOutcome.Skip;
        bool? told = null;
        inter.PlayInter(r => told = r);
        world.Frames(1);
        // For an interstitial, true means that the ad has closed, not that it was watched to the
        // end.
        Assert.True(told);
        Assert.Contains("fullScreenVideoAd OnSkippedVideo", world.Lines(LogLevel.Info));
    }

    [Fact]
    public void Two_plays_with_one_interstitial_show_it_once_and_only_the_latest_callback_hears_the_close()
    {
        using var world = new SdkWorld();
        var (inter, _) = Inter(world);
        world.Seconds(2.1);
        Loads(world)[0].Fill();
        world.Frames(1);
        // Hold keeps the first ad on screen until WatchCurrent, so the second play happens while
        // the first is still running.
        world.Presenter.Outcome = ScriptedAdOutcome.Hold;
        var told = new List<string>();
        inter.PlayInter(r => told.Add("first " + r));
        // No ad is held any more, so this play logs the error and sends a new request, yet its
        // callback still replaces the first. That is why the close of the first ad answers the
        // second caller.
        inter.PlayInter(r => told.Add("second " + r));
        Assert.Contains("请先插屏加载广告", world.Lines(LogLevel.Error));
        Assert.Equal(2, Loads(world).Count);
        Assert.Empty(world.Service.Shown); // the engine placement is not ready
        world.Presenter.WatchCurrent();
        world.Frames(1);
        Assert.Equal(new[] { "second True" }, told);
        Assert.Single(world.Presenter.Played);
    }

    [Fact]
    public void With_nothing_held_the_engine_placement_is_shown_and_reports_nothing_back()
    {
        using var world = new SdkWorld();
        var (inter, events) = Inter(world);
        // Time has not advanced, so the network has not even been asked for an ad and the engine
        // placement is the only one available.
        world.Service.SetReady("video", true);
        Assert.True(inter.InterIsAvaliable());
        bool called = false;
        inter.PlayInter(_ => called = true);
        world.Frames(2);
        Assert.Equal(new[] { "video" }, world.Service.Shown);
        Assert.Equal(AdVideoKind.ServiceVideo, Assert.Single(world.Presenter.Played).Kind);
        // The engine's ad gives no result back, so a caller must not wait for the callback on this
        // route.
        Assert.False(called);
        Assert.Empty(events);
        // Only two frames have run, far less than the start-up delay, so this request was sent by
        // the play itself.
        Assert.Single(Loads(world));
    }

    [Fact]
    public void A_failed_load_is_reported_and_not_retried_until_the_next_play()
    {
        using var world = new SdkWorld();
        var (inter, events) = Inter(world);
        world.Seconds(2.1);
        Loads(world)[0].Fail(20001, "no ad to show");
        // Long enough for a timed retry to show up if there were one. The single request below
        // proves that there is none.
        world.Seconds(5);
        Assert.Contains("OnFullScreen:20001  Error: no ad to show", world.Lines(LogLevel.Error));
        Assert.Equal(new[] { "OnInterLoaded:False" }, events);
        Assert.Single(Loads(world));
        Assert.False(inter.InterIsAvaliable());
        inter.PlayInter(null);
        // Playing with nothing held is what asks again after a failure.
        Assert.Equal(2, Loads(world).Count);
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_reload()
    {
        using var world = new SdkWorld();
        var (inter, events) = Inter(world);
        world.Seconds(2.1);
        Loads(world)[0].Fill();
        world.Frames(1);
        // The exception must be caught and logged inside the manager. Otherwise it would cut off
        // the close event and the request for the next ad, which are both checked below.
        inter.PlayInter(_ => throw new InvalidOperationException("boom"));
        world.Frames(1);
        Assert.Contains(world.Lines(LogLevel.Error), l => l.Contains("boom"));
        Assert.Contains("OnInterClose:True", events);
        Assert.Equal(2, Loads(world).Count);
    }
}
