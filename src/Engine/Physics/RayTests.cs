using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Rays against world shapes. Directions are unit length, so the parameter is the distance.
/// A ray that starts inside a solid shape does not hit that shape (it only reports surfaces it enters).
/// </summary>
internal static class RayTests
{
    public static bool Cast(in WorldShape s, Collider c, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Sphere(s.Center, s.Radius, o, d, maxDist, out t, out normal);
            case ShapeKind.Box: return Box(s, o, d, maxDist, out t, out normal);
            case ShapeKind.Capsule: return Capsule(s.P0, s.P1, s.Radius, o, d, maxDist, out t, out normal);
            case ShapeKind.HeightField: return ((HeightFieldCollider)c).CastRayFrame(o, d, maxDist, out t, out normal);
            default: t = 0f; normal = default; return false;
        }
    }

    /// <summary>
    /// Whether a ray meets the box [min, max] within [0, maxDist] (slab test), for a ray whose
    /// reciprocal direction is worked out already (one per cast, not one per box): a zero
    /// component's reciprocal is infinite, and the slab test still holds.
    /// </summary>
    public static bool AabbInverse(Vector3 min, Vector3 max, Vector3 o, Vector3 invD, float maxDist) =>
        AabbInverse(min, max, o, invD, maxDist, out _, out _);

    /// <summary><see cref="AabbInverse(Vector3, Vector3, Vector3, Vector3, float)"/> with the entry and exit distances.</summary>
    public static bool AabbInverse(Vector3 min, Vector3 max, Vector3 o, Vector3 invD, float maxDist, out float tEnter, out float tExit)
    {
        tEnter = 0f;
        tExit = maxDist;
        return SlabInverse(o.X, invD.X, min.X, max.X, ref tEnter, ref tExit)
            && SlabInverse(o.Y, invD.Y, min.Y, max.Y, ref tEnter, ref tExit)
            && SlabInverse(o.Z, invD.Z, min.Z, max.Z, ref tEnter, ref tExit);
    }

    private static bool SlabInverse(float o, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv)) return o >= lo && o <= hi;
        float ta = (lo - o) * inv, tb = (hi - o) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    /// <summary>The reciprocal of a direction component; one below the slab test's threshold counts as zero (infinite).</summary>
    public static float Inverse(float d) => MathF.Abs(d) < 1e-12f ? float.PositiveInfinity : 1f / d;

    public static Vector3 Inverse(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    public static bool Sphere(Vector3 center, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - center;
        float c = Vector3.Dot(m, m) - r * r;
        if (c < 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDist) return false;
        var p = o + d * t;
        normal = r > 0f ? (p - center) / r : -d;
        normal = SafeNormalize(normal, -d);
        return true;
    }

    public static bool Box(in WorldShape box, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var lo = Geometry.ToBox(box, o);
        var ld = Geometry.DirToBox(box, d);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // Entering through the -h face when moving along +axis, so that face's normal points back.
            float s = -MathF.Sign(di);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Origin inside (tMin < 0 <= tMax) or the box behind the ray.
        if (axis < 0 || tMin < 0f || tMin > maxDist) return false;
        t = tMin;
        normal = axis == 0 ? box.AxisX * sign : axis == 1 ? box.AxisY * sign : box.AxisZ * sign;
        return true;
    }

    public static bool Capsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (Geometry.PointSegmentSq(o, a, b) < r * r) return false;
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (abab > 1e-12f)
        {
            // The side: points whose distance from the infinite axis is r, within the segment's span.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = abab - abd * abd;
            float qb = abab * Vector3.Dot(ao, d) - abao * abd;
            float qc = abab * Vector3.Dot(ao, ao) - abao * abao - r * r * abab;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = abao + tc * abd;
                    if (tc >= 0f && y >= 0f && y <= abab)
                    {
                        best = tc;
                        var p = o + d * tc;
                        bestN = SafeNormalize(p - (a + ab * (y / abab)), -d);
                    }
                }
            }
        }
        if (Sphere(a, r, o, d, maxDist, out float ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (Sphere(b, r, o, d, maxDist, out float tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (float.IsPositiveInfinity(best) || best > maxDist) return false;
        t = best;
        normal = bestN;
        return true;
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
