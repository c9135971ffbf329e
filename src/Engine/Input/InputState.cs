using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Touches, mouse, keys, typed text and the gamepad for the current frame: fed by a backend (the
/// desktop window, a replay, a test) through the writer calls, read by game code.
///
/// <para>Frame rhythm. <see cref="BeginFrame"/> opens a frame: last frame's edges (pressed, released)
/// fall away, ended touches are removed and the others become stationary, the typed text and the
/// wheel are cleared. A runtime's own input (<see cref="Runtime.Input"/>) is opened at the start of
/// every <see cref="Runtime.Tick"/> and closed (<see cref="EndFrame"/>) when the frame is over.
/// Writes made while a frame is open take effect at once; writes made between frames (a host that
/// polls its window before calling Tick, a test before Step) are kept in order and applied when the
/// next frame opens, so nothing reported between frames is lost or aged away unseen.</para>
///
/// <para>Short taps. A key, button or finger that goes down and up again before the game has seen a
/// frame reads as pressed (and down) in that frame and as released in the next.</para>
///
/// <para>Screen positions are pixels with the origin at the top-left corner and Y growing downwards,
/// as the window reports them. Stick axes are +Y up (backends flip the device's axis where needed).</para>
///
/// Steady-state frames allocate nothing.
/// </summary>
public sealed class InputState
{
    /// <summary>Id of the touch the left mouse button makes while <see cref="MouseActsAsTouch"/> is on.</summary>
    public const int MouseTouchId = -1;

    // Writes held between frames; more than this means frames stopped running, and the rest is dropped.
    private const int MaxPendingEvents = 4096;

    private enum EventKind : byte { Key, MouseMove, MouseButton, Wheel, Touch, TouchCancel, Text, Pad, PadButton }

    private struct InputEvent
    {
        public EventKind Kind;
        public bool Down;
        public int Code;
        public Vector2 A, B;
        public float F, G;
    }

    private readonly InputFrame _cur = new();
    private readonly Vector2[] _touchFrameStart = new Vector2[InputFrame.MaxTouches];
    private Vector2 _mouseFrameStart;
    private bool _mouseKnown;
    private bool _mouseLeftDown;
    private bool _open;
    private bool _mouseActsAsTouch = true;
    private bool _hitTestFailed;
    private readonly bool _runtimeDriven;
    private bool _manualFrameReported;
    private bool _overflowReported;

    private InputEvent[] _pending = new InputEvent[64];
    private int _pendingCount;
    // Writes that would undo an edge the game has not seen yet; they wait for the next frame.
    private InputEvent[] _deferred = new InputEvent[16];
    private int _deferredCount;
    private InputEvent[] _deferredWork = new InputEvent[16];

    /// <summary>A free-standing input state; the caller opens and closes its frames.</summary>
    public InputState() { }

    /// <summary>An input state whose frames open and close with the frames of <paramref name="runtime"/>.</summary>
    public InputState(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtimeDriven = true;
        runtime.OnFrameStarting(OpenFrame);
        runtime.OnFrameEnded(CloseFrame);
    }

    // ----- settings -----

    /// <summary>
    /// The left mouse button also acts as a touch (id <see cref="MouseTouchId"/>) that follows the
    /// mouse, so pointer code reads touches only and works the same with a mouse. On by default.
    /// </summary>
    public bool MouseActsAsTouch
    {
        get => _mouseActsAsTouch;
        set
        {
            if (_mouseActsAsTouch == value) return;
            _mouseActsAsTouch = value;
            if (!value) CancelOrDefer(MouseTouchId);
        }
    }

    /// <summary>
    /// User-interface compatibility of touches: while on (the default), a touch that begins where
    /// <see cref="UiHitTest"/> finds a widget is marked <see cref="Touch.OverUi"/>, so world-space
    /// touch handling can leave it to the widgets. Off, no touch is marked.
    /// </summary>
    public bool UiCompatibility { get; set; } = true;

    /// <summary>Tells whether a screen position lies over a user-interface widget (set by the UI layer).</summary>
    public Func<Vector2, bool>? UiHitTest { get; set; }

    /// <summary>A replay drives this state; writes from other backends are ignored meanwhile.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>A frame is open: writes take effect at once.</summary>
    public bool IsFrameOpen => _open;

    // ----- keys -----

    public ButtonState GetKeyState(Key key) => _cur.GetKey(key);
    /// <summary>The key is down (held) this frame.</summary>
    public bool IsKeyDown(Key key) => (_cur.GetKey(key) & ButtonState.Held) != 0;
    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => (_cur.GetKey(key) & ButtonState.Pressed) != 0;
    /// <summary>The key went up this frame.</summary>
    public bool WasKeyReleased(Key key) => (_cur.GetKey(key) & ButtonState.Released) != 0;

    // ----- mouse -----

    public Vector2 MousePosition => _cur.MousePosition;
    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => _cur.MouseDelta;
    /// <summary>Wheel notches turned this frame (positive away from the user).</summary>
    public float MouseWheel => _cur.MouseWheel;
    public ButtonState GetMouseButtonState(PointerButton b) => _cur.GetMouseButton(b);
    public bool IsMouseButtonDown(PointerButton b) => (_cur.GetMouseButton(b) & ButtonState.Held) != 0;
    public bool WasMouseButtonPressed(PointerButton b) => (_cur.GetMouseButton(b) & ButtonState.Pressed) != 0;
    public bool WasMouseButtonReleased(PointerButton b) => (_cur.GetMouseButton(b) & ButtonState.Released) != 0;

    // ----- touches -----

    /// <summary>Touches of this frame, oldest first (so index 0 is the primary pointer), ended ones included.</summary>
    public int TouchCount => _cur.TouchCountValue;
    public ReadOnlySpan<Touch> Touches => _cur.Touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_cur.TouchCountValue)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_cur.TouchCountValue} touches this frame");
        return _cur.TouchList[index];
    }

    public bool TryGetTouchById(int id, out Touch touch)
    {
        int i = IndexOfTouch(id);
        touch = i >= 0 ? _cur.TouchList[i] : default;
        return i >= 0;
    }

    // ----- text -----

    /// <summary>Characters typed this frame, in order (control characters are left out; editing keys are keys).</summary>
    public ReadOnlySpan<char> Text => _cur.Text;
    public int TextLength => _cur.TextLengthValue;

    // ----- gamepad -----

    public bool GamepadConnected => _cur.GamepadConnected;
    public Vector2 LeftStick => _cur.LeftStick;
    public Vector2 RightStick => _cur.RightStick;
    public float LeftTrigger => _cur.LeftTrigger;
    public float RightTrigger => _cur.RightTrigger;
    public ButtonState GetPadButtonState(PadButton b) => _cur.GetPadButton(b);
    public bool IsPadButtonDown(PadButton b) => (_cur.GetPadButton(b) & ButtonState.Held) != 0;
    public bool WasPadButtonPressed(PadButton b) => (_cur.GetPadButton(b) & ButtonState.Pressed) != 0;
    public bool WasPadButtonReleased(PadButton b) => (_cur.GetPadButton(b) & ButtonState.Released) != 0;

    // ----- virtual axes -----

    /// <summary>The steering and sprint keys (the player may rebind them).</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The first key pressed this frame, or <see cref="Key.None"/> (for rebinding).</summary>
    public Key FirstKeyPressed()
    {
        var all = AllKeys;
        for (int i = 0; i < all.Length; i++) if (all[i] != Key.None && WasKeyPressed(all[i])) return all[i];
        return Key.None;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>Steering right (+1) to left (-1) from D / A, the arrows, the left stick and the pad's cross; raw, in [-1, 1].</summary>
    public float Horizontal
    {
        get
        {
            float v = 0f;
            if (IsKeyDown(Bindings.Right) || IsKeyDown(Key.Right)) v += 1f;
            if (IsKeyDown(Bindings.Left) || IsKeyDown(Key.Left)) v -= 1f;
            if (_cur.GamepadConnected)
            {
                v += _cur.LeftStick.X;
                if (IsPadButtonDown(PadButton.DpadRight)) v += 1f;
                if (IsPadButtonDown(PadButton.DpadLeft)) v -= 1f;
            }
            return Math.Clamp(v, -1f, 1f);
        }
    }

    /// <summary>Steering forward (+1) to back (-1) from W / S, the arrows, the left stick and the pad's cross; raw, in [-1, 1].</summary>
    public float Vertical
    {
        get
        {
            float v = 0f;
            if (IsKeyDown(Bindings.Up) || IsKeyDown(Key.Up)) v += 1f;
            if (IsKeyDown(Bindings.Down) || IsKeyDown(Key.Down)) v -= 1f;
            if (_cur.GamepadConnected)
            {
                v += _cur.LeftStick.Y;
                if (IsPadButtonDown(PadButton.DpadUp)) v += 1f;
                if (IsPadButtonDown(PadButton.DpadDown)) v -= 1f;
            }
            return Math.Clamp(v, -1f, 1f);
        }
    }

    // ----- snapshots -----

    /// <summary>Copies the current frame into <paramref name="into"/>.</summary>
    public void CaptureFrame(InputFrame into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(_cur);
    }

    /// <summary>Makes the current frame exactly <paramref name="frame"/> (a replay step); writes still waiting are dropped.</summary>
    public void ApplyFrame(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _cur.CopyFrom(frame);
        for (int i = 0; i < _cur.TouchCountValue; i++)
            _touchFrameStart[i] = _cur.TouchList[i].Position - _cur.TouchList[i].Delta;
        _mouseFrameStart = _cur.MousePosition - _cur.MouseDelta;
        _mouseKnown = true;
        _mouseLeftDown = (_cur.GetMouseButton(PointerButton.Left) & ButtonState.Held) != 0;
        _pendingCount = 0;
        _deferredCount = 0;
    }

    /// <summary>Everything up, nothing typed, mouse at the origin, no gamepad; writes still waiting are dropped.</summary>
    public void Reset()
    {
        _cur.Clear();
        _pendingCount = 0;
        _deferredCount = 0;
        _mouseKnown = false;
        _mouseLeftDown = false;
        _mouseFrameStart = Vector2.Zero;
    }

    internal void BeginReplay()
    {
        Reset();
        IsReplaying = true;
    }

    internal void EndReplay()
    {
        Reset();
        IsReplaying = false;
    }

    // ----- frame rhythm -----

    /// <summary>
    /// Opens the next frame: edges of the last frame fall away, ended touches go, the others become
    /// stationary; then writes that waited (taps from the last frame, writes made between frames) apply.
    /// The input of a runtime is opened by the runtime itself; calling this on it does nothing (a second
    /// opening would age this frame's edges before the game saw them).
    /// </summary>
    public void BeginFrame()
    {
        if (RefuseManualFrame(nameof(BeginFrame))) return;
        OpenFrame();
    }

    /// <summary>Closes the frame: writes from now on wait for the next <see cref="BeginFrame"/>. Does nothing on a runtime's input.</summary>
    public void EndFrame()
    {
        if (RefuseManualFrame(nameof(EndFrame))) return;
        CloseFrame();
    }

    private bool RefuseManualFrame(string call)
    {
        if (!_runtimeDriven) return false;
        if (!_manualFrameReported)
        {
            _manualFrameReported = true;
            Log.Warning($"input: {call} ignored: the runtime opens and closes the frames of its input itself");
        }
        return true;
    }

    private void CloseFrame() => _open = false;

    private void OpenFrame()
    {
        var keys = _cur.Keys;
        for (int i = 0; i < keys.Length; i++) keys[i] &= ButtonState.Held;
        var mb = _cur.MouseButtons;
        for (int i = 0; i < mb.Length; i++) mb[i] &= ButtonState.Held;
        var pb = _cur.PadButtons;
        for (int i = 0; i < pb.Length; i++) pb[i] &= ButtonState.Held;

        _mouseFrameStart = _cur.MousePosition;
        _cur.MouseDelta = Vector2.Zero;
        _cur.MouseWheel = 0f;
        _cur.TextLengthValue = 0;

        var touches = _cur.TouchList;
        int w = 0;
        for (int r = 0; r < _cur.TouchCountValue; r++)
        {
            var t = touches[r];
            if (!t.IsDown) continue;
            touches[w] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
            _touchFrameStart[w] = t.Position;
            w++;
        }
        _cur.TouchCountValue = w;

        if (_deferredCount > 0)
        {
            (_deferred, _deferredWork) = (_deferredWork, _deferred);
            int n = _deferredCount;
            _deferredCount = 0;
            for (int i = 0; i < n; i++) ApplyOrDefer(in _deferredWork[i]);
        }

        _open = true;
        if (_pendingCount > 0)
        {
            int n = _pendingCount;
            _pendingCount = 0;
            for (int i = 0; i < n; i++) Intake(in _pending[i]);
        }
    }

    // ----- writers -----

    /// <summary>A key went down or up.</summary>
    public void SetKey(Key key, bool down)
    {
        if (key == Key.None || (uint)key >= (uint)InputNames.KeyCount) return;
        Take(new InputEvent { Kind = EventKind.Key, Code = (int)key, Down = down });
    }

    public void SetMousePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        Take(new InputEvent { Kind = EventKind.MouseMove, A = position });
    }

    public void SetMouseButton(PointerButton button, bool down)
    {
        if ((uint)button >= (uint)InputNames.PointerButtonCount) return;
        Take(new InputEvent { Kind = EventKind.MouseButton, Code = (int)button, Down = down });
    }

    /// <summary>Adds wheel notches (positive away from the user); summed over the frame.</summary>
    public void AddMouseWheel(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0f) return;
        Take(new InputEvent { Kind = EventKind.Wheel, F = notches });
    }

    /// <summary>The whole mouse at once: position first, so a press lands where the pointer now is.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, float wheel = 0f)
    {
        SetMousePosition(position);
        SetMouseButton(PointerButton.Left, left);
        SetMouseButton(PointerButton.Right, right);
        SetMouseButton(PointerButton.Middle, middle);
        AddMouseWheel(wheel);
    }

    /// <summary>
    /// A finger is down at <paramref name="position"/>, or was lifted there (<paramref name="down"/> false).
    /// A new id begins a touch; reporting the same position again leaves it stationary.
    /// </summary>
    public void SetTouch(int id, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        Take(new InputEvent { Kind = EventKind.Touch, Code = id, A = position, Down = down });
    }

    /// <summary>The system took a touch away (it ends as canceled rather than lifted).</summary>
    public void CancelTouch(int id) => Take(new InputEvent { Kind = EventKind.TouchCancel, Code = id });

    /// <summary>A typed character (control characters are ignored: editing is done with keys).</summary>
    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        Take(new InputEvent { Kind = EventKind.Text, Code = c });
    }

    public void AddText(ReadOnlySpan<char> text)
    {
        foreach (char c in text) AddText(c);
    }

    /// <summary>A typed Unicode code point (as some windows report them); invalid ones are ignored.</summary>
    public void AddCodepoint(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint < 0x10000) { AddText((char)codepoint); return; }
        Take(new InputEvent { Kind = EventKind.Text, Code = codepoint });
    }

    /// <summary>
    /// The gamepad's analogue state: sticks clamped to [-1, 1] (+Y up), triggers to [0, 1].
    /// A disconnected pad reads as centred with every button up.
    /// </summary>
    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick, float leftTrigger = 0f, float rightTrigger = 0f)
    {
        Take(new InputEvent
        {
            Kind = EventKind.Pad,
            Down = connected,
            A = connected ? ClampStick(leftStick) : Vector2.Zero,
            B = connected ? ClampStick(rightStick) : Vector2.Zero,
            F = connected ? Clamp01(leftTrigger) : 0f,
            G = connected ? Clamp01(rightTrigger) : 0f,
        });
    }

    /// <summary>A gamepad button went down or up (ignored while no pad is connected).</summary>
    public void SetPadButton(PadButton button, bool down)
    {
        if ((uint)button >= (uint)InputNames.PadButtonCount) return;
        Take(new InputEvent { Kind = EventKind.PadButton, Code = (int)button, Down = down });
    }

    // ----- applying writes -----

    private void Take(in InputEvent e)
    {
        if (IsReplaying) return;
        if (_open) { Intake(in e); return; }
        Queue(in e);
    }

    private void Queue(in InputEvent e)
    {
        if (_pendingCount > 0)
        {
            // Only the latest of a run of moves matters; keeps a stalled host from piling them up.
            // A touch's first report is kept, though: it is where the finger went down.
            ref var last = ref _pending[_pendingCount - 1];
            bool same = e.Kind switch
            {
                EventKind.MouseMove or EventKind.Pad => last.Kind == e.Kind,
                EventKind.Touch => e.Down && last.Kind == EventKind.Touch && last.Down && last.Code == e.Code
                                   && !IsFirstPendingReport(_pendingCount - 1),
                _ => false,
            };
            if (same) { last = e; return; }
        }
        if (_pendingCount == MaxPendingEvents)
        {
            if (!_overflowReported)
            {
                _overflowReported = true;
                Log.Warning($"input: more than {MaxPendingEvents} writes without a frame; the rest are dropped");
            }
            return;
        }
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = e;
    }

    // Whether the pending touch report at index may begin its touch: no earlier pending report of that
    // id, and the id is not down already.
    private bool IsFirstPendingReport(int index)
    {
        int id = _pending[index].Code;
        for (int i = 0; i < index; i++)
            if (_pending[i].Kind is EventKind.Touch or EventKind.TouchCancel && _pending[i].Code == id) return false;
        int t = IndexOfTouch(id);
        return t < 0 || !_cur.TouchList[t].IsDown;
    }

    // A write as the backend made it: the mouse also drives its touch here.
    private void Intake(in InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.MouseMove:
                if (!_mouseKnown) { _mouseKnown = true; _mouseFrameStart = e.A; }
                _cur.MousePosition = e.A;
                _cur.MouseDelta = e.A - _mouseFrameStart;
                if (_mouseActsAsTouch && _mouseLeftDown)
                    ApplyOrDefer(new InputEvent { Kind = EventKind.Touch, Code = MouseTouchId, A = e.A, Down = true });
                break;
            case EventKind.MouseButton:
                if (e.Code == (int)PointerButton.Left)
                {
                    _mouseLeftDown = e.Down;
                    if (_mouseActsAsTouch)
                        ApplyOrDefer(new InputEvent { Kind = EventKind.Touch, Code = MouseTouchId, A = _cur.MousePosition, Down = e.Down });
                }
                ApplyOrDefer(in e);
                break;
            case EventKind.Wheel:
                _cur.MouseWheel += e.F;
                break;
            case EventKind.Text:
                AppendText(e.Code);
                break;
            case EventKind.Pad:
                _cur.GamepadConnected = e.Down;
                _cur.LeftStick = e.A;
                _cur.RightStick = e.B;
                _cur.LeftTrigger = e.F;
                _cur.RightTrigger = e.G;
                if (!e.Down)
                    for (int i = 0; i < _cur.PadButtons.Length; i++)
                        ApplyOrDefer(new InputEvent { Kind = EventKind.PadButton, Code = i, Down = false });
                break;
            case EventKind.PadButton:
                if (e.Down && !_cur.GamepadConnected) break;
                ApplyOrDefer(in e);
                break;
            default:
                ApplyOrDefer(in e);
                break;
        }
    }

    private void ApplyOrDefer(in InputEvent e)
    {
        bool applied = !HasDeferred(e.Kind, e.Code) && e.Kind switch
        {
            EventKind.Key => TryButton(_cur.Keys, e.Code, e.Down),
            EventKind.MouseButton => TryButton(_cur.MouseButtons, e.Code, e.Down),
            EventKind.PadButton => TryButton(_cur.PadButtons, e.Code, e.Down),
            EventKind.Touch => TryTouch(e.Code, e.A, e.Down),
            EventKind.TouchCancel => TryCancel(e.Code),
            _ => true,
        };
        if (applied) return;
        if (_deferredCount == _deferred.Length)
        {
            Array.Resize(ref _deferred, _deferred.Length * 2);
            Array.Resize(ref _deferredWork, _deferred.Length);
        }
        _deferred[_deferredCount++] = e;
    }

    private void CancelOrDefer(int id)
    {
        if (IndexOfTouch(id) >= 0 || HasDeferred(EventKind.TouchCancel, id))
            ApplyOrDefer(new InputEvent { Kind = EventKind.TouchCancel, Code = id });
    }

    private bool HasDeferred(EventKind kind, int code)
    {
        bool touch = kind is EventKind.Touch or EventKind.TouchCancel;
        for (int i = 0; i < _deferredCount; i++)
        {
            ref var d = ref _deferred[i];
            if (d.Code != code) continue;
            if (touch ? d.Kind is EventKind.Touch or EventKind.TouchCancel : d.Kind == kind) return true;
        }
        return false;
    }

    /// <summary>False when the write must wait a frame: releasing what went down this very frame.</summary>
    private static bool TryButton(ButtonState[] states, int i, bool down)
    {
        var s = states[i];
        if (down)
        {
            if ((s & ButtonState.Held) == 0) states[i] = s | ButtonState.Held | ButtonState.Pressed;
            return true;
        }
        if ((s & ButtonState.Held) == 0) return true;
        if ((s & ButtonState.Pressed) != 0) return false;
        states[i] = (s & ~ButtonState.Held) | ButtonState.Released;
        return true;
    }

    private bool TryTouch(int id, Vector2 pos, bool down)
    {
        int i = IndexOfTouch(id);
        var list = _cur.TouchList;
        if (i < 0)
        {
            if (!down || _cur.TouchCountValue == InputFrame.MaxTouches) return true;
            i = _cur.TouchCountValue++;
            list[i] = new Touch(id, TouchPhase.Began, pos, Vector2.Zero, pos, IsOverUi(pos));
            _touchFrameStart[i] = pos;
            return true;
        }
        var t = list[i];
        switch (t.Phase)
        {
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // The same id going down again is a new touch, which begins once this one is gone.
                return !down;
            case TouchPhase.Began:
                if (!down) return false;
                list[i] = t with { Position = pos };
                return true;
            default:
                var start = _touchFrameStart[i];
                var phase = !down ? TouchPhase.Ended : pos != start ? TouchPhase.Moved : t.Phase;
                list[i] = t with { Phase = phase, Position = pos, Delta = pos - start };
                return true;
        }
    }

    private bool TryCancel(int id)
    {
        int i = IndexOfTouch(id);
        if (i < 0) return true;
        var t = _cur.TouchList[i];
        if (t.Phase == TouchPhase.Began) return false;
        if (t.IsDown) _cur.TouchList[i] = t with { Phase = TouchPhase.Canceled };
        return true;
    }

    private int IndexOfTouch(int id)
    {
        var list = _cur.TouchList;
        for (int i = 0; i < _cur.TouchCountValue; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    private bool IsOverUi(Vector2 pos)
    {
        var test = UiHitTest;
        if (!UiCompatibility || test == null) return false;
        try { return test(pos); }
        catch (Exception ex)
        {
            if (!_hitTestFailed)
            {
                _hitTestFailed = true;
                Log.Error($"input: the user-interface hit test failed: {ex.GetType().Name}: {ex.Message}");
            }
            return false;
        }
    }

    private void AppendText(int codepoint)
    {
        var buf = _cur.TextBuffer;
        int n = _cur.TextLengthValue;
        if (codepoint < 0x10000)
        {
            if (n < buf.Length) buf[_cur.TextLengthValue++] = (char)codepoint;
            return;
        }
        // Both halves of a pair or neither.
        if (n + 2 > buf.Length) return;
        int v = codepoint - 0x10000;
        buf[n] = (char)(0xD800 + (v >> 10));
        buf[n + 1] = (char)(0xDC00 + (v & 0x3FF));
        _cur.TextLengthValue = n + 2;
    }

    private static Vector2 ClampStick(Vector2 v) => new(Clamp1(v.X), Clamp1(v.Y));
    private static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
