/*
 * Checks the analytics adapter by comparing the texts of the calls that the world's analytics
 * service has recorded. The Umeng helper adds and initialises the manager, then empties the record
 * so that a test sees its own calls alone. The test of Initial skips the helper because it needs
 * the start call that the helper would wipe.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class UmengAdapterTests
{
    private static UmengSDKManager Umeng(SdkWorld world)
    {
        var m = world.Add<UmengSDKManager>();
        m.Initial(new SDKUnitInfo());
        world.Analytics.Clear();
        return m;
    }

    [Fact]
    public void Pages_are_tracked_by_ending_the_active_one_before_beginning_the_next()
    {
        using var world = new SdkWorld();
        var m = Umeng(world);
        m.OpenPage("Main");
        Assert.Equal(new[] { "page_begin Main" }, world.Analytics.Calls);
        // No page was active yet, so the name after the first colon is empty and no page_end was
        // sent.
        Assert.Equal(new[] { "结束：  开始:Main" }, world.Lines(LogLevel.Info));

        world.Log.Clear();
        // Reopening the active page does nothing: no call is added and nothing is logged.
        m.OpenPage("Main");
        Assert.Single(world.Analytics.Calls);
        Assert.Empty(world.Log.Lines);

        m.OpenPage("Shop");
        // Just the log was cleared above, so the record still begins with the first page_begin.
        Assert.Equal(new[] { "page_begin Main", "page_end Main", "page_begin Shop" }, world.Analytics.Calls);
        Assert.Equal(new[] { "结束：Main  开始:Shop" }, world.Lines(LogLevel.Info));
        Assert.Equal("Shop", m.ActivePage);
    }

    /// <summary>
    /// A row holds a label for the failure message, the call and its expected record. Arguments are
    /// recorded by name, not in the order passed: Payment(6, 60, 2) gives cash 6, source 2,
    /// currency 60.
    /// </summary>
    public static TheoryData<string, Action<UmengSDKManager>, string> Calls => new()
    {
        { "plain event", m => m.EventCount("StartLevel7"), "event StartLevel7" },
        { "labelled", m => m.EventCount("StartGameLevel", "Level7"), "event StartGameLevel label=Level7" },
        { "table as texts", m => m.EventCount("LevelStart", new OrderedDictionary<string, object> { ["Level"] = 3, ["Rate"] = 1.5, ["Won"] = true, ["Who"] = "x" }),
          "event LevelStart {Level=3, Rate=1.5, Won=True, Who=x}" },
        { "level start", m => m.StartLevel("Level1"), "level_start Level1" },
        { "level finish", m => m.FinishLevel("Level1"), "level_finish Level1" },
        { "level fail", m => m.FailLevel("Level2"), "level_fail Level2" },
        { "user level", m => m.PlayerLevel(4), "user_level 4" },
        { "payment", m => m.Payment(6, 60, 2), "pay cash=6 source=2 currency=60" },
        { "payment for an item", m => m.Payment(6, "gem", 3, 2, 1), "pay_item cash=6 source=1 item=gem amount=3 price=2" },
        { "buy", m => m.BuyItem("skin", 1, 200), "buy skin amount=1 price=200" },
        { "use", m => m.UseItem("shield", 2, 0), "use shield amount=2 price=0" },
        { "bonus", m => m.BonusCount(50, 3), "bonus currency=50 source=3" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_call_reaches_the_analytics_service_unchanged(string why, Action<UmengSDKManager> call, string expected)
    {
        using var world = new SdkWorld();
        var m = Umeng(world);
        call(m);
        // The sequences must match in full, so an extra call fails too. Assert.True is used
        // because it takes a message, which here names the row and lists what was recorded.
        Assert.True(new[] { expected }.SequenceEqual(world.Analytics.Calls), why + ": " + string.Join(" | ", world.Analytics.Calls));
    }

    [Fact]
    public void Initial_starts_the_service_with_the_channel_of_the_build()
    {
        using var world = new SdkWorld();
        // The version given here does not appear in the recorded start call; the channel does.
        world.Add<UmengSDKManager>().Initial(new SDKUnitInfo { version = "7.1" });
        Assert.Equal(new[] { "start qvx" }, world.Analytics.Calls);
    }
}
