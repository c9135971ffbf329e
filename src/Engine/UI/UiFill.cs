using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>Geometry of partly filled images, in unit coordinates of the picture (0..1, y down).</summary>
public static class UiFill
{
    /// <summary>Most points <see cref="Radial"/> writes.</summary>
    public const int MaxRadialPoints = 8;

    /// <summary>The shown part of a horizontally or vertically filled picture.</summary>
    public static UiRectF Linear(UiFillMethod method, float amount, bool fromEnd)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            UiFillMethod.Horizontal => fromEnd ? new UiRectF(1f - amount, 0f, amount, 1f) : new UiRectF(0f, 0f, amount, 1f),
            // Bars grow upwards by default.
            UiFillMethod.Vertical => fromEnd ? new UiRectF(0f, 0f, 1f, amount) : new UiRectF(0f, 1f - amount, 1f, amount),
            _ => new UiRectF(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// The outline of a radially filled picture as a fan: the centre first, then points on the
    /// square's edge from twelve o'clock around by <paramref name="amount"/> of a turn (clockwise
    /// unless <paramref name="counterClockwise"/>). Returns the number of points written (0 when empty).
    /// </summary>
    public static int Radial(float amount, bool counterClockwise, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"needs room for {MaxRadialPoints} points", nameof(points));
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(0f, counterClockwise);
        // Corners lie at 1/8, 3/8, 5/8 and 7/8 of a turn from twelve o'clock.
        for (int k = 0; k < 4; k++)
        {
            float corner = 0.125f + 0.25f * k;
            if (corner >= amount) break;
            points[n++] = EdgePoint(corner, counterClockwise);
        }
        points[n++] = EdgePoint(amount, counterClockwise);
        return n;
    }

    /// <summary>Where the ray from the centre at a fraction of a turn from twelve o'clock leaves the unit square.</summary>
    public static Vector2 EdgePoint(float turn, bool counterClockwise)
    {
        float a = turn * MathF.Tau;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        if (counterClockwise) dx = -dx;
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}
