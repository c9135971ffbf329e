/*
 * Drives the simulated ad network and the engine ad service through an SdkWorld, whose time the
 * tests move on with Seconds and Frames. With autoAnswer on, the network answers loads by the fill
 * rate and latency in its settings; the last test leaves it off and fills the request by hand.
 * Answers come back through the Listener, a result callback or the log, so a test has to advance
 * the world between a request and the check of its outcome.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SimulatedAdsTests
{
    /// <summary>
    /// Loaded + Failed is the number of answered loads. The cached and express callbacks stay empty
    /// so that they add nothing to that sum.
    /// </summary>
    private sealed class Listener : IRewardVideoAdListener
    {
        public int Loaded, Failed;
        public readonly List<int> Codes = new();
        public void OnLoadFailed(int code, string message) { Failed++; Codes.Add(code); }
        public void OnRewardVideoLoaded(IRewardVideoAd ad) => Loaded++;
        public void OnRewardVideoCached() { }
        public void OnExpressRewardVideoLoaded(IRewardVideoAd ad) { }
    }

    [Theory]
    [InlineData(0.9, 0.84, 0.96)]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(1.0, 1.0, 1.0)]
    public void Loads_are_answered_within_the_latency_range_at_the_fill_rate(double fill, double low, double high)
    {
        // At a fill of 0.9, 400 loads should give about 360 ads with a standard deviation of 6, so
        // the band from 0.84 to 0.96 (336 to 384) is four deviations wide on either side. Fills of
        // 0 and 1 leave no room for chance and must match exactly.
        using var world = new SdkWorld(autoAnswer: true, ads: new SimulatedAdSettings { Seed = 11, FillRate = fill, LoadSecondsMin = 0.5, LoadSecondsMax = 1.5 });
        var loader = world.Network.CreateAdLoader();
        var listener = new Listener();
        for (int i = 0; i < 400; i++) loader.LoadRewardVideoAd(new AdSlot { CodeId = "900000002" }, listener);
        // 0.45 s is still below the 0.5 s minimum, so no answer may be there. The next 1.1 s bring
        // the clock to 1.55 s, past the 1.5 s maximum, when all 400 must be in.
        world.Seconds(0.45);
        Assert.Equal(0, listener.Loaded + listener.Failed);
        world.Seconds(1.1);
        Assert.Equal(400, listener.Loaded + listener.Failed);
        double rate = listener.Loaded / 400.0;
        Assert.InRange(rate, low, high);
        Assert.All(listener.Codes, c => Assert.Equal(SimulatedAdNetwork.ErrorNoFill, c));
    }

    [Theory]
    [InlineData("", SimulatedAdNetwork.ErrorEmptyCodeId)]
    [InlineData("90000x002", SimulatedAdNetwork.ErrorInvalidCodeId)]
    public void A_slot_the_network_cannot_know_is_refused_whatever_the_fill(string codeId, int code)
    {
        // A fill rate of 1 rules out a no-fill answer, so a failure has to come from the slot's
        // id.
        using var world = new SdkWorld(autoAnswer: true, ads: new SimulatedAdSettings { FillRate = 1 });
        var listener = new Listener();
        world.Network.CreateAdLoader().LoadRewardVideoAd(new AdSlot { CodeId = codeId }, listener);
        world.Seconds(0.2);
        Assert.Equal(new[] { code }, listener.Codes);
    }

    [Fact]
    public void The_engine_service_prepares_its_placements_by_itself_and_again_after_each_show()
    {
        using var world = new SdkWorld(autoAnswer: true, ads: new SimulatedAdSettings { Seed = 3, FillRate = 1 });
        var service = world.Service;
        // The test never asks for a load itself: readiness after the wait has to come from
        // Initialize.
        Assert.False(service.IsReady("rewardedVideo"));
        service.Initialize("1000001", false);
        world.Seconds(1.6);
        Assert.True(service.IsReady("rewardedVideo"));
        Assert.True(service.IsReady("video"));
        var results = new List<EngineAdShowResult>();
        service.Show("rewardedVideo", new EngineAdShowOptions { ResultCallback = results.Add });
        // Show uses up the prepared ad at once, before a frame has passed, while its result is
        // checked a frame later.
        Assert.False(service.IsReady("rewardedVideo"));
        world.Frames(1);
        Assert.Equal(new[] { EngineAdShowResult.Finished }, results);
        world.Seconds(1.6);
        Assert.True(service.IsReady("rewardedVideo"));
        // An unknown placement must still call back. Were it silent, the last entry would remain
        // Finished and the check would fail.
        service.Show("nothing-here", new EngineAdShowOptions { ResultCallback = results.Add });
        world.Frames(1);
        Assert.Equal(EngineAdShowResult.Failed, results[^1]);
    }

    [Fact]
    public void A_null_placement_in_the_settings_file_is_skipped_with_a_warning_and_the_others_work()
    {
        using var capture = Crawlsim.Engine.Log.Capture();
        // Two of the four entries are unusable. The warnings give their zero-based places in the
        // file, 1 and 3, although the parsed list holds two names.
        var parsed = SDKSettings.Parse("""{ "simulatedAds": { "fillRate": 1, "seed": 4, "servicePlacements": [ "video", null, "rewardedVideo", "" ] } }""", "test settings");
        Assert.Equal(new[] { "video", "rewardedVideo" }, parsed.SimulatedAds.ServicePlacements);
        Assert.Contains(capture.Texts(LogLevel.Warning), t => t.Contains("servicePlacements[1] is null; skipped"));
        Assert.Contains(capture.Texts(LogLevel.Warning), t => t.Contains("servicePlacements[3] is empty; skipped"));
        using var world = new SdkWorld(autoAnswer: true, ads: parsed.SimulatedAds);
        world.Service.Initialize("1000001", false);
        world.Seconds(1.6);
        Assert.True(world.Service.IsReady("video"));
        Assert.True(world.Service.IsReady("rewardedVideo"));
    }

    [Fact]
    public void An_engine_service_without_a_usable_game_identifier_never_gets_ready()
    {
        using var world = new SdkWorld(autoAnswer: true, ads: new SimulatedAdSettings { FillRate = 1 });
        world.Service.Initialize("", false);
        // 3 s is well beyond the 1.6 s after which the other tests find a placement ready, so a
        // false here is not just an early look.
        world.Seconds(3);
        Assert.False(world.Service.IsReady("video"));
        Assert.Contains(world.Lines(LogLevel.Error), l => l.StartsWith("engine ad service"));
    }

    [Fact]
    public void A_video_refused_because_another_is_on_screen_stays_usable()
    {
        using var world = new SdkWorld();
        var video = world.Add<TouTiaoAdsVideoSDKManager>();
        video.Initial(new SDKUnitInfo());
        // The adapter sends its first load two seconds after Initial; before that the request list
        // is empty and index 0 would throw.
        world.Seconds(2.1);
        world.Requests(AdRequestKind.RewardVideo)[0].Fill();
        world.Frames(1);
        world.Presenter.Outcome = ScriptedAdOutcome.Hold;
        world.Service.SetReady("rewardedVideo", true);
        // Something else holds the screen.
        world.Service.Show("rewardedVideo");
        bool? reward = null;
        video.PlayVideo(r => reward = r);
        world.Frames(1);
        // The refused play reports neither true nor false, and the ad stays held for a later try.
        Assert.Null(reward);
        Assert.True(video.HoldsAd);
        Assert.Contains("rewardVideoAd error", world.Lines(LogLevel.Error));
        // Hold keeps a video on screen until WatchCurrent. This call ends the service's video and
        // frees the screen; the one after PlayVideo ends the adapter's own.
        world.Presenter.WatchCurrent();
        video.PlayVideo(r => reward = r);
        world.Presenter.WatchCurrent();
        world.Frames(1);
        Assert.True(reward);
    }
}
