/*
 * Exercises SDKRateUs, which opens a store page and judges from the time the app then spends
 * paused whether the visit counts as a review, together with the DesktopPlatformBridge that turns
 * store links into web pages. A typical test makes the component, calls Review, uses Away to
 * simulate leaving and returning, and then reads the answers collected by the callback. Opened
 * pages are recorded by the scripted bridge or a recording opener, so nothing leaves the process.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SDKRateUsTests
{
    /// <summary>
    /// Runs one frame after adding the component, so that tests do not use it in the same frame in
    /// which it was created.
    /// </summary>
    private static SDKRateUs Make(SdkWorld world)
    {
        var rate = world.Add<SDKRateUs>();
        world.Frames(1);
        return rate;
    }

    /// <summary>
    /// The clock must advance between the two pause messages, because the component measures the
    /// time from pause to resume. The clock is manual, so the time away is exactly the given
    /// seconds, however long the test takes.
    /// </summary>
    private static void Away(SdkWorld world, double seconds)
    {
        world.Rt.SendAppPause(true);
        world.Clock.Advance(seconds);
        world.Rt.SendAppPause(false);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(13, false)]
    [InlineData(13.4, false)] // rounds to 13 whole seconds
    [InlineData(14, true)]
    [InlineData(20, true)]
    public void A_review_counts_after_fourteen_seconds_away(double seconds, bool counts)
    {
        using var world = new SdkWorld();
        var rate = Make(world);
        var told = new List<bool>();
        // Review sends the store request at once but answers only on return, so the list stays
        // empty until Away has run.
        rate.Review(told.Add);
        Assert.Equal(new[] { "market://details?id=com.tarnik.crawlsim.qvx" }, world.Bridge.ViewRequests);
        Away(world, seconds);
        Assert.Equal(new[] { counts }, told);
        Assert.Equal(counts, rate.isHasRateUs());
        Assert.Equal(counts, SDKAdditionData.AlreadyReview);
        // A counted visit leaves three traces: the component's own flag, AlreadyReview and a
        // stored 1. A visit of 13 seconds or less leaves none of them, and the stored value reads
        // 0.
        Assert.Equal(counts ? 1 : 0, StoredSettings.GetInt(SDKAdditionData.RateUsKey));
        // The remembered pause time is cleared on either outcome, so it cannot add to a later
        // visit.
        Assert.Equal(0, rate.PendingPauseTime);
    }

    /// <summary>
    /// The 10 seconds of the first visit end that review with false. The second is judged on its
    /// own 30 seconds and may still count.
    /// </summary>
    [Fact]
    public void A_short_visit_leaves_the_next_review_free_to_count()
    {
        using var world = new SdkWorld();
        var rate = Make(world);
        var told = new List<bool>();
        rate.Review(told.Add);
        Away(world, 10);
        rate.Review(told.Add);
        Away(world, 30);
        Assert.Equal(new[] { false, true }, told);
    }

    [Fact]
    public void After_a_counted_review_a_second_review_opens_the_store_but_is_never_answered()
    {
        using var world = new SdkWorld();
        var rate = Make(world);
        var told = new List<string>();
        rate.Review(r => told.Add("first " + r));
        Away(world, 20);
        // The store still opens, which gives the second view request, but the callback is dropped:
        // neither the 60 seconds nor the 5 seconds away after it produces an answer.
        rate.Review(r => told.Add("second " + r));
        Away(world, 60);
        Away(world, 5);
        Assert.Equal(new[] { "first True" }, told);
        Assert.Equal(2, world.Bridge.ViewRequests.Count);
    }

    [Fact]
    public void Pauses_without_a_review_tell_nobody_and_a_review_asked_inside_the_callback_stays_pending()
    {
        using var world = new SdkWorld();
        var rate = Make(world);
        Away(world, 30);
        Assert.False(rate.isHasRateUs());
        var told = new List<bool>();
        // The first answer asks for another review from inside the callback. The component must
        // therefore clear its pending state before calling back; clearing it afterwards would wipe
        // the new request. Here 2 seconds away answer false, the nested review stays pending, and
        // 15 seconds then answer true.
        rate.Review(r => { told.Add(r); if (told.Count == 1) rate.Review(told.Add); });
        Away(world, 2);
        Assert.True(rate.HasPendingReview);
        Away(world, 15);
        Assert.Equal(new[] { false, true }, told);
    }

    [Fact]
    public void The_stored_review_outlives_the_run_while_the_counted_flag_does_not()
    {
        var store = new MemorySettingsStore();
        using (var world = new SdkWorld())
        {
            // Both worlds get the same store, and it is put in place before the component is made,
            // so the second world acts as a later run of the app with the same saved settings.
            world.Rt.Settings = store;
            var rate = Make(world);
            rate.Review(_ => { });
            Away(world, 15);
            Assert.True(rate.isHasRateUs());
        }
        using (var later = new SdkWorld())
        {
            later.Rt.Settings = store;
            var rate = Make(later);
            Assert.True(SDKAdditionData.AlreadyReview);
            // isHasRateUs reports only what was counted in the current run, while AlreadyReview is
            // backed by the store. Code that must remember a review across runs has to ask the
            // latter.
            Assert.False(rate.isHasRateUs());
        }
    }

    [Fact]
    public void Other_store_pages_and_the_publisher_page_go_through_the_bridge()
    {
        using var world = new SdkWorld();
        var rate = Make(world);
        rate.OnRateToHuawei();
        rate.openAPPinMarket("org.example.other");
        Assert.Equal(new[]
        {
            "market://details?id=com.google.android.apps.maps @com.huawei.appmarket",
            "market://details?id=org.example.other",
        }, world.Bridge.ViewRequests);

        // Opens the page three times under different installed packages. With none, and with only
        // a package whose name merely begins with the wanted one, the web address is used; the app
        // link appears only once the exact name is installed.
        rate.OpenFacebook();
        world.Bridge.InstalledPackages.Add("com.facebook.katana.lite");
        rate.OpenFacebook();
        world.Bridge.InstalledPackages.Add("com.facebook.katana");
        Assert.True(rate.JudgeHaveApp("com.facebook.katana"));
        rate.OpenFacebook();
        var page = world.Settings.PublisherPage;
        Assert.Equal(new[] { page.WebAddress, page.WebAddress, "fb://page/" + page.PageId }, world.Bridge.OpenedUrls);

        // In the editor RateToOther sends no view request, so the count stays at the two made
        // earlier.
        world.Bridge.InEditor = true;
        SDKRateUs.RateToOther("a.b", "c.d");
        Assert.Equal(2, world.Bridge.ViewRequests.Count);
        Assert.False(rate.isNotchScreen());
    }

    /// <summary>
    /// The package name is cut from the link and put in place of {id}. Null marks a refused link:
    /// another scheme, an empty name, a name starting with a digit, or one carrying characters such
    /// as &amp; or / that would alter the resulting address.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.tarnik.crawlsim.qvx", "https://store.example/details?id=com.tarnik.crawlsim.qvx")]
    [InlineData("market://details?id=com.x&y=z", null)]
    [InlineData("market://details?id=com.x/../../evil", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=1abc.d", null)]
    [InlineData("https://elsewhere.example/", null)]
    [InlineData("", null)]
    public void Store_links_become_the_store_web_page_only_for_valid_package_names(string link, string? expected)
    {
        Assert.Equal(expected, DesktopPlatformBridge.StoreWebPage(link, "https://store.example/details?id={id}"));
        using var rt = new Runtime();
        var opener = new RecordingUrlOpener();
        AppInfo.UrlOpener = opener;
        using var log = Log.Capture();
        // The same link goes through the bridge itself: a page that could be built is opened
        // exactly once, while a refused link opens nothing and leaves a warning.
        new DesktopPlatformBridge("https://store.example/details?id={id}").StartViewActivity(link);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, opener.Opened);
        if (expected == null) Assert.Contains(log.Texts(LogLevel.Warning), l => l.Contains("cannot open"));
    }

    [Fact]
    public void The_desktop_bridge_knows_no_installed_package_and_uses_the_shipped_pattern()
    {
        using var rt = new Runtime();
        var opener = new RecordingUrlOpener();
        AppInfo.UrlOpener = opener;
        var bridge = new DesktopPlatformBridge(SDKSettings.Shipped.StoreWebPage);
        Assert.Empty(bridge.GetInstalledPackages());
        bridge.StartViewActivity("market://details?id=com.tarnik.crawlsim.qvx");
        // This app link must not reach the opener: the Single check below accepts only one opened
        // address, the store page from the line before.
        bridge.OpenUrl("fb://page/100000000000001");
        var url = Assert.Single(opener.Opened);
        Assert.StartsWith("https://", url);
        Assert.EndsWith("com.tarnik.crawlsim.qvx", url);
    }
}
