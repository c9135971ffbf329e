/*
 * Takes the game from screen to screen on a Runtime of its own and checks what each move leaves
 * behind. A test loads a flat level first, which gives UIManager its instance, then clicks through
 * Ui, sends keys or calls GameFlowEvents, and reads the stored settings, the game status and the
 * active panels. Keys and scene loads need a step of the runtime before their effect is checked.
 * The analytics and video sink is static, so tests that swap it keep the old one and put it back
 * in a finally block, even when an assertion fails.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class ScreenFlowTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ScreenFlowTests()
    {
        Log.ToConsole = false;
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        // The clock is static and outlives this runtime, so it is left on the real time for
        // whatever runs next.
        GameFlowEvents.Now = () => DateTime.Now;
        _rt.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because a scene load puts new screens in place and a kept reference
    /// would point at the old ones.
    /// </summary>
    private UIManager Ui => UIManager.instance!;

    /// <summary>
    /// The arguments are the stored theme and level, the pair expected after them, and the key that
    /// must then hold 1. Level 10 of theme 1 or 2 opens level 1 of the theme after it, while level
    /// 10 of theme 4 or 5 goes back to theme 1. The jumps 1-13 to 5-6 and 5-2 to 1-11 carry null:
    /// they must add no unlock key.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1, 5, "Theme1Level5isUnclock")]
    [InlineData(2, 10, 3, 1, "Theme3Level1isUnclock")]
    [InlineData(4, 10, 1, 1, "Theme1Level1isUnclock")]
    [InlineData(5, 10, 1, 1, "Theme1Level1isUnclock")]
    [InlineData(5, 4, 5, 5, "Theme5Level5isUnclock")]
    [InlineData(1, 10, 2, 1, "Theme2Level1isUnclock")]
    [InlineData(1, 13, 5, 6, null)]
    [InlineData(5, 2, 1, 11, null)]
    public void Next_level_follows_the_progression(int t, int l, int nt, int nl, string? unlockKey)
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        StoredSettings.SetInt("ThemeId", t);
        StoredSettings.SetInt("LevelId", l);
        // Taken after the load and before the move, so that unlock keys already present are not
        // blamed on NextLevel.
        var before = Snapshot();
        Ui.NextLevel();
        Assert.Equal(nt, StoredSettings.GetInt("ThemeId"));
        Assert.Equal(nl, StoredSettings.GetInt("LevelId"));
        if (unlockKey != null) Assert.Equal(1, StoredSettings.GetInt(unlockKey));
        else Assert.DoesNotContain(Snapshot().Except(before), k => k.EndsWith("isUnclock"));
        // The settings are checked straight after the call, but the scene only after a step, when
        // the requested load has run.
        _rt.Step();
        Assert.Equal("Theme" + nt, _rt.Scenes.ActiveScene);
    }

    /// <summary>
    /// The store is probed key by key: 5 theme keys and 5 × 15 level keys. Going to 15 covers the
    /// levels past 10, such as the 11 and 13 in the progression cases.
    /// </summary>
    private static List<string> Snapshot()
    {
        var keys = new List<string>();
        for (int t = 1; t <= 5; t++)
        {
            if (StoredSettings.HasKey($"Theme{t}isUnclock")) keys.Add($"Theme{t}isUnclock");
            for (int l = 1; l <= 15; l++) if (StoredSettings.HasKey($"Theme{t}Level{l}isUnclock")) keys.Add($"Theme{t}Level{l}isUnclock");
        }
        return keys;
    }

    [Fact]
    public void A_first_level_start_counts_level_one_and_stores_it()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        Ui.ClickStartBtn();
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        Assert.Equal(1, StoredSettings.GetInt("AnalysticLevel"));
        Assert.False(Ui.StartUI!.ActiveSelf);
        Assert.True(Ui.GameUI!.ActiveSelf);
    }

    /// <summary>
    /// The first call shows one and starts the wait. 100 seconds later is too early, 181 seconds is
    /// past the 180 and shows the second. The call at 200 comes only 19 seconds after that, yet
    /// shows a third, because a stored time that cannot be read holds nothing back.
    /// </summary>
    [Fact]
    public void Interstitials_are_paced_three_minutes_apart()
    {
        var sink = new RecordingSink { VideoResult = false };
        var old = GameFlowEvents.Sink;
        GameFlowEvents.Sink = sink;
        try
        {
            TestLevels.Load(_rt, TestLevels.Flat());
            var t0 = new DateTime(2026, 12, 22, 12, 0, 0);
            GameFlowEvents.PaceInterstitial(t0);
            GameFlowEvents.PaceInterstitial(t0.AddSeconds(100));
            Assert.Equal(1, sink.Inters);
            GameFlowEvents.PaceInterstitial(t0.AddSeconds(181));
            Assert.Equal(2, sink.Inters);
            StoredSettings.SetString(GameFlowEvents.LastDateTimeKey, "not a time");
            GameFlowEvents.PaceInterstitial(t0.AddSeconds(200));
            Assert.Equal(3, sink.Inters);
        }
        finally { GameFlowEvents.Sink = old; }
    }

    [Fact]
    public void A_watched_video_revives_a_fallen_leader_but_not_one_that_left_the_play_area()
    {
        var sink = new RecordingSink { VideoResult = true };
        var old = GameFlowEvents.Sink;
        GameFlowEvents.Sink = sink;
        try
        {
            var gm = TestLevels.Load(_rt, TestLevels.Flat());
            Ui.ClickStartBtn();
            var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
            // Three bullet contacts bring the level to its result, the state from which a revive
            // is offered.
            for (int i = 0; i < 3; i++) leader.OnContactBegin(TestLevels.Touch("Bullet"));
            Assert.Equal(GameStatus.Result, gm.gameStatus);
            // The sink answers true inside PlayVideo, so the revive is complete when the click
            // returns and no step is needed.
            Ui.ClickReviveBtn();
            Assert.True(leader.isSurvive);
            Assert.Equal(GameStatus.Playing, gm.gameStatus);
            Assert.False(Ui.ResultUI!.ActiveSelf);
            Assert.Contains("ReviveGame", sink.Events);

            leader.OnContactBegin(TestLevels.Touch("OutOf"));
            // Counted before the click to show that no video is even asked for, not just that the
            // leader stays down.
            int videos = sink.Videos;
            Ui.ClickReviveBtn();
            Assert.Equal(videos, sink.Videos);
            Assert.False(leader.isSurvive);
        }
        finally { GameFlowEvents.Sink = old; }
    }

    [Fact]
    public void A_watched_reward_video_adds_the_reward_and_goes_to_the_next_level()
    {
        var sink = new RecordingSink { VideoResult = true };
        var old = GameFlowEvents.Sink;
        GameFlowEvents.Sink = sink;
        try
        {
            TestLevels.Load(_rt, TestLevels.Flat());
            StoredSettings.SetInt("LevelId", 3);
            // The run's own value is read before the click and compared with the stored one after
            // it, so the 10 coins must have reached the store.
            float coins = GameData.coinFloat;
            Ui.ClickRewardBtn();
            Assert.Equal(coins + 10, StoredSettings.GetFloat("coinFloat"));
            Assert.Equal(4, StoredSettings.GetInt("LevelId"));
            Assert.Contains("ClickNextLevelBtn", sink.Events);
        }
        finally { GameFlowEvents.Sink = old; }
    }

    [Fact]
    public void Esc_pauses_a_level_in_play_and_resumes_it()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        Ui.ClickStartBtn();
        var pause = _rt.FindComponent<PausePanel>()!;
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step();
        // The release gets a step of its own, so that the next Escape counts as a new press.
        _rt.Input.SetKey(Key.Escape, false);
        _rt.Step();
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, _rt.TimeScale);
        // With a time scale of 0 the frames go on but the game time does not: 30 frames later it
        // is exactly the same.
        double t = _rt.Time;
        _rt.RunFrames(30);
        Assert.Equal(t, _rt.Time);
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, _rt.TimeScale);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
    }

    [Fact]
    public void Quit_on_the_pause_panel_asks_first_and_staying_keeps_the_pause()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        Ui.ClickStartBtn();
        var pause = _rt.FindComponent<PausePanel>()!;
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step();
        _rt.Input.SetKey(Key.Escape, false);
        _rt.Step();
        Assert.True(pause.IsPaused);
        // The button is found by its path under the panel; if that path changes, the look-up
        // throws and names it.
        ScreenKit.Press(ScreenKit.Button(pause.Panel!, "Box/Quit"));
        _rt.Step();
        Assert.False(AppInfo.QuitRequested);
        Assert.True(Ui.QuitConfirmUI!.ActiveSelf);
        Assert.Same(Ui.QuitConfirmUI.GetComponent<Crawlsim.Engine.UI.UiPanel>(), _rt.Ui.Panels.Top);
        // Esc on the question stays: the pause panel is back on top, the level still paused.
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step();
        _rt.Input.SetKey(Key.Escape, false);
        _rt.RunFrames(20); // the game time stands still under the pause: frames, not seconds
        Assert.False(AppInfo.QuitRequested);
        Assert.True(pause.IsPaused);
        Assert.Same(pause.Panel!.GetComponent<Crawlsim.Engine.UI.UiPanel>(), _rt.Ui.Panels.Top);
    }

    [Fact]
    public void Losing_focus_pauses_only_a_level_in_play()
    {
        PausePanel.PauseOnFocusLoss = true; // as in a plain launch (recording turns it off)
        TestLevels.Load(_rt, TestLevels.Flat());
        var pause = _rt.FindComponent<PausePanel>()!;
        _rt.SendAppPause(true);
        Assert.False(pause.IsPaused); // still on the start screen
        // The focus is given back first, so that the next loss is a new one, this time with the
        // level in play.
        _rt.SendAppPause(false);
        Ui.ClickStartBtn();
        _rt.SendAppPause(true);
        Assert.True(pause.IsPaused);
        pause.Resume();
    }
}
