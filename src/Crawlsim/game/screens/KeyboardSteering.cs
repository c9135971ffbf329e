using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// W A S D, the arrow keys and a gamepad's left stick drive the same joystick axes a finger does,
/// while no finger is dragging it. The axes go through the joystick so the steering flags follow.
/// Steering acts only while the level is playing, and only from input pressed after it began: a
/// key or stick still held across a replay or the result panel does nothing until it is let go.
/// </summary>
public sealed class KeyboardSteering : Component
{
    private static readonly Key[] SteerKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };
    private static readonly PadButton[] SteerPad = { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight };
    private const float StickRest = 0.15f;

    private Vector2 _last;
    // Inputs already held before the level began (or while it was not playing); ignored until released.
    private readonly bool[] _staleKey = new bool[SteerKeys.Length];
    private readonly bool[] _stalePad = new bool[SteerPad.Length];
    private bool _staleStick;

    public override void BeforeFirstFrame() => MarkHeldStale();

    public override void OnFrame()
    {
        var ui = UIManager.instance;
        var j = ui?.JoystickObj;
        var gm = GameManager.instance;
        if (gm == null || gm.gameStatus != GameStatus.Playing)
        {
            MarkHeldStale();
            if (_last != Vector2.Zero && j != null && !j.isDraging)
            {
                // Steering written while playing goes when play stops (the result screen clears the flags too).
                _last = Vector2.Zero;
                j.SetAxes(Vector2.Zero);
            }
            return;
        }
        // Read every frame of play, so a held key let go during a finger drag counts as released.
        var axes = FreshAxes(Runtime.Input);
        if (j == null || j.isDraging) { _last = Vector2.Zero; return; }
        if (axes == _last) return;
        _last = axes;
        j.SetAxes(axes);
        ui!.UpdateJoystick();
    }

    private void MarkHeldStale()
    {
        var input = Runtime.Input;
        for (int i = 0; i < SteerKeys.Length; i++) _staleKey[i] = input.IsKeyDown(SteerKeys[i]);
        for (int i = 0; i < SteerPad.Length; i++) _stalePad[i] = input.IsPadButtonDown(SteerPad[i]);
        _staleStick = input.GamepadConnected && input.LeftStick.Length() > StickRest;
    }

    /// <summary>The steering axes from the keys, cross and stick pressed since play began.</summary>
    private Vector2 FreshAxes(InputState input)
    {
        float x = 0f, y = 0f;
        for (int i = 0; i < SteerKeys.Length; i++)
        {
            bool down = input.IsKeyDown(SteerKeys[i]);
            if (!down) { _staleKey[i] = false; continue; }
            if (_staleKey[i]) continue;
            switch (SteerKeys[i])
            {
                case Key.W: case Key.Up: y += 1f; break;
                case Key.S: case Key.Down: y -= 1f; break;
                case Key.A: case Key.Left: x -= 1f; break;
                default: x += 1f; break;
            }
        }
        if (input.GamepadConnected)
        {
            var stick = input.LeftStick;
            if (stick.Length() <= StickRest) _staleStick = false;
            if (!_staleStick) { x += stick.X; y += stick.Y; }
            for (int i = 0; i < SteerPad.Length; i++)
            {
                bool down = input.IsPadButtonDown(SteerPad[i]);
                if (!down) { _stalePad[i] = false; continue; }
                if (_stalePad[i]) continue;
                switch (SteerPad[i])
                {
                    case PadButton.DpadUp: y += 1f; break;
                    case PadButton.DpadDown: y -= 1f; break;
                    case PadButton.DpadLeft: x -= 1f; break;
                    default: x += 1f; break;
                }
            }
        }
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}
