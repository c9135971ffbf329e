/*
 * Checks rotation helpers and the parent-child transform chain against hand-worked vectors, the
 * math library and poses composed apart from the chain. Vectors are compared by distance and
 * rotations by the angle between them, because different Euler triples can describe the same turn.
 * The hierarchy tests move or re-parent an object and then read world values through its children,
 * so a cached value that missed a change shows up as a wrong position.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own Runtime
    /// before its body creates a SceneObject.
    /// </summary>
    private readonly Runtime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// eps bounds the length of the whole difference, not each axis. A NaN component fails too,
    /// since NaN &lt; eps is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_plus_90_turns_forward_into_plus_x()
    {
        // A yaw of a turns +z into (sin a, 0, cos a), which at 90 degrees is (1, 0, 0).
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0, 90, 0)));
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), o.Transform.Forward);
        // Right is +x turned the same way, (cos a, 0, -sin a), so a quarter turn brings it to -z.
        Near(new Vector3(0, 0, -1), o.Transform.Right);
    }

    [Fact]
    public void Positive_pitch_looks_down()
    {
        // At 30 degrees the expected vector is about (0, -0.5, 0.866): y falls as pitch grows.
        Near(new Vector3(0, -MathF.Sin(MathF.PI / 6), MathF.Cos(MathF.PI / 6)), Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(30, 0, 0)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    [InlineData(45, 135, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var e = Angles.ToEuler(q);
        var q2 = Angles.FromEuler(e);
        // The two rotations are compared, not the angles, because a valid answer may be another
        // triple: a pitch of 350 may come back as -10.
        Assert.True(Angles.Between(q, q2) < 0.01f, $"{e}");
    }

    [Fact]
    public void Unread_children_follow_every_move_of_their_parent_whatever_was_read_in_between()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var grand = new SceneObject("grand", child);
        grand.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // A second branch through an object with no offset of its own.
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // The fixed seed repeats the same moves and reads on each run, so the step named in a
        // failure can be reached again.
        var rng = new Random(2);
        for (int step = 0; step < 200; step++)
        {
            if (rng.Next(8) == 0)
            {
                // Back to the origin with no turn: the children's worlds are then their own locals.
                root.Transform.Position = Vector3.Zero;
                root.Transform.Rotation = Quaternion.Identity;
            }
            else if (rng.Next(2) == 0) root.Transform.Position += new Vector3(0.1f, 0f, 0f);
            // Often back to no turn at all: an unturned parent takes its own shorter paths.
            else root.Transform.Rotation = Angles.FromEuler(0f, rng.Next(3) == 0 ? 0f : rng.Next(360), 0f);
            // Read some of the chain, some of the time: each read may leave the others stale.
            switch (rng.Next(7))
            {
                case 0: _ = root.Transform.LocalToWorld; break;
                case 1: _ = child.Transform.Rotation; break;
                case 2: _ = grand.Transform.Position; break;
                case 3: _ = child.Transform.LocalToWorld; break;
                case 4: _ = leaf.Transform.Position; break;
                case 5: _ = mid.Transform.Position; break;
                case 6:
                    // A world turn given to a child reads back as given, whatever its parent's turn.
                    var q = Angles.FromEuler(rng.Next(-30, 30), rng.Next(360), 0f);
                    grand.Transform.Rotation = q;
                    Assert.True(Angles.Between(q, grand.Transform.Rotation) < 0.01f, $"step {step}: grand turned to {grand.Transform.Rotation} for {q}");
                    Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), grand.Transform.Forward) < 1e-4f);
                    // Drops the turn given above. The checks below expect grand to face exactly as
                    // root does, which holds only while child and grand have no turn of their own.
                    grand.Transform.LocalRotation = Quaternion.Identity;
                    break;
            }
            // The checks read nearly the whole chain and so refresh it. Running them on about one
            // step in four lets several moves and partial reads pile up first.
            if (rng.Next(4) != 0) continue;
            var r = root.Transform;
            // The local offsets (0, 0, 1) and (1, 0, 0) simply add up because child is not turned.
            // With root at a yaw of 90 the sum (1, 0, 1) becomes (1, 0, -1).
            var expectedGrand = r.Position + Vector3.Transform(new Vector3(1f, 0f, 1f), r.Rotation);
            Assert.True(Vector3.Distance(expectedGrand, grand.Transform.Position) < 1e-4f, $"step {step}: {grand.Transform.Position} for {expectedGrand}");
            Assert.True(Angles.Between(r.Rotation, grand.Transform.Rotation) < 0.01f);
            var expectedLeaf = r.Position + Vector3.Transform(new Vector3(0f, 0f, 2f), r.Rotation);
            Assert.True(Vector3.Distance(expectedLeaf, leaf.Transform.Position) < 1e-4f, $"step {step}: leaf {leaf.Transform.Position} for {expectedLeaf}");
            // The matrix is checked as well as Position, since either could be stale while the
            // other is right.
            Assert.True(Vector3.Distance(expectedLeaf, leaf.Transform.LocalToWorld.Translation) < 1e-4f);
        }
    }

    [Fact]
    public void Polynomial_arc_tangent_matches_the_library_in_every_quadrant_and_at_the_edges()
    {
        var rng = new Random(4);
        for (int i = 0; i < 20000; i++)
        {
            // The sign is random and the exponent runs from -3 to 3, so the points fall in all
            // four quadrants and y/x covers many orders of magnitude.
            float y = (float)(rng.NextDouble() * 2 - 1) * MathF.Pow(10f, rng.Next(-3, 4));
            float x = (float)(rng.NextDouble() * 2 - 1) * MathF.Pow(10f, rng.Next(-3, 4));
            Assert.True(MathF.Abs(Angles.Atan2(y, x) - MathF.Atan2(y, x)) < 3e-7f, $"atan2({y}, {x})");
        }
        // The sign of zero matters here: (0, -1) gives +pi and (-0, -1) gives -pi, far outside the
        // tolerance if confused.
        foreach (var (y, x) in new[] { (0f, 1f), (0f, -1f), (-0f, -1f), (1f, 0f), (-1f, 0f), (0f, 0f), (1f, 1f), (-1f, -1f), (float.PositiveInfinity, 1f), (float.NaN, 1f), (3f, float.NegativeInfinity) })
        {
            float want = MathF.Atan2(y, x), got = Angles.Atan2(y, x);
            // NaN needs its own branch because a comparison with it is false even when both sides
            // are NaN.
            Assert.True(float.IsNaN(want) ? float.IsNaN(got) : MathF.Abs(got - want) < 3e-7f, $"atan2({y}, {x}) = {got}, want {want}");
        }
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // The forward check tells the orders apart: yaw first would bring +z to +x, where a turn
        // about x leaves it, instead of down.
        var q = Angles.FromEuler(90, 90, 0);
        // x first: forward to down (0,-1,0); yaw leaves it down. Up (0,1,0) goes to (0,0,1), then yaw to (1,0,0).
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var q = Angles.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(45f, Angles.ToEuler(q).Y, 3);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 1);
        // Target minus position is (0, 0, 4), straight along +z. Taking the target itself as a
        // direction would be about 11 degrees off.
        o.Transform.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, o.Transform.Forward);
    }

    [Fact]
    public void World_and_local_values_through_a_rotated_scaled_parent()
    {
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by (10,
        // 0, 0).
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);

        c.Transform.Position = new Vector3(10, 0, -4);
        // Worked backwards: the offset from the parent is (0, 0, -4), undoing the yaw gives (4, 0,
        // 0), and dividing by the scale gives (2, 0, 0).
        Near(new Vector3(2, 0, 0), c.Transform.LocalPosition);

        // Parent moves: the child's cached world position follows.
        p.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -4), c.Transform.Position);

        // Keeping the world pose moves the parent's turn and scale into the child's own local
        // values, so LocalScale goes from 1 to 2.
        c.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(0, 5, -4), c.Transform.Position);
        Near(new Vector3(2, 2, 2), c.Transform.LocalScale);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
    }

    [Fact]
    public void World_placement_under_a_parent_that_keeps_changing()
    {
        var p = new SceneObject("p");
        var group = new SceneObject("group", p); // no offset of its own
        var c = new SceneObject("c", group);
        // The second and third poses differ only in scale, so a change of scale alone must reach
        // the children. The last returns to no offset and no turn.
        var poses = new (Vector3 pos, Vector3 euler, float scale)[]
        {
            (new Vector3(3, 0, 1), new Vector3(0, 30, 0), 1f),
            (new Vector3(-2, 1, 5), new Vector3(10, 120, 0), 2f),
            (new Vector3(-2, 1, 5), new Vector3(10, 120, 0), 0.5f),
            (new Vector3(0, 0, 0), new Vector3(0, 0, 0), 1f),
        };
        foreach (var (pos, euler, scale) in poses)
        {
            p.Transform.Position = pos;
            p.Transform.EulerAngles = euler;
            p.Transform.LocalScale = new Vector3(scale);
            // The grouping object shares its parent's pose.
            Near(pos, group.Transform.Position);
            Near(p.Transform.Forward, group.Transform.Forward);
            Near(new Vector3(1, 2, 3), group.Transform.InverseTransformPoint(p.Transform.TransformPoint(new Vector3(1, 2, 3))));

            var wanted = new Vector3(4, -1, 7);
            // c still holds the local position worked out for the previous pose, so this write
            // must convert through the parent's new one.
            c.Transform.Position = wanted;
            Near(wanted, c.Transform.Position);
            Near(c.Transform.LocalPosition, group.Transform.InverseTransformPoint(wanted));
            Near(wanted, group.Transform.TransformPoint(c.Transform.LocalPosition));
        }
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // a would become its own ancestor, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Delta_angle_and_heading_helpers()
    {
        // The raw difference of 340 wraps to the shorter signed turn, -20.
        Assert.Equal(-20f, Angles.DeltaAngle(10, 350), 3);
        Assert.Equal(20f, Angles.DeltaAngle(350, 10), 3);
        Assert.Equal(90f, Angles.Yaw(new Vector3(1, 0, 0)), 3);
        // Headings run from 0 to 360, so -x is 270 and not -90.
        Assert.Equal(270f, Angles.Yaw(new Vector3(-1, 0, 0)), 3);
    }
}
