/*
 * Builds one theme's tab and its page of level slots, and keeps both in step with the unlock flags
 * in StoredSettings. Build creates and wires the controls; UpdateLevelInfo then sets locks, cover
 * and marks from those flags and the selection passed in. Taps act on the isUnclock and isChoose
 * values it left behind, so it has to run again after a flag or the selection changes. Choosing,
 * paging and loading are handed to the LevelUI panel.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// One theme page of the level panel: its tab (the theme's picture, scaled up while chosen), its
/// lock cover and its level slots.
/// </summary>
public sealed class ThemItem : Component
{
    public int ThemeId;
    public LevelUI? levelUI;
    /// <summary>
    /// Cached between refreshes: while false, UpdateLevelInfo looks again whether the theme is
    /// open; once true, this class does not set it back.
    /// </summary>
    public bool isUnclock;
    /// <summary>The page's lock cover, shown while the theme is locked.</summary>
    public SceneObject? UnclockObj;
    /// <summary>
    /// In slot order, with LevelId k at index k - 1; ChooseLevel indexes by that rule.
    /// </summary>
    public readonly List<LevelInfo> levelInfos = new();
    /// <summary>The slots and cover, shown while this page is the one looked at.</summary>
    public SceneObject? Page;
    /// <summary>The lock drawn on the tab while the theme is locked.</summary>
    public SceneObject? TabLock;

    /// <summary>
    /// Settles first whether the theme is open, then sets its slots. A locked theme returns early
    /// with no slot open or marked, while an open one reads a stored flag per slot. The arguments
    /// are the selection to show, not this page's own theme.
    /// </summary>
    public void UpdateLevelInfo(int themeId, int levelId)
    {
        if (!isUnclock)
        {
            if (ThemeId == 5)
            {
                isUnclock = true;
                StoredSettings.SetInt(GameKeys.ThemeUnlock(5), 1);
                StoredSettings.SetInt(GameKeys.LevelUnlock(5, 1), 1);
                for (int l = 2; l <= 8; l++) StoredSettings.SetInt(GameKeys.LevelUnlock(5, l), 0);
            }
            else if (ThemeId == 1)
            {
                // Theme 1 opens without a stored flag being read, and stores its own flag and that
                // of its first level; the flags of its other levels are left alone.
                isUnclock = true;
                StoredSettings.SetInt(GameKeys.LevelUnlock(1, 1), 1);
                StoredSettings.SetInt(GameKeys.ThemeUnlock(1), 1);
            }
            else isUnclock = StoredSettings.GetInt(GameKeys.ThemeUnlock(ThemeId), 0) == 1;
            // Reached only when the pass began with the theme closed, so refreshing an open page
            // does not choose it again. If the theme is still locked, the call does nothing.
            if (themeId == ThemeId) ChooseThisTheme();
        }
        TabLock?.SetActive(!isUnclock);
        if (!isUnclock)
        {
            UnclockObj?.SetActive(true);
            foreach (var s in levelInfos)
            {
                s.isUnclock = false;
                s.isChoose = false;
                s.ChooseObj?.SetActive(false);
                s.UnclockObj?.SetActive(false);
            }
            return;
        }
        UnclockObj?.SetActive(false);
        // DisplaySlot turns the selection into a theme and slot; both must match, so a page of
        // another theme shows no mark.
        var (markTheme, markSlot) = LevelUI.DisplaySlot(themeId, levelId);
        foreach (var s in levelInfos)
        {
            s.isUnclock = StoredSettings.GetInt(GameKeys.LevelUnlock(ThemeId, s.LevelId), 0) == 1;
            // A slot's UnclockObj is its open look, shown when unlocked, the opposite of this
            // class's own UnclockObj, which is the cover shown when locked.
            s.UnclockObj?.SetActive(s.isUnclock);
            s.isChoose = s.LevelId == markSlot && ThemeId == markTheme;
            s.ChooseObj?.SetActive(s.isChoose);
        }
    }

    /// <summary>
    /// Does nothing while the theme is locked, so callers need not check first.
    /// </summary>
    public void ChooseThisTheme()
    {
        if (isUnclock) levelUI?.ChooseThem(ThemeId);
    }

    /// <summary>A slot was tapped: the first tap marks it, a tap on the marked slot plays it.</summary>
    public void ChooseLevel(int levelId)
    {
        GameFlowEvents.Count("ChooseLevel");
        if (levelId < 1 || levelId > levelInfos.Count) return;
        var s = levelInfos[levelId - 1];
        if (!s.isUnclock)
        {
            Sfx.Play(SoundEvents.UiLocked);
            levelUI?.ShowLockedReason(ThemeId, levelId, isUnclock);
            ChooseThisTheme();
            return;
        }
        // Read before the panel is told of the choice, since that may move the mark; otherwise a
        // first tap could count as the second and start the level.
        bool was = s.isChoose;
        levelUI?.ChooseLevel(ThemeId, levelId);
        if (was) levelUI?.LoadScence();
    }

    /// <summary>The tab: look at this page, and make it the current theme when it is open.</summary>
    public void ClickTab()
    {
        // A locked page can still be looked at; only making it the current theme depends on the
        // lock.
        levelUI?.ViewPage(ThemeId);
        if (!isUnclock) Sfx.Play(SoundEvents.UiLocked);
        ChooseThisTheme();
    }

    public static ThemItem Build(SceneObject tabs, SceneObject pages, LevelUI panel, int theme, Vector2 tabPos)
    {
        // The item lives on the button's own object, so the button is made with an empty handler
        // that is replaced by ClickTab once the item exists.
        var tabBtn = ScreenBuild.Button(tabs, "Theme" + theme, "", "rounded", UiAnchor.Top, tabPos, new Vector2(150, 104), () => { });
        tabBtn.Target!.Color = new UiColor(250, 244, 230);
        var item = tabBtn.Object.AddComponent<ThemItem>();
        tabBtn.OnClick.Clear();
        tabBtn.OnClick.Add(item.ClickTab);
        item.ThemeId = theme;
        item.levelUI = panel;
        ScreenBuild.Image(tabBtn.Object, "Picture", "theme_" + theme, UiAnchor.Top, new Vector2(0, 8), new Vector2(128, 64), UiColor.White);
        var name = ScreenBuild.Label(tabBtn.Object, "Name", LevelUI.ThemeName(theme), TextRole.Caption, UiAnchor.Bottom, new Vector2(0, -4), new Vector2(140, 28));
        if (theme == 5) ScreenText.Bind(name.Object, "levels.bonus");
        else ScreenText.Bind(name.Object, "levels.theme", "n", theme.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var tabLock = ScreenBuild.Node(tabBtn.Object, "Lock", UiAnchor.Top, new Vector2(0, 8), new Vector2(128, 64));
        ScreenBuild.Image(tabLock, "rounded", new UiColor(30, 30, 40, 150));
        ScreenBuild.Image(tabLock, "Icon", "lock", UiAnchor.Center, Vector2.Zero, new Vector2(40, 40), UiColor.White);
        item.TabLock = tabLock;

        var page = ScreenBuild.Node(pages, "Page" + theme, UiAnchor.Center, Vector2.Zero, new Vector2(960, 230), active: false);
        item.Page = page;
        // Both layouts fill two rows: 8 slots in 4 columns for theme 5, 10 in 5 for the others.
        int slots = theme == 5 ? 8 : 10;
        int cols = theme == 5 ? 4 : 5;
        var slotSize = new Vector2(150, 96);
        float gapX = 22f, gapY = 18f;
        // Centres the grid on the page. With 5 columns the step is 150 + 22 = 172, so x runs from
        // -344 to 344; the two rows sit at y -57 and 57.
        float x0 = -(cols - 1) * (slotSize.X + gapX) / 2f;
        float y0 = -(slotSize.Y + gapY) / 2f;
        for (int k = 1; k <= slots; k++)
        {
            int col = (k - 1) % cols, row = (k - 1) / cols;
            var pos = new Vector2(x0 + col * (slotSize.X + gapX), y0 + row * (slotSize.Y + gapY));
            // A copy for each pass: the lambda would otherwise share the loop variable and, after
            // 10 slots, pass 11 for every tap, which ChooseLevel ignores.
            int slot = k;
            var b = ScreenBuild.Button(page, "Slot" + k, "", ButtonRole.Neutral, UiAnchor.Center, pos, slotSize, () => item.ChooseLevel(slot));
            // Locked look: grey with a small lock in the corner (the open look covers both).
            ScreenBuild.Image(b.Object, "Lock", "lock", UiAnchor.BottomRight, new Vector2(-10, -12), new Vector2(30, 30), UiColor.White);
            var open = ScreenBuild.Node(b.Object, "Open", UiAnchor.Center, Vector2.Zero, slotSize);
            ScreenBuild.Image(open, theme == 5 ? "button_purple" : "button_blue", UiColor.White);
            // Only the caption differs by theme; LevelId and the stored keys use k whatever number
            // is shown.
            string label = theme == 5 ? "\u2605" + k : UIManager.DisplayLevel(theme, k).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var num = ScreenBuild.Label(b.Object, "Number", label, TextRole.Heading, UiAnchor.Center, new Vector2(0, -2), slotSize, color: UiColor.White);
            num.Outline = new UiColor(0, 0, 0, 70);
            var chosen = ScreenBuild.Node(b.Object, "Chosen", UiAnchor.Center, Vector2.Zero, slotSize + new Vector2(10, 10), active: false);
            ScreenBuild.Image(chosen, ScreenStyle.FocusSprite, ScreenStyle.Gold);
            ScreenBuild.Image(chosen, "Badge", "check_badge", UiAnchor.TopRight, new Vector2(8, -8), new Vector2(40, 40), UiColor.White);
            // The focus frame goes over the marks.
            SceneObject.DestroyNow(b.FocusMark);
            ScreenBuild.AddFocusMark(b, slotSize);
            item.levelInfos.Add(new LevelInfo { LevelId = k, UnclockObj = open, ChooseObj = chosen, Button = b });
        }
        // Added after the slots so that it lies over them, and its raycast image takes the taps
        // meant for them.
        var cover = ScreenBuild.Node(page, "Locked", UiAnchor.Center, Vector2.Zero, new Vector2(960, 230));
        ScreenBuild.Image(cover, "rounded", new UiColor(40, 36, 48, 210), raycast: true);
        ScreenBuild.Image(cover, "Lock", "lock", UiAnchor.Center, new Vector2(0, -30), new Vector2(84, 84), UiColor.White);
        ScreenBuild.Label(cover, "Why", LevelUI.LockedThemeText(theme), TextRole.Body, UiAnchor.Center, new Vector2(0, 50), new Vector2(900, 40), color: UiColor.White);
        item.UnclockObj = cover;
        return item;
    }
}
