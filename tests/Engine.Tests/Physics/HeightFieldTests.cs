/*
 * Checks HeightFieldCollider: its heights and normals, ray hits, contacts with other shapes,
 * refusal of bad input and the closed-form crossing behind a ray hit. Small fields have answers
 * that can be worked out by hand, while random rays and random curve pieces are compared with
 * slower numeric searches, a fine march and a bisection. Tests that need a scene make a Runtime
 * first, then the objects, and run one step before they cast rays or count contacts. Height and
 * normal queries are asked directly, without a step.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

public class HeightFieldTests
{
    private const float Tol = 1e-3f;

    /// <summary>3 × 3 samples, spacing 2, the object at (10, 1, -4).</summary>
    private static HeightFieldCollider Small(out SceneObject o)
    {
        o = new SceneObject("ground") { Tag = "Terrain" };
        o.Position = new Vector3(10f, 1f, -4f);
        var f = o.AddComponent<HeightFieldCollider>();
        // Heights run along x first, then z: index = z * 3 + x. Sample (1, 1) is index 4, height
        // 3, which the object's own height of 1 lifts to 4 in the world.
        f.SetHeights(3, 3, 2f, new float[] { 0, 2, 4, 1, 3, 5, 2, 6, 0 });
        return f;
    }

    /// <summary>
    /// The point (12.5, 0) lies a quarter of the way from sample (1, 2) to (2, 2), so its height is
    /// 6 * 0.75 + 0 * 0.25 = 4.5, plus 1 for the object. HeightAt clamps a point outside to the
    /// edge, while TryGetHeight refuses it.
    /// </summary>
    [Theory]
    [InlineData(10f, -4f, 1f)] // sample (0, 0)
    [InlineData(12f, -2f, 4f)] // sample (1, 1)
    [InlineData(11f, -3f, 2.5f)] // middle of a cell: the mean of its corners
    [InlineData(13f, -1f, 4.5f)]
    [InlineData(11f, -4f, 2f)] // along an edge: linear
    [InlineData(14f, -1f, 3.5f)]
    [InlineData(12.5f, 0f, 5.5f)]
    [InlineData(0f, 0f, 3f)] // outside: the nearest edge point, sample (0, 2)
    public void Height_is_bilinear_between_samples_in_world_units(float x, float z, float expected)
    {
        using var rt = new Runtime();
        var f = Small(out _);
        Assert.Equal(expected, f.HeightAt(x, z), Tol);
        // Three samples 2 apart span 4 units from the object's position, and the edges themselves
        // count as inside.
        bool inside = x >= 10f && x <= 14f && z >= -4f && z <= 0f;
        Assert.Equal(inside, f.TryGetHeight(x, z, out float h, out _));
        if (inside) Assert.Equal(expected, h, Tol);
    }

    /// <summary>
    /// A rise of 0.5 per unit along x gives the normal (-0.5, 1, 0) before normalizing; it leans
    /// away from the uphill side.
    /// </summary>
    [Fact]
    public void Normal_follows_the_slope()
    {
        using var rt = new Runtime();
        var o = new SceneObject("slope");
        var f = PhysicsKit.Field(o, 5, 1f, (x, _) => 0.5f * x);
        CastTests.AssertNear(Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)), f.NormalAt(1.3f, 2.7f));
    }

    [Fact]
    public void Turned_and_scaled_field_maps_its_samples_through_the_transform()
    {
        using var rt = new Runtime();
        var o = new SceneObject("ground");
        var f = PhysicsKit.Field(o, 5, 1f, (x, _) => x);
        // A yaw of 90 turns local +X into world -Z; scale 2 doubles spacing and heights.
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Local (3, 2) doubles to (6, 4); the yaw sends local X to world -Z and local Z to world
        // +X, which gives world (4, -6).
        Assert.Equal(6f, f.HeightAt(4f, -6f), Tol); // local (3, 2): height 3, doubled
        // The field climbs toward world -Z with a slope of 1, and equal scaling on all axes keeps
        // that slope, so the normal leans toward +Z.
        CastTests.AssertNear(Vector3.Normalize(new Vector3(0f, 1f, 1f)), f.NormalAt(4f, -6f));
        // World z = 6 maps back to local x = -3, before the first sample.
        Assert.False(f.TryGetHeight(4f, 6f, out _, out _));
    }

    [Fact]
    public void Tilted_field_answers_heights_along_world_vertical()
    {
        using var rt = new Runtime();
        var o = new SceneObject("ramp");
        var f = PhysicsKit.Field(o, 5, 1f, (_, _) => 0f);
        o.Transform.EulerAngles = new Vector3(0f, 0f, 30f); // local +X rises at 30 degrees
        Assert.True(f.TryGetHeight(2f, 1f, out float h, out var n));
        // The height is measured straight up from world x = 2, not along the field's own tilted
        // axis: 2 * tan 30 is about 1.155.
        Assert.Equal(2f * MathF.Tan(30f * Angles.Deg2Rad), h, Tol);
        CastTests.AssertNear(new Vector3(-0.5f, MathF.Sqrt(3f) / 2f, 0f), n);
        Assert.Equal(h, f.HeightAt(2f, 1f), Tol);
    }

    /// <summary>
    /// Rays start at y = 20, so the hit distance must be 20 minus the height: at (11, -3) the
    /// height is 2.5 and the distance 17.5.
    /// </summary>
    [Theory]
    [InlineData(10.3f, -3.9f)]
    [InlineData(11f, -3f)]
    [InlineData(12f, -2f)]
    [InlineData(13.7f, -0.2f)]
    public void Downward_ray_hits_the_surface_at_its_height_with_its_normal(float x, float z)
    {
        using var rt = new Runtime();
        var f = Small(out var ground);
        rt.RunSteps(1);
        Assert.True(Engine.Physics.CastRay(new Vector3(x, 20f, z), -Vector3.UnitY, 50f, out var hit, LayerMask.Default));
        Assert.Same(ground, hit.Object);
        Assert.Equal(f.HeightAt(x, z), hit.Point.Y, Tol);
        Assert.Equal(20f - f.HeightAt(x, z), hit.Distance, Tol);
        CastTests.AssertNear(f.NormalAt(x, z), hit.Normal);
    }

    [Fact]
    public void Oblique_rays_find_the_first_crossing_a_fine_march_finds()
    {
        using var rt = new Runtime();
        var o = new SceneObject("hills");
        o.Position = new Vector3(-8f, 0f, -8f);
        // The remainder term makes neighbouring samples jump, so the cells differ sharply. Heights
        // stay at or below 1.5 + 0.3 * 4 = 2.7, which puts the origins at 3.5 and up clear of the
        // hills.
        var f = PhysicsKit.Field(o, 17, 1f, (x, z) => 1.5f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f) + 0.3f * ((x * 7 + z * 3) % 5));
        rt.RunSteps(1);
        var rng = new Random(7);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            Vector3 origin, dir;
            float max = 40f;
            if (i < 200)
            {
                // From above the hills, any way down.
                origin = new Vector3(Rand(rng, -7f, 7f), Rand(rng, 3.5f, 6f), Rand(rng, -7f, 7f));
                dir = Vector3.Normalize(new Vector3(Rand(rng, -1f, 1f), Rand(rng, -1f, -0.05f), Rand(rng, -1f, 1f)));
            }
            else
            {
                // Short rays from just over the ground, leaning a little or a lot, as an insect's
                // ground ray is: most meet the surface within their first cell, some only beyond it.
                float x = Rand(rng, -7f, 7f), z = Rand(rng, -7f, 7f);
                // The result can be ignored because x and z stay within 7 of the centre of a field
                // that reaches 8.
                f.TryGetHeight(x, z, out float ground, out _);
                origin = new Vector3(x, ground + Rand(rng, 0.02f, 0.8f), z);
                // Alternates between nearly vertical rays and rays that may lean about 50 degrees
                // along one axis.
                float lean = i % 2 == 0 ? 0.15f : 1.2f;
                dir = Vector3.Normalize(new Vector3(Rand(rng, -lean, lean), -1f, Rand(rng, -lean, lean)));
                // A ray that starts 0.8 above the ground with a reach of 0.5 ends in the air, so
                // this group also yields misses.
                max = Rand(rng, 0.5f, 5f);
            }
            float expected = MarchFirstCrossing(f, origin, dir, max);
            bool hit = Engine.Physics.CastRay(origin, dir, max, out var h);
            if (float.IsNaN(expected))
            {
                Assert.False(hit, $"ray {i} from {origin} along {dir} hit at {h.Distance} where the march found nothing");
                continue;
            }
            Assert.True(hit, $"ray {i} from {origin} along {dir} missed; the march crossed at {expected}");
            // The march reports the first step at or past the surface, up to 0.001 late, and its
            // running sum of t gathers rounding; ten steps of tolerance cover both.
            Assert.Equal(expected, h.Distance, 0.01f);
            Assert.Equal(f.HeightAt(h.Point.X, h.Point.Z), h.Point.Y, 0.01f);
            hits++;
        }
        Assert.True(hits > 250, $"only {hits} rays hit");
    }

    /// <summary>First step from above the surface to at or below it; entering the field's side under the surface is no hit.</summary>
    private static float MarchFirstCrossing(HeightFieldCollider f, Vector3 o, Vector3 d, float max)
    {
        // The step limits how exact the answer is, and a dip under the surface shorter than one
        // step can be passed over.
        const float step = 0.001f;
        bool above = false;
        for (float t = 0f; t <= max; t += step)
        {
            var p = o + d * t;
            // Leaving the field clears the flag, so a ray that comes back in below the surface
            // must first rise above it before a crossing counts.
            if (!f.TryGetHeight(p.X, p.Z, out float h, out _)) { above = false; continue; }
            // A ray that starts exactly on the surface is not yet above it and would not count at
            // once; the origins used here start at least 0.02 higher.
            if (p.Y > h) above = true;
            else if (above) return t;
        }
        // NaN means no crossing. It equals nothing, itself included, so the caller has to test it
        // with IsNaN.
        return float.NaN;
    }

    private static float Rand(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>
    /// The surface is one-sided: a ray going up passes through it, while one that starts on it and
    /// goes down hits at distance 0.
    /// </summary>
    [Fact]
    public void Rays_from_below_pass_and_a_ray_from_the_surface_down_hits_at_once()
    {
        using var rt = new Runtime();
        var o = new SceneObject("flat");
        PhysicsKit.Field(o, 5, 1f, (_, _) => 0f);
        rt.RunSteps(1);
        Assert.False(Engine.Physics.CastRay(new Vector3(2f, -3f, 2f), Vector3.UnitY, 10f, out _));
        Assert.True(Engine.Physics.CastRay(new Vector3(2f, 0f, 2f), -Vector3.UnitY, 1f, out var hit));
        Assert.Equal(0f, hit.Distance, Tol);
        Assert.False(Engine.Physics.CastRay(new Vector3(-2f, 5f, 2f), -Vector3.UnitY, 10f, out _)); // beside the field
    }

    /// <summary>
    /// Each name needs a matching case in the switch of the test below. Without one the probe gets
    /// no collider and begins no contact, which a row expecting false would not notice.
    /// </summary>
    public static TheoryData<string, bool> ContactCases => new()
    {
        { "sphere-around-peak", true },
        { "sphere-over-peak", false },
        { "sphere-resting-on-flat", true },
        { "sphere-just-above-flat", false },
        { "sphere-under-ground", true },
        { "sphere-beside-field", false },
        { "box-around-peak", true },
        { "box-over-peak", false },
        { "diamond-corner-into-ground", true },
        { "diamond-above-ground", false },
        { "capsule-lying-on-ground", true },
        { "capsule-lying-above-ground", false },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Shapes_touch_the_field_where_they_reach_the_surface_or_below(string name, bool touching)
    {
        using var rt = new Runtime();
        var ground = new SceneObject("ground") { Tag = "Terrain" };
        // Flat at 0 with one peak of 2 at sample (2, 2).
        PhysicsKit.Field(ground, 5, 1f, (x, z) => x == 2 && z == 2 ? 2f : 0f);
        var probe = new SceneObject("probe");
        // The ground has no body, so the probe must carry one for a contact to be reported.
        probe.AddComponent<Body>();
        switch (name)
        {
            // The sphere's lowest point is 2.4 - 0.5 = 1.9, just under the peak at 2; the next
            // case ends at 2.1 and misses.
            case "sphere-around-peak": Sphere(probe, new Vector3(2f, 2.4f, 2f), 0.5f); break;
            case "sphere-over-peak": Sphere(probe, new Vector3(2f, 2.6f, 2f), 0.5f); break;
            case "sphere-resting-on-flat": Sphere(probe, new Vector3(0.5f, 0.25f, 0.5f), 0.3f); break;
            case "sphere-just-above-flat": Sphere(probe, new Vector3(0.5f, 0.35f, 0.5f), 0.3f); break;
            // Wholly below the surface, yet it counts as touching: the field is solid downward,
            // not a thin sheet.
            case "sphere-under-ground": Sphere(probe, new Vector3(3.5f, -3f, 0.5f), 0.5f); break;
            // Reaches only to x = -1.5, short of the field's edge at 0, so being level with the
            // ground is not enough.
            case "sphere-beside-field": Sphere(probe, new Vector3(-2f, 0f, 2f), 0.5f); break;
            case "box-around-peak": Box(probe, new Vector3(2f, 2.2f, 2f), 0.5f); break;
            case "box-over-peak": Box(probe, new Vector3(2f, 2.3f, 2f), 0.5f); break;
            case "diamond-corner-into-ground":
                // Turned by 45 degrees, a box of size 1 reaches down half its diagonal, about
                // 0.707: from 0.65 it dips 0.057 into the ground, and from 0.75 it stays 0.043
                // clear.
                Box(probe, new Vector3(0.6f, 0.65f, 0.6f), 1f); probe.Transform.EulerAngles = new Vector3(0f, 0f, 45f); break;
            case "diamond-above-ground":
                Box(probe, new Vector3(0.6f, 0.75f, 0.6f), 1f); probe.Transform.EulerAngles = new Vector3(0f, 0f, 45f); break;
            // Lying along X, the capsule reaches down by its radius of 0.25: from 0.2 it is 0.05
            // deep, and from 0.3 it is 0.05 clear.
            case "capsule-lying-on-ground": Capsule(probe, new Vector3(0.8f, 0.2f, 0.5f)); break;
            case "capsule-lying-above-ground": Capsule(probe, new Vector3(0.8f, 0.3f, 0.5f)); break;
        }
        var log = probe.Probe();
        rt.RunSteps(1);
        Assert.Equal(touching ? 1 : 0, log.Begins);
    }

    private static void Sphere(SceneObject o, Vector3 p, float r)
    {
        o.Position = p;
        o.AddComponent<SphereCollider>().Radius = r;
    }

    private static void Box(SceneObject o, Vector3 p, float size)
    {
        o.Position = p;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
    }

    private static void Capsule(SceneObject o, Vector3 p)
    {
        o.Position = p;
        var c = o.AddComponent<CapsuleCollider>();
        c.Axis = CapsuleAxis.X;
        c.Radius = 0.25f;
        c.Height = 1.2f;
    }

    [Fact]
    public void Bad_samples_are_refused_with_what_was_wrong()
    {
        using var rt = new Runtime();
        var f = new SceneObject("ground").AddComponent<HeightFieldCollider>();
        Assert.Contains("no samples", Assert.Throws<InvalidOperationException>(() => f.HeightAt(0f, 0f)).Message);
        // The array length fits the stated size here and in the spacing case, so only the named
        // argument can be at fault.
        Assert.Equal("samplesX", Assert.Throws<ArgumentOutOfRangeException>(() => f.SetHeights(1, 3, 1f, new float[3])).ParamName);
        Assert.Equal("spacing", Assert.Throws<ArgumentOutOfRangeException>(() => f.SetHeights(2, 2, 0f, new float[4])).ParamName);
        Assert.Contains("expected 4 heights", Assert.Throws<ArgumentException>(() => f.SetHeights(2, 2, 1f, new float[3])).Message);
        // The bad value is at index 1 of a field two samples wide, hence x 1, z 0 in the message.
        Assert.Contains("x 1, z 0", Assert.Throws<ArgumentException>(() => f.SetHeights(2, 2, 1f, new[] { 0f, float.NaN, 0f, 0f })).Message);
        f.SetHeights(2, 2, 1f, new float[4]);
        f.SetHeight(1, 1, 4f);
        // Only one corner of the cell is raised, to 4, so the middle is the mean of 0, 0, 0 and 4.
        Assert.Equal(1f, f.HeightAt(0.5f, 0.5f), Tol);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.SetHeight(2, 0, 1f));
    }

    [Fact]
    public void The_crossing_of_a_falling_piece_is_the_root_and_never_above_the_surface()
    {
        // Random bracketed, monotonic pieces against a fine bisection: the closed form agrees and its
        // point lies on the surface or just under it, as a ray hit must.
        var rng = new Random(7);
        int tested = 0;
        for (int n = 0; n < 20000; n++)
        {
            // One piece in four is a straight line, where a quadratic formula that divides by q2
            // would break down.
            float q2 = rng.Next(4) == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1);
            float q1 = (float)(rng.NextDouble() * -10 - 1e-3);
            float q0 = (float)(rng.NextDouble() * 5 + 1e-4);
            float a = (float)rng.NextDouble(), b = a + (float)(rng.NextDouble() * 6);
            float F(float t) => (q2 * t + q1) * t + q0;
            // The turning point of the curve. For a line it is NaN, whose comparisons are all
            // false, so the check below never rejects a line for it.
            float tv = q2 != 0f ? -q1 / (2f * q2) : float.NaN;
            // Keeps pieces that start above zero, end at or below it and do not turn in between,
            // so there is one root. For 0.5t² - 2t + 1.5 the roots are 1 and 3 and the turn is at
            // 2: [0, 1.5] is kept, [0, 2.5] is not.
            if (!(F(a) > 0f && F(b) <= 0f) || (tv > a && tv < b)) continue;
            float lo = a, hi = b;
            // F(lo) stays above zero and F(hi) at or below it throughout. Sixty halvings go past
            // float precision, so hi ends at the crossing on its lower side and serves as the
            // reference.
            for (int k = 0; k < 60; k++)
            {
                float m = 0.5f * (lo + hi);
                if (F(m) > 0f) lo = m; else hi = m;
            }
            float r = HeightFieldCollider.Crossing(q2, q1, q0, a, b);
            Assert.InRange(r, a, b);
            Assert.True(F(r) <= 0f, $"q = ({q2}, {q1}, {q0}) on [{a}, {b}]: {r} is above the surface");
            // The tolerance grows with b because float spacing does: for b = 5 it is 0.0005.
            Assert.True(MathF.Abs(r - hi) <= 1e-4f * MathF.Max(1f, b), $"q = ({q2}, {q1}, {q0}) on [{a}, {b}]: {r}, bisection {hi}");
            tested++;
        }
        // Many draws are skipped above, so this makes sure that enough pieces were really
        // compared.
        Assert.True(tested > 5000, $"only {tested} pieces were bracketed");
    }
}
