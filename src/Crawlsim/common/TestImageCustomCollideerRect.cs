using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>A circle on a UI element, in the element's own units: centre offset from the rectangle's centre, and radius.</summary>
public sealed class CircleCollider2D : Component
{
    public Vector2 Offset;
    /// <summary>Radius in the rectangle's units; 0 or less takes half the rectangle's shorter side.</summary>
    public float Radius;

    /// <summary>True when the screen point lies in the circle (layout must be current).</summary>
    public bool OverlapPoint(Vector2 screen)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return false;
        var local = rect.ScreenToLocal(screen);
        var size = rect.LayoutSize;
        float r = Radius > 0f ? Radius : MathF.Min(size.X, size.Y) * 0.5f;
        var d = local - (size * 0.5f + Offset);
        return d.LengthSquared() <= r * r;
    }
}

/// <summary>
/// Limits a UI image's touch area to the circle collider of its object (round buttons): a point
/// hits only when the image's own test passes and, if the object has a circle collider, the circle
/// holds the point. Without a collider the image's rectangle is the area.
/// </summary>
public sealed class TestImageCustomCollideerRect : Component, IUiHitFilter
{
    public CircleCollider2D? collider2d;

    public override void BeforeFirstFrame() => collider2d = GetComponent<CircleCollider2D>();

    public bool Accepts(UiGraphic graphic, Vector2 screen)
    {
        var c = collider2d ??= GetComponent<CircleCollider2D>();
        return c == null || c.OverlapPoint(screen);
    }
}
