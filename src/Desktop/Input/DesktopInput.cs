using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Input;

/// <summary>
/// Reads raylib's keyboard, mouse, touches and gamepad once per frame on the window thread and
/// writes them to the engine's <see cref="InputState"/> (before the runtime's Tick, so they apply
/// when its frame opens). The left mouse button becomes a touch through the engine's mouse-as-touch
/// rule (raylib reports no touches on the desktop); real touches go through as they are. Taps shorter
/// than a frame only show in raylib's key queue, so the queue is drained too; clicks shorter than a
/// frame likewise only show in the button events the <see cref="MouseButtonHook"/> queues.
/// </summary>
internal sealed class DesktopInput
{
    private const float StickDeadZone = 0.15f;

    private readonly bool[] _keyDown = new bool[256];
    private readonly bool[] _tapped = new bool[256];
    private readonly bool[] _padDown = new bool[32];
    private readonly int[] _touchIds = new int[16];
    private readonly int[] _nextTouchIds = new int[16];
    private readonly Vector2[] _touchPos = new Vector2[16];
    private int _touchCount;

    public Vector2 MousePosition { get; private set; }
    public bool PrimaryDown { get; private set; }
    /// <summary>Keyboard and gamepad steering: x right, y forward.</summary>
    public Vector2 Axes { get; private set; }
    public bool BackPressed { get; private set; }
    public bool FullscreenPressed { get; private set; }

    public void Poll(InputState input)
    {
        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(k);
            if ((uint)key < (uint)_tapped.Length) _tapped[(int)key] = true;
        }
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, rk) = keys[i];
            int slot = (int)key;
            if ((uint)slot >= (uint)_keyDown.Length) continue;
            bool down = Raylib.IsKeyDown(rk);
            if (down != _keyDown[slot]) { input.SetKey(key, down); _keyDown[slot] = down; }
            else if (!down && _tapped[slot]) { input.SetKey(key, true); input.SetKey(key, false); }
        }
        BackPressed = _tapped[(int)Key.Escape] || Raylib.IsKeyPressed(KeyboardKey.Escape);
        FullscreenPressed = _tapped[(int)Key.F11] || Raylib.IsKeyPressed(KeyboardKey.F11);

        MousePosition = Raylib.GetMousePosition();
        // Presses and releases since the last poll, in order: a click shorter than a frame leaves the
        // button state unchanged and shows only here (the input state then reads it as a tap).
        input.SetMousePosition(MousePosition);
        int clicks = MouseButtonHook.Drain(_buttonEvents);
        for (int i = 0; i < clicks; i++)
        {
            var e = _buttonEvents[i];
            if ((uint)e.Button < (uint)ButtonOf.Length) input.SetMouseButton(ButtonOf[e.Button], e.Down);
        }
        PrimaryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetMouse(MousePosition, PrimaryDown, Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());

        PollTouches(input);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.AddCodepoint(c);

        float x = 0f, y = 0f;
        if (_keyDown[(int)Key.D] || _keyDown[(int)Key.Right]) x += 1f;
        if (_keyDown[(int)Key.A] || _keyDown[(int)Key.Left]) x -= 1f;
        if (_keyDown[(int)Key.W] || _keyDown[(int)Key.Up]) y += 1f;
        if (_keyDown[(int)Key.S] || _keyDown[(int)Key.Down]) y -= 1f;
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            // raylib's stick y grows downward; the engine's grows upward.
            var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            input.SetGamepad(true, left, right, lt, rt);
            x += left.X; y += left.Y;
            var buttons = KeyMap.PadButtons;
            for (int i = 0; i < buttons.Length; i++)
            {
                int slot = (int)buttons[i].button;
                bool down = Raylib.IsGamepadButtonDown(0, buttons[i].raylib);
                if (down != _padDown[slot]) { input.SetPadButton(buttons[i].button, down); _padDown[slot] = down; }
            }
        }
        else if (_padWasConnected) input.SetGamepad(false, Vector2.Zero, Vector2.Zero);
        _padWasConnected = pad;
        Axes = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    private bool _padWasConnected;

    private static Vector2 DeadZone(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

    private void PollTouches(InputState input)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), _nextTouchIds.Length);
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            _nextTouchIds[i] = id;
            input.SetTouch(id, p, true);
            _touchPos[i] = p;
        }
        // Fingers that left since the last poll end where they were last seen.
        for (int i = 0; i < _touchCount; i++)
        {
            bool still = false;
            for (int j = 0; j < n; j++) if (_nextTouchIds[j] == _touchIds[i]) { still = true; break; }
            if (!still) input.SetTouch(_touchIds[i], _lastPos[i], false);
        }
        for (int i = 0; i < n; i++) { _touchIds[i] = _nextTouchIds[i]; _lastPos[i] = _touchPos[i]; }
        _touchCount = n;
    }

    private readonly Vector2[] _lastPos = new Vector2[16];
    private readonly MouseButtonHook.ButtonEvent[] _buttonEvents = new MouseButtonHook.ButtonEvent[64];
    // The window layer's button numbers: 0 left, 1 right, 2 middle.
    private static readonly PointerButton[] ButtonOf = { PointerButton.Left, PointerButton.Right, PointerButton.Middle };
}
