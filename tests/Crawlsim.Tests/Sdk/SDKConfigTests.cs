/*
 * Pins how SDKConfigReader merges a JSON text into its built-in package list, how it finds a theme
 * or package type inside a text, and how SDKUnitState tells its subscribers about changes. The
 * parsing tests hand text straight to ParseConfigData and compare the outcome through Selected, so
 * they need no runtime; the shipped-file test opens an SdkWorld and goes through ReadConfigData
 * instead. Where log lines matter, the capture is opened before the call under test. The class
 * joins the SDK collection because log capture is shared across the process.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SDKConfigTests
{
    // Every selected entry with its three role switches, whatever its theme.
    private static string Selected(SDKConfigData d) =>
        string.Join("; ", d.allState.Where(s => s.selected).Select(s => $"{s.sdkType}: selected (banner {s.bannerSelected}, inter {s.interSelected}, video {s.videoSelected})"));

    /// <summary>
    /// Each row gives a reason, the file text and the summary Selected must produce, where an empty
    /// summary means that nothing ended up selected. Entries are matched to the built-in list by
    /// sdkName, and a role switch missing from the file keeps its built-in value of true. So the
    /// first row, which turns only the banner off, reads "banner False, inter True, video True".
    /// </summary>
    public static TheoryData<string, string?, string> Files => new()
    {
        {
            "only the ad package, banner off",
            """{"allState":[{"sdkName":"TouTiaoAds","selected":true,"bannerSelected":false}]}""",
            "Ads_TouTiaoAds: selected (banner False, inter True, video True)"
        },
        {
            "an unselected entry changes nothing, whatever its switches",
            """{"allState":[{"sdkName":"TouTiaoAds","selected":false,"bannerSelected":false,"interSelected":false,"videoSelected":false}]}""",
            ""
        },
        {
            "absent selected means off",
            """{"allState":[{"sdkName":"Umeng"}]}""",
            ""
        },
        {
            "an unknown package is ignored",
            """{"allState":[{"sdkName":"NoSuchAds","selected":true},{"sdkName":"Umeng","selected":true}]}""",
            "Analystic_Umeng: selected (banner True, inter True, video True)"
        },
        {
            "switches of a non-advertising package are not copied",
            """{"allState":[{"sdkName":"Umeng","selected":true,"bannerSelected":false,"interSelected":false,"videoSelected":false}]}""",
            "Analystic_Umeng: selected (banner True, inter True, video True)"
        },
        {
            "type, theme and info come from the built-in list, and the list keeps its order",
            """{"allState":[{"sdkName":"TouTiaoAds","selected":true,"sdkType":"Share_Share","sdkTheme":0,"sdkInfo":{"version":"9"},"videoSelected":false},{"sdkName":"Umeng","selected":true}]}""",
            "Analystic_Umeng: selected (banner True, inter True, video True); Ads_TouTiaoAds: selected (banner True, inter True, video False)"
        },
        { "no file", null, "" },
        { "a file that is not JSON", "{ allState: [ oops", "" },
        { "a JSON list instead of an object", "[1,2]", "" },
        {
            "a switch that is not a flag counts as absent",
            """{"allState":[{"sdkName":"TouTiaoAds","selected":true,"bannerSelected":"no"},7]}""",
            "Ads_TouTiaoAds: selected (banner True, inter True, video True)"
        },
    };

    /// <summary>
    /// Whatever the file holds, the result must keep the full built-in list in its built-in order.
    /// The file can only switch packages on and, for advertising packages, switch roles off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void The_file_switches_packages_of_the_built_in_list_on(string why, string? text, string expected)
    {
        using var log = Log.Capture();
        var data = SDKConfigReader.ParseConfigData(text, "Configs/SDKConfig.json");
        // Assert.True is used rather than Assert.Equal so that a failure names the row's reason
        // and shows the actual summary.
        Assert.True(expected == Selected(data), why + ": " + Selected(data));
        // Compared by sdkType against a newly built list, so a parser that added, dropped or
        // reordered packages, or copied the file's "Share_Share" type, would fail here even if the
        // summary matched.
        Assert.Equal(SDKConfigReader.GetInitConfigData().allState.Select(s => s.sdkType), data.allState.Select(s => s.sdkType));
        // One row supplies version "9" for its package; the empty version here shows that sdkInfo
        // is not taken from the file.
        Assert.All(data.allState, s => Assert.Equal("", s.sdkInfo.version));
    }

    /// <summary>
    /// The rows cover a malformed object, a text that ends inside a list and one that starts with a
    /// control character. All must give the unselected built-in list without throwing, and the
    /// error must quote the path passed as the second argument so that the bad file can be found.
    /// </summary>
    [Theory]
    [InlineData("{ allState: [ oops")]
    [InlineData("{\"allState\": [")]
    [InlineData("\u0000garbage")]
    public void A_file_that_is_not_valid_JSON_is_treated_as_missing_with_an_error_naming_it(string text)
    {
        using var log = Log.Capture();
        var data = SDKConfigReader.ParseConfigData(text, "Configs/SDKConfig.json");
        Assert.DoesNotContain(data.allState, s => s.selected);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("'Configs/SDKConfig.json'") && l.Contains("not valid JSON"));
    }

    /// <summary>
    /// Null text stands for an absent file. Unlike malformed text, that is an accepted state and
    /// must not put an SDK configuration message in the log.
    /// </summary>
    [Fact]
    public void A_missing_file_logs_nothing()
    {
        using var log = Log.Capture();
        SDKConfigReader.ParseConfigData(null, "Configs/SDKConfig.json");
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("SDK configuration"));
    }

    [Fact]
    public void The_shipped_file_selects_analytics_and_ads_with_video_and_interstitial_and_no_banner()
    {
        // WithConfig is not called, so ReadConfigData is not given an injected text and the
        // assertion follows the content that ships. Changing which packages or roles the shipped
        // configuration selects means changing the expected summary too.
        using var world = new SdkWorld();
        var data = SDKConfigReader.ReadConfigData();
        Assert.Equal("Analystic_Umeng: selected (banner True, inter True, video True); Ads_TouTiaoAds: selected (banner False, inter True, video True)", Selected(data));
        Assert.Equal("", SDKData.TTADS_ANDROID_BANNER_KEY);
    }

    [Fact]
    public void The_built_in_list_holds_every_package_once_in_value_order_split_into_theme_and_name()
    {
        var list = SDKConfigReader.GetInitConfigData().GetAllSDKState();
        // The expectation is computed from the enum, whose values GetValues returns in ascending
        // order. A new SDKPackageType member therefore has to appear in the built-in list, at the
        // place its value gives it, while Unidentify stays out.
        var expected = Enum.GetValues<SDKPackageType>().Where(t => t != SDKPackageType.Unidentify).ToList();
        Assert.Equal(expected.Select(t => t.ToString()), list.Select(s => s.sdkType));
        var umeng = list[0];
        // The type name splits at the underscore: "Analystic_Umeng" gives the theme Analystic and
        // the name "Umeng", and that name is what configuration entries are matched by.
        Assert.Equal((SDKPackageTheme.Analystic, "Umeng"), (umeng.sdkTheme, umeng.sdkName));
        var ads = list.Single(s => s.sdkType == "Ads_TouTiaoAds");
        Assert.Equal((SDKPackageTheme.Ads, "TouTiaoAds"), (ads.sdkTheme, ads.sdkName));
        Assert.Equal(SDKPackageTheme.Share, list.Single(s => s.sdkType == "Share_Share").sdkTheme);
        Assert.Equal(SDKPackageTheme.Feedback, list.Single(s => s.sdkName == "AliFeedback").sdkTheme);
        Assert.Equal(SDKPackageTheme.Leaderboard, list.Single(s => s.sdkName == "GameCenter").sdkTheme);
        // These defaults explain the parsing results above: a package is off until the file
        // selects it, but its three roles are on until the file turns them off.
        Assert.All(list, s => Assert.True(!s.selected && s.bannerSelected && s.interSelected && s.videoSelected));
    }

    /// <summary>
    /// The search is a case-sensitive substring test over the theme names in value order, so "ads"
    /// finds nothing while "my Ads here" finds Ads. Renumbering the themes could change the answer
    /// for a text that contains two names, such as "Analystic_Share".
    /// </summary>
    [Theory]
    [InlineData("Ads", SDKPackageTheme.Ads)]
    [InlineData("my Ads here", SDKPackageTheme.Ads)]
    [InlineData("LeaderboardAds", SDKPackageTheme.Ads)] // the lower value wins
    [InlineData("Leaderboard", SDKPackageTheme.Leaderboard)]
    [InlineData("Analystic_Share", SDKPackageTheme.Analystic)]
    [InlineData("ads", SDKPackageTheme.Unidentify)]
    [InlineData("nothing", SDKPackageTheme.Unidentify)]
    [InlineData("", SDKPackageTheme.Unidentify)]
    public void Themes_are_found_by_the_first_name_contained_in_the_text(string text, SDKPackageTheme expected) =>
        Assert.Equal(expected, SDKConfigReader.GetSDKPackageTheme(text));

    /// <summary>
    /// The full type name has to occur in the text, but other characters may surround it:
    /// "xAds_Admob_v2" contains "Ads_Admob" and gives that type. Without a match the answer is
    /// Unidentify, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Ads_TouTiaoAds", SDKPackageType.Ads_TouTiaoAds)]
    [InlineData("xAds_Admob_v2", SDKPackageType.Ads_Admob)]
    [InlineData("Analystic_Ohayoo", SDKPackageType.Analystic_Ohayoo)]
    [InlineData("Ads_OhayooAds", SDKPackageType.Ads_OhayooAds)]
    [InlineData("Share_Share", SDKPackageType.Share_Share)]
    [InlineData("Unidentify", SDKPackageType.Unidentify)]
    [InlineData("nothing", SDKPackageType.Unidentify)]
    public void Package_types_are_found_by_the_first_name_contained_in_the_text(string text, SDKPackageType expected) =>
        Assert.Equal(expected, SDKConfigReader.GetSDKPackageType(text));

    /// <summary>
    /// Each row gives a reason, the starting selection, the change and the notifications expected,
    /// written as type=selected. The flag passed to subscribers is the package's selection even
    /// when a role switch changed, so turning the banner off on a selected package is heard as
    /// True. In the last row the video change is heard while the package is still unselected, hence
    /// False before True.
    /// </summary>
    public static TheoryData<string, bool, Action<SDKUnitState>, string> Changes => new()
    {
        { "banner off on a selected state", true, s => s.bannerSelected = false, "Ads_TouTiaoAds=True" },
        { "banner off on an unselected state", false, s => s.bannerSelected = false, "Ads_TouTiaoAds=False" },
        { "inter off", true, s => s.interSelected = false, "Ads_TouTiaoAds=True" },
        { "video off", false, s => s.videoSelected = false, "Ads_TouTiaoAds=False" },
        { "selected on", false, s => s.selected = true, "Ads_TouTiaoAds=True" },
        { "selected off", true, s => s.selected = false, "Ads_TouTiaoAds=False" },
        { "the same value again", true, s => { s.selected = true; s.bannerSelected = true; s.interSelected = true; s.videoSelected = true; }, "" },
        { "two changes", false, s => { s.videoSelected = false; s.selected = true; }, "Ads_TouTiaoAds=False Ads_TouTiaoAds=True" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Change_subscribers_hear_the_package_and_its_selection_after_real_changes(string why, bool selected, Action<SDKUnitState> change, string expected)
    {
        // The starting selection is set in the initializer, before a listener exists, so it does
        // not show up among the notifications heard.
        var state = new SDKUnitState(SDKPackageTheme.Ads, "Ads_TouTiaoAds", "TouTiaoAds") { selected = selected };
        var heard = new List<string>();
        state.AddListener((type, sel) => heard.Add($"{type}={sel}"));
        change(state);
        Assert.True(expected == string.Join(" ", heard), why + ": " + string.Join(" ", heard));
    }

    [Fact]
    public void A_removed_subscriber_hears_nothing_and_the_others_keep_their_order()
    {
        var state = new SDKUnitState(SDKPackageTheme.Analystic, "Analystic_Umeng", "Umeng");
        var heard = new List<string>();
        // The middle one of three subscribers is removed below, so the result shows both that the
        // removed one is silent and that those around it are still called in the order they were
        // added.
        Action<string, bool> a = (_, _) => heard.Add("a"), b = (_, _) => heard.Add("b"), c = (_, _) => heard.Add("c");
        state.AddListener(a);
        state.AddListener(b);
        state.AddListener(c);
        state.RemoveListener(b);
        state.selected = true;
        Assert.Equal(new[] { "a", "c" }, heard);
    }
}
