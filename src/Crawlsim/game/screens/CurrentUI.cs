/*
 * Shows and hides the panels of a theme scene (CurrentUI) and of a menu canvas (MenuUICanvas).
 * Both publish themselves through a static instance in BeforeFirstFrame, so callers must expect
 * null before that and after destruction. Panel references are optional: a missing one is skipped.
 * The menu reaches the skin panel through CurrentUI.instance, and CurrentUI switches the start
 * panel through UIManager.instance.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Switches the skin, settings and level panels of a theme scene.</summary>
public sealed class CurrentUI : Component
{
    public static CurrentUI? instance;
    public SceneObject? skinUI;
    public SceneObject? settingUI;
    public SceneObject? userProtocol;
    public LevelUI? levelUI;

    public override void BeforeFirstFrame() => instance = this;

    public override void OnDestroyed()
    {
        // Clears the reference only if it is still this one, so a late destruction does not wipe
        // out a successor that has already registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowSettingUI(bool isActive) => settingUI?.SetActive(isActive);

    public void ShowSkinUI(bool isActive)
    {
        if (isActive) GameFlowEvents.Count("OpenSkinPanle");
        else
        {
            UIManager.instance?.StartUI?.SetActive(true);
            GameFlowEvents.Count("CloseSkinPanle");
        }
        skinUI?.SetActive(isActive);
    }

    public void ShowLevelUI(bool isActive)
    {
        levelUI?.Object.SetActive(isActive);
        UIManager.instance?.StartUI?.SetActive(!isActive);
        // Opening the levels switches off this component's own object as well; a later call with
        // false brings it back.
        Object.SetActive(!isActive);
    }

    public override void OnFrame()
    {
        // Development shortcut, only with --dev.
        if (GameLaunch.DevMode && Runtime.Input.WasKeyPressed(Key.G) && !Runtime.Ui.IsEditingText)
            Log.Error(Runtime.Ui.ScreenSize.X >= Runtime.Ui.ScreenSize.Y ? "LandscapeLeft" : "Portrait");
    }
}

/// <summary>The panels of a menu canvas: start, level and settings.</summary>
public sealed class MenuUICanvas : Component
{
    public static MenuUICanvas? instance;
    public LevelUI? levelUI;
    public SceneObject? startUI, settingUI;

    public override void BeforeFirstFrame() => instance = this;

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Every activation returns the canvas to its start panel, whichever panel was open before.
    /// </summary>
    public override void OnActivate()
    {
        levelUI?.Object.SetActive(false);
        startUI?.SetActive(true);
    }

    public void ClickStartBtn()
    {
        settingUI?.SetActive(false);
        startUI?.SetActive(false);
        levelUI?.Object.SetActive(true);
    }

    public void ClickSkinBtn()
    {
        settingUI?.SetActive(false);
        CurrentUI.instance?.ShowSkinUI(true);
    }

    /// <summary>
    /// With no stored theme id this loads "Theme1".
    /// </summary>
    public void ClickNextBtn() => Runtime.Scenes.LoadAsync("Theme" + StoredSettings.GetInt(GameKeys.ThemeId, 1));
}
