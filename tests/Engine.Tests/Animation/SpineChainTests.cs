using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Animation;

public sealed class SpineChainTests : IDisposable
{
    private readonly Runtime _rt = new() { Presenting = true }; // the body bends only while frames are drawn

    public SpineChainTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>Drives its object round a circle about the origin, facing along the way, like a turning insect.</summary>
    private sealed class CircleWalker : Component
    {
        public float Radius = 5f, Speed = 5f, Angle;
        public bool Walking = true;
        public override void OnFrame()
        {
            if (!Walking) return;
            Angle += Speed / Radius * Runtime.DeltaTime;
            Place();
        }
        public void Place()
        {
            var p = new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
            var tangent = new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle));
            Transform.SetPositionAndRotation(p, Angles.LookRotation(tangent));
        }
    }

    private static float Dist(Transform a, Transform b) => Vector3.Distance(a.Position, b.Position);

    [Fact]
    public void Body_keeps_its_spacing_and_follows_the_heads_curve()
    {
        var head = new SceneObject("Centipede");
        var walker = head.AddComponent<CircleWalker>();
        walker.Place();
        var spine = head.AddComponent<SpineChain>();
        spine.Spacing = 0.5f;
        spine.CreateSegments(8);
        _rt.RunFrames(240); // more than a full body length along the circle

        var segs = spine.Segments;
        // Along a circle of radius 5 a 0.5 arc has a chord of 2·5·sin(0.05) ≈ 0.4998.
        Assert.InRange(Dist(head.Transform, segs[0]), 0.495f, 0.505f);
        for (int i = 1; i < segs.Count; i++) Assert.InRange(Dist(segs[i - 1], segs[i]), 0.495f, 0.505f);
        // On the path: a body dragged straight at its head would cut inside the circle (about 4.75 at the tail).
        foreach (var s in segs) Assert.InRange(new Vector2(s.Position.X, s.Position.Z).Length(), 4.98f, 5.02f);
        // Each segment faces the one in front.
        for (int i = 0; i < segs.Count; i++)
        {
            var front = i == 0 ? head.Transform.Position : segs[i - 1].Position;
            Assert.True(Vector3.Dot(segs[i].Forward, Vector3.Normalize(front - segs[i].Position)) > 0.999f);
        }
    }

    [Fact]
    public void Straight_walk_lays_the_body_in_a_line_behind_the_head()
    {
        var head = new SceneObject("Worm");
        var spine = head.AddComponent<SpineChain>();
        var tail = new List<Transform>();
        for (int i = 0; i < 3; i++) tail.Add(new SceneObject("s" + i).Transform); // roots, not children
        for (int i = 0; i < 3; i++) spine.AddSegment(tail[i], spacing: 0.4f + 0.1f * i);
        for (int f = 0; f < 60; f++)
        {
            head.Transform.Position += new Vector3(0, 0, 0.05f);
            _rt.Step();
        }
        float z = head.Transform.Position.Z;
        Assert.Equal(z - 0.4f, tail[0].Position.Z, 3);
        Assert.Equal(z - 0.9f, tail[1].Position.Z, 3);
        Assert.Equal(z - 1.5f, tail[2].Position.Z, 3);
        Assert.All(tail, t => Assert.Equal(0f, t.Position.X, 4));
    }

    [Fact]
    public void Disabled_chain_freezes_and_enabling_takes_the_body_as_it_stands()
    {
        var head = new SceneObject("Beetle");
        var walker = head.AddComponent<CircleWalker>();
        walker.Place();
        var spine = head.AddComponent<SpineChain>();
        spine.Spacing = 0.5f;
        spine.CreateSegments(5); // children of the head, as templates build them
        _rt.RunFrames(120);

        // Dead: the body stops bending while the head turns on the spot.
        walker.Walking = false;
        spine.Enabled = false;
        head.Transform.Rotation = Quaternion.Concatenate(head.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        _rt.RunFrames(30);
        var frozen = spine.Segments.Select(s => s.Position).ToArray();
        _rt.RunFrames(5);
        Assert.Equal(frozen, spine.Segments.Select(s => s.Position).ToArray());

        // Revived: no snap back to the path walked before (that would swing the body through 90 degrees).
        // What remains is the chord of the bent body being read as path length, a fraction of a millimetre a segment.
        spine.Enabled = true;
        _rt.Step();
        for (int i = 0; i < frozen.Length; i++) Assert.True(Vector3.Distance(frozen[i], spine.Segments[i].Position) < 0.005f, $"segment {i} moved {Vector3.Distance(frozen[i], spine.Segments[i].Position)}");

        walker.Walking = true;
        _rt.RunFrames(240);
        var segs = spine.Segments;
        Assert.InRange(Dist(head.Transform, segs[0]), 0.49f, 0.51f);
        for (int i = 1; i < segs.Count; i++) Assert.InRange(Dist(segs[i - 1], segs[i]), 0.49f, 0.51f);
    }

    [Fact]
    public void Ground_probe_keeps_segments_on_a_slope()
    {
        var head = new SceneObject("Ant");
        var spine = head.AddComponent<SpineChain>();
        spine.CreateSegments(4);
        spine.GroundOffset = 0.1f;
        // Ground rising along +X with slope 0.2.
        var normal = Vector3.Normalize(new Vector3(-0.2f, 1f, 0f));
        spine.Ground = (Vector3 p, out Vector3 gp, out Vector3 gn) => { gp = new Vector3(p.X, 0.2f * p.X, p.Z); gn = normal; return true; };
        for (int f = 0; f < 60; f++)
        {
            var hp = head.Transform.Position + new Vector3(0.05f, 0f, 0);
            head.Transform.Position = new Vector3(hp.X, 0.2f * hp.X + 0.1f, hp.Z);
            head.Transform.Rotation = Angles.LookRotation(Vector3.UnitX);
            _rt.Step();
        }
        foreach (var s in spine.Segments)
        {
            Assert.Equal(0.2f * s.Position.X + 0.1f, s.Position.Y, 3);
            Assert.True(Vector3.Dot(s.Up, normal) > 0.99f);
        }
    }

    [Fact]
    public void Spacing_and_ground_offset_scale_with_the_head()
    {
        var head = new SceneObject("Big");
        head.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var spine = head.AddComponent<SpineChain>();
        spine.Spacing = 0.5f;
        spine.GroundOffset = 0.1f;
        spine.Ground = (Vector3 p, out Vector3 gp, out Vector3 gn) => { gp = p with { Y = 0f }; gn = Vector3.UnitY; return true; };
        var seg = new SceneObject("seg").Transform;
        spine.AddSegment(seg);
        head.Transform.Position = new Vector3(0, 0.2f, 0);
        for (int f = 0; f < 60; f++)
        {
            head.Transform.Position += new Vector3(0, 0, 0.05f);
            _rt.Step();
        }
        Assert.Equal(1f, Dist(head.Transform, seg), 3);
        Assert.Equal(0.2f, seg.Position.Y, 4);

        // The shrink upgrade changes the scale during play: the body follows.
        head.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        head.Transform.Position = head.Transform.Position with { Y = 0.12f };
        for (int f = 0; f < 60; f++)
        {
            head.Transform.Position += new Vector3(0, 0, 0.05f);
            _rt.Step();
        }
        Assert.Equal(0.6f, Dist(head.Transform, seg), 3);
        Assert.Equal(0.12f, seg.Position.Y, 4);
    }

    [Fact]
    public void Segments_cannot_be_the_head_or_above_it()
    {
        var root = new SceneObject("root");
        var head = new SceneObject("head", root);
        var spine = head.AddComponent<SpineChain>();
        Assert.Throws<ArgumentException>(() => spine.AddSegment(head.Transform));
        Assert.Throws<ArgumentException>(() => spine.AddSegment(root.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => spine.Spacing = 0f);
    }

    [Fact]
    public void Without_a_renderer_the_body_is_left_alone_unless_asked_to_update()
    {
        _rt.Presenting = false;
        var head = new SceneObject("head");
        var spine = new SceneObject("body").AddComponent<SpineChain>();
        spine.Head = head.Transform;
        var seg = spine.CreateSegments(1)[0];
        var before = seg.Position;
        head.Transform.Position += new System.Numerics.Vector3(0, 0, 3);
        _rt.Step();
        Assert.Equal(before, seg.Position);
        spine.UpdateWhenHidden = true;
        _rt.Step(); // takes the body up as it stands
        head.Transform.Position += new System.Numerics.Vector3(0, 0, 3);
        _rt.Step();
        Assert.True(seg.Position.Z > before.Z + 2f, $"segment at {seg.Position}");
    }
}
