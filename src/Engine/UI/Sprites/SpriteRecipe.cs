using System.Numerics;

namespace Crawlsim.Engine.UI;

public enum SpriteShapeKind { Circle, Ellipse, RoundRect, Polygon, Polyline, Ring }

/// <summary>
/// One shape of a recipe, in sprite pixels (top-left origin, y down). Filled with a colour or a
/// vertical gradient over the shape's height, optionally outlined; it can erase instead of paint,
/// be blurred at the edge (shadows, glows) and be cut to a clip rectangle.
/// </summary>
public sealed class SpriteShape
{
    public SpriteShapeKind Kind { get; init; }
    /// <summary>Centre (circle, ellipse, ring) or top-left (round rectangle).</summary>
    public Vector2 A { get; init; }
    /// <summary>Radii (ellipse), size (round rectangle), or (radius, thickness) for a ring.</summary>
    public Vector2 B { get; init; }
    /// <summary>Corner radius, circle radius, line thickness.</summary>
    public float R { get; init; }
    /// <summary>Turn of an ellipse in degrees, clockwise on screen.</summary>
    public float Rotation { get; init; }
    public Vector2[]? Points { get; init; }

    public UiColor Fill { get; init; } = UiColor.White;
    /// <summary>Bottom colour of a vertical gradient (null: solid fill).</summary>
    public UiColor? FillBottom { get; init; }
    public UiColor? Stroke { get; init; }
    public float StrokeWidth { get; init; }
    /// <summary>Edge blur in pixels (1 is plain anti-aliasing).</summary>
    public float Softness { get; init; } = 1f;
    public bool Erase { get; init; }
    /// <summary>Erase everything outside the shape instead (rounded corners of a picture).</summary>
    public bool KeepInside { get; init; }
    public UiRectF? Clip { get; init; }
}

/// <summary>An ordered list of shapes painted one over the other.</summary>
public sealed class SpriteRecipe
{
    private readonly List<SpriteShape> _shapes = new();

    public IReadOnlyList<SpriteShape> Shapes => _shapes;

    public SpriteRecipe Add(SpriteShape s) { _shapes.Add(s); return this; }

    public SpriteRecipe Circle(float cx, float cy, float r, UiColor fill, UiColor? bottom = null, UiColor? stroke = null, float strokeWidth = 0f, float soft = 1f) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Circle, A = new(cx, cy), R = r, Fill = fill, FillBottom = bottom, Stroke = stroke, StrokeWidth = strokeWidth, Softness = soft });

    public SpriteRecipe Ellipse(float cx, float cy, float rx, float ry, UiColor fill, UiColor? bottom = null, float rotation = 0f, UiColor? stroke = null, float strokeWidth = 0f, float soft = 1f) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Ellipse, A = new(cx, cy), B = new(rx, ry), Rotation = rotation, Fill = fill, FillBottom = bottom, Stroke = stroke, StrokeWidth = strokeWidth, Softness = soft });

    public SpriteRecipe RoundRect(float x, float y, float w, float h, float radius, UiColor fill, UiColor? bottom = null, UiColor? stroke = null, float strokeWidth = 0f, float soft = 1f) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.RoundRect, A = new(x, y), B = new(w, h), R = radius, Fill = fill, FillBottom = bottom, Stroke = stroke, StrokeWidth = strokeWidth, Softness = soft });

    public SpriteRecipe Ring(float cx, float cy, float r, float thickness, UiColor fill, UiColor? bottom = null, float soft = 1f, UiRectF? clip = null) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Ring, A = new(cx, cy), B = new(r, thickness), Fill = fill, FillBottom = bottom, Softness = soft, Clip = clip });

    public SpriteRecipe Polygon(UiColor fill, params Vector2[] points) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Polygon, Points = points, Fill = fill });

    public SpriteRecipe Polygon(UiColor fill, UiColor? bottom, UiColor? stroke, float strokeWidth, float rounding, params Vector2[] points) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Polygon, Points = points, Fill = fill, FillBottom = bottom, Stroke = stroke, StrokeWidth = strokeWidth, R = rounding });

    /// <summary>A thick line through the points with round ends and joints.</summary>
    public SpriteRecipe Line(float thickness, UiColor fill, params Vector2[] points) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Polyline, Points = points, R = thickness, Fill = fill });

    public SpriteRecipe EraseCircle(float cx, float cy, float r) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Circle, A = new(cx, cy), R = r, Erase = true });

    public SpriteRecipe EraseRect(float x, float y, float w, float h, float radius = 0f) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.RoundRect, A = new(x, y), B = new(w, h), R = radius, Erase = true });

    /// <summary>Keeps only what lies inside the round rectangle.</summary>
    public SpriteRecipe KeepInsideRect(float x, float y, float w, float h, float radius) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.RoundRect, A = new(x, y), B = new(w, h), R = radius, KeepInside = true });

    public SpriteRecipe EraseLine(float thickness, params Vector2[] points) =>
        Add(new SpriteShape { Kind = SpriteShapeKind.Polyline, Points = points, R = thickness, Erase = true });
}
