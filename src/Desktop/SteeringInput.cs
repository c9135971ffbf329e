using System.Numerics;

namespace Crawlsim.Desktop;

/// <summary>
/// Steering the demo reads: keys and gamepad from the host, or a drag of the primary pointer acting
/// as a floating joystick (axes grow with the drag up to <see cref="DragRadius"/> pixels).
/// </summary>
public sealed class SteeringInput
{
    public const float DragRadius = 90f;

    private Vector2 _dragStart;
    private bool _dragging;

    /// <summary>x right, y forward, each in [-1, 1].</summary>
    public Vector2 Axes { get; private set; }

    /// <summary>Feeds one frame of input.</summary>
    public void Update(Vector2 keyAxes, Vector2 pointer, bool pointerDown)
    {
        var axes = keyAxes;
        if (pointerDown)
        {
            if (!_dragging) { _dragging = true; _dragStart = pointer; }
            var d = pointer - _dragStart;
            var v = new Vector2(d.X, -d.Y) / DragRadius; // screen y grows downward
            if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
            axes += v;
        }
        else _dragging = false;
        Axes = new Vector2(Math.Clamp(axes.X, -1f, 1f), Math.Clamp(axes.Y, -1f, 1f));
    }
}
