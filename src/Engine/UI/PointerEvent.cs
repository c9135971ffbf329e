using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// One finger (or the mouse) from the moment it went down until it is lifted. The event system keeps
/// one instance per active pointer and updates it every frame, so a receiver that keeps the reference
/// sees the finger move; keep <see cref="PointerId"/> instead when the event must outlive the touch.
/// Positions are screen pixels, top-left origin.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Real time (seconds since start-up) of the press.</summary>
    public double PressTime { get; internal set; }

    /// <summary>Topmost raycast target under the pointer at the press.</summary>
    public UiGraphic? PressHit { get; internal set; }
    /// <summary>Object that received the pointer-down.</summary>
    public SceneObject? DownReceiver { get; internal set; }
    /// <summary>Object that gets the pointer-up when the pointer is lifted.</summary>
    public SceneObject? UpReceiver { get; internal set; }
    /// <summary>Object that will get the click if the pointer is lifted over it.</summary>
    public SceneObject? ClickReceiver { get; internal set; }
    /// <summary>Object that receives the drag, once one has begun.</summary>
    public SceneObject? DragReceiver { get; internal set; }
    internal SceneObject? DragCandidate { get; set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>False once a drag went to another object than the click receiver (a scrolled list).</summary>
    public bool ClickEligible { get; internal set; }

    /// <summary>A receiver may mark the event used; others can test it.</summary>
    public bool Used { get; set; }

    internal void Reset(int id, Vector2 position, double time)
    {
        PointerId = id;
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PressTime = time;
        PressHit = null;
        DownReceiver = UpReceiver = ClickReceiver = DragReceiver = DragCandidate = null;
        IsPressed = true;
        IsDragging = false;
        ClickEligible = true;
        Used = false;
    }

    /// <summary>Builds a free-standing event, for code that forwards pointer events by hand and for tests.</summary>
    public static PointerEvent Create(int pointerId, Vector2 position)
    {
        var e = new PointerEvent();
        e.Reset(pointerId, position, 0);
        return e;
    }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
