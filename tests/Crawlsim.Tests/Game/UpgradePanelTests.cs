/*
 * Drives the upgrade panel that comes before a level: which items it offers, how the one free pick
 * and the video picks are taken or given back, and what the start then applies to the insects.
 * Each test loads a flat level with a chosen count of levels already started, opens the panel, and
 * acts through buttons, keys or direct item calls. A recording sink stands in for the static game
 * event sink, so tests can read the events sent and decide how a video request is answered.
 * Dispose puts the previous sink back.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class UpgradePanelTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly RecordingSink _sink = new();
    /// <summary>
    /// Read before the constructor body installs the recording sink, so Dispose can hand the
    /// previous one back.
    /// </summary>
    private readonly GameFlowEvents.ISink? _old = GameFlowEvents.Sink;

    public UpgradePanelTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = _sink;
    }

    public void Dispose()
    {
        GameFlowEvents.Sink = _old;
        _rt.Dispose();
    }

    /// <summary>
    /// Looked up on every use, since the instance exists only after a test has loaded the scene.
    /// </summary>
    private UIManager Ui => UIManager.instance!;

    /// <summary>
    /// The count is set after the load, both in the live field and in the stored settings, so the
    /// two agree when the panel logic reads either. A count of 0 means no level was ever started.
    /// </summary>
    private GameManager LoadAfterLevels(int started, int followers = 2)
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers));
        GameData.AnalysticLevel = started;
        StoredSettings.SetInt("AnalysticLevel", started);
        return gm;
    }

    /// <summary>
    /// Finds the item by its parameter, not by its place in the list. A parameter without an item
    /// gives null, and the test then fails at its first use.
    /// </summary>
    private ParameterItem Item(Parameter p) => Ui.parameterUI!.parameterItems.Find(i => i._parameter == p)!;

    [Fact]
    public void The_very_first_start_skips_the_panel_and_applies_nothing()
    {
        // With a count of 0 the click goes straight into play: the panel stays closed, the start
        // events go out, and the stored count rises from 0 to 1.
        var gm = LoadAfterLevels(0);
        Ui.ClickParameter();
        Assert.False(Ui.ParameterUI!.ActiveSelf);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        Assert.Equal(new[] { "start:Level1", "StartLevel1", "LevelStart", "StartGameLevel:Level1" }, _sink.Events);
        Assert.Equal(1, StoredSettings.GetInt("AnalysticLevel"));
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        Assert.False(leader.isShield);
        // 5 is the value the leader must not have here, as no blood upgrade was taken.
        Assert.NotEqual(5, leader.MaxBlood);
    }

    [Fact]
    public void Start_offers_three_of_four_with_the_hidden_one_drawn_each_time_and_names_the_events()
    {
        LoadAfterLevels(4);
        Ui.ClickParameter();
        Assert.True(Ui.ParameterUI!.ActiveSelf);
        Assert.False(Ui.StartUI!.ActiveSelf);
        Assert.Equal(new[] { "ClickParameter", "ClickStartLevelBtn41" }, _sink.Events);
        var items = Ui.parameterUI!.parameterItems;
        Assert.Equal(3, items.Count(i => i.Object.ActiveSelf));
        // The draw is r in [0, 4): the same seed hides the same item; some seed hides the fourth.
        bool sawFourth = false;
        // Each seed is set twice, so the draw made here and the draw inside the panel read the
        // same first number. With r = 1, items 0, 2 and 3 show and item 1 is hidden. The loop ends
        // once r = 3 has come up and fails if 40 seeds never give it.
        for (int seed = 0; seed < 40 && !sawFourth; seed++)
        {
            GameRandom.Seed(seed);
            int r = GameRandom.Range(0, 4);
            GameRandom.Seed(seed);
            Ui.ShowUpgradePanel();
            for (int i = 0; i < items.Count; i++) Assert.Equal(i != r, items[i].Object.ActiveSelf);
            sawFourth = r == 3;
        }
        Assert.True(sawFourth);
    }

    [Fact]
    public void Free_pick_then_video_pick_start_sends_shield_only_and_shields_the_whole_swarm()
    {
        var gm = LoadAfterLevels(2, followers: 3);
        Ui.ShowUpgradePanel();
        // The panel hides one item at random, so all are switched on to make sure the two needed
        // here can be pressed.
        foreach (var i in Ui.parameterUI!.parameterItems) i.Object.SetActive(true);
        var speed = Item(Parameter.Speed);
        var shield = Item(Parameter.Shield);
        Assert.True(speed.FreeBtn!.ActiveSelf);
        ScreenKit.Press(ScreenKit.Button(speed.Object, "FreeBtn"));
        Assert.True(Ui.isClickSpeed);
        Assert.True(speed.ChooseObj!.ActiveSelf);
        // The free pick is used: every other item now offers its video.
        Assert.True(shield.VideoBtn!.ActiveSelf);
        Assert.False(shield.FreeBtn!.ActiveSelf);
        ScreenKit.Press(ScreenKit.Button(shield.Object, "VideoBtn"));
        Assert.True(Ui.isClickShield);
        // Drops the events of the picks, so the checks below see only what the start sends.
        _sink.Events.Clear();
        ScreenKit.Press(ScreenKit.Button(Ui.ParameterUI!, "Box/Start"));
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        Assert.Contains("isShield", _sink.Events);
        Assert.DoesNotContain("isBlood", _sink.Events);
        Assert.DoesNotContain("isShrink", _sink.Events);
        Assert.All(gm.PlayerInsects, mi => Assert.True(mi.isShield));
        // Three followers and the leader; Assert.All alone would also pass on an empty list.
        Assert.Equal(4, gm.PlayerInsects.Count);
    }

    [Fact]
    public void A_refused_video_grants_nothing_and_a_late_answer_grants_once()
    {
        LoadAfterLevels(2);
        Ui.ShowUpgradePanel();
        var blood = Item(Parameter.Blood);
        blood.Object.SetActive(true);
        // Clearing isFirst marks the free pick as used, and the update then swaps the items' FREE
        // buttons for video buttons.
        Ui.parameterUI!.isFirst = false;
        Ui.parameterUI.UpdateAllItems();
        // The sink's answer decides the case: false refuses the video, while null leaves the
        // request pending until the test calls its callback.
        _sink.VideoResult = false;
        blood.OnVideoClick();
        Assert.False(Ui.isClickBlood);
        Assert.True(blood.VideoBtn!.ActiveSelf);
        _sink.VideoResult = null;
        blood.OnVideoClick();
        Assert.False(Ui.isClickBlood); // nothing until the video says it was watched
        _sink.PendingVideos[0](true);
        Assert.True(Ui.isClickBlood);
        Assert.True(blood.isChoose);
        // Watching a video must not hand the free pick back.
        Assert.True(Ui.parameterUI.isFirst == false);
    }

    [Fact]
    public void Unchoosing_the_free_item_gives_the_free_pick_back_but_a_video_item_stays_chosen()
    {
        LoadAfterLevels(2);
        Ui.ShowUpgradePanel();
        foreach (var i in Ui.parameterUI!.parameterItems) i.Object.SetActive(true);
        var speed = Item(Parameter.Speed);
        var shrink = Item(Parameter.Shrink);
        // The order matters: the free pick goes to speed first, which leaves shrink to be bought
        // by video.
        speed.OnFreeClick();
        shrink.OnVideoClick();
        Assert.True(Ui.isClickShrink);
        // The mark of a video-bought upgrade does nothing: it must not read "not chosen" while it applies.
        shrink.OnClick();
        Assert.True(shrink.isChoose);
        Assert.True(shrink.ChooseObj!.ActiveSelf);
        Assert.True(Ui.isClickShrink);
        speed.OnClick();
        Assert.False(Ui.isClickSpeed);
        // isFirst is true again, so every item not chosen must show FREE and no video button,
        // while shrink keeps its mark.
        Assert.True(Ui.parameterUI.isFirst);
        foreach (var i in Ui.parameterUI.parameterItems)
            if (!i.isChoose) { Assert.True(i.FreeBtn!.ActiveSelf); Assert.False(i.VideoBtn!.ActiveSelf); }
    }

    [Fact]
    public void The_keyboard_takes_an_upgrade_and_starts_while_esc_leaves_the_panel_open()
    {
        var gm = LoadAfterLevels(3);
        Ui.ClickParameter();
        // One step lets the panel take the focus before it is checked.
        _rt.Step();
        var panels = _rt.Ui.Panels;
        Assert.Same(ScreenKit.Button(Ui.ParameterUI!, "Box/Start"), panels.Focused);
        ScreenKit.Key(_rt, Key.Escape);
        Assert.True(Ui.ParameterUI!.ActiveSelf);
        // Up from START lands on an offered item's FREE button; Enter takes it.
        ScreenKit.Key(_rt, Key.Up);
        var focused = panels.Focused!;
        Assert.Equal("FreeBtn", focused.Name);
        ScreenKit.Key(_rt, Key.Enter);
        var taken = focused.Object.Parent!.GetComponent<ParameterItem>()!;
        Assert.True(taken.isChoose);
        // Down leads from the taken item back to START, so the next Enter begins play.
        ScreenKit.Key(_rt, Key.Down);
        ScreenKit.Key(_rt, Key.Enter);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        Assert.Null(panels.Top); // nothing listens during play
    }
}
