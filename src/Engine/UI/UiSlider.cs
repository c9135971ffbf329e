namespace Crawlsim.Engine.UI;

/// <summary>
/// A focused control that takes left and right itself (a slider) instead of letting them move the
/// panel focus. The panel stack asks it first; false lets the focus move on.
/// </summary>
public interface IFocusAdjustable
{
    bool Adjust(int direction);
}

/// <summary>
/// A horizontal value slider. Pressing anywhere on the track jumps there, dragging follows the
/// pointer, and left/right step it while it has the panel focus (it needs a <see cref="UiButton"/>
/// on the same object for that). <see cref="OnValueChanged"/> runs at every move so the effect is
/// heard or seen at once; <see cref="OnCommitted"/> runs once when the pointer is lifted, or after
/// each key step, so a store happens per gesture rather than per frame.
/// </summary>
public sealed class UiSlider : Component, IPointerDownReceiver, IPointerUpReceiver, IDragMoveReceiver, IDragEndReceiver, IFocusAdjustable
{
    private float _value;
    private bool _held;

    public UiEvent<float> OnValueChanged { get; } = new();
    public UiEvent<float> OnCommitted { get; } = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>Change per key or d-pad press.</summary>
    public float KeyStep { get; set; } = 0.05f;

    public bool Interactable { get; set; } = true;

    /// <summary>The rectangle pointer positions are measured against; by default the slider's own.</summary>
    public UiRect? Track { get; set; }

    /// <summary>Filled from the left up to the value (optional).</summary>
    public UiImage? Fill { get; set; }

    /// <summary>Anchored at the value along the track (optional).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>True from a press on the track until it is lifted.</summary>
    public bool IsHeld => _held;

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            ShowValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Shows a value (a stored setting) without running either event; ignored while held, so a refresh cannot snap it back mid-drag.</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (_held) return;
        _value = Clamp(value);
        ShowValue();
    }

    public override void OnActivate() => ShowValue();

    public override void OnDeactivate()
    {
        // Closed mid-drag: what the player heard is what is kept.
        if (_held) Release();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        _held = true;
        SetFromScreen(e.Position);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (_held) SetFromScreen(e.Position);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (_held) Release();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (_held) Release();
    }

    public bool Adjust(int direction)
    {
        if (!Interactable || direction == 0 || !IsRunning) return false;
        float before = _value;
        // Keys land on whole steps, so a dragged 0.43 goes to 0.45 or 0.40.
        float steps = MathF.Round((_value - MinValue) / KeyStep);
        float next = MinValue + (steps + Math.Sign(direction)) * KeyStep;
        Value = next;
        if (_value != before) OnCommitted.Invoke(_value);
        return true;
    }

    private void Release()
    {
        _held = false;
        OnCommitted.Invoke(_value);
    }

    private void SetFromScreen(System.Numerics.Vector2 screen)
    {
        var track = Track ?? GetComponent<UiRect>();
        if (track == null) return;
        float w = track.LayoutSize.X;
        if (w <= 0f) return;
        float t = Math.Clamp(track.ScreenToLocal(screen).X / w, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        return Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));
    }

    private void ShowValue()
    {
        float n = Normalized;
        if (Fill != null) Fill.FillAmount = n;
        if (Handle != null) Handle.AnchorMin = Handle.AnchorMax = new System.Numerics.Vector2(n, 0.5f);
    }
}
