namespace Crawlsim;

/// <summary>
/// Screens that can be shown directly (--screen NAME), for screenshots and tests. Each entry says
/// how to bring its screen up once the theme scene's start screen is ready. Other screens add
/// theirs with <see cref="Register"/>.
/// </summary>
public static class ScreenCatalogue
{
    private static readonly List<(string name, string help, Action<UIManager> show)> _entries = new();

    static ScreenCatalogue()
    {
        Register("start", "the start screen", _ => { });
        Register("upgrades", "the upgrade panel", ui => ui.ShowUpgradePanel());
        Register("levels", "the level and theme panel", ui => ui.levelInfoUI?.ClickLevel());
        Register("result-victory", "the victory panel", ui => ui.ShowResultPanel(true));
        Register("result-defeat", "the defeat panel", ui => ui.ShowResultPanel(false));
        Register("agreement", "the user agreement", ui => ui.ShowAgreement());
        Register("skins", "the skin panel", ui => ui.ClickSkinBtn());
        Register("colours", "the colour panel with its swatch picker open", ui => { ui.ShowColourPanel(); ui.UpdateInsectColor(0); });
        Register("colour-slots", "the colour panel (slots and preview)", ui => ui.ShowColourPanel());
        Register("settings", "the settings panel", ui => ui.ClickSettingBtn());
        Register("settings-controls", "the settings panel's controls page", ui => { ui.ClickSettingBtn(); ui.settingPanel?.GetComponent<SettingsView>()?.ShowPage(1); });
        Register("devpanel", "the developer panel (with --dev)", ui => DevPanel.Show(ui));
        Register("devpanel-video", "the developer panel after a rewarded video was requested (with --dev)", ui => DevPanel.Show(ui)?.Press("Video: show"));
    }

    public static void Register(string name, string help, Action<UIManager> show)
    {
        _entries.RemoveAll(e => e.name == name);
        _entries.Add((name, help, show));
    }

    public static IEnumerable<string> Names
    {
        get { foreach (var e in _entries) yield return e.name; }
    }

    public static bool Contains(string name) => _entries.Exists(e => e.name == name);

    /// <summary>Shows a screen by name; false for a name not in the catalogue.</summary>
    public static bool Show(string name, UIManager ui)
    {
        var i = _entries.FindIndex(e => e.name == name);
        if (i < 0) return false;
        _entries[i].show(ui);
        return true;
    }
}
