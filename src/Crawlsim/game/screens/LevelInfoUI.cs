using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The theme progress strip of the start screen: this theme's picture, a marker per level played
/// through, the next theme's picture. Pressing it opens the level panel.
/// </summary>
public sealed class LevelInfoUI : Component
{
    public readonly List<SceneObject> levelPass = new();
    public UiImage? CurrentThemeImage, NextThemeImage;
    public readonly List<string> ThemeSprite = new();
    public int ThemeId, LevelId;
    /// <summary>A ring around the marker of the level PLAY starts, so it stands out from those finished.</summary>
    public UiImage? CurrentMark;
    public const float MarkStep = 30f;

    /// <summary>Where marker <paramref name="index"/> (from 0) sits on the strip.</summary>
    public static Vector2 MarkPosition(int index) => new(-4.5f * MarkStep + index * MarkStep, 6f);

    public void SetInfo()
    {
        int t = StoredSettings.GetInt(GameKeys.ThemeId, 1), l = StoredSettings.GetInt(GameKeys.LevelId, 1);
        (ThemeId, LevelId) = LevelUI.DisplaySlot(t, l);
        if (ThemeSprite.Count > 0)
        {
            // A stored theme outside the pictures shows the first one; the stored key is left alone.
            int cur = ThemeId - 1;
            if (CurrentThemeImage != null) CurrentThemeImage.Sprite = ThemeSprite[cur >= 0 && cur < ThemeSprite.Count ? cur : 0];
            int next = ThemeId;
            if (NextThemeImage != null) NextThemeImage.Sprite = ThemeSprite[next >= 0 && next < ThemeSprite.Count ? next : 0];
        }
        for (int i = 0; i < levelPass.Count; i++) levelPass[i].SetActive(i < LevelId);
        if (CurrentMark != null)
        {
            bool shown = LevelId >= 1 && LevelId <= levelPass.Count;
            CurrentMark.Object.SetActive(shown);
            if (shown) CurrentMark.Rect.AnchoredPosition = MarkPosition(LevelId - 1);
        }
    }

    public void ClickLevel()
    {
        var ui = UIManager.instance;
        ui?.LevelUI?.Object.SetActive(true);
        ui?.StartUI?.SetActive(false);
        GameFlowEvents.Count("OpenSelectLevelPanel");
        Sfx.Play(SoundEvents.PanelOpen);
    }

    public static LevelInfoUI Build(SceneObject start, UIManager ui)
    {
        var strip = ScreenBuild.Button(start, "LevelInfoUI", "", "panel_dark", UiAnchor.Bottom, new Vector2(0, -170), new Vector2(640, 112), () => { });
        strip.Target!.Color = new UiColor(255, 255, 255, 235);
        var info = strip.Object.AddComponent<LevelInfoUI>();
        strip.OnClick.Clear();
        strip.OnClick.Add(info.ClickLevel);
        for (int t = 1; t <= GameScenes.ThemeCount; t++) info.ThemeSprite.Add("theme_" + t);
        info.CurrentThemeImage = ScreenBuild.Image(strip.Object, "Current", "theme_1", UiAnchor.Left, new Vector2(14, 0), new Vector2(128, 84), UiColor.White);
        info.NextThemeImage = ScreenBuild.Image(strip.Object, "Next", "theme_2", UiAnchor.Right, new Vector2(-14, 0), new Vector2(128, 84), new UiColor(255, 255, 255, 200));
        for (int i = 0; i < 10; i++)
        {
            var pos = MarkPosition(i);
            ScreenBuild.Image(strip.Object, "Track" + i, "circle", UiAnchor.Center, pos, new Vector2(20, 20), new UiColor(255, 255, 255, 70));
            var mark = ScreenBuild.Image(strip.Object, "Pass" + i, "circle", UiAnchor.Center, pos, new Vector2(20, 20), ScreenStyle.Gold);
            info.levelPass.Add(mark.Object);
        }
        info.CurrentMark = ScreenBuild.Image(strip.Object, "CurrentMark", "ring", UiAnchor.Center, MarkPosition(0), new Vector2(30, 30), UiColor.White);
        ScreenBuild.Label(strip.Object, "Caption", "Choose a level", TextRole.Caption, UiAnchor.Center, new Vector2(0, -32), new Vector2(320, 26), color: new UiColor(255, 255, 255, 220), key: "start.levels");
        ui.levelInfoUI = info;
        return info;
    }
}
