using System.Runtime.CompilerServices;
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and the hierarchy itself.
/// World values are cached and recomputed only after a change up the chain.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    // No offset, turn or scale of its own: the object only groups or carries components, and its
    // world is its parent's.
    private bool _localIdentity = true;

    // The world matrix and the world rotation go stale separately: moving an object changes the
    // matrices below it but none of their rotations.
    private bool _worldDirty = true;
    private bool _rotationDirty = true;
    // Every child is known to be marked dirty already (world, and rotation too) since none of them
    // was refreshed: marking this transform again need not visit them. Objects nobody reads (a
    // headless run's body segments and effects) then cost nothing when their insect moves.
    private bool _kidsStale, _kidsStaleRotation;
    // The world position of a stale transform, worked out on its own (see Position).
    private Vector3 _position;
    private bool _positionKnown;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // World-to-local, worked out on demand for children placed in world space and kept until the world
    // changes. Held apart, made on first use: most transforms never need it, and a frame step that
    // moves thousands of them reads every other field, which then fit in fewer cache lines.
    private StrongBox<Matrix4x4>? _worldInverse;
    private bool _inverseValid;
    // Whether the world matrix is the identity (a grouping root at the origin): children's worlds are
    // then their locals. Worked out when a child first asks after each refresh.
    private bool _worldIdentity, _identityKnown;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting the same value again (a resting object) leaves the cached world alone.
            if (value == _localPosition) return;
            _localPosition = value;
            UpdateLocalIdentity();
            MarkDirty(rotation: false);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Products of unit rotations (the usual value) are unit to float precision already.
            float n2 = value.LengthSquared();
            var q = MathF.Abs(n2 - 1f) < 1e-6f ? value : Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            UpdateLocalIdentity();
            MarkDirty(rotation: true);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; UpdateLocalIdentity(); MarkDirty(rotation: false); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            // A root's world position is its local one: no matrix needs building to answer.
            if (_parent == null) return _localPosition;
            if (!_worldDirty) return _world.Translation;
            // Stale: the position alone is the local one placed by the parent's matrix, kept until the
            // next change up the chain (a swarm reads its formation points this way every frame).
            if (!_positionKnown)
            {
                // Under a grouping object at the origin (a level's swarm holder) it is the local one.
                if (_parent.WorldIsIdentity()) _position = _localPosition;
                else
                {
                    ref readonly var parentWorld = ref _parent.WorldRef;
                    if (_parent._worldDirty)
                    {
                        // A parent with no offset of its own lent its parent's matrix and stays stale
                        // itself, so changes above would not reach a kept position: build the matrix.
                        Refresh();
                        return _world.Translation;
                    }
                    _position = Vector3.Transform(_localPosition, parentWorld);
                }
                _positionKnown = true;
                // Worked out from the parent's present state, so its next change must reach this object.
                // Written only when it changes: siblings read on several threads share the parent's line.
                if (_parent._kidsStale) _parent._kidsStale = false;
            }
            return _position;
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = _parent.WorldIsIdentity() ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { RefreshRotation(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            var pr = _parent.Rotation;
            // Under an unturned parent (a level's grouping object) the world rotation is the local one.
            LocalRotation = pr == Quaternion.Identity ? value : Quaternion.Concatenate(value, Quaternion.Inverse(pr));
        }
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>World scale as the product of the chain's scales (exact when rotations keep axes aligned).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Local-to-world matrix (row-vector form, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld => OwnWorldRef;

    /// <summary>
    /// <see cref="LocalToWorld"/> without the copy, for the engine's per-step passes. An object with
    /// no offset of its own answers with its parent's matrix and leaves its own copy alone.
    /// </summary>
    internal ref readonly Matrix4x4 WorldRef => ref MatrixOwner.OwnWorldRef;

    /// <summary>
    /// The transform whose matrix is this one's world: itself, or the nearest ancestor with an offset
    /// of its own. It changes only when the runtime's hierarchy epoch moves on.
    /// </summary>
    internal Transform MatrixOwner
    {
        get
        {
            // A loop rather than a call up the chain, so callers take this in whole.
            var t = this;
            while (t._localIdentity && t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>This transform's own world matrix, brought up to date.</summary>
    internal ref readonly Matrix4x4 OwnWorldRef
    {
        get
        {
            if (_worldDirty) Refresh();
            return ref _world;
        }
    }

    private void UpdateLocalIdentity()
    {
        bool identity = _localPosition == Vector3.Zero && _localRotation == Quaternion.Identity && _localScale == Vector3.One;
        if (identity == _localIdentity) return;
        _localIdentity = identity;
        // Whose matrix the objects below use has changed.
        Object.Runtime.HierarchyEpoch++;
    }

    // The rotated unit axes, written out (a general vector turn does about three times the work).
    public Vector3 Forward
    {
        get
        {
            var q = Rotation;
            return new Vector3(2f * (q.X * q.Z + q.W * q.Y), 2f * (q.Y * q.Z - q.W * q.X), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        }
    }

    public Vector3 Right
    {
        get
        {
            var q = Rotation;
            return new Vector3(1f - 2f * (q.Y * q.Y + q.Z * q.Z), 2f * (q.X * q.Y + q.W * q.Z), 2f * (q.X * q.Z - q.W * q.Y));
        }
    }

    public Vector3 Up
    {
        get
        {
            var q = Rotation;
            return new Vector3(2f * (q.X * q.Y - q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z), 2f * (q.Y * q.Z + q.W * q.X));
        }
    }

    /// <summary>
    /// Brings this transform's cached world state (matrix, rotation, whether it is the identity) up
    /// to date, so that work split over threads below it (children's setters) only reads it.
    /// </summary>
    public void Settle()
    {
        RefreshRotation();
        _ = WorldIsIdentity();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    // Out of line (with the inverse below): callers setting positions every frame keep their inlining
    // budget for the common case, a parent with no turn, scale or offset.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldInverse());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref readonly Matrix4x4 WorldInverse()
    {
        Refresh();
        var inverse = _worldInverse ??= new StrongBox<Matrix4x4>();
        if (!_inverseValid)
        {
            Matrix4x4.Invert(_world, out inverse.Value);
            _inverseValid = true;
        }
        return ref inverse.Value;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its +Z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Angles.LookRotation(d, up);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = Quaternion.Concatenate(Angles.FromEuler(eulerDegrees), _localRotation);
    }

    /// <summary>Rotates about a world axis through the object's position.</summary>
    public void RotateWorld(Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>
    /// Moves this transform under a new parent. With <paramref name="keepWorld"/> the world pose is kept,
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Object.Name}' under its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = Object.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Object.Runtime.HierarchyEpoch++;
        if (parent != null) parent._kidsStale = parent._kidsStaleRotation = false;
        Object.OnParentChanged(wasActive);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        else MarkDirty(rotation: true);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Obj/Pointer".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t._children)
                {
                    if (c.Object.IsDestroyed) continue;
                    if (span.SequenceEqual(c.Object.Name)) { next = c; break; }
                }
                if (next == null) return null;
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Object.Runtime.HierarchyEpoch++;
    }

    // A dirty transform always has dirty descendants (a child cannot refresh before its parent),
    // so marking stops at the first one already dirty in every respect asked for.
    private void MarkDirty(bool rotation)
    {
        _positionKnown = false;
        if (_worldDirty && (_rotationDirty || !rotation)) return;
        _worldDirty = true;
        if (rotation) _rotationDirty = true;
        if (_kidsStale && (_kidsStaleRotation || !rotation)) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty(rotation);
        _kidsStale = true;
        if (rotation) _kidsStaleRotation = true;
    }

    private void RefreshRotation()
    {
        if (!_rotationDirty) return;
        if (_parent != null)
        {
            _parent.RefreshRotation();
            if (_parent._kidsStaleRotation) _parent._kidsStaleRotation = false;
            var pr = _parent._worldRotation;
            _worldRotation = pr == Quaternion.Identity ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, pr));
        }
        else _worldRotation = _localRotation;
        _rotationDirty = false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent != null)
        {
            if (_parent._worldDirty) _parent.Refresh();
            if (_parent._kidsStale) _parent._kidsStale = false;
            // An object that only groups or carries components (no offset of its own) shares its parent's world.
            if (_localIdentity) _world = _parent._world;
            else if (_parent.WorldIsIdentity()) LocalMatrix(out _world);
            else
            {
                LocalMatrix(out var local);
                _world = local * _parent._world;
            }
        }
        else LocalMatrix(out _world);
        _identityKnown = false;
        _inverseValid = false;
        _worldDirty = false;
    }

    private bool WorldIsIdentity()
    {
        if (_worldDirty) Refresh();
        if (!_identityKnown)
        {
            _worldIdentity = _world.IsIdentity;
            _identityKnown = true;
        }
        return _worldIdentity;
    }

    /// <summary>Scale, then rotation, then translation, written out instead of multiplying three matrices.</summary>
    private void LocalMatrix(out Matrix4x4 m)
    {
        m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
    }
}
