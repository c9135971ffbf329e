namespace Crawlsim.Engine.UI;

/// <summary>
/// An on/off switch (sound, haptics): drawn as a rounded track with a sliding knob. A click flips
/// it and runs <see cref="OnValueChanged"/>. Optional objects are shown for the on and off states.
/// </summary>
public sealed class UiToggle : UiGraphic, IPointerClickReceiver
{
    private bool _isOn;
    private float _knob;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public UiColor OnColor { get; set; } = new(76, 196, 92);
    public UiColor OffColor { get; set; } = new(150, 156, 168);
    public UiColor KnobColor { get; set; } = UiColor.White;

    /// <summary>Shown while on (for example a "sound on" picture).</summary>
    public SceneObject? OnObject { get; set; }
    /// <summary>Shown while off.</summary>
    public SceneObject? OffObject { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowStateObjects();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Knob place for drawing: 0 at the off end, 1 at the on end; it slides over a short time.</summary>
    public float KnobPosition => _knob;

    /// <summary>Sets the state without running <see cref="OnValueChanged"/>; the knob jumps there (showing stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        _knob = value ? 1f : 0f;
        ShowStateObjects();
    }

    public override void OnActivate()
    {
        _knob = _isOn ? 1f : 0f;
        ShowStateObjects();
    }

    public override void OnFrame()
    {
        float target = _isOn ? 1f : 0f;
        // Unscaled: the settings panel also works while the game is paused.
        _knob = Angles.MoveTowards(_knob, target, Runtime.UnscaledDeltaTime * 8f);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable) IsOn = !_isOn;
    }

    private void ShowStateObjects()
    {
        OnObject?.SetActive(_isOn);
        OffObject?.SetActive(!_isOn);
    }
}
