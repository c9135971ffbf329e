using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// A viewport that clips its content and lets a drag move it, with a glide after the finger lets go
/// and a soft pull back inside the bounds. The content is a child rectangle anchored at the
/// viewport's top-left. Buttons inside still click when tapped; a drag scrolls instead.
/// </summary>
public sealed class UiScrollView : Component, IPointerDownReceiver, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver
{
    private Vector2 _velocity;
    private bool _dragging;

    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units one notch of the mouse wheel scrolls while the mouse is over the view.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool IsDragging => _dragging;

    public override void OnCreate()
    {
        var r = Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
        r.ClipChildren = true;
    }

    public void OnPointerDown(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnDragBegin(PointerEvent e) { _dragging = true; _velocity = Vector2.Zero; }

    public void OnDragMove(PointerEvent e)
    {
        if (Content == null) return;
        var d = ToCanvas(e.Delta);
        Content.AnchoredPosition += d;
        float dt = Runtime.UnscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    /// <summary>Moves the content so that its top-left is at <paramref name="offset"/> from the viewport's (0 or below).</summary>
    public void ScrollTo(Vector2 offset)
    {
        if (Content == null) return;
        Content.AnchoredPosition = Clamp(offset);
        _velocity = Vector2.Zero;
    }

    public override void OnFrame()
    {
        if (Content == null) return;
        float dt = Runtime.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        var input = Runtime.Input;
        if (!_dragging && input.MouseWheel != 0f && Object.GetComponent<UiRect>()!.ContainsScreenPoint(input.MousePosition))
        {
            // Away from the user scrolls towards the start, as in every list.
            var step = new Vector2(Horizontal && !Vertical ? input.MouseWheel * WheelStep : 0f, Vertical ? input.MouseWheel * WheelStep : 0f);
            pos = Clamp(pos + step);
            _velocity = Vector2.Zero;
        }
        if (!_dragging)
        {
            pos += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            var inside = Clamp(pos);
            if (inside != pos)
            {
                // Spring back over about a tenth of a second.
                pos = Vector2.Lerp(pos, inside, Math.Min(1f, dt * 12f));
                if (Vector2.DistanceSquared(pos, inside) < 0.25f) pos = inside;
                _velocity = Vector2.Zero;
            }
        }
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = pos;
    }

    private Vector2 ToCanvas(Vector2 screenDelta)
    {
        var canvas = Object.GetComponentInParent<Canvas>();
        var d = canvas != null ? screenDelta / canvas.Scale : screenDelta;
        if (!Horizontal) d.X = 0f;
        if (!Vertical) d.Y = 0f;
        return d;
    }

    private Vector2 Clamp(Vector2 pos)
    {
        var view = Object.GetComponent<UiRect>()!.LayoutSizeCached;
        var content = Content!.LayoutSizeCached;
        float minX = MathF.Min(0f, view.X - content.X), minY = MathF.Min(0f, view.Y - content.Y);
        return new Vector2(Math.Clamp(pos.X, minX, 0f), Math.Clamp(pos.Y, minY, 0f));
    }
}
