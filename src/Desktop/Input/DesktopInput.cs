using System.Numerics;
using Raylib_cs;

namespace Crawlsim.Desktop.Input;

/// <summary>
/// Reads raylib's keyboard, mouse and gamepad once per frame on the window thread. The held left
/// mouse button is touch 0 (raylib reports no touches on the desktop); W A S D, the arrow keys and a
/// gamepad's left stick give one pair of steering axes in [-1, 1].
/// </summary>
internal sealed class DesktopInput
{
    private const float StickDeadZone = 0.15f;

    public Vector2 MousePosition { get; private set; }
    public bool PrimaryDown { get; private set; }
    public bool PrimaryPressed { get; private set; }
    public bool PrimaryReleased { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>Keyboard and gamepad steering: x right, y forward.</summary>
    public Vector2 Axes { get; private set; }
    public bool BackPressed { get; private set; }
    public bool FullscreenPressed { get; private set; }

    public void Poll()
    {
        // Taps shorter than a frame only show in the key queue.
        bool back = false, full = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Escape) back = true;
            if (k == (int)KeyboardKey.F11) full = true;
        }
        BackPressed = back || Raylib.IsKeyPressed(KeyboardKey.Escape);
        FullscreenPressed = full || Raylib.IsKeyPressed(KeyboardKey.F11);

        MousePosition = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        PrimaryPressed = down && !PrimaryDown;
        PrimaryReleased = !down && PrimaryDown;
        PrimaryDown = down;
        Wheel = Raylib.GetMouseWheelMove();

        float x = 0f, y = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) x += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) x -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) y += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) y -= 1f;
        if (Raylib.IsGamepadAvailable(0))
        {
            float sx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float sy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY); // raylib's stick y grows downward
            if (MathF.Abs(sx) > StickDeadZone) x += sx;
            if (MathF.Abs(sy) > StickDeadZone) y += sy;
        }
        Axes = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}
