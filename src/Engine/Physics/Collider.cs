using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Base of every collider shape. Tag and layer are the object's. A collider belongs to the nearest
/// object up its parent chain (itself included) that carries an enabled <see cref="Body"/>; without one
/// it is static: indexed once and re-indexed only when it moves or changes. Contacts are only reported
/// for pairs where at least one side belongs to a body, to the components of both objects and of their
/// body objects. While the collider is inactive, disabled or destroyed it is out of the world: its contacts
/// end, reported once in the next physics step to whichever side is still running. A collider whose body
/// changes (reparented, body added or removed) ends its contacts under the old body and begins them again
/// under the new one. Colliders of one body never touch each other.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // World bookkeeping; see PhysicsWorld.
    internal int Slot = -1;
    internal int ListIndex = -1;
    internal bool IsStatic;
    internal bool BodyDirty;
    internal Body? CachedBody;
    internal int BodyKey;
    internal int Version;
    internal int SyncedVersion = -1;
    internal Matrix4x4 SyncedMatrix;
    internal bool Binned;

    private protected Collider() { }

    /// <summary>A trigger reports contacts; casts skip it when asked to ignore triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    public int Layer => Object.Layer;

    /// <summary>True while the collider takes part in contacts and casts.</summary>
    public bool IsInWorld => Slot >= 0;

    /// <summary>The body this collider belongs to, looked up now; null for a static collider.</summary>
    public Body? AttachedBody => PhysicsWorld.FindBody(Object);

    /// <summary>World-space bounds from the current transform.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var s = default(WorldShape);
            ComputeShape(Transform.LocalToWorld, ref s);
            return new Bounds(s.Min, s.Max);
        }
    }

    /// <summary>Casts a ray against this collider alone, from its current transform.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!PhysicsWorld.PrepareRay(ref direction, ref maxDistance) || !Geometry.IsFinite(origin)) return false;
        var s = default(WorldShape);
        ComputeShape(Transform.LocalToWorld, ref s);
        if (!RayTests.Cast(s, this, origin, direction, maxDistance, out float t, out var n)) return false;
        hit = new RayHit { Point = origin + direction * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Fills the world shape and its bounds from the object's local-to-world matrix.</summary>
    internal abstract void ComputeShape(in Matrix4x4 world, ref WorldShape s);

    /// <summary>Shape properties changed: the world re-reads the shape at its next sync.</summary>
    private protected void Changed()
    {
        Version++;
        if (Slot < 0) return;
        // The copy of the shape the world keeps for its moving pass is read again, and plans it keeps
        // for its casts (which collider a ground ray can meet) start again.
        var world = Runtime.Physics;
        world.SlotChanged(Slot);
        if (IsRunning) world.ShapeEpoch++;
    }

    /// <summary>The object's layer changed: the world files the collider again.</summary>
    internal void LayerChanged() => Changed();

    public override void OnActivate() => Runtime.Physics.Register(this);

    public override void OnDeactivate() => Runtime.Physics.Unregister(this);

    public override void OnDestroyed()
    {
        if (Slot >= 0) Runtime.Physics.Unregister(this);
    }

    private protected static float NonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least 0");
        return value;
    }

    private protected static Vector3 Finite(Vector3 value, string name)
    {
        if (!Geometry.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
        return value;
    }

    private protected static Vector3 NonNegative(Vector3 value, string name)
    {
        if (!Geometry.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite with no negative component");
        return value;
    }
}
