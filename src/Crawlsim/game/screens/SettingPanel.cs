using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The settings panel: sound and haptics switches with their on/off pictures, and (beside what the
/// phone game had) the volumes, window mode, interface size, language, steering keys and the
/// colour-blind palette. Every change is stored as it is made.
/// </summary>
public sealed class SettingPanel : Component
{
    public SceneObject? Vibrate;
    public SceneObject? VibrateClose;
    public SceneObject? Sound;
    public SceneObject? SoundClose;
    public UiText? verson;

    /// <summary>Raised after any setting changed, so the panel's own widgets can show the new state.</summary>
    public event Action? Changed;

    public override void OnActivate() => InitializeSettingBar();

    public void InitializeSettingBar()
    {
        bool m = MusicBase.instance != null && MusicBase.instance.isMute;
        Show(SoundClose, m);
        Show(Sound, !m);
        bool v = VibrationController.instance != null && VibrationController.instance.vibrate;
        Show(Vibrate, v);
        Show(VibrateClose, !v);
        Changed?.Invoke();
    }

    public void ClickSound(bool isMute)
    {
        Show(SoundClose, isMute);
        Show(Sound, !isMute);
        if (MusicBase.instance != null) MusicBase.instance.isMute = isMute;
        if (SourceBase.instance != null) SourceBase.instance.isMute = isMute;
        InitializeSettingBar();
    }

    public void ClickVibrate(bool isVibrate)
    {
        Show(Vibrate, isVibrate);
        Show(VibrateClose, !isVibrate);
        if (VibrationController.instance != null) VibrationController.instance.vibrate = isVibrate;
        StoredSettings.SetInt("vibrate", isVibrate ? 0 : 1);
        InitializeSettingBar();
    }

    public void OnClose() => Hide();

    public void ClickUserProdect() => Hide();

    private void Hide()
    {
        var panel = GetComponent<UiPanel>();
        if (panel != null && Object.ActiveSelf) panel.Close();
        else Object.SetActive(false);
    }

    // ----- the desktop's settings -----

    public static float MusicVolume => MusicBase.instance?.Volume ?? StoredSettings.GetFloat("MusicVolume", 1f);
    public static float SoundVolume => SourceBase.instance?.Volume ?? StoredSettings.GetFloat("SoundVolume", 1f);

    public void SetMusicVolume(float v)
    {
        v = Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f);
        if (MusicBase.instance != null) MusicBase.instance.Volume = v; else StoredSettings.SetFloat("MusicVolume", v);
        Changed?.Invoke();
    }

    public void SetSoundVolume(float v)
    {
        v = Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f);
        if (SourceBase.instance != null) SourceBase.instance.Volume = v; else StoredSettings.SetFloat("SoundVolume", v);
        Changed?.Invoke();
    }

    /// <summary>Plays the music at a volume while its slider is dragged; nothing is stored until it is let go.</summary>
    public void PreviewMusicVolume(float v) => MusicBase.instance?.PreviewVolume(v);

    /// <summary>Plays the effects at a volume while its slider is dragged; nothing is stored until it is let go.</summary>
    public void PreviewSoundVolume(float v) => SourceBase.instance?.PreviewVolume(v);

    public void SetFullScreen(bool on) { PlayerPreferences.SetFullScreen(on); Changed?.Invoke(); }

    public void SetUiScale(float s) { PlayerPreferences.SetUiScale(s); Changed?.Invoke(); }

    public void SetColourBlind(bool on) { PlayerPreferences.SetColourBlind(on); Changed?.Invoke(); }

    public void SetLanguage(string language) { NumberManager.ChooseByPlayer(language); Changed?.Invoke(); }

    public void ResetKeys() { PlayerPreferences.ResetBindings(Runtime.Input.Bindings); Changed?.Invoke(); }

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Rebinding { get; private set; }

    public void StartRebind(string action) { Rebinding = action; Changed?.Invoke(); }

    public override void OnFrame()
    {
        if (Rebinding == null) return;
        var k = Runtime.Input.FirstKeyPressed();
        if (k == Key.None) return;
        // Esc gives up; a key the menus keep is refused and the wait goes on.
        if (k == Key.Escape) { Rebinding = null; Changed?.Invoke(); return; }
        if (!PlayerPreferences.Bind(Runtime.Input.Bindings, Rebinding, k)) return;
        Rebinding = null;
        Changed?.Invoke();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
