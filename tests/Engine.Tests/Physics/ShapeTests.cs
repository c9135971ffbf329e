/*
 * Tests the physics shapes at two levels. The first half draws seeded random pairs of world shapes
 * and compares ShapeTests.Overlap with a slow distance search that shares none of its code. The
 * second half builds named arrangements on scene objects, runs the physics and counts the contacts
 * a probe receives, so object position, rotation and scale are covered as well. The arrangements
 * sit close to the touching limit, many of them with overlapping bounds, so that a rough test
 * would give the wrong answer. A last test checks which property values the colliders refuse.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

public class ShapeOverlapTests
{
    // ----- the exact tests against an independent reference -----

    /// <summary>
    /// Alternating projections between two convex sets converge to a point of their intersection, or to
    /// their closest pair when apart; the distance so found decides overlap independently of the
    /// separating-axis and closest-point code under test.
    /// </summary>
    private static float ReferenceDistance(in WorldShape a, in WorldShape b)
    {
        // The centre of a lies inside a, so the search starts from a valid point of that shape.
        var p = a.Center;
        var q = p;
        // The number of rounds is fixed, with no early exit. Each round moves to the point of b
        // nearest p, then to the point of a nearest that, so the gap can only shrink, apart from
        // rounding.
        for (int i = 0; i < 4000; i++)
        {
            q = Project(b, p);
            p = Project(a, q);
        }
        // Here p belongs to a and q to b, so the result is never below the true distance beyond
        // rounding. A slow search can therefore make touching shapes look apart, but not the
        // reverse.
        return Vector3.Distance(p, q);
    }

    /// <summary>
    /// Returns the point of the solid shape nearest p, which is p itself when p is inside.
    /// Alternating projections rely on this being the true nearest point for each kind.
    /// </summary>
    private static Vector3 Project(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Ball(s.Center, s.Radius, p);
            case ShapeKind.Capsule:
            {
                var ab = s.P1 - s.P0;
                // Finds the nearest point of the core segment as a fraction from P0 to P1. With P0
                // (0, -1, 0), P1 (0, 1, 0) and p (0, 3, 0), the quotient is 8 / 4 = 2, clamped to
                // 1, which gives P1. A segment of almost no length uses P0 and avoids dividing by
                // zero.
                float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - s.P0, ab) / ab.LengthSquared(), 0f, 1f);
                return Ball(s.P0 + ab * t, s.Radius, p);
            }
            default:
            {
                // The offset is measured along the box's own axes, clamped to the half extents and
                // turned back into world space. This holds only for axes of unit length at right
                // angles, which RandomShape gets by rotating the three unit vectors.
                var d = p - s.Center;
                float x = Math.Clamp(Vector3.Dot(d, s.AxisX), -s.Half.X, s.Half.X);
                float y = Math.Clamp(Vector3.Dot(d, s.AxisY), -s.Half.Y, s.Half.Y);
                float z = Math.Clamp(Vector3.Dot(d, s.AxisZ), -s.Half.Z, s.Half.Z);
                return s.Center + s.AxisX * x + s.AxisY * y + s.AxisZ * z;
            }
        }
    }

    private static Vector3 Ball(Vector3 c, float r, Vector3 p)
    {
        var d = p - c;
        float l = d.Length();
        // A point inside comes back unchanged, which also keeps the centre itself, where l is 0,
        // away from the division. An outside point is pulled in along the line to the centre: with
        // r = 1 and l = 4, the offset is scaled by 0.25.
        return l <= r ? p : c + d * (r / l);
    }

    /// <summary>
    /// Fills only the fields its kind needs. The order of the draws from rng is part of the test
    /// data: an added, removed or moved draw changes every later shape of the run.
    /// </summary>
    private static WorldShape RandomShape(Random rng, ShapeKind kind)
    {
        var s = new WorldShape { Kind = kind, Center = RandomVector(rng, kind == ShapeKind.Box ? 3f : 2f) };
        var rot = Quaternion.Normalize(new Quaternion(RandomVector(rng, 1f), (float)rng.NextDouble() * 2f - 1f));
        switch (kind)
        {
            case ShapeKind.Sphere:
                s.Radius = 0.2f + (float)rng.NextDouble() * 1.5f;
                break;
            case ShapeKind.Capsule:
                s.Radius = 0.1f + (float)rng.NextDouble();
                // This is half the core segment, 0.1 to 2.1 long, so Center stays midway between
                // P0 and P1. ReferenceDistance needs that, since it starts from Center.
                var axis = Vector3.Transform(Vector3.UnitY, rot) * (0.1f + (float)rng.NextDouble() * 2f);
                s.P0 = s.Center - axis;
                s.P1 = s.Center + axis;
                break;
            default:
                s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
                s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
                s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
                // The lower limits keep the box from becoming flat along any axis.
                s.Half = new Vector3(0.1f + (float)rng.NextDouble() * 2f, 0.1f + (float)rng.NextDouble() * 2f, 0.05f + (float)rng.NextDouble() * 2f);
                break;
        }
        return s;
    }

    private static Vector3 RandomVector(Random rng, float scale) =>
        new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f) * scale;

    /// <summary>
    /// Compares the test with the reference in both argument orders, for 400 random pairs of each
    /// combination of kinds.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Sphere, ShapeKind.Sphere)]
    [InlineData(ShapeKind.Sphere, ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Capsule, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Capsule, ShapeKind.Box)]
    [InlineData(ShapeKind.Box, ShapeKind.Box)]
    internal void Exact_tests_agree_with_alternating_projections(ShapeKind ka, ShapeKind kb)
    {
        // The seed is fixed for each pair of kinds, so a failing case number names the same two
        // shapes on the next run.
        var rng = new Random(1234 + (int)ka * 10 + (int)kb);
        int apart = 0, touching = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = RandomShape(rng, ka);
            var b = RandomShape(rng, kb);
            float d = ReferenceDistance(a, b);
            // Near-touching pairs converge too slowly to judge; the clear cases decide.
            if (d > 1e-3f && d < 0.05f) continue;
            // After the skip above, d is either at most 0.001 or at least 0.05. A distance of
            // 0.0004 counts as touching and 0.2 as apart, while 0.02 never gets here.
            bool expected = d <= 1e-3f;
            bool actual = ShapeTests.Overlap(a, null, b, null);
            Assert.True(expected == actual, $"case {i}: {ka} at {a.Center} vs {kb} at {b.Center}: reference distance {d}, test said {actual}");
            Assert.Equal(actual, ShapeTests.Overlap(b, null, a, null));
            if (expected) touching++; else apart++;
        }
        // Skipped pairs count on neither side. Without this check, a change to the random ranges
        // could leave one answer almost untested while the test still passed.
        Assert.True(apart > 40 && touching > 40, $"too few cases on one side: {apart} apart, {touching} touching");
    }

    // ----- shapes through the world, with their objects' transforms -----

    public static TheoryData<string, bool> WorldCases => new()
    {
        { "sphere-sphere-touching", true },
        { "sphere-sphere-apart", false },
        { "sphere-near-corner-of-box", true },
        { "sphere-near-corner-of-turned-box", false },
        { "sphere-beside-capsule-side", true },
        { "sphere-above-capsule-cap", false },
        { "crossing-capsules-close", true },
        { "crossing-capsules-apart", false },
        { "capsule-along-x-resting-on-box", true },
        { "capsule-along-x-above-box", false },
        { "box-corner-into-box", true },
        { "crossed-edges-apart", false },
        { "crossed-edges-touching", true },
        { "sphere-scaled-by-parent", true },
        { "sphere-unscaled", false },
        { "capsule-scaled-along-axis", true },
    };

    /// <summary>
    /// Builds one named arrangement and expects exactly one contact begin on a, or none. Only a has
    /// a Body, and b stays where Build puts it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldCases))]
    public void Shapes_honour_their_transforms(string name, bool touching)
    {
        using var rt = new Runtime();
        var a = new SceneObject("a");
        a.AddComponent<Body>();
        var b = new SceneObject("b");
        Build(name, a, b);
        // The probe has to be attached before the step runs, because it records only what is
        // delivered to it.
        var log = a.Probe();
        rt.RunSteps(1);
        Assert.Equal(touching ? 1 : 0, log.Begins);
    }

    /// <summary>
    /// The names must match those in WorldCases. An unknown name throws, since an arrangement left
    /// empty would pass as one that does not touch.
    /// </summary>
    private static void Build(string name, SceneObject a, SceneObject b)
    {
        switch (name)
        {
            case "sphere-sphere-touching":
                // Centres 1.9 apart against radii that add up to 2: an overlap of 0.1.
                Sphere(a, Vector3.Zero, 1f); Sphere(b, new Vector3(1.9f, 0f, 0f), 1f); break;
            case "sphere-sphere-apart":
                // The centres are 1.2 apart on each axis, so the bounds overlap, but the real
                // distance is 1.2 × √3 = 2.08, more than the radii's 2.
                Sphere(a, Vector3.Zero, 1f); Sphere(b, new Vector3(1.2f, 1.2f, 1.2f), 1f); break;
            case "sphere-near-corner-of-box":
                // 0.283 from the corner (1, _, 1) of an upright box.
                Box(b, Vector3.Zero, new Vector3(2f, 2f, 2f)); Sphere(a, new Vector3(1.2f, 0f, 1.2f), 0.3f); break;
            case "sphere-near-corner-of-turned-box":
                // Turned 45 degrees, that corner points along +X; the nearest face is 0.7 away.
                Box(b, Vector3.Zero, new Vector3(2f, 2f, 2f)); b.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                Sphere(a, new Vector3(1.2f, 0f, 1.2f), 0.3f); break;
            case "sphere-beside-capsule-side":
                // Height includes the caps, so the core segment runs from y = -1.5 to 1.5. The
                // sphere at y = 1.4 is beside it, 0.9 away, and the radii add up to 1.
                Capsule(b, Vector3.Zero, 0.5f, 4f, CapsuleAxis.Y); Sphere(a, new Vector3(0.9f, 1.4f, 0f), 0.5f); break;
            case "sphere-above-capsule-cap":
                // The nearest core point is the end at y = 1.5. The offset (0.9, 0.8) is 1.20
                // long, more than the radii's 1, although the bounds overlap.
                Capsule(b, Vector3.Zero, 0.5f, 4f, CapsuleAxis.Y); Sphere(a, new Vector3(0.9f, 2.3f, 0f), 0.5f); break;
            case "crossing-capsules-close":
                // The core segments cross at right angles 0.9 apart, within the radii's 1. The
                // next case raises that to 1.1.
                Capsule(a, Vector3.Zero, 0.5f, 6f, CapsuleAxis.X); Capsule(b, new Vector3(0f, 0.9f, 0f), 0.5f, 6f, CapsuleAxis.Z); break;
            case "crossing-capsules-apart":
                Capsule(a, Vector3.Zero, 0.5f, 6f, CapsuleAxis.X); Capsule(b, new Vector3(0f, 1.1f, 0f), 0.5f, 6f, CapsuleAxis.Z); break;
            case "capsule-along-x-resting-on-box":
                // A Y capsule turned 90 degrees about Z lies along X, 0.2 above the box top.
                Box(b, Vector3.Zero, new Vector3(2f, 2f, 2f));
                Capsule(a, new Vector3(0.3f, 1.2f, 0f), 0.25f, 3f, CapsuleAxis.Y); a.Transform.EulerAngles = new Vector3(0f, 0f, 90f); break;
            case "capsule-along-x-above-box":
                Box(b, Vector3.Zero, new Vector3(2f, 2f, 2f));
                // The capsule's axis is 0.3 above the box top, beyond its radius of 0.25.
                Capsule(a, new Vector3(0.3f, 1.3f, 0f), 0.25f, 3f, CapsuleAxis.Y); a.Transform.EulerAngles = new Vector3(0f, 0f, 90f); break;
            case "box-corner-into-box":
                // Turned 45 degrees, the box reaches 1.414 along X; the other's face is at 1.3.
                Box(a, Vector3.Zero, new Vector3(2f, 2f, 2f)); a.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                Box(b, new Vector3(2.3f, 0f, 0f), new Vector3(2f, 2f, 2f)); break;
            case "crossed-edges-apart":
                CrossedEdges(a, b, gap: 0.1f); break;
            case "crossed-edges-touching":
                CrossedEdges(a, b, gap: -0.1f); break;
            case "sphere-scaled-by-parent":
            {
                // Radius 0.5 scaled by the largest axis (3) reaches 1.5.
                var holder = new SceneObject("holder", a);
                holder.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                Sphere(holder, Vector3.Zero, 0.5f);
                // The near side of b is at x = 1.4, inside the 1.5 reach. The scale is on Y and
                // the offset on X, so this passes only if the largest scale applies in every
                // direction.
                Sphere(b, new Vector3(2.4f, 0f, 0f), 1f);
                break;
            }
            case "sphere-unscaled":
                // The same spacing without the scale: 0.5 + 1 = 1.5 falls short of 2.4.
                Sphere(a, Vector3.Zero, 0.5f); Sphere(b, new Vector3(2.4f, 0f, 0f), 1f); break;
            case "capsule-scaled-along-axis":
                // Height 2 scaled by 3 along Y: the caps reach y = 3.
                Capsule(a, Vector3.Zero, 0.5f, 2f, CapsuleAxis.Y); a.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                // The sphere's lowest point is y = 2.9, just inside the stretched cap. Unscaled,
                // the capsule would end at y = 1.
                Sphere(b, new Vector3(0f, 3.4f, 0f), 0.5f); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Two unit cubes with an edge of each facing the other, the edges crossed at right angles and
    /// <paramref name="gap"/> apart, the whole pair turned so that no face axis and not the bounds
    /// separate them: only the cross product of the two edges does.
    /// </summary>
    private static void CrossedEdges(SceneObject a, SceneObject b, float gap)
    {
        var turn = Angles.FromEuler(20f, 30f, 0f);
        Box(a, Vector3.Zero, new Vector3(2f, 2f, 2f));
        // Concatenate applies its first rotation first: the 45 degrees bring an edge to face the
        // other cube, then the shared turn tilts the pair. The reverse order would spoil the
        // arrangement.
        a.Transform.Rotation = Quaternion.Concatenate(Angles.FromEuler(0f, 0f, 45f), turn);
        // Each edge is √2 from its cube's centre, so the centres are 2.83 + gap apart: 2.93 for a
        // gap of 0.1 and 2.73 for -0.1.
        Box(b, Vector3.Transform(new Vector3(2f * MathF.Sqrt(2f) + gap, 0f, 0f), turn), new Vector3(2f, 2f, 2f));
        b.Transform.Rotation = Quaternion.Concatenate(Angles.FromEuler(0f, 45f, 0f), turn);
        // If the bounds were apart, the pair could be rejected without the edge axes being tested
        // at all.
        Assert.True(a.GetComponent<BoxCollider>()!.WorldBounds.Intersects(b.GetComponent<BoxCollider>()!.WorldBounds));
    }

    /// <summary>
    /// Unlike the PhysicsKit helpers, these add a collider to an object that already exists, so a
    /// keeps the Body it was given before Build.
    /// </summary>
    private static void Sphere(SceneObject o, Vector3 pos, float r)
    {
        o.Position = pos;
        o.AddComponent<SphereCollider>().Radius = r;
    }

    private static void Box(SceneObject o, Vector3 pos, Vector3 size)
    {
        o.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static void Capsule(SceneObject o, Vector3 pos, float r, float h, CapsuleAxis axis)
    {
        o.Position = pos;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
        c.Axis = axis;
    }

    /// <summary>
    /// The exception must carry the property's name, so a caller can tell which setting was wrong.
    /// </summary>
    [Fact]
    public void Shape_properties_reject_bad_values_by_name()
    {
        using var rt = new Runtime();
        var o = new SceneObject("o");
        var s = o.AddComponent<SphereCollider>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Radius = -1f);
        Assert.Equal("Radius", e.ParamName);
        // NaN compares false with everything, so a plain check for values below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Radius = float.NaN);
        var b = o.AddComponent<BoxCollider>();
        Assert.Equal("Size", Assert.Throws<ArgumentOutOfRangeException>(() => b.Size = new Vector3(1f, -1f, 1f)).ParamName);
        var c = o.AddComponent<CapsuleCollider>();
        Assert.Equal("Axis", Assert.Throws<ArgumentOutOfRangeException>(() => c.Axis = (CapsuleAxis)7).ParamName);
        Assert.Equal("Center", Assert.Throws<ArgumentOutOfRangeException>(() => c.Center = new Vector3(float.PositiveInfinity, 0f, 0f)).ParamName);
    }
}
