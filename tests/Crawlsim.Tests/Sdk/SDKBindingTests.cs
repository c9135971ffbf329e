using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SDKBindingTests
{
    /// <summary>
    /// Neither the interstitial nor the video flag is given for TouTiaoAds, and both managers are
    /// created all the same, so a missing flag counts as selected. Only the banner is switched off.
    /// </summary>
    private const string Shipped = """
        {"allState":[{"sdkName":"Umeng","selected":true},
                     {"sdkName":"TouTiaoAds","selected":true,"bannerSelected":false}]}
        """;

    public SDKBindingTests() => FakeManagers.EnsureRegistered();

    /// <summary>
    /// One call for each analytics method of the facade, by name. The test without a configuration
    /// runs them all, and the forwarding test picks them by the same names from WrapperCalls, so an
    /// entry added to one table needs its partner in the other.
    /// </summary>
    private static readonly Dictionary<string, Func<SDKBinding, bool>> Wrappers = new()
    {
        ["EventCount"] = f => f.Analystic_EventCount("e1"),
        ["EventCount label"] = f => f.Analystic_EventCount("e2", "l"),
        ["EventCount table"] = f => f.Analystic_EventCount("e3", new OrderedDictionary<string, object> { ["Level"] = 3, ["Mode"] = "x" }),
        ["Payment currency"] = f => f.Analystic_Payment(1.5, 100, 2),
        ["Payment item"] = f => f.Analystic_Payment(2.5, "gem", 3, 0.5, 4),
        ["BuyItem"] = f => f.Analystic_BuyItem("skin", 1, 20),
        ["UseItem"] = f => f.Analystic_UseItem("shield", 2, 5),
        ["BonusCount"] = f => f.Analystic_BonusCount(50, 7),
        ["PlayerLevel"] = f => f.Analystic_PlayerLevel(9),
        ["StartLevel"] = f => f.Analystic_StartLevel("Level1"),
        ["FinishLevel"] = f => f.Analystic_FinishLevel("Level1"),
        ["FailLevel"] = f => f.Analystic_FailLevel("Level2"),
        ["OpenPage"] = f => f.Analystic_OpenPage("Main"),
    };

    /// <summary>
    /// Pairs a wrapper's name with the text FakeAnalytics writes for it. Delegates cannot be
    /// serialised as test data, so only the name is passed and the call is looked up in Wrappers.
    /// </summary>
    public static TheoryData<string, string> WrapperCalls => new()
    {
        { "EventCount", "EventCount(e1)" },
        { "EventCount label", "EventCount(e2,l)" },
        { "EventCount table", "EventCount(e3,{Level=3,Mode=x})" },
        { "Payment currency", "Payment(1.5,100,2)" },
        { "Payment item", "Payment(2.5,gem,3,0.5,4)" },
        { "BuyItem", "BuyItem(skin,1,20)" },
        { "UseItem", "UseItem(shield,2,5)" },
        { "BonusCount", "BonusCount(50,7)" },
        { "PlayerLevel", "PlayerLevel(9)" },
        { "StartLevel", "StartLevel(Level1)" },
        { "FinishLevel", "FinishLevel(Level1)" },
        { "FailLevel", "FailLevel(Level2)" },
        { "OpenPage", "OpenPage(Main)" },
    };

    [Fact]
    public void Without_a_configuration_every_operation_that_needs_a_manager_answers_false()
    {
        using var world = new SdkWorld().WithConfig(null);
        var f = SDKBinding.Instance;
        // Shared by every callback in the test. Along with the answer false goes the rule that the
        // callback is not called, neither at once nor later.
        bool called = false;
        Assert.False(f.PlayVideo(_ => called = true));
        Assert.False(f.PlayVideo(_ => called = true, "revive"));
        Assert.False(f.PlayInter(_ => called = true));
        Assert.False(f.PlayInter(null, "x"));
        Assert.False(f.ShowBanner());
        f.HideBanner();
        Assert.False(f.VideoIsAvaliable() || f.InterIsAvaliable() || f.BannerIsAvaliable() || f.BannerIsShowing());
        Assert.False(f.Share(ShareContentType.ScreenShot, _ => called = true));
        Assert.False(f.ShowLeaderBoard());
        Assert.False(f.SubmitScores("board", 10));
        Assert.False(f.ShowFeedback());
        Assert.False(f.GetUnreadCount(_ => called = true));
        // The wrapper's name is passed as the failure message, since otherwise a failure in the
        // loop would not tell which call it was.
        foreach (var (name, call) in Wrappers) Assert.False(call(f), name);
        // Longer than the two-second delays used at start-up, so a late callback or ad request
        // would show up in the checks below.
        world.Seconds(3);
        Assert.False(called);
        Assert.Empty(world.Analytics.Calls);
        Assert.Empty(world.Network.Requests);
        // The common components start whatever the configuration.
        foreach (var name in new[] { "UFThreadLoom", "SDKService", "SDKRateUs" })
            Assert.True(world.Rt.FindObject(name)?.SurvivesSceneLoads, name);
        Assert.True(f.Object.SurvivesSceneLoads);
        // The facade counts as initialised even with no configuration and no managers.
        Assert.True(SDKBinding.alreadyInitial);
    }

    [Fact]
    public void The_shipped_selection_creates_analytics_then_interstitial_then_video_and_no_banner()
    {
        using var world = new SdkWorld().WithConfig(Shipped);
        var f = SDKBinding.Instance;
        // TouTiaoAds is selected too but supplies no analytics, so Umeng is the only key.
        Assert.Equal(new[] { "Umeng" }, f.analysticSDKDic.Keys);
        Assert.IsType<UmengSDKManager>(f.analysticSDKDic["Umeng"]);
        Assert.IsType<TouTiaoAdsInterSDKManager>(f.interAdsManager);
        Assert.IsType<TouTiaoAdsVideoSDKManager>(f.videoAdsManager);
        Assert.Null(f.bannerAdsManager);
        // The log keeps the order of creation, so the three line endings below prove analytics
        // first, then interstitial, then video.
        var created = world.Lines(LogLevel.Info).Where(l => l.Contains("created instance")).ToList();
        Assert.Equal(3, created.Count);
        Assert.EndsWith("UmengSDKManager", created[0]);
        Assert.EndsWith("TouTiaoAdsInterSDKManager", created[1]);
        Assert.EndsWith("TouTiaoAdsVideoSDKManager", created[2]);
        // The interstitial and the video manager share one network, which must be started only
        // once.
        Assert.Equal(1, world.Network.InitialiseCalls);
        Assert.Contains("start qvx", world.Analytics.Calls);

        // A manager takes the request even with nothing loaded; the callback waits for an ad.
        bool? reward = null;
        // True says that a manager accepted the request, not that an ad was shown. The reward
        // therefore stays null until an ad has been played.
        Assert.True(f.PlayVideo(r => reward = r));
        Assert.True(f.PlayInter(null));
        Assert.Null(reward);
    }

    [Theory]
    [MemberData(nameof(WrapperCalls))]
    public void Each_analytics_call_reaches_every_manager_in_the_order_they_were_added(string wrapper, string call)
    {
        // Listed in the file the other way round: the package list decides the order (Flurry before Adjust).
        using var world = new SdkWorld().WithConfig("""{"allState":[{"sdkName":"Adjust","selected":true},{"sdkName":"Flurry","selected":true}]}""");
        var f = SDKBinding.Instance;
        Assert.Equal(new[] { "Flurry", "Adjust" }, f.analysticSDKDic.Keys);
        // Creating the facade has already noted the managers' own Initial calls, so they are
        // removed to leave only the call under test.
        FakeManagers.Journal.Clear();
        Assert.True(Wrappers[wrapper](f));
        // Both managers must get the call exactly once with the same arguments. For PlayerLevel
        // that gives "Flurry:PlayerLevel(9)" followed by "Adjust:PlayerLevel(9)".
        Assert.Equal(new[] { "Flurry:" + call, "Adjust:" + call }, FakeManagers.Journal);
    }

    [Fact]
    public void A_later_advertising_package_replaces_the_roles_and_clears_those_it_has_no_class_for()
    {
        using var world = new SdkWorld().WithConfig("""{"allState":[{"sdkName":"TouTiaoAds","selected":true,"bannerSelected":false},{"sdkName":"Admob","selected":true,"bannerSelected":false}]}""");
        var f = SDKBinding.Instance;
        Assert.IsType<FakeInter>(f.interAdsManager);
        Assert.Null(f.videoAdsManager);
        Assert.False(f.PlayVideo(_ => { }));
    }

    [Fact]
    public void A_manager_class_without_its_role_leaves_the_role_empty()
    {
        // With interstitial and banner switched off, only the video role is left, and the class
        // registered for it is a component without the video interface.
        using var world = new SdkWorld().WithConfig("""{"allState":[{"sdkName":"IronSource","selected":true,"interSelected":false,"bannerSelected":false}]}""");
        var f = SDKBinding.Instance;
        Assert.Null(f.videoAdsManager);
        // The object is created before the missing role is noticed and it stays in the scene. The
        // facade logs an error and leaves the property null.
        Assert.NotNull(world.Rt.FindObject("IronSourceVideoSDKManager"));
        Assert.Contains(world.Lines(LogLevel.Error), l => l.EndsWith("IronSourceVideoSDKManager"));
    }

    [Fact]
    public void ShowBanner_asks_for_availability_and_only_then_shows()
    {
        using var world = new SdkWorld().WithConfig("""{"allState":[{"sdkName":"Admob","selected":true,"interSelected":false}]}""");
        var f = SDKBinding.Instance;
        var banner = Assert.IsType<FakeBanner>(f.bannerAdsManager);
        Assert.Equal(1, banner.Hides); // hidden at once when created
        // The facade asks the manager for availability first. When none is available it answers
        // false and does not pass the show call on.
        Assert.False(f.ShowBanner());
        Assert.Equal(0, banner.Shows);
        banner.Available = true;
        Assert.True(f.ShowBanner());
        Assert.Equal(1, banner.Shows);
        Assert.True(f.BannerIsShowing());
        f.HideBanner();
        // One hide comes from creation and one from this call: hiding is passed on without any
        // check.
        Assert.Equal(2, banner.Hides);
    }

    [Fact]
    public void Manager_events_reach_the_facade_subscribers_unchanged_and_are_logged()
    {
        using var world = new SdkWorld().WithConfig("""{"allState":[{"sdkName":"Admob","selected":true}]}""");
        var f = SDKBinding.Instance;
        var heard = new List<string>();
        // The test subscribes to the facade, not to the managers, so the events raised below
        // arrive only if the facade has attached its own handlers.
        f.onInterEvent += (t, s) => heard.Add($"{t}:{s}");
        f.onBannerEvent += (t, s) => heard.Add($"{t}:{s}");
        ((FakeInter)f.interAdsManager!).Raise(InterEventType.OnInterLoaded, false);
        ((FakeBanner)f.bannerAdsManager!).Raise(BannerEventType.OnBannerShow, true);
        Assert.Equal(new[] { "OnInterLoaded:False", "OnBannerShow:True" }, heard);
        Assert.Contains("OnInterLoaded  False", world.Lines(LogLevel.Info));
        Assert.Contains("OnBannerShow  True", world.Lines(LogLevel.Info));
        // Admob has no video class here and so no manager that could raise the event, which is why
        // the handler is called directly.
        f.VideoEventHandler(VideoEventType.OnVideoClose, true);
        Assert.Contains("OnVideoClose  True", world.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_second_facade_destroys_its_own_object_and_the_first_keeps_its_managers()
    {
        using var world = new SdkWorld().WithConfig(Shipped);
        var first = SDKBinding.Instance;
        // Kept for comparison, so the test can tell the same manager from a new one of the same
        // type.
        var video = first.videoAdsManager;
        var other = new SceneObject("Another");
        var second = other.AddComponent<SDKBinding>();
        // The destruction of the second object is checked after a frame has run.
        world.Frames(1);
        Assert.True(other.IsDestroyed);
        // The second facade has to stop before it creates managers. The single creation line in
        // the log, checked below, confirms it.
        Assert.Null(second.videoAdsManager);
        Assert.Same(first, SDKBinding.Instance);
        Assert.Same(video, first.videoAdsManager);
        Assert.False(first.Object.IsDestroyed);
        // A second line here would mean that two video managers had been created.
        Assert.Single(world.Lines(LogLevel.Info), l => l.EndsWith("TouTiaoAdsVideoSDKManager"));
    }

    [Fact]
    public void The_addition_data_appears_two_seconds_after_creation()
    {
        using var world = new SdkWorld().WithConfig(null);
        var f = SDKBinding.Instance;
        // The data is null until the delay has passed, so code that reads additionData early has
        // to expect null.
        world.Seconds(1.9);
        Assert.Null(f.additionData);
        world.Seconds(0.2);
        Assert.NotNull(f.additionData);
        // The values start out switched off, and the count starts at zero.
        Assert.False(f.additionData!.verifyMode || f.additionData.showBanner);
        Assert.Equal(0, f.additionData.interCount);
    }

    [Fact]
    public void checkNewUser_is_true_all_the_first_day_counts_the_registration_once_and_is_false_later()
    {
        using var world = new SdkWorld(ads: null).WithConfig(Shipped);
        // 23:30 local on the first day.
        world.Clock.UtcNow = new DateTime(2025, 3, 14, 22, 30, 0, DateTimeKind.Utc);
        // 22:30 UTC plus one hour is 23:30 local time, still 14 March, which is the date stored as
        // 20250314 on the first call.
        world.Clock.LocalOffset = TimeSpan.FromHours(1);
        Assert.True(SDKBinding.checkNewUser());
        Assert.Equal("20250314", StoredSettings.GetString(SDKBinding.NewUserKey));
        // Now 23:50 local time on the same day, so the answer is still true, but the registration
        // event must not be sent again.
        world.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True(SDKBinding.checkNewUser());
        Assert.Single(world.Analytics.Calls, c => c == "event um_user_register");
        // Past local midnight: a later day.
        world.Clock.Advance(TimeSpan.FromMinutes(20));
        // It is now 00:10 local time on 15 March but 23:10 UTC on 14 March. The answer false
        // therefore shows that local dates are compared.
        Assert.False(SDKBinding.checkNewUser());
        // Once the first day is over the answer stays false, however much time passes, and the
        // number of registration events stays at one.
        world.Clock.Advance(TimeSpan.FromDays(30));
        Assert.False(SDKBinding.checkNewUser());
        Assert.Single(world.Analytics.Calls, c => c == "event um_user_register");
    }

    [Fact]
    public void Rate_the_app_goes_through_the_rate_component()
    {
        using var world = new SdkWorld().WithConfig(null);
        var f = SDKBinding.Instance;
        Assert.True(f.Review(_ => { }));
        Assert.True(f.ReviewInApp());
        Assert.False(f.isNotchScreen());
        // Asking for a review does not count as having reviewed: the answer comes from the stored
        // setting, which changes only when it is set to 1 below.
        Assert.False(f.AlreadyReview());
        // Two review calls were made, but only one of them may open the store page.
        Assert.Equal(new[] { "market://details?id=com.tarnik.crawlsim.qvx" }, world.Bridge.ViewRequests);
        StoredSettings.SetInt(SDKAdditionData.RateUsKey, 1);
        Assert.True(f.AlreadyReview());
    }
}
