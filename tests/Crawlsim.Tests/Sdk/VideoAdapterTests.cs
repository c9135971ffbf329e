/*
 * Follows the rewarded-video adapter from its first load to the close of a video. The Video helper
 * subscribes to the events, calls Initial and, if asked, waits for the first load and fills it. A
 * test then calls PlayVideo, the presenter's Outcome decides how the video ends, and the callback,
 * events, log lines and load requests are compared. Loads stay open until a test calls Fill or
 * Fail on them. With no network ad held, PlayVideo turns to the engine service instead.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class VideoAdapterTests
{
    /// <summary>
    /// The listener is added before Initial so that no event is missed. With loaded true, the list
    /// already holds OnVideoLoaded:True on return and one request has been made; with false, no
    /// load has been requested yet.
    /// </summary>
    private static (TouTiaoAdsVideoSDKManager video, List<string> events) Video(SdkWorld world, bool loaded = true)
    {
        var video = world.Add<TouTiaoAdsVideoSDKManager>();
        var events = new List<string>();
        video.AddListener((t, s) => events.Add($"{t}:{s}"));
        video.Initial(new SDKUnitInfo());
        if (loaded)
        {
            // Without passing the two-second delay there would be no request to fill, and index 0
            // would throw.
            world.Seconds(2.1);
            Loads(world)[0].Fill();
            world.Frames(1);
        }
        return (video, events);
    }

    private static List<SimulatedAdNetwork.LoadRequest> Loads(SdkWorld w) => w.Requests(AdRequestKind.RewardVideo);

    [Fact]
    public void The_first_load_asks_for_the_rewarded_slot_two_seconds_after_Initial()
    {
        // The portrait size goes with the Vertical orientation expected in the slot.
        using var world = new SdkWorld(screen: (720, 1280));
        var (video, events) = Video(world, loaded: false);
        Assert.False(world.Network.Initialised); // the interstitial adapter starts the network
        Assert.True(world.Service.IsInitialized);
        // 1.9 s and then 2.1 s after Initial bracket the delay: nothing at the first look, one
        // request at the second.
        world.Seconds(1.9);
        Assert.Empty(Loads(world));
        world.Seconds(0.2);
        var slot = Assert.Single(Loads(world)).Slot;
        Assert.Equal(("900000002", "apvp741", "media_extra", true, AdOrientation.Vertical),
            (slot.CodeId, slot.UserId, slot.MediaExtra, slot.SupportDeepLink, slot.Orientation));
        Loads(world)[0].Fill();
        world.Frames(1);
        Assert.True(video.VideoIsAvaliable());
        Assert.Equal(new[] { "OnVideoLoaded:True" }, events);
        Assert.Contains("OnRewardVideoAdLoad", world.Lines(LogLevel.Info));
        // Loading again while an ad is held logs an error and sends no second request.
        video.LoadRewardAd();
        Assert.Contains("视频广告已经加载", world.Lines(LogLevel.Error));
        Assert.Single(Loads(world));
    }

    [Fact]
    public void A_watched_video_rewards_the_callback_raises_its_events_and_loads_the_next()
    {
        using var world = new SdkWorld();
        var (video, events) = Video(world);
        bool? reward = null;
        video.PlayVideo(r => reward = r);
        world.Frames(1);
        Assert.True(reward);
        Assert.Equal(new[] { "OnVideoLoaded:True", "OnVideoPlay:True", "OnVideoClose:True" }, events);
        Assert.Equal(AdVideoKind.RewardedVideo, Assert.Single(world.Presenter.Played).Kind);
        Assert.Contains("verify:True amount:1 name:reward", world.Lines(LogLevel.Info));
        Assert.False(video.HoldsAd);
        Assert.False(video.VideoIsAvaliable());
        // Closing the video has sent the next load, which nobody has answered, so the adapter
        // holds no ad here.
        Assert.Equal(2, Loads(world).Count);
        // A ready engine placement is enough to count as available, even with no network ad held.
        world.Service.SetReady("rewardedVideo", true);
        Assert.True(video.VideoIsAvaliable());
    }

    [Fact]
    public void Only_the_latest_play_request_hears_the_close()
    {
        using var world = new SdkWorld();
        var (video, _) = Video(world);
        // Hold keeps the first video on screen while the second request comes in. That request
        // takes over the callback and starts no second video.
        world.Presenter.Outcome = ScriptedAdOutcome.Hold;
        var told = new List<string>();
        video.PlayVideo(r => told.Add("first " + r));
        world.Frames(1);
        video.PlayVideo(r => told.Add("second " + r), "revive");
        world.Presenter.WatchCurrent();
        world.Frames(1);
        Assert.Equal(new[] { "second True" }, told);
        Assert.Single(world.Presenter.Played);
    }

    [Fact]
    public void A_video_of_the_network_counts_as_watched_when_it_closes_whatever_the_verification_said()
    {
        using var world = new SdkWorld();
        var (video, events) = Video(world);
        // Leave makes the verification report False with amount 0, yet the close still rewards.
        // The engine service fallback treats the same outcome as not rewarded.
        world.Presenter.Outcome = ScriptedAdOutcome.Leave;
        bool? reward = null;
        video.PlayVideo(r => reward = r);
        world.Frames(1);
        Assert.Contains("verify:False amount:0 name:reward", world.Lines(LogLevel.Info));
        Assert.True(reward);
        Assert.Contains("OnVideoClose:True", events);
    }

    [Fact]
    public void PlayVideo_without_a_callback_still_shows_and_raises_the_events()
    {
        using var world = new SdkWorld();
        var (video, events) = Video(world);
        // The callback is optional; the event list is the same as for a play that has one.
        video.PlayVideo(null);
        world.Frames(1);
        Assert.Equal(new[] { "OnVideoLoaded:True", "OnVideoPlay:True", "OnVideoClose:True" }, events);
    }

    [Theory]
    [InlineData(ScriptedAdOutcome.Watch, true)]
    [InlineData(ScriptedAdOutcome.Skip, false)]
    [InlineData(ScriptedAdOutcome.Leave, false)]
    public void The_engine_service_fallback_rewards_only_a_finished_video(ScriptedAdOutcome outcome, bool rewarded)
    {
        using var world = new SdkWorld();
        // No time passes before PlayVideo, so no network ad is held and the delayed first load has
        // not been sent.
        var (video, events) = Video(world, loaded: false);
        world.Service.SetReady("rewardedVideo", true);
        world.Presenter.Outcome = outcome;
        var told = new List<bool>();
        video.PlayVideo(told.Add);
        Assert.Contains("请先加载广告", world.Lines(LogLevel.Error));
        Assert.Single(Loads(world)); // a load of the network starts at once
        world.Frames(1);
        Assert.Equal(new[] { "rewardedVideo" }, world.Service.Shown);
        Assert.Equal(new[] { rewarded }, told);
        // The fallback raises neither a loaded nor a play event, just the close, with the same
        // value as the callback.
        Assert.Equal(new[] { $"OnVideoClose:{rewarded}" }, events);
        Assert.Single(Loads(world)); // nothing more is loaded after an engine-service video
    }

    [Fact]
    public void With_nothing_loaded_and_no_engine_placement_the_callback_is_not_called()
    {
        using var world = new SdkWorld();
        var (video, _) = Video(world, loaded: false);
        world.Seconds(2.1);
        Loads(world)[0].Fail(40020, "busy");
        world.Frames(1);
        Assert.Contains("OnRewardCode40020 Error: busy", world.Lines(LogLevel.Error));
        // A failed load is not repeated by the next frame. The second request counted below comes
        // after PlayVideo finds nothing to show.
        Assert.Single(Loads(world));
        bool called = false;
        video.PlayVideo(_ => called = true);
        world.Seconds(1);
        Assert.False(called);
        Assert.Equal(2, Loads(world).Count);
        Assert.Empty(world.Presenter.Played);
    }
}
