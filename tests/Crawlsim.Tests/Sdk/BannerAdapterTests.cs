/*
 * Checks how the banner manager follows the game's show and hide calls while loads succeed, fail
 * or arrive late. Each test builds a simulated world, calls ShowBanner, then answers the recorded
 * load request by hand with Fill or Fail and runs frames so that the result reaches the manager
 * and the presenter. The rule behind most cases is that BannerIsShowing tells whether the game
 * wants a banner, while ShownAd and the presenter's list tell whether one is really there.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class BannerAdapterTests
{
    /// <summary>
    /// The key is written into the build settings before the manager exists, and the 1600 pixel
    /// screen width is what the first test expects to find in the load request.
    /// </summary>
    private static SdkWorld World(string bannerKey = "900000003") =>
        new(s => s.Build.TTADS_ANDROID_BANNER_KEY = bannerKey, screen: (1600, 900));

    private static TouTiaoAdsBannerSDKManager Banner(SdkWorld world)
    {
        var b = world.Add<TouTiaoAdsBannerSDKManager>();
        b.Initial(new SDKUnitInfo(), 1);
        return b;
    }

    /// <summary>
    /// Requests are listed in the order they were sent and stay listed after they are answered, so
    /// the tests use the count to prove that no further request went out.
    /// </summary>
    private static List<SimulatedAdNetwork.LoadRequest> Loads(SdkWorld w) => w.Requests(AdRequestKind.ExpressBanner);

    [Fact]
    public void Showing_requests_one_express_banner_and_places_it_when_it_arrives()
    {
        using var world = World();
        var banner = Banner(world);
        banner.ShowBanner();
        // The second call comes while a banner is already wanted, so it must not send another
        // request.
        banner.ShowBanner();
        var load = Assert.Single(Loads(world));
        Assert.Equal("900000003", load.Slot.CodeId);
        Assert.Equal((1600f, 100f), (load.Slot.ExpressViewWidth, load.Slot.ExpressViewHeight));
        Assert.Equal((1080, 1920, 1, true), (load.Slot.ImageAcceptedWidth, load.Slot.ImageAcceptedHeight, load.Slot.AdCount, load.Slot.SupportDeepLink));
        // True as soon as the game has asked, although nothing has arrived and the presenter is
        // still empty.
        Assert.True(banner.BannerIsShowing());
        Assert.Empty(world.Presenter.Banners);

        load.Fill();
        world.Frames(2);
        var shown = Assert.Single(world.Presenter.Banners);
        Assert.Equal(30000, shown.SlideIntervalMs);
        // The slide interval is 30000 ms, so after 31 seconds one change has happened and the
        // creative at index 1 is up.
        Assert.Equal(1, shown.CreativeAt(31));
        Assert.NotNull(banner.ShownAd);
        Assert.True(banner.BannerIsAvaliable());
        // The manager logs these ordinary callbacks at error level, so finding them there does not
        // mean that something failed.
        Assert.Contains("OnExpressAdLoad", world.Lines(LogLevel.Error));
        Assert.Contains("express Banner OnAdViewRenderSucc", world.Lines(LogLevel.Error));
        Assert.Contains("express Banner OnAdShow", world.Lines(LogLevel.Error));

        banner.HideBanner();
        world.Frames(1);
        Assert.Empty(world.Presenter.Banners);
        // Hiding has to release the banner on the network's side as well as take it off the
        // screen.
        Assert.Empty(world.Network.PlacedBanners);
        Assert.False(banner.BannerIsShowing());
    }

    [Fact]
    public void A_banner_arriving_after_the_game_hid_it_is_not_shown()
    {
        using var world = World();
        var banner = Banner(world);
        banner.ShowBanner();
        // The request is already out and is not withdrawn, so the manager has to turn the ad away
        // when it arrives.
        banner.HideBanner();
        Loads(world)[0].Fill();
        world.Frames(2);
        Assert.Empty(world.Presenter.Banners);
        Assert.False(banner.BannerIsShowing());
        Assert.Null(banner.ShownAd);
    }

    [Fact]
    public void After_a_load_error_the_banner_still_counts_as_showing_and_only_hide_then_show_asks_again()
    {
        using var world = World();
        var banner = Banner(world);
        banner.ShowBanner();
        Loads(world)[0].Fail(20001, "no ad to show");
        world.Frames(1);
        Assert.Contains("onExpressAdError: no ad to show", world.Lines(LogLevel.Error));
        // A failed load leaves the wish to show in place. The next ShowBanner therefore sends
        // nothing, and only HideBanner clears the wish so that a later show makes the second
        // request.
        Assert.True(banner.BannerIsShowing());
        banner.ShowBanner();
        Assert.Single(Loads(world));
        banner.HideBanner();
        banner.ShowBanner();
        Assert.Equal(2, Loads(world).Count);
    }

    [Fact]
    public void A_dismissed_banner_is_gone_while_the_game_still_wants_one_until_it_hides()
    {
        using var world = World();
        var banner = Banner(world);
        banner.ShowBanner();
        Loads(world)[0].Fill();
        world.Frames(2);
        var shown = Assert.Single(world.Presenter.Banners);
        // The player's dismissal removes the ad but not the game's wish, so showing again without
        // hiding first still sends no request.
        world.Presenter.DismissBanner(shown.Handle, "seen it");
        world.Frames(1);
        Assert.Contains("express Banner dislike OnSelected:seen it", world.Lines(LogLevel.Error));
        Assert.Empty(world.Presenter.Banners);
        Assert.Null(banner.ShownAd);
        Assert.True(banner.BannerIsShowing());
        banner.ShowBanner();
        Assert.Single(Loads(world));
        banner.HideBanner();
        Assert.False(banner.BannerIsShowing());
        Assert.Single(Loads(world));
    }

    [Fact]
    public void Two_loads_under_way_after_hide_and_show_leave_one_banner_that_hide_takes_down()
    {
        using var world = World();
        var banner = Banner(world);
        banner.ShowBanner();
        banner.HideBanner();
        banner.ShowBanner();
        var loads = Loads(world);
        // Hiding does not cancel the first load, so two are pending for one wanted banner. When
        // both are filled, one of them must give way, or a banner would stay on screen that
        // HideBanner could not reach.
        Assert.Equal(2, loads.Count);
        loads[0].Fill();
        loads[1].Fill();
        world.Frames(2);
        Assert.Single(world.Presenter.Banners);
        banner.HideBanner();
        Assert.Empty(world.Presenter.Banners);
        Assert.Empty(world.Network.PlacedBanners);
    }

    [Fact]
    public void With_the_shipped_empty_slot_the_network_refuses_the_request()
    {
        using var world = World(bannerKey: "");
        var banner = Banner(world);
        banner.ShowBanner();
        // The test neither fills nor fails this request: the simulated network answers an empty
        // code id by itself within this time.
        world.Seconds(0.2);
        Assert.Contains("onExpressAdError: code id is empty", world.Lines(LogLevel.Error));
        Assert.Empty(world.Presenter.Banners);
    }
}
