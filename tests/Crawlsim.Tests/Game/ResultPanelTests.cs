/*
 * Checks what the player sees and what gets stored when a level ends: victory, defeat, revive,
 * next level, and the panels around them. Most tests load a small flat level, start it, then call
 * UIManager's own methods or press keys, and read back panels, stored settings and recorded
 * events. RecordingSink stands in for the event and video side; with VideoResult null it keeps
 * video answers in PendingVideos, so a test can deliver them late or twice. The sink and several
 * switches are static, so they are restored after each test. A second class covers the warning
 * near the edge of the play area.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Tests.Sdk;

namespace Crawlsim.Tests.Game;

public sealed class ResultPanelTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly RecordingSink _sink = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was there
    /// before the test installed its own.
    /// </summary>
    private readonly GameFlowEvents.ISink? _old = GameFlowEvents.Sink;

    public ResultPanelTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = _sink;
    }

    public void Dispose()
    {
        // These are static and outlive the test; left changed, they would leak into whichever test
        // runs next.
        GameFlowEvents.Sink = _old;
        GameFlowEvents.Now = () => DateTime.Now;
        UserProtocol.ShowOnFirstStart = false;
        _rt.Dispose();
    }

    private UIManager Ui => UIManager.instance!;

    /// <summary>
    /// Loads a flat level and presses start once, so callers begin in play with one start already
    /// counted.
    /// </summary>
    private GameManager Play(int followers = 2)
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers));
        Ui.ClickStartBtn();
        return gm;
    }

    /// <summary>With no skin left to earn a win shows the plain victory block (a skin's progress would replace it).</summary>
    private void CompleteEverySkin()
    {
        // Fills each skin's stored progress to its maximum. It needs a loaded level for SkinUI,
        // and has to run before ShowResultPanel, which picks the block to show.
        foreach (var e in Ui.SkinUI!.allSkin) StoredSettings.SetInt(SkinItem.ScheduleKey(e.SkinId), e.maxSchedule);
    }

    [Fact]
    public void A_kill_after_a_defeat_does_not_turn_it_into_a_victory()
    {
        var gm = Play();
        Ui.ShowResultPanel(false);
        // Drops the defeat's own events, so the empty check below speaks only for the second call.
        _sink.Events.Clear();
        Ui.ShowResultPanel(true);
        Assert.False(Ui.Victory!.ActiveSelf);
        Assert.True(Ui.Defeat!.ActiveSelf);
        Assert.False(Ui.LastOutcome);
        Assert.Empty(_sink.Events);
        Assert.Equal(GameStatus.Result, gm.gameStatus);
    }

    [Fact]
    public void A_second_start_press_counts_and_applies_once()
    {
        var gm = Play(followers: 2);
        Ui.isClickShield = true;
        Ui.ClickStartBtn();
        // Play already pressed start, so the count is 1; a repeated press that went through would
        // make it 2.
        Assert.Equal(1, StoredSettings.GetInt("AnalysticLevel"));
        Assert.Single(_sink.Events, e => e == "start:Level1");
        // The PLAY path is tried during play as well: it must neither count another start nor open
        // the upgrade panel.
        Ui.ClickParameter();
        Assert.Equal(1, GameData.AnalysticLevel);
        Assert.False(Ui.ParameterUI!.ActiveSelf);
    }

    [Fact]
    public void Next_level_acts_once_per_scene_even_with_a_late_reward_callback()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        StoredSettings.SetInt("LevelId", 3);
        Ui.ClickStartBtn();
        Ui.ShowResultPanel(true);
        // Null leaves the video unanswered until the test calls the pending callback itself.
        _sink.VideoResult = null;
        float coins = GameData.coinFloat;
        Ui.ClickRewardBtn();
        Ui.NextLevel();
        Ui.NextLevel(); // a double click
        // From stored level 3, one advance gives 4; a second would give 5 and write the unlock key
        // of level 5, which is checked below.
        Assert.Equal(4, StoredSettings.GetInt("LevelId"));
        _sink.PendingVideos[0](true); // the reward's answer arrives while the scene loads
        Assert.Equal(4, StoredSettings.GetInt("LevelId"));
        Assert.Equal(0, StoredSettings.GetInt("Theme1Level5isUnclock"));
        // The late answer pays nothing either, since the balance still equals the one read before
        // the reward was clicked.
        Assert.Equal(coins, GameData.coinFloat);
        Assert.Single(_sink.Events, e => e == "ClickNextLevelBtn");
    }

    [Fact]
    public void Two_revive_answers_revive_the_leader_once()
    {
        var gm = Play(followers: 0);
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        // With no followers, three bullet contacts are enough to end the game.
        for (int i = 0; i < 3; i++) leader.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.Equal(GameStatus.Result, gm.gameStatus);
        _sink.VideoResult = null;
        Ui.ClickReviveBtn();
        Ui.ClickReviveBtn();
        Assert.Equal(2, _sink.PendingVideos.Count);
        _sink.PendingVideos[0](true);
        // Counted by reference after the first answer, because a repeated revive could enter the
        // same leader in PlayerInsects twice.
        int registered = gm.PlayerInsects.Count(m => ReferenceEquals(m, leader));
        _sink.PendingVideos[1](true);
        Assert.Equal(registered, gm.PlayerInsects.Count(m => ReferenceEquals(m, leader)));
        Assert.Equal(1, registered);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
    }

    [Fact]
    public void The_victory_tells_the_story_and_offers_the_reward_it_gives()
    {
        var gm = Play(followers: 3);
        CompleteEverySkin();
        Ui.ShowResultPanel(true);
        Assert.True(Ui.result_Vectory!.ActiveSelf);
        Assert.False(Ui.result_SkinObj!.ActiveSelf);
        Assert.True(Ui.result_RewardObj!.ActiveSelf);
        Assert.Equal("+10", Ui.resultRewardTxt!.Text); // the test level's reward
        Assert.Equal("+10", Ui.resultCoinsTxt!.Text);
        Assert.Equal(gm.PlayerInsects.Count.ToString(), Ui.resultSwarmTxt!.Text);
        Assert.True(Ui.confetti!.IsPlaying);
        // Coins come only with the reward video.
        Assert.Equal(100f, GameData.coinFloat);
    }

    [Fact]
    public void A_win_that_advances_a_skin_still_tells_the_swarm_and_the_opponents_beaten_in_one_line()
    {
        var gm = Play(followers: 3);
        // Read before the result is shown, as the upper bound for the number of opponents reported
        // beaten.
        int opponents = Ui.OpponentsAtStart;
        // The skins are left unfinished here, so the win shows the skin block in place of the
        // plain victory and its reward.
        Ui.ShowResultPanel(true);
        Assert.True(Ui.result_SkinObj!.ActiveSelf);
        Assert.False(Ui.result_Vectory!.ActiveSelf);
        Assert.False(Ui.result_RewardObj!.ActiveSelf);
        Assert.True(Ui.resultStoryLine!.ActiveInHierarchy);
        Assert.Equal(gm.PlayerInsects.Count.ToString(), Ui.resultLineSwarmTxt!.Text);
        // The plain block is hidden but its text is still filled in, and the one-line story has to
        // agree with it.
        Assert.Equal(Ui.resultBeatenTxt!.Text, Ui.resultLineBeatenTxt!.Text);
        Assert.InRange(int.Parse(Ui.resultLineBeatenTxt.Text), 0, opponents);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_one_line_story_stays_away_from_the_plain_victory_and_the_defeat(bool victory)
    {
        Play();
        CompleteEverySkin();
        Ui.ShowResultPanel(victory);
        Assert.False(Ui.resultStoryLine!.ActiveSelf);
    }

    [Fact]
    public void The_next_element_shows_two_seconds_after_the_panel_and_the_ground_turns_50_degrees_a_second()
    {
        Play();
        CompleteEverySkin();
        Ui.ShowResultPanel(true);
        var anim = Ui.Victory!.GetComponent<resultUI>()!;
        // The turn is measured from the current angle, so the ground need not start at zero.
        float z0 = anim.vectoryGround!.LocalEulerAngles.Z;
        Assert.False(Ui.result_NextObj!.ActiveSelf);
        _rt.RunSeconds(1.0);
        float turned = anim.vectoryGround.LocalEulerAngles.Z - z0;
        // One second at 50 degrees a second gives 50; the margin of 2 allows for whole frames.
        Assert.InRange(turned, 48f, 52f);
        // Hidden and shown again within the delay: the delay starts over.
        Ui.Victory.SetActive(false);
        Ui.Victory.SetActive(true);
        // By now 2.5 seconds have run since the first showing but only 1.5 since the second, so
        // Next must stay hidden. The further 0.6 makes 2.1, just past the delay.
        _rt.RunSeconds(1.5);
        Assert.False(Ui.result_NextObj.ActiveSelf);
        _rt.RunSeconds(0.6);
        Assert.True(Ui.result_NextObj.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_waits_for_the_victory_celebration_but_a_rewarded_video_does_not()
    {
        Play();
        var presenter = DesktopAdPresenter.Create();
        _rt.Step();
        Ui.ShowResultPanel(true);
        var inter = new AdJournal();
        presenter.PlayVideo(new AdVideo { Kind = AdVideoKind.FullScreenVideo, DurationSeconds = 5, SkipAfterSeconds = 2 }, inter);
        Assert.True(presenter.IsHoldingVideo);
        Assert.False(presenter.VideoView.ActiveInHierarchy);
        // Still held at 1.2 seconds and started by 1.6, so the hold has to end between the two.
        _rt.RunSeconds(1.2);
        Assert.Empty(inter.Calls);
        _rt.RunSeconds(0.4);
        Assert.Equal(new[] { "started" }, inter.Calls);
        Assert.True(presenter.VideoView.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, AdVideoKind.RewardedVideo)]
    [InlineData(false, AdVideoKind.FullScreenVideo)]
    public void Nothing_holds_a_rewarded_video_or_an_interstitial_after_a_defeat(bool victory, AdVideoKind kind)
    {
        Play();
        var presenter = DesktopAdPresenter.Create();
        _rt.Step();
        Ui.ShowResultPanel(victory);
        var video = new AdJournal();
        presenter.PlayVideo(new AdVideo { Kind = kind, DurationSeconds = 5, SkipAfterSeconds = 2 }, video);
        Assert.False(presenter.IsHoldingVideo);
        // No frame runs after PlayVideo, so the video has to start within the call itself.
        Assert.Equal(new[] { "started" }, video.Calls);
    }

    [Fact]
    public void A_defeat_off_the_play_area_shows_revive_disabled_with_the_reason()
    {
        var gm = Play();
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        leader.OnContactBegin(TestLevels.Touch("OutOf"));
        Assert.True(Ui.Defeat!.ActiveSelf);
        Assert.False(Ui.ReviveBtn!.Interactable);
        Assert.True(leader.isDeath, "left the play area");
        Assert.Contains("play area", Ui.defeatReasonTxt!.Text);
        _sink.Events.Clear();
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse and send no event.
        Ui.ClickReviveBtn();
        Assert.Empty(_sink.Events);
    }

    [Fact]
    public void The_agreement_shows_once_on_the_first_start()
    {
        // Set before the level loads, since the agreement is already expected to be open straight
        // after loading.
        UserProtocol.ShowOnFirstStart = true;
        TestLevels.Load(_rt, TestLevels.Flat());
        Assert.True(Ui.UserProtocolUI!.ActiveSelf);
        _rt.Step();
        Assert.Same(_rt.Ui.Panels.Top!.Object, Ui.UserProtocolUI);
        ScreenKit.Key(_rt, Key.Enter); // its button has the focus
        // The flag is stored as soon as the key is handled, while the panel gets 0.3 seconds to
        // close.
        Assert.Equal(1, StoredSettings.GetInt(GameKeys.UserProtocolShown));
        _rt.RunSeconds(0.3);
        Assert.False(Ui.UserProtocolUI.ActiveSelf);
        var old = Ui;
        Ui.RestartGame();
        ScreenKit.NextScene(_rt, old);
        // ShowOnFirstStart is still true here, so it is the stored flag that keeps the agreement
        // from returning after the reload.
        Assert.False(Ui.UserProtocolUI!.ActiveSelf);
    }

    [Fact]
    public void Esc_on_the_start_screen_asks_before_quitting()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        _rt.Step();
        ScreenKit.Key(_rt, Key.Escape);
        Assert.True(Ui.QuitConfirmUI!.ActiveSelf);
        Assert.False(AppInfo.QuitRequested);
        // Focus begins on Stay, the choice that does not quit; a second Escape also backs out.
        Assert.Equal("Stay", _rt.Ui.Panels.Focused!.Name);
        ScreenKit.Key(_rt, Key.Escape);
        _rt.RunSeconds(0.3);
        Assert.False(Ui.QuitConfirmUI.ActiveSelf);
        Assert.True(Ui.StartUI!.ActiveSelf);
        Assert.False(AppInfo.QuitRequested);
    }

    [Fact]
    public void A_level_that_does_not_ship_leaves_a_way_on_to_the_level_panel()
    {
        GameScenes.RegisterAll();
        // Past the last level the theme ships: the stored keys of an older or damaged install.
        StoredSettings.SetInt("ThemeId", 3);
        StoredSettings.SetInt("LevelId", 12);
        _rt.Scenes.LoadNow("Theme3");
        _rt.RunSeconds(0.2);
        Assert.True(Ui.MissingLevelTxt!.Object.ActiveSelf);
        // The message names the level from the two stored keys, theme 3 and level 12.
        Assert.Contains("Theme3Level12", Ui.MissingLevelTxt.Text);
        Assert.False(Ui.PlayBtn!.Object.ActiveSelf);
        Ui.ClickParameter(); // nothing to start
        Assert.Equal(GameStatus.Ready, GameManager.instance!.gameStatus);
        ScreenKit.Press(ScreenKit.Button(Ui.StartUI!, "ChooseLevel"));
        Assert.True(Ui.LevelUI!.Object.ActiveSelf);
    }
}

/// <summary>
/// Moves the leader towards an out-of-play volume and checks the warning at two distances: tint
/// alone first, then caption and sound.
/// </summary>
public sealed class EdgeWarningTests : IDisposable
{
    private readonly Runtime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Nearing_the_edge_tints_the_screen_warns_once_and_says_to_turn_back()
    {
        Log.ToConsole = false;
        // Centred at x = 12 and 2 wide, the volume spans x from 11 to 13, and z from -20 to 20.
        var gm = TestLevels.Load(_rt, TestLevels.Flat(edit: d => d.OutOf.Add(new VolumeData { Center = new System.Numerics.Vector3(12, 0, 0), Size = new System.Numerics.Vector3(2, 4, 40) })));
        UIManager.instance!.ClickStartBtn();
        var warn = _rt.FindComponent<EdgeWarning>()!;
        // Empties the request list, so the single warning sound counted later comes from the steps
        // below.
        Sfx.Clear();
        _rt.Step();
        Assert.Equal(0f, warn.Level);
        Assert.False(warn.Glow!.Object.ActiveSelf);
        var leader = gm.level.currentLevel!.mainInsect!;
        // The volume's near side is at x = 11: from 8.5 the edge is 2.5 away.
        leader.Transform.Position = new System.Numerics.Vector3(8.5f, leader.Transform.Position.Y, 0);
        _rt.Step();
        // At 2.5 from the edge the tint is faint and the caption stays off.
        Assert.InRange(warn.Level, 0.2f, 0.35f);
        Assert.True(warn.Glow.Object.ActiveSelf);
        Assert.False(warn.Caption!.ActiveSelf);
        // Now 11 - 10.2 = 0.8 from the edge, close enough for the caption.
        leader.Transform.Position = new System.Numerics.Vector3(10.2f, leader.Transform.Position.Y, 0);
        _rt.Step();
        Assert.True(warn.Caption.ActiveSelf);
        Assert.Single(Sfx.Requested, n => n == SoundEvents.EdgeWarning);
        // The distance is positive outside the volume: 11 - 8.5 = 2.5, negated here to match 8.5 -
        // 11, to three decimals.
        Assert.Equal(8.5f - 11f, -EdgeWarning.DistanceToEdge(gm.level.currentLevel.Data!.OutOf, new System.Numerics.Vector3(8.5f, 0, 0)), 3);
    }
}
