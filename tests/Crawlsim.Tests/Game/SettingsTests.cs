/*
 * Checks each setting in two places: the value kept in StoredSettings and the value the running
 * game uses, which may differ when a stored one is out of range. Most tests start with Open, which
 * loads a flat level and opens the settings panel, and then act through the panel, the input
 * fields on UIManager or simulated mouse and keys. The tuning values, preferences and language are
 * static, so Dispose sets them back to their defaults for the tests that follow.
 */
using System.Globalization;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

public sealed class SettingsTests : IDisposable
{
    private readonly Runtime _rt = new();
    /// <summary>
    /// Kept from before the test, since one test switches to German number formats and Dispose has
    /// to undo that.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public SettingsTests()
    {
        Log.ToConsole = false;
        XLocalization.Reset();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        // These are the defaults that the game falls back on when a stored value is out of range.
        GameData.Sensitivity = 0.1f; GameData.RotateSpeed = 100f; GameData.InsectRotateSpeed = 1000f; GameData.InsectMoveSpeed = 5f;
        PlayerPreferences.SetColourBlind(false);
        XLocalization.Reset();
        _rt.Dispose();
    }

    private static UIManager Ui => UIManager.instance!;

    /// <summary>
    /// Values that the panel should show on opening must be stored before this call. The step runs
    /// one frame with the panel open before a test acts on it.
    /// </summary>
    private SettingPanel Open()
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        Ui.ClickSettingBtn();
        _rt.Step();
        return Ui.settingPanel!;
    }

    [Fact]
    public void Muting_stores_both_flags_and_the_panel_shows_it_again_when_reopened()
    {
        var sp = Open();
        Assert.True(sp.Sound!.ActiveSelf);
        // The argument means "mute", so true stores 1 in both flags; one button governs music and
        // sound together.
        sp.ClickSound(true);
        Assert.Equal((1, 1), (StoredSettings.GetInt("MusicIsMute"), StoredSettings.GetInt("SoundIsMute")));
        Assert.True(sp.SoundClose!.ActiveSelf);
        Assert.False(sp.Sound.ActiveSelf);
        // Hidden and opened again, the panel has to show the muted icon without another click on
        // it.
        sp.Object.SetActive(false);
        Ui.ClickSettingBtn();
        _rt.Step();
        Assert.True(sp.SoundClose.ActiveSelf);
        sp.ClickSound(false);
        Assert.Equal((0, 0), (StoredSettings.GetInt("MusicIsMute"), StoredSettings.GetInt("SoundIsMute")));
    }

    /// <summary>
    /// The stored flag runs against the argument: ClickVibrate takes "on", while the store keeps 1
    /// for off. ClickSound takes "mute", so there the two agree.
    /// </summary>
    [Fact]
    public void Haptics_off_stores_1_and_on_stores_0()
    {
        var sp = Open();
        sp.ClickVibrate(false);
        Assert.Equal(1, StoredSettings.GetInt("vibrate"));
        Assert.False(VibrationController.instance!.vibrate);
        Assert.True(sp.VibrateClose!.ActiveSelf);
        sp.ClickVibrate(true);
        Assert.Equal(0, StoredSettings.GetInt("vibrate"));
        Assert.True(sp.Vibrate!.ActiveSelf);
    }

    /// <summary>
    /// The limits differ by field: a sensitivity of 0 is accepted and 1 is refused, while the
    /// insect speeds refuse 0. NaN and the infinities need rows of their own because float parsing
    /// accepts them as numbers, and NaN even slips through a plain "below minimum or above maximum"
    /// test, as each comparison with it is false.
    /// </summary>
    public static TheoryData<string, string?, float?> FieldCases => new()
    {
        // field, text, stored value (null: refused, the stored value stays)
        { "Sensitivity", "0.25", 0.25f },
        { "Sensitivity", " 0.3 ", 0.3f },
        { "Sensitivity", "0", 0f },
        { "Sensitivity", "NaN", null },
        { "Sensitivity", "Infinity", null },
        { "Sensitivity", "∞", null },
        { "Sensitivity", "-0.1", null },
        { "Sensitivity", "1", null },
        { "Sensitivity", "abc", null },
        { "Sensitivity", "", null },
        { "InsectMoveSpeed", "0", null },
        { "InsectMoveSpeed", "1e9", null },
        { "InsectMoveSpeed", "7.5", 7.5f },
        { "InsectRotateSpeed", "0", null },
        { "InsectRotateSpeed", "720", 720f },
        { "RotateSpeed", "-100", null },
        { "RotateSpeed", "250", 250f },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void A_tuning_field_stores_only_finite_numbers_in_range(string key, string? text, float? stored)
    {
        Open();
        // The seeds equal the defaults the game is running with, so a refusal can be checked
        // against the stored and the used value alike. They differ from each accepted value in the
        // table, so a write that did not happen is noticed.
        StoredSettings.SetFloat(key, key == "Sensitivity" ? 0.1f : key == "InsectMoveSpeed" ? 5f : key == "InsectRotateSpeed" ? 1000f : 100f);
        float before = StoredSettings.GetFloat(key);
        var (field, hint, apply, read) = Field(key);
        // The text goes in silently, so the value is taken over only by the explicit apply call.
        field.SetTextWithoutNotify(text ?? "");
        apply();
        if (stored is float v)
        {
            Assert.Equal(v, StoredSettings.GetFloat(key), 4);
            Assert.Equal(v, read(), 4);
            Assert.False(hint.Object.ActiveSelf);
        }
        else
        {
            Assert.Equal(before, StoredSettings.GetFloat(key));
            Assert.Equal(before, read());
            Assert.True(hint.Object.ActiveSelf);
            // The hint has to name the upper limit of this very field, written as Tuning.Format
            // writes it.
            Assert.Contains(Tuning.Format(key switch { "Sensitivity" => Tuning.Sensitivity.Max, "InsectMoveSpeed" => Tuning.InsectMoveSpeed.Max, "InsectRotateSpeed" => Tuning.InsectRotateSpeed.Max, _ => Tuning.RotateSpeed.Max }), hint.Text);
        }
    }

    /// <summary>
    /// Gives the field, its hint, the method that applies it and a reader. The reader is a lambda,
    /// so it sees the value after apply has run, not the one at look-up. The last arm takes
    /// InsectMoveSpeed and any unknown key, so a new field needs an arm of its own.
    /// </summary>
    private static (UiInputField, UiText, Action, Func<float>) Field(string key) => key switch
    {
        "Sensitivity" => (Ui.SensitivityInField!, Ui.SensitivityHint!, Ui.SetSensitivity, () => GameData.Sensitivity),
        "RotateSpeed" => (Ui.RotateSpeedInField!, Ui.RotateSpeedHint!, Ui.SetRotateSpeed, () => GameData.RotateSpeed),
        "InsectRotateSpeed" => (Ui.InsectRotateField!, Ui.InsectRotateHint!, Ui.SetInsectRotateSpeed, () => GameData.InsectRotateSpeed),
        _ => (Ui.InsectMoveInFiled!, Ui.InsectMoveHint!, Ui.SetInsectMoveSpeed, () => GameData.InsectMoveSpeed),
    };

    [Fact]
    public void The_desktops_number_format_is_read_besides_the_invariant_one()
    {
        Open();
        // German uses the comma as decimal sign and the dot between thousands, so "0,25" needs the
        // desktop's format, while "0.4" must still be read the invariant way.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Ui.SensitivityInField!.SetTextWithoutNotify("0,25");
        Ui.SetSensitivity();
        Assert.Equal(0.25f, StoredSettings.GetFloat("Sensitivity"), 4);
        Ui.SensitivityInField.SetTextWithoutNotify("0.4");
        Ui.SetSensitivity();
        Assert.Equal(0.4f, StoredSettings.GetFloat("Sensitivity"), 4);
        // A thousands separator is no decimal point: "1.000" is not read as 1000 speed.
        Ui.InsectMoveInFiled!.SetTextWithoutNotify("1.000");
        Ui.SetInsectMoveSpeed();
        Assert.Equal(1f, StoredSettings.GetFloat("InsectMoveSpeed"), 4);
    }

    [Fact]
    public void A_sensitivity_of_a_quarter_needs_more_than_a_quarter_of_the_stick_to_go_forward()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        Ui.SensitivityInField!.SetTextWithoutNotify("0.25");
        // SetSensitivity writes an entry at error level when it stores, so the capture has to
        // begin before the call.
        using var log = Log.Capture();
        Ui.SetSensitivity();
        Assert.True(log.Contains("存储旋转角度", LogLevel.Error));
        // Forward needs a stick value above the sensitivity: 0.24 falls short of 0.25 and 0.26
        // passes.
        UIManager.ApplyAxes(gm, 0f, 0.24f, GameData.Sensitivity);
        Assert.False(gm.IsW);
        UIManager.ApplyAxes(gm, 0f, 0.26f, GameData.Sensitivity);
        Assert.True(gm.IsW);
    }

    /// <summary>
    /// The last row is the counter-check: 200 is in range and is used as stored, whereas 0, NaN,
    /// infinity and a sensitivity of 3 give way to the default.
    /// </summary>
    [Theory]
    [InlineData("InsectMoveSpeed", 0f, 5f)]
    [InlineData("InsectMoveSpeed", float.NaN, 5f)]
    [InlineData("InsectRotateSpeed", float.PositiveInfinity, 1000f)]
    [InlineData("Sensitivity", 3f, 0.1f)]
    [InlineData("RotateSpeed", 200f, 200f)]
    public void Stored_values_out_of_range_count_as_the_default_for_the_run(string key, float stored, float used)
    {
        StoredSettings.SetFloat(key, stored);
        GameData.Init();
        float v = key switch { "InsectMoveSpeed" => GameData.InsectMoveSpeed, "InsectRotateSpeed" => GameData.InsectRotateSpeed, "Sensitivity" => GameData.Sensitivity, _ => GameData.RotateSpeed };
        Assert.Equal(used, v);
        // The bad value stays in the store; only the run uses the default. The NaN row holds too,
        // because the equality used here treats NaN as equal to itself.
        Assert.Equal(stored, StoredSettings.GetFloat(key));
    }

    [Fact]
    public void The_extra_settings_are_stored_as_they_change_and_applied_at_once()
    {
        var sp = Open();
        bool? window = null;
        void OnWindow(bool on) => window = on;
        // The event is static, so the handler is removed in the finally block and does not stay
        // subscribed after the test.
        PlayerPreferences.FullScreenChanged += OnWindow;
        try
        {
            sp.SetFullScreen(true);
            Assert.Equal(1, StoredSettings.GetInt(PlayerPreferences.FullScreenKey));
            // The variable starts as null, which also fails here, so this proves that the event
            // was raised.
            Assert.True(window);
        }
        finally { PlayerPreferences.FullScreenChanged -= OnWindow; }

        sp.SetMusicVolume(0.3f);
        // A volume above the range is clamped: 2 is stored as 1. The interface scale further down
        // behaves differently, as 7 is refused and 1.15 stays.
        sp.SetSoundVolume(2f);
        Assert.Equal(0.3f, StoredSettings.GetFloat("MusicVolume"), 4);
        Assert.Equal(1f, StoredSettings.GetFloat("SoundVolume"));

        sp.SetUiScale(1.15f);
        Assert.Equal(1.15f, _rt.FindComponent<Canvas>()!.UserScale);
        sp.SetUiScale(7f);
        Assert.Equal(1.15f, StoredSettings.GetFloat(PlayerPreferences.UiScaleKey));

        var normal = GameMaterials.EnemyAccent.Color;
        sp.SetColourBlind(true);
        Assert.Equal(1, StoredSettings.GetInt(PlayerPreferences.ColourBlindKey));
        Assert.NotEqual(normal, GameMaterials.EnemyAccent.Color);
    }

    [Fact]
    public void The_music_slider_is_heard_while_dragged_and_stored_only_when_let_go()
    {
        StoredSettings.SetFloat("MusicVolume", 0.5f);
        var sp = Open();
        _rt.RunSeconds(0.5f); // the panel's opening animation
        var row = sp.GetComponent<SettingsView>()!.Music!;
        var slider = row.Slider!;
        Assert.Equal(0.5f, slider.Value, 3);
        // Measured only after the opening animation, since the points below must hit the track
        // where it finally rests.
        var track = slider.GetComponent<UiRect>()!.ScreenRect;
        // Turns a share of the track into a screen point at half its height: on a track starting
        // at 100 and 200 wide, 0.2 gives x = 140.
        System.Numerics.Vector2 At(float t) => new(track.X + track.Width * t, track.Y + track.Height / 2f);

        // Pressed where the handle stands, then dragged. Each position gets its own step, so that
        // the slider sees the movement.
        _rt.Input.SetMouse(At(0.5f), true);
        _rt.Step();
        _rt.Input.SetMouse(At(0.7f), true);
        _rt.Step();
        _rt.Input.SetMouse(At(0.2f), true);
        _rt.Step();
        // The audible volume also carries the fade and duck gains; dividing them out leaves the
        // 0.2 set by the slider.
        Assert.Equal(0.2f, MusicBase.instance!.audioSource!.Volume / MusicBase.instance.FadeGain / MusicBase.instance.DuckGain, 2);
        Assert.Equal(0.5f, StoredSettings.GetFloat("MusicVolume"), 3);
        Assert.Equal("20%", row.Percent!.Text);
        // Same place, button up: the release alone causes the store to be written.
        _rt.Input.SetMouse(At(0.2f), false);
        _rt.Step();
        Assert.Equal(0.2f, StoredSettings.GetFloat("MusicVolume"), 2);

        // Keys step it while it has the focus, each step stored.
        _rt.Ui.Panels.SetFocus(slider.GetComponent<UiButton>());
        // Press and release both come before the step, and the press still counts: one step of
        // 0.05 takes 0.2 to 0.25.
        _rt.Input.SetKey(Key.Right, true); _rt.Input.SetKey(Key.Right, false); _rt.Step();
        Assert.Equal(0.25f, StoredSettings.GetFloat("MusicVolume"), 3);
        Assert.Equal("25%", row.Percent.Text);
    }

    [Fact]
    public void Steering_keys_rebind_swap_on_a_clash_refuse_menu_keys_and_reset()
    {
        var sp = Open();
        var b = _rt.Input.Bindings;
        Assert.True(PlayerPreferences.Bind(b, PlayerPreferences.KeyUp, Key.I));
        Assert.Equal(Key.I, b.Up);
        Assert.Equal("I", StoredSettings.GetString(PlayerPreferences.KeyUp));
        // Taking the key of another action gives that action the old key.
        Assert.True(PlayerPreferences.Bind(b, PlayerPreferences.KeyDown, Key.I));
        Assert.Equal((Key.S, Key.I), (b.Up, b.Down));
        Assert.False(PlayerPreferences.Bind(b, PlayerPreferences.KeySprint, Key.Escape));
        Assert.Equal(Key.LeftShift, b.Sprint);

        _rt.Input.Bindings.Reset();
        PlayerPreferences.LoadBindings(b);
        Assert.Equal(Key.I, b.Down);
        // A stored name that is no key falls back to that action's default, here A.
        StoredSettings.SetString(PlayerPreferences.KeyLeft, "NotAKey");
        PlayerPreferences.LoadBindings(b);
        Assert.Equal(Key.A, b.Left);

        sp.ResetKeys();
        Assert.True(b.IsDefault);
        // Resetting removes the stored entries instead of writing the defaults into them.
        Assert.False(StoredSettings.HasKey(PlayerPreferences.KeyDown));
    }

    [Fact]
    public void A_rebound_key_steers_and_the_arrows_still_do()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        PlayerPreferences.Bind(_rt.Input.Bindings, PlayerPreferences.KeyUp, Key.I);
        _rt.Input.SetKey(Key.I, true);
        _rt.Step();
        Assert.Equal(1f, _rt.Input.Vertical);
        _rt.Input.SetKey(Key.I, false);
        _rt.Input.SetKey(Key.W, true);
        _rt.Step();
        Assert.Equal(0f, _rt.Input.Vertical);
        _rt.Input.SetKey(Key.W, false);
        _rt.Input.SetKey(Key.Up, true);
        _rt.Step();
        Assert.Equal(1f, _rt.Input.Vertical);
        _ = gm;
    }

    [Fact]
    public void A_language_switch_rewrites_every_visible_text_at_once()
    {
        var sp = Open();
        // Set explicitly, so the first title does not depend on the language the level started
        // with.
        XLocalization.language = "English";
        var title = sp.Object.Find("Box/Title")!.GetComponent<UiText>()!;
        Assert.Equal("Settings", title.Text);
        sp.SetLanguage("Korean");
        Assert.Equal("설정", title.Text);
        Assert.Equal("Korean", StoredSettings.GetString(NumberManager.PlayerLanguageKey));
        // This text belongs to the skin screen, which the test never opens, so the switch has to
        // reach beyond the settings panel.
        var skinName = Ui.SkinUI!.allSkin[1].Object.Find("Name")!.GetComponent<UiText>()!;
        Assert.Equal("무당벌레", skinName.Text);
        sp.SetLanguage("Chinese");
        Assert.Equal(("设置", "七星瓢虫"), (title.Text, skinName.Text));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 6 of 9 is 66.67 and shows 66%. 29 of 100 as a float lies
    /// just under 0.29 and must still not drop to 28%. More points than the maximum go past 100%,
    /// as 12 of 9 shows 133%.
    /// </summary>
    [Theory]
    [InlineData(3, 9, "33%")]
    [InlineData(6, 9, "66%")]
    [InlineData(9, 9, "100%")]
    [InlineData(0, 12, "0%")]
    [InlineData(29, 100, "29%")]
    [InlineData(12, 9, "133%")]
    public void Progress_is_shown_as_a_truncated_percentage(int points, int max, string text) =>
        Assert.Equal(text, SkinItem.Percent(points / (float)max));
}
