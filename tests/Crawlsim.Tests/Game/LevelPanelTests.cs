/*
 * Exercises the level selection panel, the progress strip, the canvases that switch panels and the
 * language of the screen texts. The panel tests swap in a recording event sink and a recording
 * settings store, so they can check which events and writes a click causes and in what order. Load
 * prepares a level and the stored choice, Open clicks through to the panel, and the recordings are
 * cleared just before the action under test. A choice that starts a level replaces the scene,
 * after which Ui, Panel and Page resolve to the new one.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class LevelPanelTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly RecordingSink _sink = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the shared sink before
    /// it is replaced; Dispose puts it back.
    /// </summary>
    private readonly GameFlowEvents.ISink? _old = GameFlowEvents.Sink;
    private readonly RecordingStore _store = new();

    public LevelPanelTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = _sink;
        _rt.MakeCurrent();
        // Installed after the runtime is made current, so that later settings writes appear in
        // _store.Writes.
        StoredSettings.Use(_store);
    }

    public void Dispose()
    {
        GameFlowEvents.Sink = _old;
        _rt.Dispose();
    }

    private UIManager Ui => UIManager.instance!;
    private LevelUI Panel => Ui.LevelUI!;
    /// <summary>
    /// Themes count from 1 and the list from 0, so Page(5), the bonus page, is themItems[4].
    /// </summary>
    private ThemItem Page(int t) => Panel.themItems[t - 1];

    /// <summary>
    /// Writes the choice after the level has loaded, so these are the values the panel and strip
    /// read when they next refresh.
    /// </summary>
    private void Load(int theme = 1, int level = 1)
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        StoredSettings.SetInt("ThemeId", theme);
        StoredSettings.SetInt("LevelId", level);
    }

    private void Open()
    {
        Ui.levelInfoUI!.ClickLevel();
        _rt.Step();
    }

    [Fact]
    public void A_fresh_installation_opening_the_panel_writes_theme_1_then_theme_5_keys_in_order()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        // Removes the stored choice to imitate a first start, then clears the recording so that it
        // holds only what opening the panel writes.
        StoredSettings.DeleteKey("ThemeId");
        StoredSettings.DeleteKey("LevelId");
        _store.Writes.Clear();
        Open();
        // The comparison covers order as well as content. On the bonus page slot 1 is opened and
        // slots 2 to 8 are written as locked.
        Assert.Equal(new[]
        {
            "Theme1Level1isUnclock=1", "Theme1isUnclock=1", "ThemeId=1",
            "Theme5isUnclock=1", "Theme5Level1isUnclock=1",
            "Theme5Level2isUnclock=0", "Theme5Level3isUnclock=0", "Theme5Level4isUnclock=0", "Theme5Level5isUnclock=0",
            "Theme5Level6isUnclock=0", "Theme5Level7isUnclock=0", "Theme5Level8isUnclock=0",
        }, _store.Writes);
        Assert.Contains("OpenSelectLevelPanel", _sink.Events);
        Assert.False(Ui.StartUI!.ActiveSelf);
        Assert.True(Page(1).isUnclock);
        Assert.False(Page(2).isUnclock);
        Assert.True(Page(5).isUnclock);
        Assert.True(Page(2).UnclockObj!.ActiveSelf); // the lock cover
    }

    [Fact]
    public void First_tap_marks_and_stores_a_slot_second_tap_plays_it()
    {
        Load();
        // Theme 2 and its first two levels are unlocked before the panel opens, otherwise the
        // presses below would meet locked slots.
        StoredSettings.SetInt("Theme2isUnclock", 1);
        StoredSettings.SetInt("Theme2Level1isUnclock", 1);
        StoredSettings.SetInt("Theme2Level2isUnclock", 1);
        Open();
        // Kept because a scene change brings a new UIManager, and NextScene is given the outgoing
        // one.
        var old = Ui;
        Page(2).ClickTab();
        Assert.Equal(2, Panel.ViewedTheme);
        Assert.Equal(2, StoredSettings.GetInt("ThemeId"));
        // The chosen tab is enlarged to 1.2 while the previous one goes back to 1.
        Assert.Equal(1.2f, Page(2).Transform.LocalScale.X);
        Assert.Equal(1f, Page(1).Transform.LocalScale.X);
        ScreenKit.Press(Page(2).levelInfos[1].Button!);
        Assert.Equal(2, StoredSettings.GetInt("LevelId"));
        Assert.True(Page(2).levelInfos[1].isChoose);
        Assert.True(Page(2).levelInfos[1].ChooseObj!.ActiveSelf);
        // The first press must leave the panel open; the second press on the same slot closes it
        // and starts the level.
        Assert.True(Panel.Object.ActiveSelf);
        ScreenKit.Press(Page(2).levelInfos[1].Button!);
        Assert.Contains("CloseSelectLevelPanel", _sink.Events);
        Assert.True(Ui.OnDisabelAni!.ActiveSelf);
        var ui = ScreenKit.NextScene(_rt, old);
        Assert.Equal("Theme2", _rt.Scenes.ActiveScene);
        Assert.NotNull(ui);
    }

    [Fact]
    public void A_bonus_slot_stores_its_mapped_level_and_marks_itself_on_the_bonus_page()
    {
        Load();
        Open();
        // Slot 3 of the bonus page is theme 1 level 11; the page locks it again at its first refresh,
        // and nothing in the game unlocks it, so the test opens it by hand.
        Assert.False(Page(5).levelInfos[2].isUnclock);
        StoredSettings.SetInt("Theme5Level3isUnclock", 1);
        // The key alone does not alter a slot already shown, so the page is refreshed after the
        // write.
        Page(5).UpdateLevelInfo(1, 1);
        Assert.True(Page(5).levelInfos[2].isUnclock);
        _sink.Events.Clear();
        Page(5).ChooseLevel(3);
        Assert.Equal(1, StoredSettings.GetInt("ThemeId"));
        Assert.Equal(11, StoredSettings.GetInt("LevelId"));
        Assert.True(Page(5).levelInfos[2].isChoose);
        // Although the stored theme is now 1, the mark belongs to the bonus page and not to the
        // first slot of theme 1.
        Assert.False(Page(1).levelInfos[0].isChoose);
        Assert.Equal(new[] { "ChooseLevel" }, _sink.Events);
        var old = Ui;
        Page(5).ChooseLevel(3);
        ScreenKit.NextScene(_rt, old);
        Assert.Equal("Theme1", _rt.Scenes.ActiveScene);
        // A new scene: the bonus page's slots 2 to 8 are locked again at its first refresh.
        Open();
        Assert.False(Page(5).levelInfos[2].isUnclock);
        Assert.Equal(0, StoredSettings.GetInt("Theme5Level3isUnclock"));
        Assert.True(Page(5).levelInfos[2].isChoose); // the mark still follows the stored level
    }

    [Fact]
    public void A_locked_slot_only_chooses_the_theme_and_says_why_and_a_locked_page_changes_nothing()
    {
        Load(1, 4);
        StoredSettings.SetInt("Theme3isUnclock", 1);
        Open();
        _store.Writes.Clear();
        _sink.Events.Clear();
        Sfx.Clear();
        // Level 7 is locked, so only the theme is written, even though it already was 1, and the
        // stored level stays 4.
        Page(1).ChooseLevel(7);
        Assert.Equal(new[] { "ChooseLevel" }, _sink.Events);
        Assert.Equal(new[] { "ThemeId=1" }, _store.Writes);
        Assert.Equal(4, StoredSettings.GetInt("LevelId"));
        Assert.Contains("ui.locked", Sfx.Requested);
        // The reason names level 6, the one before the locked slot.
        Assert.Contains("6", Panel.ReasonTxt!.Text);
        _store.Writes.Clear();
        Page(3).ChooseThisTheme();
        Assert.Equal(new[] { "ThemeId=3" }, _store.Writes);
        Assert.Equal(4, StoredSettings.GetInt("LevelId"));
        _store.Writes.Clear();
        // Theme 2 is locked: its page comes into view under the lock cover, but the click writes
        // nothing.
        Page(2).ClickTab();
        Assert.Empty(_store.Writes);
        Assert.True(Page(2).Page!.ActiveSelf);
        Assert.True(Page(2).UnclockObj!.ActiveSelf);
    }

    [Fact]
    public void Back_and_esc_return_to_the_start_screen()
    {
        Load();
        Open();
        ScreenKit.Key(_rt, Key.Escape);
        Assert.False(Panel.Object.ActiveSelf);
        Assert.True(Ui.StartUI!.ActiveSelf);
        Assert.Contains("CloseSelectLevelPanel", _sink.Events);
        // Escape has closed the panel, so it is opened again to test the Back button separately.
        Open();
        ScreenKit.Press(ScreenKit.Button(Panel.Object, "Box/Back"));
        Assert.True(Ui.StartUI!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 14, "theme_5", "theme_1", 7)]
    [InlineData(1, 4, "theme_1", "theme_2", 4)]
    [InlineData(4, 10, "theme_4", "theme_5", 10)]
    [InlineData(9, 2, "theme_1", "theme_1", 2)] // out of range: the first picture, the key left alone
    [InlineData(0, 3, "theme_1", "theme_1", 3)]
    public void The_progress_strip_shows_the_theme_pictures_and_a_marker_per_level(int theme, int level, string cur, string next, int markers)
    {
        Load(theme, level);
        var strip = Ui.levelInfoUI!;
        // The settings changed after the scene was loaded, so the strip is refreshed by hand.
        strip.SetInfo();
        Assert.Equal(cur, strip.CurrentThemeImage!.Sprite);
        Assert.Equal(next, strip.NextThemeImage!.Sprite);
        Assert.Equal(markers, strip.levelPass.Count(m => m.ActiveSelf));
        Assert.Equal(theme, StoredSettings.GetInt("ThemeId"));
        // The level PLAY starts is ringed: on the last lit marker, apart from those finished.
        Assert.True(strip.CurrentMark!.Object.ActiveSelf);
        var lit = strip.levelPass[markers - 1].GetComponent<Crawlsim.Engine.UI.UiRect>()!.AnchoredPosition;
        Assert.Equal(lit, strip.CurrentMark.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_strip_rings_no_marker_for_a_stored_level_beyond_its_markers()
    {
        Load(1, 1);
        // Level 40 has no marker to ring, so the ring is hidden. Going back to level 3 must show
        // it again, at zero-based position 2.
        StoredSettings.SetInt("LevelId", 40);
        var strip = Ui.levelInfoUI!;
        strip.SetInfo();
        Assert.False(strip.CurrentMark!.Object.ActiveSelf);
        StoredSettings.SetInt("LevelId", 3);
        strip.SetInfo();
        Assert.True(strip.CurrentMark.Object.ActiveSelf);
        Assert.Equal(LevelInfoUI.MarkPosition(2), strip.CurrentMark.Rect.AnchoredPosition);
    }

    [Fact]
    public void Menu_and_current_canvases_switch_their_panels()
    {
        Load();
        var current = _rt.FindComponent<CurrentUI>()!;
        current.ShowLevelUI(true);
        Assert.True(Panel.Object.ActiveSelf);
        Assert.False(Ui.StartUI!.ActiveSelf);
        Assert.False(current.Object.ActiveSelf);
        current.ShowLevelUI(false);
        Assert.True(Ui.StartUI!.ActiveSelf);
        current.ShowSkinUI(true);
        current.ShowSkinUI(false);
        // Opening sends the switch's event and, from the panel's activation, the panel's own.
        Assert.Equal(new[] { "OpenSkinPanle", "OpenSkinPanel", "CloseSkinPanle" }, _sink.Events);

        // Built inactive so that the panel references can be assigned before the menu is first
        // activated.
        var menuObj = new SceneObject("Menu", null, active: false);
        var start = new SceneObject("Start", menuObj);
        var settings = new SceneObject("Settings", menuObj);
        var menu = menuObj.AddComponent<MenuUICanvas>();
        menu.levelUI = Panel;
        menu.startUI = start;
        menu.settingUI = settings;
        // Switched on beforehand so that the next check proves that activating the menu hides it.
        Panel.Object.SetActive(true);
        menuObj.SetActive(true);
        Assert.False(Panel.Object.ActiveSelf);
        menu.ClickStartBtn();
        Assert.True(Panel.Object.ActiveSelf);
        Assert.False(start.ActiveSelf);
        Assert.False(settings.ActiveSelf);
        StoredSettings.SetInt("ThemeId", 3);
        var old = Ui;
        menu.ClickNextBtn();
        ScreenKit.NextScene(_rt, old);
        Assert.Equal("Theme3", _rt.Scenes.ActiveScene);
    }
}

/// <summary>
/// Holds label objects across language switches to show that existing texts change in place. The
/// language belongs to the shared XLocalization, so it is reset before and after the test.
/// </summary>
public sealed class ScreenLanguageTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ScreenLanguageTests()
    {
        Log.ToConsole = false;
        XLocalization.Reset();
        XLocalization.language = "English";
    }

    public void Dispose()
    {
        XLocalization.Reset();
        _rt.Dispose();
    }

    [Fact]
    public void The_screens_texts_follow_a_language_switch()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        var upgradesTitle = ui.ParameterUI!.Find("Box/Title")!.GetComponent<Crawlsim.Engine.UI.UiText>()!;
        var tab2 = ui.LevelUI!.themItems[1].Object.Find("Name")!.GetComponent<Crawlsim.Engine.UI.UiText>()!;
        var play = ui.StartUI!.Find("Play/Text")!.GetComponent<Crawlsim.Engine.UI.UiText>()!;
        Assert.Equal(("Upgrades", "Theme 2", "PLAY"), (upgradesTitle.Text, tab2.Text, play.Text));
        // No frame runs between the switch and the check, so the labels must give the new text at
        // once.
        XLocalization.language = "Chinese";
        Assert.Equal(("升级", "主题 2", "开始"), (upgradesTitle.Text, tab2.Text, play.Text));
        XLocalization.language = "Korean";
        Assert.Equal(("업그레이드", "테마 2"), (upgradesTitle.Text, tab2.Text));
    }
}
