/*
 * Answers whether two world shapes overlap, as a plain yes or no without contact point or depth.
 * Overlap puts the pair in order of kind and hands it to one pair test, or to the height field's
 * collider when terrain is involved. Spheres and capsules are treated as a point or segment with a
 * radius, so their tests compare squared distances; tests against a box first move the other shape
 * into the box's frame. SegmentTouches is a separate entry that the dispatch does not use. Nothing
 * is stored between calls, so the shapes must already hold current world values.
 */
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>Exact overlap tests between world shapes; touching counts as overlapping.</summary>
internal static class ShapeTests
{
    /// <summary>Whether two shapes overlap. Height fields come with their collider, which holds the samples.</summary>
    public static bool Overlap(in WorldShape a, Collider? ca, in WorldShape b, Collider? cb)
    {
        // Ordering the pair by enum value means the switch needs only half the combinations:
        // (Capsule, Box) comes back as (Box, Capsule). Each collider must move with its shape, and
        // the strict comparison stops equal kinds from recursing forever.
        if (a.Kind > b.Kind) return Overlap(b, cb, a, ca);
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: return SphereSphere(a, b);
                    case ShapeKind.Box: return SphereBox(a, b);
                    case ShapeKind.Capsule: return SphereCapsule(a, b);
                    // A height field sorts last, so it arrives as b, and cb must then be its
                    // HeightFieldCollider; ca is not read here.
                    case ShapeKind.HeightField: return ((HeightFieldCollider)cb!).OverlapsSphere(a.Center, a.Radius);
                }
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box: return BoxBox(a, b);
                    // CapsuleBox takes the capsule first, hence the reversed arguments.
                    case ShapeKind.Capsule: return CapsuleBox(b, a);
                    case ShapeKind.HeightField: return ((HeightFieldCollider)cb!).OverlapsBox(a);
                }
                break;
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Capsule: return CapsuleCapsule(a, b);
                    case ShapeKind.HeightField: return ((HeightFieldCollider)cb!).OverlapsCapsule(a.P0, a.P1, a.Radius);
                }
                break;
        }
        // Two height fields, or an empty shape: terrain does not touch terrain.
        return false;
    }

    public static bool SphereSphere(in WorldShape a, in WorldShape b)
    {
        float r = a.Radius + b.Radius;
        // Comparing squares saves a square root. Radii 1 and 2 with centres 3 apart give 9 <= 9, a
        // touch.
        return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    public static bool SphereBox(in WorldShape s, in WorldShape box) =>
        Geometry.PointAabbSq(Geometry.ToBox(box, s.Center), box.Half) <= s.Radius * s.Radius;

    public static bool SphereCapsule(in WorldShape s, in WorldShape c)
    {
        float r = s.Radius + c.Radius;
        return Geometry.PointSegmentSq(s.Center, c.P0, c.P1) <= r * r;
    }

    public static bool CapsuleCapsule(in WorldShape a, in WorldShape b)
    {
        float r = a.Radius + b.Radius;
        return Geometry.SegmentSegmentSq(a.P0, a.P1, b.P0, b.P1) <= r * r;
    }

    public static bool CapsuleBox(in WorldShape c, in WorldShape box)
    {
        // The box's axes are unit length, so distances survive the change of frame and the radius
        // can be used unscaled.
        var p0 = Geometry.ToBox(box, c.P0);
        var p1 = Geometry.ToBox(box, c.P1);
        return Geometry.SegmentAabbSq(p0, p1, box.Half) <= c.Radius * c.Radius;
    }

    /// <summary>Oriented boxes by the separating axis test: 3 + 3 face axes and 9 edge cross products.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // R[i][j] = Ai . Bj expresses b's axes in a's frame.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // The epsilon keeps near-parallel edges from producing a null cross axis that separates nothing.
        const float e = 1e-6f;
        // Only these padded absolute values enter the reach sums; the projected distances use the
        // plain r values. The padding therefore leans towards overlap, and a gap of around a
        // millionth of the box size can count as contact.
        float a00 = MathF.Abs(r00) + e, a01 = MathF.Abs(r01) + e, a02 = MathF.Abs(r02) + e;
        float a10 = MathF.Abs(r10) + e, a11 = MathF.Abs(r11) + e, a12 = MathF.Abs(r12) + e;
        float a20 = MathF.Abs(r20) + e, a21 = MathF.Abs(r21) + e, a22 = MathF.Abs(r22) + e;

        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a.AxisX), t1 = Vector3.Dot(d, a.AxisY), t2 = Vector3.Dot(d, a.AxisZ);
        float ea0 = a.Half.X, ea1 = a.Half.Y, ea2 = a.Half.Z;
        float eb0 = b.Half.X, eb1 = b.Half.Y, eb2 = b.Half.Z;

        // Axes of a: its own reach is one half extent, b's is its half extents weighted by the
        // matrix row. Aligned boxes of half size 1 with centres 3 apart on X give 3 > about 2, so
        // they are separate.
        if (MathF.Abs(t0) > ea0 + eb0 * a00 + eb1 * a01 + eb2 * a02) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * a10 + eb1 * a11 + eb2 * a12) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * a20 + eb1 * a21 + eb2 * a22) return false;

        // Axes of b: the columns of the matrix turn the offset from a's frame into b's.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea0 * a00 + ea1 * a10 + ea2 * a20 + eb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea0 * a01 + ea1 * a11 + ea2 * a21 + eb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea0 * a02 + ea1 * a12 + ea2 * a22 + eb2) return false;

        // Cross products of a's X axis with b's axes. They are not normalised, because both sides
        // scale by the same length. The two edges being crossed add no reach, so their half
        // extents are missing from the sum.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea1 * a20 + ea2 * a10 + eb1 * a02 + eb2 * a01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea1 * a21 + ea2 * a11 + eb0 * a02 + eb2 * a00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea1 * a22 + ea2 * a12 + eb0 * a01 + eb1 * a00) return false;

        if (MathF.Abs(t0 * r20 - t2 * r00) > ea0 * a20 + ea2 * a00 + eb1 * a12 + eb2 * a11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea0 * a21 + ea2 * a01 + eb0 * a12 + eb2 * a10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea0 * a22 + ea2 * a02 + eb0 * a11 + eb1 * a10) return false;

        if (MathF.Abs(t1 * r00 - t0 * r10) > ea0 * a10 + ea1 * a00 + eb1 * a22 + eb2 * a21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea0 * a11 + ea1 * a01 + eb0 * a22 + eb2 * a20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea0 * a12 + ea1 * a02 + eb0 * a21 + eb1 * a20) return false;

        // Boxes are convex, so with none of the 15 axes separating them they must overlap.
        return true;
    }

    /// <summary>Whether segment a-b touches a shape (used to probe a height field's solid columns).</summary>
    public static bool SegmentTouches(in WorldShape s, Vector3 a, Vector3 b)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return Geometry.PointSegmentSq(s.Center, a, b) <= s.Radius * s.Radius;
            case ShapeKind.Capsule:
                // The probe segment has no thickness, so only the capsule's own radius counts.
                return Geometry.SegmentSegmentSq(a, b, s.P0, s.P1) <= s.Radius * s.Radius;
            case ShapeKind.Box:
                return Geometry.SegmentHitsAabb(Geometry.ToBox(s, a), Geometry.ToBox(s, b), s.Half);
            default:
                return false;
        }
    }
}
