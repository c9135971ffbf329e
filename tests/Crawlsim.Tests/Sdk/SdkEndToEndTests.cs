/*
 * Runs the SDK as the game does, through the SDKBinding facade on a real Runtime, with scripted or
 * local services behind it. The first class follows a rewarded video and an interstitial from
 * loading to playback; the second sends analytics events into a SQLite file and reads them back
 * through the report. In both, the offline scope, the platform and the configuration are set
 * before SDKBinding.Instance is first touched, since the facade starts working with whatever is in
 * place by then.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SdkEndToEndTests
{
    [Fact]
    public void Through_the_facade_a_rewarded_video_is_watched_to_its_reward_and_an_interstitial_shown()
    {
        Log.ToConsole = false;
        using var rt = new Runtime();
        using var offline = SdkWorld.Offline(rt);
        // Loads are answered without the test's help, and the fixed seed together with a fill rate
        // of 1 keeps the outcome the same on every run.
        var platform = SdkPlatform.CreateScripted(rt, autoAnswer: true, ads: new SimulatedAdSettings { Seed = 5, FillRate = 1 });
        SdkPlatform.Use(rt, platform);
        SDKConfigReader.UseText(rt, Content.LoadText(SDKConfigReader.ConfigResourcePath));
        var facade = SDKBinding.Instance;
        // Gives the managers time to start and the automatic answers time to arrive; asking for
        // availability straight after creation would be too early.
        rt.RunSeconds(4);
        Assert.True(facade.VideoIsAvaliable());
        Assert.True(facade.InterIsAvaliable());

        bool? reward = null;
        Assert.True(facade.PlayVideo(r => reward = r));
        // The reward arrives through the callback during later frames, not from PlayVideo, whose
        // return value only says that playback was accepted.
        rt.RunFrames(2);
        Assert.True(reward);

        Assert.True(facade.PlayInter(null));
        rt.RunFrames(2);
        var presenter = (ScriptedAdPresenter)platform.Presenter;
        Assert.Equal(new[] { AdVideoKind.RewardedVideo, AdVideoKind.FullScreenVideo }, presenter.Played.Select(v => v.Kind));

        Assert.True(facade.Analystic_StartLevel("Level1"));
        var analytics = (RecordingAnalyticsService)platform.Analytics;
        Assert.Contains("level_start Level1", analytics.Calls);
    }
}

[Collection(SdkCollection.Name)]
public sealed class SdkAnalyticsEndToEndTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps a database left by an earlier run from adding to the
    /// counts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, which can
        // make deleting the directory fail. If it still cannot be deleted, the IOException is
        // swallowed so that cleanup does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Events_counted_through_the_facade_reach_the_database_and_the_report()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(_dir);
        string db = Path.Combine(_dir, LocalAnalyticsService.FileName);
        using (var rt = new Runtime())
        using (SdkWorld.Offline(rt))
        {
            var scripted = SdkPlatform.CreateScripted(rt);
            var service = new LocalAnalyticsService(db);
            // Everything but the analytics service is taken from the scripted platform, so the
            // events take the real path to the database while ads and store links stay simulated.
            SdkPlatform.Use(rt, new SdkPlatform
            {
                Presenter = scripted.Presenter,
                AdNetwork = scripted.AdNetwork,
                EngineAds = scripted.EngineAds,
                Analytics = service,
                Bridge = scripted.Bridge,
            });
            SDKConfigReader.UseText(rt, """{"allState":[{"sdkName":"Umeng","selected":true}]}""");
            var f = SDKBinding.Instance;
            Assert.True(SDKBinding.checkNewUser());
            f.Analystic_OpenPage("Main");
            for (int n = 1; n <= 3; n++)
            {
                f.Analystic_StartLevel("Level" + n);
                f.Analystic_EventCount("LevelStart", new OrderedDictionary<string, object> { ["Level"] = n });
                // Levels 1 and 2 are finished and level 3 is failed, so the report has both
                // outcomes to tell apart.
                if (n < 3) f.Analystic_FinishLevel("Level" + n); else f.Analystic_FailLevel("Level" + n);
            }
            rt.RunFrames(3);
            // The service is disposed before the report opens the same file, so that the report
            // does not read while events are still being written.
            service.Dispose();
        }
        var text = new StringWriter();
        Assert.Equal(0, AnalyticsReport.Print(db, text));
        var report = text.ToString();
        Assert.Contains("3  LevelStart", report);
        Assert.Contains("1  um_user_register", report);
        // Level 3 was started once and failed once but never finished, so its row ends in 0%.
        Assert.Matches(@"Level3\s+1\s+1\s+0\s+1\s+0%", report);
    }
}
