using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The game screen controller's four tuning fields.</summary>
public sealed partial class UIManager
{
    /// <summary>The settings panel's component (its switches and the desktop's settings).</summary>
    public SettingPanel? settingPanel;

    public UiInputField? SensitivityInField, RotateSpeedInField, InsectRotateField, InsectMoveInFiled;
    /// <summary>Hint under each field, shown when its text was refused.</summary>
    public UiText? SensitivityHint, RotateSpeedHint, InsectRotateHint, InsectMoveHint;

    public void SetSensitivity()
    {
        if (ApplyTuning(SensitivityInField, SensitivityHint, Tuning.Sensitivity, out float v)) GameData.Sensitivity = v; else return;
        Log.Error("存储旋转角度");
    }

    public void SetRotateSpeed()
    {
        if (ApplyTuning(RotateSpeedInField, RotateSpeedHint, Tuning.RotateSpeed, out float v)) GameData.RotateSpeed = v;
    }

    public void SetInsectRotateSpeed()
    {
        if (ApplyTuning(InsectRotateField, InsectRotateHint, Tuning.InsectRotateSpeed, out float v)) GameData.InsectRotateSpeed = v;
    }

    public void SetInsectMoveSpeed()
    {
        if (ApplyTuning(InsectMoveInFiled, InsectMoveHint, Tuning.InsectMoveSpeed, out float v)) GameData.InsectMoveSpeed = v;
    }

    /// <summary>
    /// Reads a field; a finite number within the value's range is stored at once. Anything else
    /// (not a number, NaN, infinity, a value that would stop or spin the swarm) keeps the stored
    /// value and shows the range under the field.
    /// </summary>
    private static bool ApplyTuning(UiInputField? field, UiText? hint, Tuning.Range r, out float value)
    {
        value = 0f;
        if (field == null) return false;
        if (!Tuning.TryParse(field.Text, out value) || !Tuning.InRange(r, value))
        {
            if (hint != null)
            {
                hint.Text = XLocalization.Get("settings.range_hint").Replace("{min}", Tuning.Format(r.Min), StringComparison.Ordinal).Replace("{max}", Tuning.Format(r.Max), StringComparison.Ordinal);
                hint.Object.SetActive(true);
            }
            return false;
        }
        hint?.Object.SetActive(false);
        StoredSettings.SetFloat(r.Key, value);
        return true;
    }

    /// <summary>The HUD's opponent counters take the palette's opponent colours (normal or colour-blind).</summary>
    public void ApplyHudPalette()
    {
        SetIcon(EnemyNumber, PlayerPreferences.OpponentColour);
        SetIcon(Enemy1Number, PlayerPreferences.RivalSwarmColour);
    }

    private static void SetIcon(SceneObject? counter, UiColor c)
    {
        var icon = counter?.Find("Icon")?.GetComponent<UiImage>();
        if (icon != null) icon.Color = c;
    }

    /// <summary>Writes the current values into the four fields (when the settings open).</summary>
    public void ShowTuningValues()
    {
        SensitivityInField?.SetTextWithoutNotify(Tuning.Format(GameData.Sensitivity));
        RotateSpeedInField?.SetTextWithoutNotify(Tuning.Format(GameData.RotateSpeed));
        InsectRotateField?.SetTextWithoutNotify(Tuning.Format(GameData.InsectRotateSpeed));
        InsectMoveInFiled?.SetTextWithoutNotify(Tuning.Format(GameData.InsectMoveSpeed));
        SensitivityHint?.Object.SetActive(false);
        RotateSpeedHint?.Object.SetActive(false);
        InsectRotateHint?.Object.SetActive(false);
        InsectMoveHint?.Object.SetActive(false);
    }
}
