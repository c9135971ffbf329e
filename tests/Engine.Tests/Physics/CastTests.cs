/*
 * Checks the ray, line and sphere queries of Engine.Physics against small worlds whose hits can be
 * worked out by hand. Tests that cast into a world create a Runtime first, place shapes through
 * PhysicsKit or components, usually run a step so the world takes them in, and then compare the
 * object, distance, point and normal of the hit. Corridor supplies a shared row of boxes and
 * AssertNear compares vectors within Tol. Other tests query without a step in between, to see that
 * fresh changes count, and two check LayerMask and the facade without a runtime.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

public class CastTests
{
    private const float Tol = 1e-3f;

    /// <summary>Along +X from the origin: a trigger face at 1.5, a building face at 4 (layer 9), another at 9 (layer 11).</summary>
    private static (SceneObject trigger, SceneObject near, SceneObject far) Corridor()
    {
        // Each face lies at the centre minus half the size: 2 - 0.5 = 1.5, 5 - 1 = 4 and 10 - 1 =
        // 9.
        var trigger = PhysicsKit.Box("zone", new Vector3(2f, 0f, 0f), Vector3.One, layer: 9, trigger: true);
        var near = PhysicsKit.Box("near", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), tag: "Build", layer: 9);
        var far = PhysicsKit.Box("far", new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), tag: "Build", layer: 11);
        return (trigger, near, far);
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_on_the_mask_and_skips_triggers_unless_asked()
    {
        using var rt = new Runtime();
        var (trigger, near, far) = Corridor();
        rt.RunSteps(1);

        // Triggers are passed over by default, so the zone at 1.5 does not hide the building at 4
        // although the mask holds its layer.
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out var hit, LayerMask.Everything));
        Assert.Same(near, hit.Object);
        Assert.Equal(4f, hit.Distance, Tol);
        Assert.Equal(new Vector3(4f, 0f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out hit, LayerMask.Of(11)));
        Assert.Same(far, hit.Object);
        Assert.Equal(9f, hit.Distance, Tol);

        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out hit, LayerMask.Everything, ignoreTriggers: false));
        Assert.Same(trigger, hit.Object);
        Assert.Equal(1.5f, hit.Distance, Tol);

        // The reach ends 0.1 before the face at 4. A miss also resets the hit, so the trigger
        // found by the previous cast does not linger in it.
        Assert.False(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 3.9f, out hit, LayerMask.Everything));
        Assert.Null(hit.Collider);
        Assert.False(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out _, LayerMask.Of(0, 1, 2)));
    }

    [Fact]
    public void Line_of_sight_is_blocked_by_a_building_between_and_free_when_the_line_stops_short()
    {
        using var rt = new Runtime();
        Corridor();
        rt.RunSteps(1);
        var mask = LayerMask.Of(9, 11, 12);
        // One bit per layer: 2^9 + 2^11 + 2^12 = 512 + 2048 + 4096 = 6656.
        Assert.Equal(6656, mask.Value);
        Assert.True(Engine.Physics.LineCast(new Vector3(0f, 0.5f, 0f), new Vector3(20f, 0.5f, 0f), out var hit, mask));
        Assert.True(hit.Object!.CompareTag("Build"));
        Assert.Equal(4f, hit.Distance, Tol);
        // The line ends at 3.5, half a unit before the near building. A hit must lie between the
        // two points, not just in their direction.
        Assert.False(Engine.Physics.LineCast(new Vector3(0f, 0.5f, 0f), new Vector3(3.5f, 0.5f, 0f), out _, mask));
        // Backwards from beyond the far building, the far one is met first.
        Assert.True(Engine.Physics.LineCast(new Vector3(20f, 0.5f, 0f), Vector3.Zero, out hit, mask));
        // Both buildings carry the same tag, so the name tells them apart. Travelling along -X,
        // the line meets the face that looks towards +X.
        Assert.Equal("far", hit.Object!.Name);
        Assert.Equal(Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void Cast_all_lists_every_hit_nearest_first_and_overlap_sphere_filters_like_casts()
    {
        using var rt = new Runtime();
        var (trigger, near, far) = Corridor();
        rt.RunSteps(1);
        // The list starts with a stale entry, and a count of exactly three afterwards shows that
        // the query clears the list before filling it.
        var hits = new List<RayHit> { default };
        int n = Engine.Physics.CastRayAll(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, hits, LayerMask.Everything, ignoreTriggers: false);
        Assert.Equal(3, n);
        Assert.Equal(new[] { trigger, near, far }, hits.Select(h => h.Object));
        Assert.Equal(new[] { 1.5f, 4f, 9f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        var found = new List<Collider>();
        // The sphere spans 1.8 to 4.2 along X. It reaches into the near building, which starts at
        // 4, and into the trigger, which ends at 2.5, so only the trigger filter separates the
        // counts of 1 and 2.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1.2f, found, LayerMask.Everything));
        Assert.Same(near, found[0].Object);
        Assert.Equal(2, Engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1.2f, found, LayerMask.Everything, ignoreTriggers: false));
        // The far building starts at 9, out of reach. The empty result must also clear the two
        // colliders left in the list by the call before.
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1.2f, found, LayerMask.Of(11)));
        Assert.Empty(found);
    }

    [Fact]
    public void Ray_meets_a_turned_box_on_its_turned_face_and_misses_where_only_its_bounds_are()
    {
        using var rt = new Runtime();
        var box = PhysicsKit.Box("turned", Vector3.Zero, new Vector3(2f, 2f, 2f));
        box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        rt.RunSteps(1);
        // At z = 1.2 the turned square |x| + |z| <= 1.414 spans |x| <= 0.214.
        Assert.True(Engine.Physics.CastRay(new Vector3(-5f, 0f, 1.2f), Vector3.UnitX, 20f, out var hit));
        // The face is met at x = -(1.414 - 1.2) = -0.214, which is 4.786 from the start at x = -5.
        Assert.Equal(5f - (MathF.Sqrt(2f) - 1.2f), hit.Distance, Tol);
        AssertNear(Vector3.Normalize(new Vector3(-1f, 0f, 1f)), hit.Normal);
        // At z = 1.5 the ray passes beyond the corner at 1.414.
        Assert.False(Engine.Physics.CastRay(new Vector3(-5f, 0f, 1.5f), Vector3.UnitX, 20f, out _));
        // This point has |x| + |z| = 2.6, well outside the turned box, yet it lies within the
        // bounds of ±1.414. A cast that stopped at the bounds would report hits in such corners.
        Assert.True(box.GetComponent<BoxCollider>()!.WorldBounds.Contains(new Vector3(-1.3f, 0f, 1.3f)));
    }

    /// <summary>
    /// The capsule stands along Y with its caps included in the height of 4, so it ends at ±2 and
    /// the cap centres sit at ±1.5. For the off-centre row, x = 0.4 on a cap of radius 0.5 gives a
    /// rise of sqrt(0.25 - 0.16) = 0.3. The surface is then at 1.8, the distance is 10 - 1.8 = 8.2
    /// and the normal is (0.4, 0.3) / 0.5 = (0.8, 0.6).
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)] // side
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 8f, 0f, 1f, 0f)] // top of the upper cap
    [InlineData(0.4f, 10f, 0f, 0f, -1f, 0f, 8.2f, 0.8f, 0.6f, 0f)] // off-centre on the cap
    [InlineData(0f, -10f, 0f, 0f, 1f, 0f, 8f, 0f, -1f, 0f)] // bottom cap
    public void Ray_hits_a_capsule_side_and_caps(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        using var rt = new Runtime();
        var o = new SceneObject("capsule");
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 4f;
        rt.RunSteps(1);
        Assert.True(Engine.Physics.CastRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 50f, out var hit));
        Assert.Equal(distance, hit.Distance, Tol);
        AssertNear(new Vector3(nx, ny, nz), hit.Normal);
        // Shifted sideways it misses, however far the ray reaches.
        Assert.False(Engine.Physics.CastRay(new Vector3(ox, oy, oz) + new Vector3(0f, 0f, 3f), new Vector3(dx, dy, dz), float.PositiveInfinity, out _));
    }

    [Fact]
    public void Ray_from_inside_a_shape_passes_out_of_it_and_hits_the_next()
    {
        using var rt = new Runtime();
        var sphere = PhysicsKit.Sphere("ball", Vector3.Zero, 1f);
        var wall = PhysicsKit.Box("wall", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        rt.RunSteps(1);
        // The ray starts at the centre of the ball, and a shape that holds the start is not
        // reported, so the wall behind it is the first hit.
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Same(wall, hit.Object);
        // From outside, the same ball is hit as usual, at 3 - 1 = 2.
        Assert.True(Engine.Physics.CastRay(new Vector3(0f, 0f, -3f), Vector3.UnitZ, 20f, out hit));
        Assert.Same(sphere, hit.Object);
        Assert.Equal(2f, hit.Distance, Tol);
        AssertNear(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// The last two rows aim straight at the wall, so only their bad reach keeps them from hitting
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)] // no direction
    [InlineData(float.NaN, 0f, 1f, 10f)]
    [InlineData(0f, 0f, 1f, -1f)] // negative reach
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float max)
    {
        using var rt = new Runtime();
        PhysicsKit.Box("wall", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        rt.RunSteps(1);
        Assert.False(Engine.Physics.CastRay(Vector3.Zero, new Vector3(dx, dy, dz), max, out var hit));
        Assert.Null(hit.Collider);
        // A line whose ends coincide has no direction and counts as degenerate too.
        Assert.False(Engine.Physics.LineCast(Vector3.One, Vector3.One, out _));
    }

    [Fact]
    public void Casts_see_colliders_added_and_placed_since_the_last_step_and_not_those_taken_out()
    {
        using var rt = new Runtime();
        // This step runs over an empty world, so whatever is created below is newer than the last
        // step.
        rt.RunSteps(1);
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Position = new Vector3(0f, 0f, 5f); // placed after the collider registered
        var insect = PhysicsKit.Sphere("insect", new Vector3(0f, 0f, 2f), 0.5f, body: true);
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Same(insect, hit.Object);
        // No step follows before the next cast, so switching the object off has to take it out of
        // queries at once.
        insect.SetActive(false);
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Same(wall, hit.Object);
        // The wall was moved after its collider was added. A distance of 5 - 0.5 = 4.5 shows that
        // the new place is used and not the origin.
        Assert.Equal(4.5f, hit.Distance, Tol);
        rt.RunSteps(1);
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Same(wall, hit.Object);
        SceneObject.DestroyNow(wall);
        Assert.False(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, out _));
    }

    [Fact]
    public void Casts_follow_moving_bodies_step_by_step_and_statics_after_a_sync()
    {
        using var rt = new Runtime();
        var insect = PhysicsKit.Sphere("insect", new Vector3(0f, 0f, 2f), 0.5f, body: true);
        var wall = PhysicsKit.Box("wall", new Vector3(0f, 0f, 30f), new Vector3(2f, 2f, 2f));
        rt.RunSteps(1);
        insect.Position = new Vector3(40f, 0f, 2f);
        wall.Position = new Vector3(0f, 0f, 10f);
        // Both objects moved after the last step. The sync brings the new places to the queries
        // without advancing the world, so the first ray no longer meets the insect at z = 2 but
        // the wall at 10 - 1 = 9.
        rt.Physics.SyncTransforms();
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(wall, hit.Object);
        Assert.Equal(9f, hit.Distance, Tol);
        Assert.True(Engine.Physics.CastRay(new Vector3(40f, 0f, 0f), Vector3.UnitZ, 100f, out hit));
        Assert.Same(insect, hit.Object);
    }

    [Fact]
    public void Layer_masks_hold_their_layers_and_name_a_bad_one()
    {
        var m = LayerMask.Of(0, 5, 31);
        Assert.True(m.Contains(5) && m.Contains(31) && m.Contains(0));
        // C# uses only the low five bits of an int shift count, so 32 would act as 0 and -1 as 31,
        // both of which are in this mask. Contains therefore has to check the range and answer
        // false.
        Assert.False(m.Contains(6) || m.Contains(32) || m.Contains(-1));
        // The equality also fixes that Default holds layer 0 and nothing else.
        Assert.Equal(m, LayerMask.Default.With(5).With(31));
        Assert.False(m.Without(5).Contains(5));
        Assert.True(LayerMask.Everything.Contains(17));
        Assert.False(LayerMask.Nothing.Contains(0));
        Assert.Equal(LayerMask.Of(9, 11, 12), new LayerMask(6656));
        // Building a mask is stricter than asking one: a layer outside 0 to 31 throws instead of
        // being left out.
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(3, 32)).ParamName);
    }

    [Fact]
    public void Facade_without_a_runtime_says_so()
    {
        Exception? failure = null;
        // The cast runs on a thread of its own, where no runtime has been created. The exception
        // is caught inside, because one that escapes a thread ends the process, and Join
        // guarantees that failure is set before it is read.
        var t = new Thread(() =>
        {
            try { Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 1f, out _); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        Assert.Contains("no runtime", Assert.IsType<InvalidOperationException>(failure).Message);
    }

    /// <summary>
    /// The tolerance bounds the length of the difference and not each component. A NaN in either
    /// vector makes the comparison false, so it fails the test.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_static_collider_moved_to_another_layer_is_cast_against_on_that_layer()
    {
        using var rt = new Runtime();
        var (_, near, _) = Corridor();
        rt.RunSteps(1);
        // The collider was already filed under layer 9 by the step above, so the change has to
        // move it and not just relabel the object.
        near.Layer = 12;
        rt.RunSteps(1);
        Assert.True(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out var hit, LayerMask.Of(12)));
        Assert.Same(near, hit.Object);
        // Layer 9 keeps only the trigger, which the cast passes over.
        Assert.False(Engine.Physics.CastRay(Vector3.Zero, Vector3.UnitX, 100f, out _, LayerMask.Of(9)));
    }

    [Fact]
    public void Ground_rays_over_a_wide_field_see_what_stands_or_moves_on_it()
    {
        // A field large enough to be kept out of the cells, with a building, a trigger and a moving
        // body on it: rays meet each on its layer, and the field everywhere else.
        using var rt = new Runtime();
        var ground = new SceneObject("ground") { Layer = 0 };
        ground.Position = new Vector3(-50f, 0f, -50f);
        // The height function counts x from the field's corner at -50, so world x = 3 is its 53
        // and the ground there lies at 0.53.
        var field = PhysicsKit.Field(ground, 101, 1f, (x, z) => 0.01f * x);
        var house = PhysicsKit.Box("house", new Vector3(10f, 2f, 10f), new Vector3(2f, 2f, 2f), layer: 0);
        PhysicsKit.Box("zone", new Vector3(-10f, 1f, 10f), new Vector3(2f, 2f, 2f), layer: 0, trigger: true);
        var walker = PhysicsKit.Sphere("walker", new Vector3(0f, 1.5f, -10f), 0.5f, body: true, layer: 0);
        rt.RunSteps(1);
        var down = -Vector3.UnitY;
        var ground0 = LayerMask.Of(0);

        Assert.True(Engine.Physics.CastRay(new Vector3(3f, 5f, 3f), down, 10f, out var hit, ground0));
        Assert.Same(field, hit.Collider);
        Assert.Equal(0.01f * 53f, hit.Point.Y, Tol);

        // The house is centred at y = 2 with half a height of 1, so its roof at 3 is met before
        // the field below.
        Assert.True(Engine.Physics.CastRay(new Vector3(10f, 5f, 10f), down, 10f, out hit, ground0));
        Assert.Same(house, hit.Object);
        Assert.Equal(3f, hit.Point.Y, Tol);

        Assert.True(Engine.Physics.CastRay(new Vector3(-10f, 5f, 10f), down, 10f, out hit, ground0));
        Assert.Same(field, hit.Collider); // the trigger is passed over
        Assert.True(Engine.Physics.CastRay(new Vector3(-10f, 5f, 10f), down, 10f, out hit, ground0, ignoreTriggers: false));
        Assert.Equal("zone", hit.Object!.Name);

        // The top of the walker is at 1.5 + 0.5 = 2.
        Assert.True(Engine.Physics.CastRay(new Vector3(0f, 5f, -10f), down, 10f, out hit, ground0));
        Assert.Same(walker, hit.Object);
        Assert.Equal(2f, hit.Point.Y, Tol);

        // Too short to reach the ground: nothing.
        Assert.False(Engine.Physics.CastRay(new Vector3(3f, 5f, 3f), down, 1f, out _, ground0));
    }

    [Fact]
    public void Queries_before_the_first_step_find_every_collider_of_a_world_placed_all_at_once()
    {
        // Enough colliders at once that queries file them into the grid instead of testing each.
        using var rt = new Runtime();
        var spheres = new List<SceneObject>();
        // Rows of 30 spheres, 3 apart with radius 0.5, so no two overlap. Even ones have a body
        // and sit on layer 3, odd ones are static on layer 4, so both kinds are filed.
        for (int i = 0; i < 600; i++) spheres.Add(PhysicsKit.Sphere("s" + i, new Vector3(i % 30 * 3f, 0f, i / 30 * 3f), 0.5f, body: i % 2 == 0, layer: i % 2 == 0 ? 3 : 4));
        // An odd stride alternates between even and odd indices, so bodies and statics are both
        // sampled without casting at all 600.
        for (int i = 0; i < 600; i += 37)
        {
            var at = spheres[i].Transform.Position;
            Assert.True(Engine.Physics.CastRay(at + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit, LayerMask.Everything));
            Assert.Same(spheres[i], hit.Object);
            Assert.Equal(9.5f, hit.Distance, Tol);
        }
        var found = new List<Collider>();
        Assert.Equal(1, Engine.Physics.OverlapSphere(spheres[100].Transform.Position, 0.2f, found, LayerMask.Everything));
        Assert.Same(spheres[100], found[0].Object);
        // One placed after them is tested on its own until the next step files it.
        PhysicsKit.Sphere("late", new Vector3(-60f, 0f, -50f), 0.5f);
        // The ray runs at z = -50 from x = -70 to -40, far from the rows, which start at the
        // origin, so only the late sphere can be hit.
        Assert.True(Engine.Physics.CastRay(new Vector3(-70f, 0f, -50f), Vector3.UnitX, 30f, out var late, LayerMask.Everything));
        Assert.Equal("late", late.Object!.Name);
    }
}
