using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>How a graphic decides whether a screen point touches it.</summary>
public enum UiHitShape
{
    /// <summary>The whole rectangle.</summary>
    Rectangle,
    /// <summary>Only the ellipse inscribed in the rectangle (round buttons, swatches).</summary>
    Ellipse,
}

/// <summary>
/// Something drawn in a UI rectangle. It may be a raycast target: the topmost target under a
/// pointer gets the pointer's events (passed on up its parents to the nearest receiver).
/// A disabled graphic is neither drawn nor hit.
/// </summary>
public abstract class UiGraphic : Component
{
    private UiRect? _rect;

    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Takes pointer events (false for decorations and labels, so touches pass through).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiHitShape HitShape { get; set; } = UiHitShape.Rectangle;

    /// <summary>Tint set by a control for its state (hovered, pressed, disabled); multiplies <see cref="Color"/>.</summary>
    public UiColor StateTint { get; set; } = UiColor.White;

    /// <summary>Colour the graphic is drawn with: its colour times its state tint.</summary>
    public UiColor DrawColor => Color * StateTint;

    public UiRect Rect => _rect ??= Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();

    public override void OnCreate() => _ = Rect;

    /// <summary>True when a screen point touches this graphic (layout must be current).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        var r = Rect;
        var l = r.ScreenToLocalCached(screen);
        var s = r.LayoutSizeCached;
        if (!(l.X >= 0f && l.Y >= 0f && l.X <= s.X && l.Y <= s.Y)) return false;
        if (HitShape == UiHitShape.Ellipse)
        {
            if (s.X <= 0f || s.Y <= 0f) return false;
            float dx = (l.X - s.X * 0.5f) / (s.X * 0.5f), dy = (l.Y - s.Y * 0.5f) / (s.Y * 0.5f);
            return dx * dx + dy * dy <= 1f;
        }
        return true;
    }
}

/// <summary>
/// Narrows where a graphic on the same object can be hit (a round button inside a square picture):
/// the point must also pass every running filter of the object.
/// </summary>
public interface IUiHitFilter
{
    bool Accepts(UiGraphic graphic, Vector2 screen);
}
