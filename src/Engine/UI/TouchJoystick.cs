using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The floating steering joystick: a base ring with a knob. The play area moves it under the
/// finger, activates it and hands it the press (<see cref="OnPointerDown"/>, then
/// <see cref="OnDragBegin"/>); <see cref="StartIeDrage"/> then sets <see cref="isDraging"/> and the
/// joystick follows that finger every frame, with both axes in [-1, 1]: the knob's offset from the
/// centre over <see cref="Radius"/>, clamped to the ring, right and up positive. Each change of the
/// axes runs <see cref="OnAxesChanged"/>. Once <see cref="isDraging"/> is cleared it sets both axes
/// to 0, runs <see cref="OnAxesChanged"/> exactly once and deactivates its object.
/// </summary>
public sealed class TouchJoystick : Component, IPointerDownReceiver, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver
{
    private bool _tracking;
    private int _pointerId = -1;
    private Vector2 _axes;

    /// <summary>The drag flag: while true the joystick follows its finger.</summary>
#pragma warning disable IDE1006 // the name the steering code uses
    public bool isDraging;
#pragma warning restore IDE1006

    /// <summary>Knob travel from the centre to the ring, in canvas units.</summary>
    public float Radius { get; set; } = 80f;

    /// <summary>Offsets shorter than this fraction of the radius read as 0 (none by default: the steering applies its own).</summary>
    public float DeadZone { get; set; }

    /// <summary>The knob, a child rectangle anchored at the centre.</summary>
    public UiRect? Knob { get; set; }

    public UiEvent OnAxesChanged { get; } = new();

    public float Horizontal => _axes.X;
    public float Vertical => _axes.Y;
    public Vector2 Axes => _axes;

    /// <summary>Pointer the joystick follows, or -1.</summary>
    public int PointerId => _pointerId;

    public void OnPointerDown(PointerEvent e)
    {
        _pointerId = e.PointerId;
        Follow(e.Position);
    }

    public void OnDragBegin(PointerEvent e)
    {
        _pointerId = e.PointerId;
        Follow(e.Position);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (e.PointerId == _pointerId) Follow(e.Position);
    }

    /// <summary>As a drag receiver of its own (a fixed joystick), lifting the finger ends the drag.</summary>
    public void OnDragEnd(PointerEvent e)
    {
        if (e.PointerId == _pointerId) isDraging = false;
    }

    /// <summary>Starts following the event's finger for as long as <see cref="isDraging"/> stays true.</summary>
    public void StartIeDrage(PointerEvent eventData)
    {
        _pointerId = eventData.PointerId;
        isDraging = true;
        _tracking = true;
    }

    /// <summary>
    /// The usual showing sequence: move under the pointer, activate, take the press and the begin-drag,
    /// start following.
    /// </summary>
    public void ShowAt(PointerEvent e)
    {
        Object.GetComponent<UiRect>()?.SetScreenPosition(e.Position);
        Object.SetActive(true);
        OnPointerDown(e);
        OnDragBegin(e);
        StartIeDrage(e);
    }

    /// <summary>Ends the drag; the joystick zeroes, notifies once and hides on its next frame.</summary>
    public void Release() => isDraging = false;

    /// <summary>Sets the axes from another device (keys, a gamepad stick), clamped to the unit circle.</summary>
    public void SetAxes(Vector2 axes)
    {
        if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
        SetAxesAndNotify(axes);
    }

    public override void OnFrame()
    {
        if (!_tracking) return;
        if (isDraging)
        {
            if (Runtime.Ui.TryGetPointer(_pointerId, out var p)) Follow(p);
            return;
        }
        _tracking = false;
        _pointerId = -1;
        _axes = Vector2.Zero;
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
        OnAxesChanged.Invoke();
        Object.SetActive(false);
    }

    public override void OnDeactivate()
    {
        // Hidden from outside (a result panel): nothing is followed any more.
        _tracking = false;
        _axes = Vector2.Zero;
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The axes for a screen point, with the knob moved there (clamped to the ring).</summary>
    public void Follow(Vector2 screen)
    {
        var rect = Object.GetComponent<UiRect>();
        if (rect == null || Radius <= 0f) return;
        var local = rect.ScreenToLocal(screen) - rect.LayoutSizeCached * rect.Pivot;
        SetAxesAndNotify(AxesFor(local, Radius, DeadZone));
        if (Knob != null) Knob.AnchoredPosition = new Vector2(_axes.X, -_axes.Y) * Radius;
    }

    /// <summary>Axes for an offset from the centre (canvas units, y down): clamped to the radius, y up positive.</summary>
    public static Vector2 AxesFor(Vector2 offset, float radius, float deadZone)
    {
        if (radius <= 0f || float.IsNaN(offset.X) || float.IsNaN(offset.Y)) return Vector2.Zero;
        var a = new Vector2(offset.X, -offset.Y) / radius;
        float len = a.Length();
        if (len > 1f) a /= len;
        if (len < deadZone) return Vector2.Zero;
        return new Vector2(Math.Clamp(a.X, -1f, 1f), Math.Clamp(a.Y, -1f, 1f));
    }

    private void SetAxesAndNotify(Vector2 axes)
    {
        if (axes == _axes) return;
        _axes = axes;
        OnAxesChanged.Invoke();
    }

    /// <summary>Builds a hidden joystick (base ring and knob) under <paramref name="parent"/>.</summary>
    public static TouchJoystick Create(SceneObject parent, float radius = 80f)
    {
        var obj = new SceneObject("Joystick", parent, active: false);
        var rect = obj.AddComponent<UiRect>();
        rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(radius * 2.5f, radius * 2.5f), UiAnchor.Center);
        var ring = obj.AddComponent<UiImage>();
        ring.Sprite = "joystick_base";
        ring.RaycastTarget = false;
        ring.Color = new UiColor(255, 255, 255, 210);
        var knobObj = new SceneObject("Knob", obj);
        var knobRect = knobObj.AddComponent<UiRect>();
        knobRect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(radius * 1.2f, radius * 1.2f), UiAnchor.Center);
        var knob = knobObj.AddComponent<UiImage>();
        knob.Sprite = "joystick_knob";
        knob.RaycastTarget = false;
        var j = obj.AddComponent<TouchJoystick>();
        j.Radius = radius;
        j.Knob = knobRect;
        return j;
    }
}
