/*
 * Builds the settings panel and joins its parts: SettingPanel applies and stores changes,
 * SettingsView redraws the widgets, and a VolumeRow beside each slider shows its percentage. A
 * click calls a SettingPanel setter, which raises Changed, and that runs SettingsView.Refresh to
 * read the settings back and mark the chosen options. Refresh changes no setting, so the cycle
 * ends there. Both pages sit in the same place and SettingsView.ShowPage switches between them.
 * Buttons are matched to their data by array index: tabs to pages, scales and languages to their
 * lists, key buttons to PlayerPreferences.BindingKeys.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Builds the settings panel: a General page (sound, vibration, volumes, window, interface size,
/// language, colour-blind palette) and a Controls page (steering keys with reset, the four tuning
/// fields). Every widget shows the stored state whenever the panel or a setting changes.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// A row is 470 wide: the label has the first 220, and its controls start at 230, which leaves
    /// them 240.
    /// </summary>
    private const float RowH = 64f, LabelW = 230f;

    public static SettingPanel Build(SceneObject canvasObj, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvasObj, "SettingUI", ScreenStyle.SafeBox, "");
        SkinScreens.Loc(box.Find("Title")!.GetComponent<UiText>()!, "settings.title");
        var sp = panel.Object.AddComponent<SettingPanel>();
        var view = panel.Object.AddComponent<SettingsView>();
        view.Panel = sp;

        var general = ScreenBuild.Node(box, "General", UiAnchor.Top, new Vector2(0, 164), new Vector2(980, 340));
        var controls = ScreenBuild.Node(box, "Controls", UiAnchor.Top, new Vector2(0, 164), new Vector2(980, 340), active: false);
        view.Pages = new[] { general, controls };
        // The order must match view.Pages, since ShowPage uses one index for both the page and its
        // tab.
        view.Tabs = new[]
        {
            Tab(box, "TabGeneral", "settings.general", new Vector2(-120, 100), () => view.ShowPage(0)),
            Tab(box, "TabControls", "settings.controls", new Vector2(120, 100), () => view.ShowPage(1)),
        };

        // ----- general: left column -----
        var sound = Row(general, "Sound", "settings.sound", 0, 0);
        // Both pictures take the same spot, and SettingPanel shows the one for the current state.
        // Each click asks for the opposite state, so the sound-on picture passes isMute true.
        sp.Sound = IconButton(sound, "Sound", "icon_sound_on", ButtonRole.Primary, () => sp.ClickSound(true)).Object;
        sp.SoundClose = IconButton(sound, "SoundClose", "icon_sound_off", ButtonRole.Neutral, () => sp.ClickSound(false)).Object;
        var vib = Row(general, "Vibrate", "settings.haptics", 0, 1);
        // The argument here means "vibrate", not "mute", so the on picture passes false where the
        // sound's on picture passes true.
        sp.Vibrate = IconButton(vib, "Vibrate", "icon_vibrate_on", ButtonRole.Primary, () => sp.ClickVibrate(false)).Object;
        sp.VibrateClose = IconButton(vib, "VibrateClose", "icon_vibrate_off", ButtonRole.Neutral, () => sp.ClickVibrate(true)).Object;
        view.Music = Volume(Row(general, "Music", "settings.music_volume", 0, 2), () => SettingPanel.MusicVolume, sp.PreviewMusicVolume, sp.SetMusicVolume);
        view.Effects = Volume(Row(general, "Effects", "settings.sound_volume", 0, 3), () => SettingPanel.SoundVolume, sp.PreviewSoundVolume, sp.SetSoundVolume);

        // ----- general: right column -----
        var window = Row(general, "Window", "settings.window_mode", 1, 0);
        view.Windowed = Option(window, "Windowed", "settings.windowed", 0, 2, () => sp.SetFullScreen(false));
        view.FullScreen = Option(window, "FullScreen", "settings.fullscreen", 1, 2, () => sp.SetFullScreen(true));
        var scale = Row(general, "Scale", "", 1, 1);
        SkinScreens.Loc(scale.Find("Label")!.GetComponent<UiText>()!, "settings.ui_scale");
        view.Scales = new UiButton[PlayerPreferences.UiScales.Length];
        for (int i = 0; i < view.Scales.Length; i++)
        {
            // The local copy gives each click handler its own scale. Capturing i instead would
            // leave every handler with the loop's final value, which is past the end of the array.
            float s = PlayerPreferences.UiScales[i];
            view.Scales[i] = Option(scale, "Scale" + i.ToString(CultureInfo.InvariantCulture), null, i, view.Scales.Length, () => sp.SetUiScale(s));
            // The caption is a number and needs no language entry, hence the null key above. A
            // scale of 1.25 reads "125%".
            view.Scales[i].Object.Find("Text")!.GetComponent<UiText>()!.Text = ((int)MathF.Round(s * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        var lang = Row(general, "Language", "settings.language", 1, 2);
        view.Languages = new UiButton[NumberManager.ShippedLanguages.Length];
        for (int i = 0; i < view.Languages.Length; i++)
        {
            string l = NumberManager.ShippedLanguages[i];
            // The caption's key is made from the language's own string, so each shipped language
            // needs a "language." entry in the table.
            view.Languages[i] = Option(lang, "Language" + l, "language." + l, i, view.Languages.Length, () => sp.SetLanguage(l));
        }
        var cb = Row(general, "ColourBlind", "settings.colour_blind", 1, 3);
        view.ColourBlindOff = Option(cb, "Off", "common.off", 0, 2, () => sp.SetColourBlind(false));
        view.ColourBlindOn = Option(cb, "On", "common.on", 1, 2, () => sp.SetColourBlind(true));

        // ----- controls: keys -----
        string[] keyLabels = { "settings.key_up", "settings.key_down", "settings.key_left", "settings.key_right", "settings.key_sprint" };
        // BindingKeys must match keyLabels in length and order, because label i describes action
        // i. With fewer actions the loop would run past the array; with more, the extra buttons
        // would stay null and Refresh would fail on them.
        view.KeyButtons = new UiButton[PlayerPreferences.BindingKeys.Length];
        for (int i = 0; i < keyLabels.Length; i++)
        {
            string action = PlayerPreferences.BindingKeys[i];
            var row = Row(controls, "Key" + i.ToString(CultureInfo.InvariantCulture), keyLabels[i], 0, i, 52f);
            view.KeyButtons[i] = ScreenBuild.Button(row, "Bind", " ", ButtonRole.Neutral, UiAnchor.Left, new Vector2(LabelW, 0), new Vector2(220, 46), () => sp.StartRebind(action));
        }
        // The button lines up with the key buttons at x 20 + 230 = 250, and sits 4 below the five
        // rows of 52, at y 264. A sixth key would need this 5 raised.
        SkinScreens.LocButton(ScreenBuild.Button(controls, "ResetKeys", " ", ButtonRole.Danger, UiAnchor.TopLeft, new Vector2(20 + LabelW, 5 * 52f + 4), new Vector2(220, 50), sp.ResetKeys), "settings.keys_reset");

        // ----- controls: tuning -----
        var heading = ScreenBuild.Label(controls, "Tuning", "", TextRole.Heading, UiAnchor.TopLeft, new Vector2(510, 0), new Vector2(450, 40), UiTextAlign.Left);
        SkinScreens.Loc(heading, "settings.tuning");
        (UiInputField, UiText) Field(int i, string key, Action apply)
        {
            // The four fields start at y 46, 118, 190 and 262, so the last ends at 332, inside the
            // page's height of 340.
            var row = ScreenBuild.Node(controls, "Field" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.TopLeft, new Vector2(510, 46 + i * 72f), new Vector2(450, 70));
            var label = ScreenBuild.Label(row, "Label", "", TextRole.Body, UiAnchor.TopLeft, new Vector2(0, 4), new Vector2(280, 40), UiTextAlign.Left);
            SkinScreens.Loc(label, key);
            var f = UiBuild.InputField(row, "Input", "", UiContentType.Standard, 24f);
            f.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, new Vector2(0, 0), new Vector2(150, 46));
            // The event's argument is dropped and apply takes none, so the field and its hint are
            // returned for the caller to store on the UIManager.
            f.OnEndEdit.Add(_ => apply());
            var hint = ScreenBuild.Label(row, "Hint", "", TextRole.Caption, UiAnchor.TopLeft, new Vector2(0, 44), new Vector2(450, 26), UiTextAlign.Left, ScreenStyle.Warning);
            hint.Object.SetActive(false);
            return (f, hint);
        }
        (ui.SensitivityInField, ui.SensitivityHint) = Field(0, "settings.sensitivity", ui.SetSensitivity);
        (ui.RotateSpeedInField, ui.RotateSpeedHint) = Field(1, "settings.rotate_speed", ui.SetRotateSpeed);
        (ui.InsectRotateField, ui.InsectRotateHint) = Field(2, "settings.insect_rotate", ui.SetInsectRotateSpeed);
        (ui.InsectMoveInFiled, ui.InsectMoveHint) = Field(3, "settings.insect_move", ui.SetInsectMoveSpeed);

        // ClickUserProdect only hides the settings panel; the second call is what brings up the
        // agreement.
        var agreement = SkinScreens.LocButton(ScreenBuild.Button(box, "Agreement", " ", ButtonRole.Neutral, UiAnchor.Bottom, new Vector2(-140, -22), new Vector2(250, 62), () => { sp.ClickUserProdect(); ui.ShowAgreement(); }), "settings.agreement");
        var close = SkinScreens.LocButton(ScreenBuild.Button(box, "Close", " ", ButtonRole.Secondary, UiAnchor.Bottom, new Vector2(140, -22), new Vector2(250, 62), sp.OnClose), "common.close");
        _ = agreement;
        panel.DefaultFocus = close;
        // Back does nothing while an action waits for its new key. In that state
        // SettingPanel.OnFrame reads Escape itself and ends the wait.
        panel.OnBack.Add(() => { if (sp.Rebinding == null) sp.OnClose(); });
        sp.verson = ScreenBuild.Label(box, "Version", "v" + DeviceInfo.AppVersion, TextRole.Caption, UiAnchor.BottomRight, new Vector2(-24, -8), new Vector2(160, 24), UiTextAlign.Right);
        // This link keeps the widgets right after a change: the click handlers above never mark
        // their own buttons.
        sp.Changed += view.Refresh;
        ui.SettingUI = panel.Object;
        ui.settingPanel = sp;
        return sp;
    }

    /// <summary>
    /// With the pivot at half the width, tabs 230 wide at -120 and 120 span -235 to -5 and 5 to
    /// 235, leaving a gap of 10.
    /// </summary>
    private static UiButton Tab(SceneObject box, string name, string key, Vector2 pos, Action click)
    {
        var b = ScreenBuild.Button(box, name, " ", ButtonRole.Neutral, UiAnchor.Top, pos, new Vector2(230, 52), click, pivot: new Vector2(0.5f, 0f));
        SkinScreens.LocButton(b, key);
        return b;
    }

    /// <summary>
    /// Column 0 starts at x 20 and column 1 at 510. The height argument is the distance from one
    /// row to the next, not the row's own size, which stays RowH; by default rows start at 0, 80,
    /// 160 and 240. An empty key leaves the label for the caller to fill.
    /// </summary>
    private static SceneObject Row(SceneObject page, string name, string key, int column, int row, float height = RowH + 16f)
    {
        var o = ScreenBuild.Node(page, name, UiAnchor.TopLeft, new Vector2(20 + column * 490, row * height), new Vector2(470, RowH));
        var label = ScreenBuild.Label(o, "Label", "", TextRole.Body, UiAnchor.Left, Vector2.Zero, new Vector2(LabelW - 10, RowH - 8), UiTextAlign.Left);
        if (key.Length > 0) SkinScreens.Loc(label, key);
        return o;
    }

    private static UiButton IconButton(SceneObject row, string name, string icon, ButtonRole role, Action click)
    {
        var b = ScreenBuild.Button(row, name, "", role, UiAnchor.Left, new Vector2(LabelW, 0), new Vector2(96, 56), click);
        ScreenBuild.Image(b.Object, "Icon", icon, UiAnchor.Center, Vector2.Zero, new Vector2(40, 40), UiColor.White);
        return b;
    }

    /// <summary>
    /// Shares the 240 beside the label equally among count buttons with gaps of 6. Two buttons are
    /// (240 - 6) / 2 = 117 wide and start at 230 and 353, so the second ends at the row's edge,
    /// 470. With a null key the caller sets the caption.
    /// </summary>
    private static UiButton Option(SceneObject row, string name, string? key, int index, int count, Action click)
    {
        float room = 470f - LabelW;
        float w = (room - (count - 1) * 6f) / count;
        var b = ScreenBuild.Button(row, name, " ", ButtonRole.Neutral, UiAnchor.Left, new Vector2(LabelW + index * (w + 6f), 0), new Vector2(w, 52), click);
        var t = b.Object.Find("Text")!.GetComponent<UiText>()!;
        t.FontSize = 22f;
        // Captions differ in length by language, so a long one shrinks on a single line instead of
        // wrapping out of the button.
        t.ShrinkToFit = true;
        t.Wrap = false;
        t.GetComponent<UiRect>()!.Stretch(6, 4, 6, 4);
        if (key != null) SkinScreens.Loc(t, key);
        return b;
    }

    /// <summary>
    /// The slider reports in two steps: each movement previews the volume and updates the
    /// percentage, and only the commit calls write, which stores the value and raises Changed.
    /// </summary>
    private static VolumeRow Volume(SceneObject row, Func<float> read, Action<float> preview, Action<float> write)
    {
        var v = row.AddComponent<VolumeRow>();
        v.Read = read;
        var slider = UiBuild.Slider(row, "Slider", read(), ScreenStyle.SliderFill);
        slider.GetComponent<UiRect>()!.Place(UiAnchor.Left, new Vector2(LabelW + 16, 0), new Vector2(140, 26));
        slider.KeyStep = 0.05f;
        ScreenBuild.AddFocusMark(slider.GetComponent<UiButton>()!, new Vector2(140 + 44, 48));
        v.Slider = slider;
        v.Percent = ScreenBuild.Label(row, "Percent", "", UiAnchor.Left, new Vector2(LabelW + 178, 0), new Vector2(62, 40), 22, ScreenStyle.Ink, UiTextAlign.Right, bold: true);
        slider.OnValueChanged.Add(x => { preview(x); v.ShowPercent(x); });
        slider.OnCommitted.Add(x => write(x));
        return v;
    }

    /// <summary>
    /// A key's name for a key button in the current language: letters, digits, F-keys and marks
    /// show as printed on the key, named keys ("Left Shift", "Space") come from the language table.
    /// </summary>
    public static string KeyName(Key k)
    {
        // The offset from the first key of a range gives the character, so this relies on Key
        // listing letters, digits, F-keys and keypad digits in unbroken order.
        if (k >= Key.A && k <= Key.Z) return ((char)('A' + (k - Key.A))).ToString();
        if (k >= Key.Digit0 && k <= Key.Digit9) return ((char)('0' + (k - Key.Digit0))).ToString();
        if (k >= Key.F1 && k <= Key.F12) return "F" + (1 + (k - Key.F1)).ToString(CultureInfo.InvariantCulture);
        if (k >= Key.Keypad0 && k <= Key.Keypad9) return XLocalization.Format("key.keypad", "n", ((char)('0' + (k - Key.Keypad0))).ToString());
        string? mark = Mark(k);
        // Main and keypad keys can share a mark. Those from KeypadDecimal upwards are worded as
        // keypad keys, so Slash shows "/" while KeypadDivide puts "/" into the keypad text.
        if (mark != null) return k >= Key.KeypadDecimal ? XLocalization.Format("key.keypad", "n", mark) : mark;
        string? key = KeyNameKey(k);
        return key != null ? XLocalization.Get(key) : k.ToString();
    }

    /// <summary>The language-table entry naming a key, or null for a key shown by its printed mark.</summary>
    public static string? KeyNameKey(Key k)
    {
        // Tested before the keypad range below, so Enter gets an entry of its own rather than the
        // shared one, which expects a mark to fill in.
        if (k == Key.KeypadEnter) return "key.keypad_enter";
        if (k >= Key.A && k <= Key.Z || k >= Key.Digit0 && k <= Key.Digit9 || k >= Key.F1 && k <= Key.F12) return null;
        if (k >= Key.Keypad0 && k <= Key.KeypadEquals) return "key.keypad";
        if (Mark(k) != null) return null;
        // LeftShift -> key.left_shift
        var s = k.ToString();
        var sb = new StringBuilder("key.", s.Length + 8);
        for (int i = 0; i < s.Length; i++)
        {
            // The first capital adds no underscore, so Space becomes key.space and not key._space.
            if (i > 0 && char.IsUpper(s[i])) sb.Append('_');
            sb.Append(char.ToLowerInvariant(s[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives the same mark for a main key and its keypad twin, so callers must tell them apart by
    /// range. Null means the key has no mark listed here.
    /// </summary>
    private static string? Mark(Key k) => k switch
    {
        Key.Minus => "-", Key.Equals => "=", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Grave => "`",
        Key.KeypadDecimal => ".", Key.KeypadDivide => "/", Key.KeypadMultiply => "*", Key.KeypadMinus => "-",
        Key.KeypadPlus => "+", Key.KeypadEquals => "=",
        _ => null,
    };
}

/// <summary>A volume slider with its percentage: heard as it moves, stored when let go.</summary>
public sealed class VolumeRow : Component
{
    /// <summary>
    /// Supplies the current volume on each Refresh; without it the row shows 100%.
    /// </summary>
    public Func<float>? Read;
    public UiSlider? Slider;
    public UiText? Percent;

    public void Refresh()
    {
        float v = Read?.Invoke() ?? 1f;
        // Setting the value without notice keeps a redraw from running the preview handler as if
        // the player had moved the slider.
        Slider?.SetValueWithoutNotify(v);
        // During a drag the new volume is not stored yet, so the percentage follows the slider's
        // own value rather than the one just read.
        ShowPercent(Slider?.IsHeld == true ? Slider.Value : v);
    }

    public void ShowPercent(float v)
    {
        // Rounding comes before the cast, which would only cut off the fraction: 0.456 shows 46%,
        // not 45%.
        if (Percent != null) Percent.Text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>Draws the settings panel's widgets from the stored settings.</summary>
public sealed class SettingsView : Component
{
    public SettingPanel? Panel;
    public SceneObject[] Pages = Array.Empty<SceneObject>();
    public UiButton[] Tabs = Array.Empty<UiButton>();
    public VolumeRow? Music, Effects;
    public UiButton? Windowed, FullScreen, ColourBlindOn, ColourBlindOff;
    public UiButton[] Scales = Array.Empty<UiButton>(), Languages = Array.Empty<UiButton>(), KeyButtons = Array.Empty<UiButton>();
    /// <summary>
    /// Kept while the panel is closed, so it opens again on the page last shown.
    /// </summary>
    private int _page;

    public override void OnActivate()
    {
        // Asks the UIManager to show the tuning values on each opening, since Refresh does not
        // touch those four fields.
        UIManager.instance?.ShowTuningValues();
        ShowPage(_page);
    }

    /// <summary>
    /// Expects an index into Pages; any other number would hide every page and leave no tab marked.
    /// </summary>
    public void ShowPage(int page)
    {
        _page = page;
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == page);
        for (int i = 0; i < Tabs.Length; i++) Mark(Tabs[i], i == page);
        Refresh();
    }

    public void Refresh()
    {
        Music?.Refresh();
        Effects?.Refresh();
        bool fs = PlayerPreferences.FullScreen;
        Mark(Windowed, !fs);
        Mark(FullScreen, fs);
        float s = PlayerPreferences.UiScale;
        // The comparison is exact, so a stored scale that is not one of UiScales leaves no button
        // marked.
        for (int i = 0; i < Scales.Length; i++) Mark(Scales[i], PlayerPreferences.UiScales[i] == s);
        for (int i = 0; i < Languages.Length; i++) Mark(Languages[i], NumberManager.ShippedLanguages[i] == XLocalization.language);
        bool cb = PlayerPreferences.ColourBlind;
        Mark(ColourBlindOn, cb);
        Mark(ColourBlindOff, !cb);
        // The key captions need Runtime.Input, so they are left alone until the component runs;
        // the settings above are drawn either way.
        if (!IsRunning) return;
        var b = Runtime.Input.Bindings;
        for (int i = 0; i < KeyButtons.Length; i++)
        {
            var t = KeyButtons[i].Object.Find("Text")?.GetComponent<UiText>();
            if (t == null) continue;
            string action = PlayerPreferences.BindingKeys[i];
            // Rebinding holds a single action, so at most one button shows the prompt. A refused
            // key leaves Rebinding set, and the prompt stays.
            t.Text = Panel?.Rebinding == action ? XLocalization.Get("settings.press_key") : SettingsScreen.KeyName(PlayerPreferences.Get(b, action));
            Mark(KeyButtons[i], Panel?.Rebinding == action);
        }
    }

    // The chosen option wears the primary look, the others the neutral one.
    private static void Mark(UiButton? b, bool on)
    {
        // Only the picture changes; the caption keeps its size and colour. A missing button, or
        // one whose target is not an image, is passed over.
        if (b?.Target is UiImage img) img.Sprite = on ? ScreenStyle.Button(ButtonRole.Primary).Sprite : ScreenStyle.Button(ButtonRole.Neutral).Sprite;
    }
}
