using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>Distance and intersection helpers shared by the contact tests and the casts.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    public static float MaxAbs(float a, float b, float c) => MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));

    public static Vector3 Row0(in Matrix4x4 m) => new(m.M11, m.M12, m.M13);
    public static Vector3 Row1(in Matrix4x4 m) => new(m.M21, m.M22, m.M23);
    public static Vector3 Row2(in Matrix4x4 m) => new(m.M31, m.M32, m.M33);

    /// <summary>Unit direction of a matrix row and its length (the axis scale); a collapsed row falls back to <paramref name="fallback"/>.</summary>
    public static Vector3 Axis(Vector3 row, Vector3 fallback, out float length)
    {
        length = row.Length();
        return length > 1e-12f ? row / length : fallback;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float PointSegmentSq(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points by clamped parameters).</summary>
    public static float SegmentSegmentSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s works, start from p1's end and let the clamps settle it.
                s = denom > 1e-9f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>A world point in a box's frame (relative to its centre, along its axes).</summary>
    public static Vector3 ToBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    public static Vector3 DirToBox(in WorldShape box, Vector3 d) =>
        new(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));

    public static Vector3 FromBox(in WorldShape box, Vector3 local) =>
        box.Center + box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z;

    /// <summary>Squared distance from a local point to the box [-half, half].</summary>
    public static float PointAabbSq(Vector3 local, Vector3 half)
    {
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Whether segment a-b (in box-local coordinates) touches the box [-half, half].</summary>
    public static bool SegmentHitsAabb(Vector3 a, Vector3 b, Vector3 half)
    {
        // Slab test on the segment's parameter range [0, 1].
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        return Slab(a.X, d.X, half.X, ref t0, ref t1) && Slab(a.Y, d.Y, half.Y, ref t0, ref t1) && Slab(a.Z, d.Z, half.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float ta = (-h - o) * inv, tb = (h - o) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    /// <summary>Squared distance between segment a-b and the box [-half, half], both in box-local coordinates.</summary>
    public static float SegmentAabbSq(Vector3 a, Vector3 b, Vector3 half)
    {
        if (SegmentHitsAabb(a, b, half)) return 0f;
        // The distance to a convex set is convex along a line, so a golden-section search finds the minimum.
        const float inv = 0.618034f;
        var d = b - a;
        float lo = 0f, hi = 1f;
        float x1 = hi - (hi - lo) * inv, x2 = lo + (hi - lo) * inv;
        float f1 = PointAabbSq(a + d * x1, half), f2 = PointAabbSq(a + d * x2, half);
        for (int i = 0; i < 32; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - (hi - lo) * inv; f1 = PointAabbSq(a + d * x1, half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + (hi - lo) * inv; f2 = PointAabbSq(a + d * x2, half); }
        }
        float best = MathF.Min(f1, f2);
        best = MathF.Min(best, PointAabbSq(a, half));
        return MathF.Min(best, PointAabbSq(b, half));
    }
}
