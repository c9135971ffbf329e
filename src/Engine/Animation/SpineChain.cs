using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Bends a segmented body behind its head: each segment keeps its spacing behind the one in front,
/// measured along the path the head took (the body follows the head's curve instead of cutting
/// across it), and turns to face the one in front. The head's path is kept as a ring of positions
/// sampled by distance. Optionally each segment is put on the ground through <see cref="Ground"/>.
///
/// Segments may sit anywhere in the hierarchy except above the head; their world pose is written
/// after every frame. Disabling the component freezes the body; enabling it again takes the body as
/// it stands now, so it does not jump back to an old path. Updating allocates nothing.
/// </summary>
public sealed class SpineChain : Component
{
    private readonly List<Transform> _segments = new();
    private readonly List<float> _spacings = new(); // NaN: use Spacing
    private Vector3[] _ring = Array.Empty<Vector3>();
    private int _newest = -1, _count;
    private bool _needsSeed = true;
    private float _spacing = 0.5f;
    private Transform? _head;

    /// <summary>The transform the body follows; the chain's own object when not set.</summary>
    public Transform Head
    {
        get => _head ?? Transform;
        set { _head = value; _needsSeed = true; }
    }

    /// <summary>Distance of each segment behind the one in front (unless given per segment).</summary>
    public float Spacing
    {
        get => _spacing;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "spine spacing must be above 0");
            _spacing = value;
            _needsSeed = true;
        }
    }

    /// <summary>Scale spacings and the ground offset with the head's scale, so a shrunk insect keeps its proportions.</summary>
    public bool ScaleWithHead { get; set; } = true;

    /// <summary>When set, every segment is put on the ground found under it.</summary>
    public SpineGroundProbe? Ground { get; set; }

    /// <summary>Height of the segments above the ground found by <see cref="Ground"/> (times the head's scale with <see cref="ScaleWithHead"/>).</summary>
    public float GroundOffset { get; set; }

    /// <summary>Tilt segments to the ground's normal (with <see cref="Ground"/>); otherwise their up stays world up.</summary>
    public bool AlignToGround { get; set; } = true;

    public int SegmentCount => _segments.Count;
    public IReadOnlyList<Transform> Segments => _segments;
    public Transform GetSegment(int index) => _segments[index];

    /// <summary>Appends a segment behind the last one; <paramref name="spacing"/> overrides <see cref="Spacing"/> for it.</summary>
    public void AddSegment(Transform segment, float spacing = float.NaN)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (segment == Head || Head.IsChildOf(segment))
            throw new ArgumentException($"'{segment.Object.Name}' is the head of the spine on '{Name}' or above it", nameof(segment));
        if (!float.IsNaN(spacing) && (!float.IsFinite(spacing) || spacing <= 0f))
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "segment spacing must be above 0");
        _segments.Add(segment);
        _spacings.Add(spacing);
        _needsSeed = true;
    }

    /// <summary>
    /// Makes <paramref name="count"/> empty segment objects under the chain's object, laid out in a
    /// line behind the head, and adds them. A renderer draws them; colliders may be added to them.
    /// </summary>
    public IReadOnlyList<Transform> CreateSegments(int count, string namePrefix = "Segment")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var head = Head;
        var back = -head.Forward;
        float scale = HeadScale();
        var at = head.Position;
        int first = _segments.Count;
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject(namePrefix + (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture), Object, active: true);
            at += back * (_spacing * scale);
            obj.Transform.SetPositionAndRotation(at, head.Rotation);
            AddSegment(obj.Transform);
        }
        var made = new Transform[count];
        for (int i = 0; i < count; i++) made[i] = _segments[first + i];
        return made;
    }

    public void ClearSegments()
    {
        _segments.Clear();
        _spacings.Clear();
        _needsSeed = true;
    }

    /// <summary>Lays the body out straight behind the head (after a teleport).</summary>
    public void Reset()
    {
        var head = Head;
        var back = -head.Forward;
        if (back.LengthSquared() < 1e-12f) back = -Vector3.UnitZ;
        float scale = HeadScale();
        var at = head.Position;
        for (int i = 0; i < _segments.Count; i++)
        {
            var seg = _segments[i];
            if (seg.Object.IsDestroyed) continue;
            at += back * (SpacingOf(i) * scale);
            seg.SetPositionAndRotation(at, head.Rotation);
        }
        _needsSeed = true;
    }

    public override void OnActivate() => _needsSeed = true;

    /// <summary>
    /// Keep the body updated even when nothing is drawn (segments that carry colliders need it);
    /// otherwise a runtime that does not present its frames skips the work.
    /// </summary>
    public bool UpdateWhenHidden
    {
        get => _updateWhenHidden;
        set
        {
            if (_updateWhenHidden == value) return;
            _updateWhenHidden = value;
            PictureRoleChanged();
        }
    }

    private bool _updateWhenHidden;
    private long _lastUpdateFrame = -2;

    protected internal override bool AfterFrameShapesPictureOnly => !_updateWhenHidden;

    public override void AfterFrame()
    {
        // Called only while frames are drawn, unless asked to update when hidden (the runtime files
        // the hook accordingly). Frames that went by without an update: lay the body out afresh.
        long frame = Runtime.FrameCount;
        if (frame != _lastUpdateFrame + 1) _needsSeed = true;
        _lastUpdateFrame = frame;
        UpdateBody();
    }

    /// <summary>Follows the head's movement since the last update.</summary>
    internal void UpdateBody()
    {
        if (_segments.Count == 0) return;
        var head = Head;
        if (head.Object.IsDestroyed) return;
        float scale = HeadScale();
        float sample = SampleDistance() * scale;
        if (_needsSeed) Seed(head, scale);
        var hp = head.Position;
        if (Vector3.DistanceSquared(hp, _ring[_newest]) >= sample * sample) Push(hp);
        Place(head, hp, scale);
    }

    // ----- path -----

    private float SpacingOf(int i)
    {
        float s = _spacings[i];
        return float.IsNaN(s) ? _spacing : s;
    }

    private float HeadScale()
    {
        if (!ScaleWithHead) return 1f;
        float s = MathF.Abs(Head.LossyScale.Z);
        return s > 1e-6f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>A quarter of the shortest spacing: fine enough to keep curves round.</summary>
    private float SampleDistance()
    {
        float min = _spacing;
        for (int i = 0; i < _spacings.Count; i++) min = MathF.Min(min, SpacingOf(i));
        return MathF.Max(1e-4f, min * 0.25f);
    }

    private void Seed(Transform head, float scale)
    {
        _needsSeed = false;
        int n = _segments.Count;
        float total = 0f;
        for (int i = 0; i < n; i++) total += SpacingOf(i);
        // Samples are at least one sample distance apart, so this many cover the whole body.
        int capacity = (int)MathF.Ceiling(total / SampleDistance()) + n + 8;
        if (_ring.Length < capacity) _ring = new Vector3[capacity];
        _count = 0;
        _newest = -1;

        // The body as it stands now becomes the path: beyond the tail first, then tail to head.
        var hp = head.Position;
        Vector3 last = hp, beforeLast = hp;
        for (int i = 0; i < n; i++)
        {
            if (_segments[i].Object.IsDestroyed) continue;
            beforeLast = last;
            last = _segments[i].Position;
        }
        var dir = last - beforeLast;
        if (dir.LengthSquared() < 1e-10f) dir = -head.Forward;
        if (dir.LengthSquared() < 1e-10f) dir = -Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        Push(last + dir * ((total + _spacing) * scale));
        for (int i = n - 1; i >= 0; i--)
        {
            if (_segments[i].Object.IsDestroyed) continue;
            PushDistinct(_segments[i].Position);
        }
        PushDistinct(hp);
    }

    private void PushDistinct(Vector3 p)
    {
        if (_count > 0 && Vector3.DistanceSquared(p, _ring[_newest]) < 1e-10f) return;
        Push(p);
    }

    private void Push(Vector3 p)
    {
        _newest = (_newest + 1) % _ring.Length;
        _ring[_newest] = p;
        if (_count < _ring.Length) _count++;
    }

    /// <summary>Sample k steps back from the newest (0 = newest).</summary>
    private Vector3 SampleBack(int k)
    {
        int i = _newest - k;
        if (i < 0) i += _ring.Length;
        return _ring[i];
    }

    private void Place(Transform head, Vector3 hp, float scale)
    {
        int n = _segments.Count;
        Vector3 a = hp, b = SampleBack(0);
        int k = 0;
        float walked = 0f;
        float len = Vector3.Distance(a, b);
        float target = 0f;
        var probe = Ground;
        Vector3 front = hp;
        for (int i = 0; i < n; i++)
        {
            target += SpacingOf(i) * scale;
            while (walked + len < target && k + 1 < _count)
            {
                walked += len;
                a = b;
                k++;
                b = SampleBack(k);
                len = Vector3.Distance(a, b);
            }
            Vector3 pos;
            if (len > 1e-7f && walked + len >= target) pos = a + (b - a) * ((target - walked) / len);
            else
            {
                // Past the recorded path: carry on in the direction it last had.
                var d = len > 1e-7f ? (b - a) / len : -head.Forward;
                pos = b + d * (target - walked - len);
            }

            var up = Vector3.UnitY;
            if (probe != null && probe(pos, out var gp, out var gn))
            {
                pos.Y = gp.Y + GroundOffset * scale;
                if (AlignToGround && gn.LengthSquared() > 1e-10f) up = Vector3.Normalize(gn);
            }

            var seg = _segments[i];
            if (!seg.Object.IsDestroyed)
            {
                var look = front - pos;
                if (look.LengthSquared() > 1e-10f) seg.SetPositionAndRotation(pos, Angles.LookRotation(look, up));
                else seg.Position = pos;
            }
            front = pos;
        }
    }
}
