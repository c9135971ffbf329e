using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>The game around the levels, walked through the screens' own operations as a player would.</summary>
public sealed class ProgressionTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly RecordingSink _sink = new();
    private readonly GameFlowEvents.ISink? _old = GameFlowEvents.Sink;

    public ProgressionTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = _sink;
        GameRandom.Seed(5);
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        GameFlowEvents.Sink = _old;
        UserProtocol.ShowOnFirstStart = false;
        _rt.Dispose();
    }

    private UIManager Ui => UIManager.instance!;
    private static int Key(string k) => StoredSettings.GetInt(k);

    /// <summary>Plays the level as won: PLAY (and START on the upgrade panel), the victory, then NEXT once it shows.</summary>
    private UIManager WinAndNext()
    {
        var ui = Ui;
        ui.ClickParameter();
        if (ui.ParameterUI!.ActiveSelf) ScreenKit.Press(ScreenKit.Button(ui.ParameterUI, "Box/Start"));
        else if (GameManager.instance!.gameStatus == GameStatus.Ready) ui.ClickStartBtn(); // a level with no content yet
        Assert.Equal(GameStatus.Playing, GameManager.instance!.gameStatus);
        ui.ShowResultPanel(true);
        Assert.True(ui.Victory!.ActiveSelf);
        _rt.RunSeconds(resultUI.NextDelaySeconds + 0.1);
        ScreenKit.Press(ScreenKit.Button(ui.result_NextObj!, "Next"));
        return ScreenKit.NextScene(_rt, ui);
    }

    private void AssertAt(int theme, int level)
    {
        Assert.Equal(theme, StoredSettings.GetInt("ThemeId", 1));
        Assert.Equal(level, StoredSettings.GetInt("LevelId", 1));
        Assert.Equal("Theme" + theme, _rt.Scenes.ActiveScene);
        Assert.True(Ui.StartUI!.ActiveSelf);
    }

    private List<string> UnlockKeys()
    {
        var keys = new List<string>();
        for (int t = 1; t <= 5; t++)
        {
            if (StoredSettings.HasKey($"Theme{t}isUnclock")) keys.Add($"Theme{t}isUnclock={Key($"Theme{t}isUnclock")}");
            for (int l = 1; l <= 15; l++)
                if (StoredSettings.HasKey($"Theme{t}Level{l}isUnclock")) keys.Add($"Theme{t}Level{l}isUnclock={Key($"Theme{t}Level{l}isUnclock")}");
        }
        return keys;
    }

    [Fact]
    public void The_whole_progression_walks_through_every_theme_and_the_bonus_chain()
    {
        _rt.Scenes.LoadNow("Theme1");
        _rt.RunSeconds(0.3);
        AssertAt(1, 1);
        // Theme 1: each win unlocks the next level.
        for (int l = 2; l <= 10; l++)
        {
            WinAndNext();
            AssertAt(1, l);
            Assert.Equal(1, Key($"Theme1Level{l}isUnclock"));
            Assert.Equal(0, Key($"Theme{1}Level{l + 1}isUnclock"));
            Assert.Equal(0, Key("Theme2isUnclock"));
        }
        // Theme 1 level 10 leads to theme 2, never into the bonus chain.
        WinAndNext();
        AssertAt(2, 1);
        Assert.Equal(1, Key("Theme2isUnclock"));
        Assert.Equal(1, Key("Theme2Level1isUnclock"));
        // Themes 2 to 4 the same way; theme 4 goes round to theme 1.
        for (int t = 2; t <= 4; t++)
        {
            for (int l = 2; l <= 10; l++)
            {
                WinAndNext();
                AssertAt(t, l);
                Assert.Equal(1, Key($"Theme{t}Level{l}isUnclock"));
            }
            WinAndNext();
            int u = t == 4 ? 1 : t + 1;
            AssertAt(u, 1);
            Assert.Equal(1, Key($"Theme{u}isUnclock"));
            Assert.Equal(1, Key($"Theme{u}Level1isUnclock"));
        }
        Assert.Equal(1, Key("Theme4Level10isUnclock"));

        // The bonus chain is entered from the level panel: the bonus page's first slot, tapped twice.
        Ui.levelInfoUI!.ClickLevel();
        _rt.Step();
        var bonus = Ui.LevelUI!.themItems[4];
        bonus.ClickTab();
        var old = Ui;
        ScreenKit.Press(bonus.levelInfos[0].Button!);
        ScreenKit.Press(bonus.levelInfos[0].Button!);
        ScreenKit.NextScene(_rt, old);
        AssertAt(5, 1);
        var before = UnlockKeys();
        var chain = new (int t, int l)[] { (5, 2), (1, 11), (1, 12), (1, 13), (5, 6), (1, 14), (1, 15), (5, 1) };
        foreach (var (t, l) in chain)
        {
            WinAndNext();
            AssertAt(t, l);
            // The chain writes no unlock key (the level panel's own first-opening writes aside).
            Assert.Equal(before, UnlockKeys());
            // The strip and the bonus page mark the chain's level where the level panel shows it.
            var (mt, ms) = LevelUI.DisplaySlot(t, l);
            Assert.Equal(mt, Ui.levelInfoUI!.ThemeId);
            Assert.Equal(ms, Ui.levelInfoUI.LevelId);
        }
    }

    [Fact]
    public void A_new_player_goes_from_the_agreement_to_an_upgraded_level_2_and_the_bonus_page()
    {
        UserProtocol.ShowOnFirstStart = true;
        _rt.Scenes.LoadNow(GameScenes.Boot);
        _rt.RunSeconds(2.6);
        Assert.Equal("Theme1", _rt.Scenes.ActiveScene);
        // First start: the agreement over the start screen.
        Assert.True(Ui.UserProtocolUI!.ActiveSelf);
        Assert.True(Ui.StartUI!.ActiveSelf);
        ScreenKit.Press(ScreenKit.Button(Ui.UserProtocolUI, "Box/Close"));
        _rt.RunSeconds(0.3);
        Assert.False(Ui.UserProtocolUI.ActiveSelf);
        // PLAY on the first game goes straight into level 1.
        Assert.Same(ScreenKit.Button(Ui.StartUI, "Play"), _rt.Ui.Panels.Focused);
        ScreenKit.Key(_rt, Engine.Key.Enter);
        Assert.Equal(GameStatus.Playing, GameManager.instance!.gameStatus);
        Assert.False(Ui.ParameterUI!.ActiveSelf);
        Assert.True(Ui.GameUI!.ActiveSelf);
        var tutorial = _rt.FindComponent<Tutorial>()!;
        Assert.True(tutorial.Hand!.ActiveSelf);
        Assert.Equal("Beat the shooter", tutorial.GoalTxt!.Text);
        Ui.ShowResultPanel(true);
        _rt.RunSeconds(2.2);
        ScreenKit.Press(ScreenKit.Button(Ui.result_NextObj!, "Next"));
        ScreenKit.NextScene(_rt, Ui);
        AssertAt(1, 2);
        Assert.False(Ui.UserProtocolUI!.ActiveSelf);
        Assert.Equal("2", Ui.levelTxt!.Text);

        // Level 2: the upgrade panel, the free pick, and the upgrade acts on the swarm.
        ScreenKit.Press(ScreenKit.Button(Ui.StartUI!, "Play"));
        Assert.True(Ui.ParameterUI!.ActiveSelf);
        var item = Ui.parameterUI!.parameterItems.First(i => i.Object.ActiveSelf);
        ScreenKit.Press(ScreenKit.Button(item.Object, "FreeBtn"));
        ScreenKit.Press(ScreenKit.Button(Ui.ParameterUI, "Box/Start"));
        var gm = GameManager.instance!;
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        switch (item._parameter)
        {
            case Parameter.Blood: Assert.All(gm.PlayerInsects, m => Assert.Equal(5, m.MaxBlood)); break;
            case Parameter.Shrink: Assert.All(gm.PlayerInsects, m => Assert.True(m.isShrink)); break;
            case Parameter.Shield: Assert.True(leader.isShield); break;
            default: Assert.All(leader.EffectAccelerate, e => Assert.True(e.ActiveSelf)); Assert.NotEmpty(leader.EffectAccelerate); break;
        }

        // Back on the start screen, the level panel: theme 1's won levels are open.
        Ui.ShowResultPanel(false);
        ScreenKit.Press(ScreenKit.Button(Ui.Defeat!, "Replay"));
        ScreenKit.NextScene(_rt, Ui);
        ScreenKit.Press(ScreenKit.Button(Ui.StartUI!, "LevelInfoUI"));
        _rt.Step();
        var panel = Ui.LevelUI!;
        Assert.Equal(1, panel.ViewedTheme);
        var slots = panel.themItems[0].levelInfos;
        Assert.True(slots[0].isUnclock);
        Assert.True(slots[1].isUnclock);
        Assert.False(slots[2].isUnclock);
        Assert.True(slots[1].isChoose);
        // Play level 1 again from the panel: mark, then play.
        var old = Ui;
        ScreenKit.Press(slots[0].Button!);
        ScreenKit.Press(slots[0].Button!);
        ScreenKit.NextScene(_rt, old);
        AssertAt(1, 1);
        // The bonus page: eight slots, the first open.
        ScreenKit.Press(ScreenKit.Button(Ui.StartUI!, "LevelInfoUI"));
        _rt.Step();
        var bonus = Ui.LevelUI!.themItems[4];
        ScreenKit.Press(bonus.GetComponent<Crawlsim.Engine.UI.UiButton>()!);
        Assert.Equal(5, Ui.LevelUI.ViewedTheme);
        Assert.True(bonus.Page!.ActiveSelf);
        Assert.Equal(8, bonus.levelInfos.Count);
        Assert.True(bonus.levelInfos[0].isUnclock);
        Assert.All(bonus.levelInfos.Skip(1), s => Assert.False(s.isUnclock));
    }
}
