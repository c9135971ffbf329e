/*
 * Holds the plain value types that UI layout computes with: float rectangles, edge insets and
 * anchor presets. UiRect folds its four transformed corners into a UiRectF through FromMinMax, and
 * multiplies anchors by the parent's size to find its reference point.
 */
using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>An axis-aligned rectangle, top-left origin, y down.</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Corners are not reordered: a max below min gives a negative size, and Contains then fails
    /// for every point.
    /// </summary>
    public static UiRectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public UiRectF Intersect(UiRectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        // Without the floor at 0, disjoint spans would go negative: 0..10 against 20..30 gives x0
        // = 20, x1 = 10, so width 0 at X = 20.
        return new UiRectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Distances in from the four edges of a rectangle.</summary>
public readonly record struct UiInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly UiInsets Zero = new(0, 0, 0, 0);
    public static UiInsets All(float v) => new(v, v, v, v);
    /// <summary>
    /// Tests each side, so opposite margins such as 5 and -5 do not cancel out.
    /// </summary>
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>Anchor and pivot presets: (0, 0) is the top-left corner, (1, 1) the bottom-right.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
