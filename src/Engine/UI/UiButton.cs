namespace Crawlsim.Engine.UI;

/// <summary>
/// A pressable control: a click (pointer down and up on it) runs <see cref="OnClick"/>'s actions in
/// order. Its target graphic is tinted for hover, press and the non-interactable state, and shrinks
/// a little while pressed.
/// </summary>
public sealed class UiButton : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IHoverReceiver
{
    private bool _interactable = true;
    private bool _pressed, _hovered, _focused;
    private UiGraphic? _target;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the button's own object.</summary>
    public UiGraphic? Target
    {
        get => _target ??= Object.GetComponent<UiGraphic>();
        set { _target = value; ApplyState(); }
    }

    public UiColor NormalTint { get; set; } = UiColor.White;
    public UiColor HoverTint { get; set; } = new(240, 240, 240);
    public UiColor PressedTint { get; set; } = new(205, 205, 205);
    public UiColor DisabledTint { get; set; } = new(170, 170, 170, 200);
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Scale while the keyboard or pad focus is on the button.</summary>
    public float FocusedScale { get; set; } = 1.05f;

    /// <summary>Shown while the button has the focus (a frame around it); optional.</summary>
    public SceneObject? FocusMark { get; set; }

    /// <summary>The panel focus may land here (a locked button stays focusable, to say why it is locked).</summary>
    public bool Focusable { get; set; } = true;

    public bool IsFocused => _focused;
    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    public override void OnActivate() => ApplyState();

    public override void OnDeactivate()
    {
        _pressed = _hovered = false;
        if (_focused && ReferenceEquals(Runtime.Ui.Panels.Focused, this)) Runtime.Ui.Panels.SetFocus(null);
        ApplyState();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        ApplyState();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyState();
    }

    public void OnPointerClick(PointerEvent e) => Click();

    public void OnHoverEnter(PointerEvent e)
    {
        _hovered = true;
        ApplyState();
    }

    /// <summary>Set by the panel focus.</summary>
    public void SetFocused(bool focused)
    {
        _focused = focused;
        ApplyState();
    }

    public void OnHoverExit(PointerEvent e) { _hovered = false; ApplyState(); }

    /// <summary>Clicks the button from code (does nothing while it is not interactable).</summary>
    public void Click()
    {
        if (!_interactable || !IsRunning) return;
        OnClick.Invoke();
        Runtime.Ui.ButtonClicked.Invoke(this);
    }

    private void ApplyState()
    {
        var g = Target;
        if (g == null) return;
        g.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : _hovered || _focused ? HoverTint : NormalTint;
        g.Rect.FeedbackScale = _pressed ? PressedScale : _focused ? FocusedScale : 1f;
        if (FocusMark != null && !FocusMark.IsDestroyed && FocusMark.ActiveSelf != _focused) FocusMark.SetActive(_focused);
    }
}
