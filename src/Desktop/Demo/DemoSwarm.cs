using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Desktop;

/// <summary>
/// The demo's swarm: a leader steered by the player (or, left alone, cruising a loop) and followers
/// that keep a round formation around it. Each insect is a chain of six sphere segments that trail
/// its head; the whole swarm is one component with flat arrays, so a thousand insects stay cheap.
/// This is the demo's own simple following, not the game's.
/// </summary>
internal sealed class DemoSwarm : Component
{
    public const int Segments = 6;
    private const float LeaderSpeed = 6.5f;
    private const float FollowerSpeed = 8.5f;
    private const float SegmentGap = 0.42f;
    private static readonly float[] SegmentSize = { 0.95f, 0.88f, 0.80f, 0.72f, 0.62f, 0.50f };

    private int _count;
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _vel = Array.Empty<Vector3>();
    private float[] _yaw = Array.Empty<float>();
    private Vector2[] _slot = Array.Empty<Vector2>();
    private Transform[] _segments = Array.Empty<Transform>();
    private Vector3[] _segmentPos = Array.Empty<Vector3>();
    private readonly List<(Vector2 centre, float radius)> _obstacles = new();
    private float _clock;
    private float _idle = 10f;

    /// <summary>The on-screen joystick; its axes steer together with the keys and the gamepad.</summary>
    public TouchJoystick? Joystick { get; set; }

    public Vector3 LeaderPosition => _pos.Length > 0 ? _pos[0] : Vector3.Zero;
    public float LeaderYaw => _yaw.Length > 0 ? _yaw[0] : 0f;
    public int Count => _count;
    /// <summary>Radius of the formation, for framing the camera.</summary>
    public float Spread => 1.15f * MathF.Sqrt(_count) + 1f;

    /// <summary>A round footprint the insects walk around (buildings, trunks, turrets).</summary>
    public void AddObstacle(float x, float z, float radius) => _obstacles.Add((new Vector2(x, z), radius));

    public void Build(int count, Material leaderBody, Material bodyA, Material bodyB, Material head, Material eye, Material pupil)
    {
        _count = count;
        _pos = new Vector3[count]; _vel = new Vector3[count]; _yaw = new float[count]; _slot = new Vector2[count];
        _segments = new Transform[count * Segments];
        _segmentPos = new Vector3[count * Segments];
        for (int i = 0; i < count; i++)
        {
            // Sunflower spiral: an even round formation whatever the count.
            float r = 1.15f * MathF.Sqrt(i), a = i * 2.39996f;
            _slot[i] = i == 0 ? Vector2.Zero : new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r - 0.6f);
            var start = new Vector3(_slot[i].X, 0f, _slot[i].Y - 4f);
            _yaw[i] = GameRandom.Range(-20f, 20f);
            _pos[i] = Ground(start, SegmentSize[0]);
            float scale = i == 0 ? 1.25f : GameRandom.Range(0.9f, 1.05f);
            for (int s = 0; s < Segments; s++)
            {
                var seg = new SceneObject(s == 0 ? "Head" : "Segment", Object);
                var sr = seg.AddComponent<ShapeRenderer>();
                float d = SegmentSize[s] * scale;
                var mat = s == 0 ? head : i == 0 ? leaderBody : (s % 2 == 1 ? bodyA : bodyB);
                sr.Set(MeshKind.Sphere, mat, new Vector3(d, d * 0.82f, d * 1.05f), castsShadow: s % 2 == 0);
                var back = Angles.YawDirection(_yaw[i]) * (-SegmentGap * s);
                var p = Ground(_pos[i] + back, d);
                seg.Transform.Position = p;
                _segments[i * Segments + s] = seg.Transform;
                _segmentPos[i * Segments + s] = p;
                if (s == 0) AddFace(seg, d, eye, pupil);
            }
        }
    }

    private static void AddFace(SceneObject head, float d, Material eye, Material pupil)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var e = new SceneObject("Eye", head);
            e.Transform.LocalPosition = new Vector3(side * d * 0.24f, d * 0.2f, d * 0.38f);
            e.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, eye, new Vector3(d * 0.3f));
            var p = new SceneObject("Pupil", e);
            p.Transform.LocalPosition = new Vector3(0f, 0f, d * 0.11f);
            p.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, pupil, new Vector3(d * 0.15f));
            // Antennae lean forward and out from the top of the head.
            var a = new SceneObject("Antenna", head);
            a.Transform.LocalPosition = new Vector3(side * d * 0.16f, d * 0.55f, d * 0.18f);
            a.Transform.LocalRotation = Angles.FromEuler(38f, 0f, -side * 28f);
            a.AddComponent<ShapeRenderer>().Set(MeshKind.Cylinder, pupil, new Vector3(d * 0.06f, d * 0.55f, d * 0.06f), new Vector3(0f, d * 0.27f, 0f));
        }
    }

    private static Vector3 Ground(Vector3 p, float size) => new(p.X, DemoTerrain.Height(p.X, p.Z) + size * 0.41f, p.Z);

    public override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        if (dt <= 0f || _count == 0) return;
        _clock += dt;
        var cam = Runtime.MainCamera;
        // Keys, arrows and the gamepad stick through the engine's axes, plus the touch joystick.
        var input = Runtime.Input;
        var axes = new Vector2(input.Horizontal, input.Vertical);
        if (Alive(Joystick)) axes += Joystick!.Axes;
        axes = Vector2.Clamp(axes, -Vector2.One, Vector2.One);
        _idle = axes.LengthSquared() > 0.0001f ? 0f : _idle + dt;

        // Steering is relative to the camera's heading, as in the game.
        float camYaw = cam != null ? Angles.Yaw(cam.Forward) : 0f;
        var fwd = Angles.YawDirection(camYaw);
        var right = Angles.YawDirection(camYaw + 90f);
        Vector3 want;
        if (_idle > 1.5f)
        {
            // Left alone, the leader cruises a figure of eight on the open ground before the village.
            float t = _clock * 0.22f;
            var target = new Vector3(MathF.Sin(t) * 15f, 0f, MathF.Sin(t * 2f) * 5f - 5f);
            var to = target - _pos[0]; to.Y = 0f;
            want = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) * LeaderSpeed * 0.8f : Vector3.Zero;
        }
        else want = (fwd * axes.Y + right * axes.X) * LeaderSpeed;
        Move(0, want, dt);

        // Each insect's step reads the leader and writes only its own state and segments, so the
        // followers go in parts over the worker threads. The holder's cached matrix is brought up to
        // date first: the segments' position setters only read it then.
        Object.Transform.Settle();
        _dt = dt;
        _stepPart ??= StepPart;
        int parts = Math.Clamp(_count / InsectsPerPart, 1, WorkerGang.Shared.Width);
        _parts = parts;
        WorkerGang.Shared.Run(parts, _stepPart);
    }

    private const int InsectsPerPart = 128;
    private float _dt;
    private int _parts;
    private Action<int>? _stepPart;

    private void StepPart(int p)
    {
        int from = (int)((long)_count * p / _parts), to = (int)((long)_count * (p + 1) / _parts);
        // The formation keeps its world orientation: calmer than swinging round with the leader.
        for (int i = Math.Max(from, 1); i < to; i++)
        {
            var slot = new Vector3(_slot[i].X, 0f, _slot[i].Y);
            var toSlot = _pos[0] + slot - _pos[i]; toSlot.Y = 0f;
            float dist = toSlot.Length();
            var v = dist > 0.05f ? toSlot / dist * MathF.Min(FollowerSpeed, dist * 2.2f) : Vector3.Zero;
            Move(i, v, _dt);
        }
        UpdateBodies(from, to);
    }

    private void Move(int i, Vector3 wantVelocity, float dt)
    {
        _vel[i] = Vector3.Lerp(_vel[i], wantVelocity, MathF.Min(1f, dt * 6f));
        var p = _pos[i] + _vel[i] * dt;
        p.X = Math.Clamp(p.X, -DemoTerrain.Half + 4f, DemoTerrain.Half - 4f);
        p.Z = Math.Clamp(p.Z, -DemoTerrain.Half + 4f, DemoTerrain.Half - 4f);
        for (int k = 0; k < _obstacles.Count; k++)
        {
            var (c, r) = _obstacles[k];
            float dx = p.X - c.X, dz = p.Z - c.Y;
            float d2 = dx * dx + dz * dz;
            if (d2 >= r * r) continue;
            // Slide out to the rim, so the swarm flows round the obstacle instead of through it.
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f) { dx = 1f; dz = 0f; d = 1f; }
            p.X = c.X + dx / d * r;
            p.Z = c.Y + dz / d * r;
        }
        _pos[i] = Ground(p, SegmentSize[0]);
        if (_vel[i].LengthSquared() > 0.04f)
        {
            float target = Angles.Yaw(_vel[i]);
            _yaw[i] += Angles.DeltaAngle(_yaw[i], target) * MathF.Min(1f, dt * 8f);
        }
    }

    private void UpdateBodies(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            int b = i * Segments;
            // A little bob as it scuttles.
            float speed = _vel[i].Length();
            float bob = MathF.Abs(MathF.Sin(_clock * 14f + i * 1.7f)) * 0.06f * MathF.Min(1f, speed / 3f);
            var head = _pos[i] + new Vector3(0f, bob, 0f);
            _segmentPos[b] = head;
            _segments[b].Position = head;
            _segments[b].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw[i] * Angles.Deg2Rad);
            for (int s = 1; s < Segments; s++)
            {
                // Each segment hangs a fixed gap behind the one before: the body bends through turns.
                var prev = _segmentPos[b + s - 1];
                var cur = _segmentPos[b + s];
                var d = cur - prev; d.Y = 0f;
                float len = d.Length();
                var dir = len > 1e-4f ? d / len : -Angles.YawDirection(_yaw[i]);
                var p = prev + dir * SegmentGap;
                p = Ground(p, SegmentSize[s]);
                _segmentPos[b + s] = p;
                _segments[b + s].Position = p;
                _segments[b + s].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angles.Yaw(-dir) * Angles.Deg2Rad);
            }
        }
    }
}
