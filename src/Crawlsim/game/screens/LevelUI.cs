/*
 * Runs the level panel: it shows a page per theme, keeps the chosen theme and level in the stored
 * settings, and starts the load of a theme scene. Levels have two addresses, the slot where they
 * are shown and the level they play; BonusSlot and DisplaySlot convert between them and must stay
 * exact inverses. On activation the stored choice is read again, pushed to the ThemItem pages and
 * focused. Leaving goes through ClickReturnBtn, which brings the start screen back.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The level panel: a tab per theme and the level slots of the page looked at. The first tap on
/// an open slot marks it (and stores it as the current level), a second tap plays it. Theme 5's
/// page holds the eight bonus levels.
/// </summary>
public sealed class LevelUI : Component
{
    public readonly List<ThemItem> themItems = new();
    public SceneObject? ThemePanel;
    /// <summary>
    /// With levelId, the level that will be played and not the slot tapped: for slot 3 of theme 5
    /// they hold 1 and 11.
    /// </summary>
    public int themId = 1;
    public int levelId = 1;
    /// <summary>The page shown in the panel (the theme looked at, chosen or not).</summary>
    public int ViewedTheme { get; private set; } = 1;
    public UiText? ReasonTxt;
    public UiPanel? Panel;

    /// <summary>Theme-5 slot to the level it plays.</summary>
    public static (int theme, int level) BonusSlot(int slot) => slot switch
    {
        1 => (5, 1), 2 => (5, 2), 3 => (1, 11), 4 => (1, 12), 5 => (1, 13), 6 => (5, 6), 7 => (1, 14), 8 => (1, 15),
        _ => (5, slot),
    };

    /// <summary>Where a level is marked: theme 1's bonus levels sit on theme 5's page.</summary>
    public static (int theme, int slot) DisplaySlot(int theme, int level) => (theme, level) switch
    {
        (1, 11) => (5, 3), (1, 12) => (5, 4), (1, 13) => (5, 5), (1, 14) => (5, 7), (1, 15) => (5, 8),
        _ => (theme, level),
    };

    public static string ThemeName(int theme) => theme == 5
        ? ScreenText.Get("levels.bonus", "Bonus")
        : ScreenText.Format("levels.theme", "Theme {n}", "n", theme.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Empty for theme 1 and for the bonus page 5, which have no single theme before them to
    /// finish.
    /// </summary>
    public static string LockedThemeText(int theme) => theme <= 1 || theme >= 5
        ? ""
        : ScreenText.Format("levels.locked_theme", "Finish the levels of theme {n} to open this theme", "n", (theme - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads the settings each time the panel opens, so a level stored elsewhere since the last
    /// visit is marked. The page must be chosen before FocusMarked, which searches only
    /// ViewedTheme.
    /// </summary>
    public override void OnActivate()
    {
        ThemePanel?.SetActive(true);
        themId = StoredSettings.GetInt(GameKeys.ThemeId, 1);
        levelId = StoredSettings.GetInt(GameKeys.LevelId, 1);
        foreach (var p in themItems) p.UpdateLevelInfo(themId, levelId);
        if (ReasonTxt != null) ReasonTxt.Text = "";
        ViewPage(DisplaySlot(themId, levelId).theme);
        FocusMarked();
    }

    /// <summary>
    /// Stores the theme alone; the stored level keeps its old number.
    /// </summary>
    public void ChooseThem(int theme)
    {
        themId = theme;
        StoredSettings.SetInt(GameKeys.ThemeId, theme);
        ScalePages(theme);
    }

    /// <summary>
    /// Takes a page and a slot, and stores the level behind them. For t = 5 and l = 3 it stores
    /// theme 1, level 11, yet still enlarges tab 5, because ScalePages gets the page and not the
    /// converted theme.
    /// </summary>
    public void ChooseLevel(int t, int l)
    {
        themId = t;
        levelId = l;
        if (t == 5) (themId, levelId) = BonusSlot(l);
        StoredSettings.SetInt(GameKeys.ThemeId, themId);
        StoredSettings.SetInt(GameKeys.LevelId, levelId);
        foreach (var p in themItems) p.UpdateLevelInfo(themId, levelId);
        ScalePages(t);
    }

    private void ScalePages(int theme)
    {
        foreach (var p in themItems)
        {
            float s = p.ThemeId == theme ? 1.2f : 1f;
            p.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>Shows one theme's page (a locked theme shows its lock cover).</summary>
    public void ViewPage(int theme)
    {
        // A theme without a page falls back to the first item, or to 1 when the list is empty, so
        // one page is shown whenever there are any.
        bool any = false;
        foreach (var p in themItems) any |= p.ThemeId == theme;
        if (!any) theme = themItems.Count > 0 ? themItems[0].ThemeId : 1;
        ViewedTheme = theme;
        foreach (var p in themItems) p.Page?.SetActive(p.ThemeId == theme);
        if (ReasonTxt != null) ReasonTxt.Text = "";
    }

    /// <summary>Why a tapped slot cannot be played, written under the slots.</summary>
    public void ShowLockedReason(int theme, int slot, bool themeOpen)
    {
        if (ReasonTxt == null) return;
        if (!themeOpen) ReasonTxt.Text = LockedThemeText(theme);
        else if (theme == 5) ReasonTxt.Text = ScreenText.Get("levels.locked_bonus", "Bonus levels open from the levels before them");
        else ReasonTxt.Text = ScreenText.Format("levels.locked_level", "Win level {n} to open this one", "n", UIManager.DisplayLevel(theme, slot - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void LoadScence()
    {
        var ui = UIManager.instance;
        // When the manager refuses to leave, nothing has been changed yet and the panel stays as
        // it was.
        if (ui != null && !ui.BeginLeaving()) return;
        ClickReturnBtn();
        ui?.OnDisabelAni?.SetActive(true);
        // Uses the converted theme, so bonus slot 3 loads Theme1 and not Theme5.
        Runtime.Scenes.LoadAsync("Theme" + themId);
    }

    public void ClickReturnBtn()
    {
        GameFlowEvents.Count("CloseSelectLevelPanel");
        Object.SetActive(false);
        UIManager.instance?.StartUI?.SetActive(true);
    }

    /// <summary>Plays the marked level (the panel's PLAY button does what a second tap does).</summary>
    public void PlayMarked()
    {
        // Plays the first marked slot on an unlocked page through the page's own ChooseLevel.
        // Without one the loop runs out and the locked sound is played.
        foreach (var p in themItems)
            foreach (var s in p.levelInfos)
                if (s.isChoose && p.isUnclock) { p.ChooseLevel(s.LevelId); return; }
        Sfx.Play(SoundEvents.UiLocked);
    }

    private void FocusMarked()
    {
        foreach (var p in themItems)
        {
            if (p.ThemeId != ViewedTheme) continue;
            foreach (var s in p.levelInfos)
                if (s.isChoose && s.Button != null && Panel != null)
                {
                    // Set even when another panel is on top, so that the marked slot is this
                    // panel's default; live focus is moved only while this panel is the top one.
                    Panel.DefaultFocus = s.Button;
                    if (ReferenceEquals(Runtime.Ui.Panels.Top, Panel)) Runtime.Ui.Panels.SetFocus(s.Button);
                    return;
                }
        }
    }

    public static LevelUI Build(SceneObject canvas, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvas, "LevelUI", new Vector2(1040, 600), "Levels", titleKey: "levels.title");
        var level = panel.Object.AddComponent<LevelUI>();
        level.Panel = panel;
        var themePanel = ScreenBuild.Node(box, "ThemePanel", UiAnchor.Center, Vector2.Zero, new Vector2(1040, 600));
        level.ThemePanel = themePanel;
        var tabs = ScreenBuild.Node(themePanel, "Tabs", UiAnchor.Top, new Vector2(0, 104), new Vector2(1000, 130));
        var pages = ScreenBuild.Node(themePanel, "Pages", UiAnchor.Top, new Vector2(0, 238), new Vector2(1000, 240));
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
        {
            // Centres five tabs on theme 3: theme 1 lands at -380 and theme 5 at 380. Another
            // theme count would need a new middle.
            var item = ThemItem.Build(tabs, pages, level, t, new Vector2((t - 3) * 190f, 10));
            level.themItems.Add(item);
        }
        level.ReasonTxt = ScreenBuild.Label(box, "Reason", "", TextRole.Body, UiAnchor.Bottom, new Vector2(-120, -40), new Vector2(640, 40), color: ScreenStyle.WarningInk);
        var back = ScreenBuild.Button(box, "Back", "", ButtonRole.Neutral, UiAnchor.TopLeft, new Vector2(24, 24), new Vector2(84, 76), level.ClickReturnBtn);
        ScreenBuild.Image(back.Object, "Icon", "icon_back", UiAnchor.Center, Vector2.Zero, new Vector2(44, 44), UiColor.White);
        var play = ScreenBuild.Button(box, "Play", "PLAY", ButtonRole.Primary, UiAnchor.BottomRight, new Vector2(-28, -24), new Vector2(240, 80), level.PlayMarked, key: "levels.play");
        _ = play;
        // Back uses the same handler as the button, since merely closing the panel would leave the
        // start screen hidden.
        panel.OnBack.Add(level.ClickReturnBtn);
        ui.LevelUI = level;
        return level;
    }
}
