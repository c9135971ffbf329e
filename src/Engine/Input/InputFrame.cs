using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Everything the game can read of the input in one frame: keys, mouse, touches, typed text and the
/// gamepad. <see cref="InputState"/> keeps its current frame in one; recordings store a sequence of
/// them, and replaying copies each back, so a replayed frame reads exactly as the recorded one did.
/// </summary>
public sealed class InputFrame : IEquatable<InputFrame>
{
    /// <summary>Touches kept at once; further fingers are ignored until one lifts.</summary>
    public const int MaxTouches = 16;
    /// <summary>Characters of typed text kept per frame; more in one frame are dropped.</summary>
    public const int MaxTextLength = 256;

    internal readonly ButtonState[] Keys = new ButtonState[InputNames.KeyCount];
    internal readonly ButtonState[] MouseButtons = new ButtonState[InputNames.PointerButtonCount];
    internal readonly ButtonState[] PadButtons = new ButtonState[InputNames.PadButtonCount];
    internal readonly Touch[] TouchList = new Touch[MaxTouches];
    internal readonly char[] TextBuffer = new char[MaxTextLength];

    internal int TouchCountValue;
    internal int TextLengthValue;

    public Vector2 MousePosition { get; internal set; }
    public Vector2 MouseDelta { get; internal set; }
    /// <summary>Wheel notches turned this frame (positive away from the user).</summary>
    public float MouseWheel { get; internal set; }

    public bool GamepadConnected { get; internal set; }
    /// <summary>Left stick, each axis in [-1, 1]; +Y is pushed up (away from the player).</summary>
    public Vector2 LeftStick { get; internal set; }
    public Vector2 RightStick { get; internal set; }
    /// <summary>Analogue triggers in [0, 1].</summary>
    public float LeftTrigger { get; internal set; }
    public float RightTrigger { get; internal set; }

    public ButtonState GetKey(Key key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : ButtonState.None;
    public ButtonState GetMouseButton(PointerButton b) => (uint)b < (uint)MouseButtons.Length ? MouseButtons[(int)b] : ButtonState.None;
    public ButtonState GetPadButton(PadButton b) => (uint)b < (uint)PadButtons.Length ? PadButtons[(int)b] : ButtonState.None;

    public int TouchCount => TouchCountValue;
    public ReadOnlySpan<Touch> Touches => new(TouchList, 0, TouchCountValue);
    public ReadOnlySpan<char> Text => new(TextBuffer, 0, TextLengthValue);

    /// <summary>No key, button or touch down, nothing typed, mouse at the origin, no gamepad.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        TouchCountValue = 0;
        TextLengthValue = 0;
        MousePosition = MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        GamepadConnected = false;
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }

    public void CopyFrom(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.TouchList, TouchList, other.TouchCountValue);
        TouchCountValue = other.TouchCountValue;
        Array.Copy(other.TextBuffer, TextBuffer, other.TextLengthValue);
        TextLengthValue = other.TextLengthValue;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
    }

    public InputFrame Clone()
    {
        var f = new InputFrame();
        f.CopyFrom(this);
        return f;
    }

    public bool Equals(InputFrame? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(other, this)) return true;
        return Keys.AsSpan().SequenceEqual(other.Keys)
            && MouseButtons.AsSpan().SequenceEqual(other.MouseButtons)
            && PadButtons.AsSpan().SequenceEqual(other.PadButtons)
            && Touches.SequenceEqual(other.Touches)
            && Text.SequenceEqual(other.Text)
            && MousePosition == other.MousePosition
            && MouseDelta == other.MouseDelta
            && MouseWheel == other.MouseWheel
            && GamepadConnected == other.GamepadConnected
            && LeftStick == other.LeftStick
            && RightStick == other.RightStick
            && LeftTrigger == other.LeftTrigger
            && RightTrigger == other.RightTrigger;
    }

    public override bool Equals(object? obj) => Equals(obj as InputFrame);

    public override int GetHashCode() => HashCode.Combine(TouchCountValue, TextLengthValue, MousePosition, LeftStick);

    /// <summary>A short description for test failures: the keys and buttons not at rest, pointer and touches.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i] != ButtonState.None) sb.Append(InputNames.KeyNames[i]).Append('=').Append(Keys[i]).Append(' ');
        for (int i = 0; i < MouseButtons.Length; i++)
            if (MouseButtons[i] != ButtonState.None) sb.Append("mouse ").Append(InputNames.PointerButtonNames[i]).Append('=').Append(MouseButtons[i]).Append(' ');
        sb.Append("mouse ").Append(MousePosition).Append(" d").Append(MouseDelta).Append(" wheel ").Append(MouseWheel);
        foreach (var t in Touches) sb.Append(' ').Append(t);
        if (TextLengthValue > 0) sb.Append(" text \"").Append(Text).Append('"');
        if (GamepadConnected) sb.Append(" pad L").Append(LeftStick).Append(" R").Append(RightStick);
        return sb.ToString();
    }
}
