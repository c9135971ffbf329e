using System.Diagnostics;
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Colliders of one runtime: contact detection after each physics step, ray and line casts, overlap queries.
///
/// Colliders live in slots. Both grids are uniform over the XZ plane. Static colliders (no body up their
/// parent chain) get their cells once and again only when their transform or shape changes (the static
/// table is then refilled from those cells in one pass); colliders of bodies are re-binned every step.
/// Contacts are the pairs whose shapes overlap, each stamped with the step that found it: a pair new in a
/// step begins, a pair no longer found ends. Casts walk the same grids cell by cell and see colliders as
/// of the latest physics step (or <see cref="SyncTransforms"/>), plus any registered since.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders spanning more cells than this along X or Z are kept in a list instead of the grid.</summary>
    private const int LargeSpan = 32;

    // Near the size of swarm insects, the most numerous colliders: fewer candidates per cell than larger cells.
    private float _cellSize = 2f;
    private float _invCell = 0.5f;
    private readonly uint[] _layerCollides = new uint[LayerMask.LayerCount];

    // Slots: a collider keeps its slot while registered; a slot is recycled only after the step
    // that reported the ends of its contacts.
    private Collider?[] _slotCollider = new Collider?[256];
    /// <summary>The body object a slot reports to, fixed for the slot's life.</summary>
    private SceneObject?[] _slotBody = new SceneObject?[256];
    /// <summary>The collider's transform, so a step reads it without going through the object.</summary>
    private Transform?[] _slotTransform = new Transform?[256];
    private WorldShape[] _shapes = new WorldShape[256];

    // What the moving pass reads of each slot's collider, kept here so the pass need not visit the
    // collider object each step: a sphere's local centre and radius with its kept scale, read again
    // when the collider reports a change (Stale).
    private struct SlotShape
    {
        public Vector3 Center;
        public float Radius, Scale2, Scale;
        public bool IsSphere, Stale;
    }
    private SlotShape[] _slotShape = new SlotShape[256];
    // The transform whose matrix each slot's collider uses (an object with no offset of its own uses
    // its parent's), valid while the runtime's hierarchy epoch is _ownerEpoch.
    private Transform?[] _slotOwner = new Transform?[256];
    private int _ownerEpoch = -1;
    // Transforms the moving colliders hang on, as counted in the last grid build (a body's colliders follow one another).
    private int _movingOwners;
    /// <summary>Marks the slots a query has tested, so a collider filed in several cells is tested once.</summary>
    private int[] _queryStamp = new int[256];
    private int _queryStampValue;
    private int _slotHigh;
    private readonly Stack<int> _freeSlots = new();
    private List<int> _retiring = new();
    private List<int> _retiredThisStep = new();

    private readonly List<int> _moving = new();
    private readonly List<int> _statics = new();
    private readonly List<int> _largeStatics = new();
    /// <summary>Registered since the last sync: not in the grids yet, so queries test them one by one.</summary>
    private readonly List<int> _fresh = new();
    private readonly List<Collider> _bodyDirty = new();
    private readonly List<Body> _dynamicBodies = new();

    // Static grid: the binned statics' cells counting-sorted into hashed buckets, rebuilt in a bulk pass
    // at the sync after any static was filed, moved or removed.
    private int[] _sBucketStart = new int[65];
    private CellEntry[] _sEntries = new CellEntry[64];
    private int _sBucketMask = 63;
    private int _sEntryCount;
    // Per static bucket, the layers filed there: of all entries, and of solid ones. A ray whose mask
    // meets none of a bucket's layers passes over the bucket without reading its entries.
    private uint[] _sBucketLayers = new uint[64];
    private uint[] _sBucketSolidLayers = new uint[64];
    private bool _staticTableDirty;

    // Moving grid, rebuilt every sync: entries counting-sorted into hashed buckets.
    private MovingEntry[] _m = new MovingEntry[256];
    private int _mCount;
    private readonly List<int> _largeMoving = new();
    private int[] _bucketStart = new int[65];
    private int[] _bucketFill = new int[64];
    // Layers filed in each moving bucket: a collider passes over buckets holding none it meets
    // (in a swarm, most buckets hold only the swarm's own colliders).
    private uint[] _mBucketLayers = new uint[64];
    private CellEntry[] _cellEntries = new CellEntry[256];
    private int _bucketMask = 63;

    // XZ extent of everything filed in the grids, to bound cell walks.
    private float _sMinX = float.PositiveInfinity, _sMinZ = float.PositiveInfinity, _sMaxX = float.NegativeInfinity, _sMaxZ = float.NegativeInfinity;
    private float _mMinX, _mMinZ, _mMaxX, _mMaxZ;

    private PhysicsStats _stats;

    internal PhysicsWorld(Runtime rt)
    {
        Runtime = rt;
        Array.Fill(_layerCollides, uint.MaxValue);
        Array.Fill(_staticLayerMin, new Vector3(float.PositiveInfinity));
        Array.Fill(_staticLayerMax, new Vector3(float.NegativeInfinity));
    }

    public Runtime Runtime { get; }

    /// <summary>Acceleration of non-kinematic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Edge of a grid cell in world units (default 2). Best near the size of the most numerous colliders.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(CellSize), value, "cell size must be a finite number above 0");
            if (value == _cellSize) return;
            _cellSize = value;
            _invCell = 1f / value;
            RebuildStaticGrid();
            BuildMovingGrid();
        }
    }

    public PhysicsStats Stats
    {
        get
        {
            var s = _stats;
            s.Colliders = _moving.Count + _statics.Count;
            s.Moving = _moving.Count;
            s.Static = _statics.Count;
            s.Contacts = _contacts.Count;
            return s;
        }
    }

    // ----- layers -----

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> report contacts with each other.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(name, layer, "layer must be 0 to 31");
    }

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot = AllocSlot();
        c.Slot = slot;
        _slotCollider[slot] = c;
        c.BodyDirty = false;
        c.CachedBody = FindBody(c.Object);
        c.BodyKey = c.CachedBody?.Key ?? 0;
        _slotBody[slot] = c.CachedBody?.Object;
        _slotTransform[slot] = c.Transform;
        _slotOwner[slot] = c.Transform.MatrixOwner;
        _slotShape[slot] = new SlotShape { Stale = true };
        ref var s = ref _shapes[slot];
        s = default;
        ComputeInto(c, ref s, c.Transform.LocalToWorld);
        if (c.CachedBody == null) AddStatic(c);
        else AddMoving(c);
        _fresh.Add(slot);
    }

    internal void Unregister(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0) return;
        if (c.IsStatic) RemoveStatic(c);
        else RemoveMoving(c);
        c.Slot = -1;
        // Its contacts end at the next step's diff; the slot stays reserved until then.
        _retiring.Add(slot);
    }

    private int AllocSlot()
    {
        if (_freeSlots.Count > 0) return _freeSlots.Pop();
        if (_slotHigh >= PairTable.MaxSlots) throw new InvalidOperationException($"too many colliders: at most {PairTable.MaxSlots - 1} can be active at once");
        if (_slotHigh == _slotCollider.Length)
        {
            int n = _slotCollider.Length * 2;
            Array.Resize(ref _slotCollider, n);
            Array.Resize(ref _slotBody, n);
            Array.Resize(ref _slotTransform, n);
            Array.Resize(ref _slotOwner, n);
            Array.Resize(ref _slotShape, n);
            Array.Resize(ref _shapes, n);
            Array.Resize(ref _queryStamp, n);
        }
        return _slotHigh++;
    }

    private void FreeRetired()
    {
        for (int i = 0; i < _retiredThisStep.Count; i++)
        {
            // A collider that registered again holds a new slot; this one only served its old contacts.
            int slot = _retiredThisStep[i];
            _slotCollider[slot] = null;
            _slotTransform[slot] = null;
            _slotOwner[slot] = null;
            _slotBody[slot] = null;
            _shapes[slot] = default;
            _freeSlots.Push(slot);
        }
        _retiredThisStep.Clear();
    }

    /// <summary>The collider in <paramref name="slot"/> changed its shape, layer or trigger flag.</summary>
    internal void SlotChanged(int slot) => _slotShape[slot].Stale = true;

    private bool IsLive(int slot, out Collider c)
    {
        c = _slotCollider[slot]!;
        return c != null && c.Slot == slot;
    }

    private void AddStatic(Collider c)
    {
        c.IsStatic = true;
        c.ListIndex = _statics.Count;
        _statics.Add(c.Slot);
        // Filed in the grid at the next sync, once the object has been placed.
        _shapes[c.Slot].Large = false;
        c.Binned = false;
    }

    private void RemoveStatic(Collider c)
    {
        if (c.Binned) UnbinStatic(c.Slot);
        c.Binned = false;
        SwapRemove(_statics, c.ListIndex);
        c.ListIndex = -1;
    }

    private void AddMoving(Collider c)
    {
        c.IsStatic = false;
        c.ListIndex = _moving.Count;
        _moving.Add(c.Slot);
    }

    private void RemoveMoving(Collider c)
    {
        SwapRemove(_moving, c.ListIndex);
        c.ListIndex = -1;
    }

    private void SwapRemove(List<int> list, int index)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            int moved = list[last];
            list[index] = moved;
            _slotCollider[moved]!.ListIndex = index;
        }
        list.RemoveAt(last);
    }

    // ----- bodies -----

    /// <summary>The nearest enabled body on <paramref name="obj"/> or up its parent chain.</summary>
    internal static Body? FindBody(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && b.Enabled && !b.IsDestroyed) return b;
        }
        return null;
    }

    /// <summary>A body appeared, went or was disabled: colliders below it look up their body again at the next sync.</summary>
    internal void BodyChanged(Body b) => MarkSubtree(b.Object);

    /// <summary>An object moved to another parent (hook from the scene graph).</summary>
    internal void HierarchyChanged(SceneObject obj) => MarkSubtree(obj);

    private void MarkSubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.Slot >= 0 && !c.BodyDirty)
            {
                c.BodyDirty = true;
                _bodyDirty.Add(c);
            }
        }
        var ch = obj.Transform.Children;
        for (int i = 0; i < ch.Count; i++) MarkSubtree(ch[i].Object);
    }

    private void ProcessBodyDirty()
    {
        for (int i = 0; i < _bodyDirty.Count; i++)
        {
            var c = _bodyDirty[i];
            c.BodyDirty = false;
            if (c.Slot < 0) continue;
            var body = FindBody(c.Object);
            if (ReferenceEquals(body, c.CachedBody)) continue;
            // A new owner: the contacts reported to the old one end, and begin again for the new one.
            Unregister(c);
            Register(c);
        }
        _bodyDirty.Clear();
    }

    internal void BodyMotionChanged(Body b)
    {
        bool simulate = b.IsRunning && !b.IsKinematic;
        if (simulate && b.DynamicIndex < 0)
        {
            b.DynamicIndex = _dynamicBodies.Count;
            _dynamicBodies.Add(b);
        }
        else if (!simulate && b.DynamicIndex >= 0)
        {
            int last = _dynamicBodies.Count - 1;
            var moved = _dynamicBodies[last];
            _dynamicBodies[b.DynamicIndex] = moved;
            moved.DynamicIndex = b.DynamicIndex;
            _dynamicBodies.RemoveAt(last);
            b.DynamicIndex = -1;
        }
    }

    private void IntegrateBodies()
    {
        float dt = Runtime.PhysicsStepSeconds;
        var g = Gravity;
        for (int i = 0; i < _dynamicBodies.Count; i++)
        {
            var b = _dynamicBodies[i];
            var v = b.Velocity;
            if (b.UseGravity) v += g * dt;
            b.Velocity = v;
            if (v != Vector3.Zero) b.Transform.Position += v * dt;
        }
    }

    // ----- sync -----

    /// <summary>
    /// Re-reads every collider's transform and rebuilds the grids now. Steps do this on their own;
    /// call it to cast against colliders moved since the latest physics step.
    /// </summary>
    public void SyncTransforms()
    {
        ProcessBodyDirty();
        SyncStatics();
        BuildMovingGrid();
        _fresh.Clear();
    }

    /// <summary>Re-files statics when the cell size changes.</summary>
    private void RebuildStaticGrid()
    {
        _largeStatics.Clear();
        ShapeEpoch++;
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _slotCollider[_statics[i]]!;
            if (c.Binned) BinStatic(c);
        }
        RebuildStaticTable();
    }

    private void ComputeInto(Collider c, ref WorldShape s, in Matrix4x4 m)
    {
        c.ComputeShape(m, ref s);
        c.SyncedMatrix = m;
        c.SyncedVersion = c.Version;
        s.IsTrigger = c.IsTrigger;
        s.Layer = c.Object.Layer;
        s.BodyKey = c.BodyKey;
    }

    private int SyncStatics()
    {
        int reindexed = 0;
        for (int i = 0; i < _statics.Count; i++)
        {
            int slot = _statics[i];
            var c = _slotCollider[slot]!;
            ref var s = ref _shapes[slot];
            var m = c.Transform.LocalToWorld;
            if (!c.Binned)
            {
                ComputeInto(c, ref s, m);
                BinStatic(c);
                reindexed++;
            }
            else if (c.SyncedVersion != c.Version || m != c.SyncedMatrix)
            {
                UnbinStatic(slot);
                ComputeInto(c, ref s, m);
                BinStatic(c);
                reindexed++;
            }
            else s.Layer = c.Object.Layer;
        }
        if (_staticTableDirty) RebuildStaticTable();
        return reindexed;
    }

    private void CellRange(in Vector3 min, in Vector3 max, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = CellOf(min.X);
        cz0 = CellOf(min.Z);
        cx1 = CellOf(max.X);
        cz1 = CellOf(max.Z);
    }

    private int CellOf(float v)
    {
        float f = v * _invCell;
        // NaN and far-away values land on a clamped cell instead of overflowing.
        if (!(f > -1e9f)) f = -1e9f;
        else if (f > 1e9f) f = 1e9f;
        return (int)MathF.Floor(f);
    }

    private static bool IsLargeSpan(int cx0, int cz0, int cx1, int cz1) => cx1 - cx0 >= LargeSpan || cz1 - cz0 >= LargeSpan;

    private void BinStatic(Collider c)
    {
        int slot = c.Slot;
        ref var s = ref _shapes[slot];
        c.Binned = true;
        _staticTableDirty = true;
        CellRange(s.Min, s.Max, out int cx0, out int cz0, out int cx1, out int cz1);
        if (!Geometry.IsFinite(s.Min) || !Geometry.IsFinite(s.Max) || IsLargeSpan(cx0, cz0, cx1, cz1))
        {
            s.Large = true;
            _largeStatics.Add(slot);
            ShapeEpoch++;
            return;
        }
        s.Large = false;
        s.Cx0 = cx0; s.Cz0 = cz0; s.Cx1 = cx1; s.Cz1 = cz1;
    }

    private void UnbinStatic(int slot)
    {
        if (_shapes[slot].Large) _largeStatics.Remove(slot);
        _staticTableDirty = true;
        ShapeEpoch++;
    }

    private void RebuildStaticTable()
    {
        _staticTableDirty = false;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int total = 0;
        for (int i = 0; i < _statics.Count; i++)
        {
            int slot = _statics[i];
            ref var s = ref _shapes[slot];
            if (!_slotCollider[slot]!.Binned || s.Large) continue;
            total += (s.Cx1 - s.Cx0 + 1) * (s.Cz1 - s.Cz0 + 1);
            if (s.Min.X < minX) minX = s.Min.X;
            if (s.Min.Z < minZ) minZ = s.Min.Z;
            if (s.Max.X > maxX) maxX = s.Max.X;
            if (s.Max.Z > maxZ) maxZ = s.Max.Z;
        }
        _sMinX = minX; _sMinZ = minZ; _sMaxX = maxX; _sMaxZ = maxZ;
        Array.Fill(_staticLayerMin, new Vector3(float.PositiveInfinity));
        Array.Fill(_staticLayerMax, new Vector3(float.NegativeInfinity));
        for (int i = 0; i < _statics.Count; i++)
        {
            int slot = _statics[i];
            ref var s = ref _shapes[slot];
            if (!_slotCollider[slot]!.Binned) continue;
            // Large statics count too; one with bounds that are not finite reaches everywhere.
            var lo = Geometry.IsFinite(s.Min) ? s.Min : new Vector3(float.NegativeInfinity);
            var hi = Geometry.IsFinite(s.Max) ? s.Max : new Vector3(float.PositiveInfinity);
            _staticLayerMin[s.Layer] = Vector3.Min(_staticLayerMin[s.Layer], lo);
            _staticLayerMax[s.Layer] = Vector3.Max(_staticLayerMax[s.Layer], hi);
        }
        int buckets = BucketCount(total);
        if (_sBucketStart.Length < buckets + 1) _sBucketStart = new int[buckets + 1];
        if (_sBucketLayers.Length < buckets)
        {
            _sBucketLayers = new uint[buckets];
            _sBucketSolidLayers = new uint[buckets];
        }
        else
        {
            Array.Clear(_sBucketLayers, 0, buckets);
            Array.Clear(_sBucketSolidLayers, 0, buckets);
        }
        if (_sEntries.Length < total) _sEntries = new CellEntry[GrowTo(_sEntries.Length, total)];
        _sBucketMask = buckets - 1;
        _sEntryCount = total;
        var start = _sBucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < _statics.Count; i++)
        {
            int slot = _statics[i];
            ref var s = ref _shapes[slot];
            if (!_slotCollider[slot]!.Binned || s.Large) continue;
            for (int cz = s.Cz0; cz <= s.Cz1; cz++)
                for (int cx = s.Cx0; cx <= s.Cx1; cx++)
                    start[Bucket(cx, cz, _sBucketMask) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        // start[b + 1] is now the end of bucket b; filling downwards from there leaves it at bucket b's start.
        for (int i = 0; i < _statics.Count; i++)
        {
            int slot = _statics[i];
            ref var s = ref _shapes[slot];
            if (!_slotCollider[slot]!.Binned || s.Large) continue;
            var entry = new CellEntry(slot, s.Min, s.Max, s.Layer, s.IsTrigger);
            uint bit = 1u << s.Layer, solid = s.IsTrigger ? 0u : bit;
            for (int cz = s.Cz0; cz <= s.Cz1; cz++)
                for (int cx = s.Cx0; cx <= s.Cx1; cx++)
                {
                    int b = Bucket(cx, cz, _sBucketMask);
                    _sEntries[--start[b + 1]] = entry;
                    _sBucketLayers[b] |= bit;
                    _sBucketSolidLayers[b] |= solid;
                }
        }
        for (int b = 0; b < buckets; b++) start[b] = start[b + 1];
        start[buckets] = total;
    }

    /// <summary>Twice as many buckets as entries keeps hash collisions (extra candidates) rare.</summary>
    private static int BucketCount(int entries)
    {
        int buckets = 64;
        while (buckets < entries * 2) buckets <<= 1;
        return buckets;
    }

    private static int GrowTo(int have, int need)
    {
        int n = Math.Max(have, 64);
        while (n < need) n *= 2;
        return n;
    }

    private static int Bucket(int cx, int cz, int mask)
    {
        unchecked
        {
            uint h = (uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u;
            h ^= h >> 15;
            return (int)(h & (uint)mask);
        }
    }

    // Layers present in the moving grid, all of them and those of solid (non-trigger) colliders: a
    // query whose mask meets none of them (a swarm's ground rays) skips the moving cells entirely.
    private uint _mLayerBits, _mSolidLayerBits;

    // Extent of each layer's colliders: the moving ones of the latest sync and the filed statics.
    // A moving collider outside the extent of every layer it meets can touch nothing: it is left out
    // of the grid (a swarm's sense colliders far from any opponent) until a query asks for its layer.
    private readonly Vector3[] _movingLayerMin = new Vector3[LayerMask.LayerCount], _movingLayerMax = new Vector3[LayerMask.LayerCount];
    private readonly Vector3[] _staticLayerMin = new Vector3[LayerMask.LayerCount], _staticLayerMax = new Vector3[LayerMask.LayerCount];
    private readonly Vector3[] _reachMin = new Vector3[LayerMask.LayerCount], _reachMax = new Vector3[LayerMask.LayerCount];
    private readonly int[] _reachStamp = new int[LayerMask.LayerCount];
    private int _gridStamp;
    // Plain arrays with counts: hundreds of slots pass through both every step.
    private int[] _unfiled = new int[64];
    private int _unfiledCount;
    private uint _unfiledLayerBits, _unfiledSolidLayerBits;
    // Layers whose colliders are checked against the extents (the others are filed at once).
    private uint _deferLayers = uint.MaxValue;
    private int[] _candidates = new int[64];
    private int _candidateCount;

    private void BuildMovingGrid()
    {
        _mCount = 0;
        _largeMoving.Clear();
        _unfiledCount = 0;
        _candidateCount = 0;
        _unfiledLayerBits = _unfiledSolidLayerBits = 0;
        _mLayerBits = 0;
        _mSolidLayerBits = 0;
        _mCellTotal = 0;
        _mMinX = _mMinZ = float.PositiveInfinity;
        _mMaxX = _mMaxZ = float.NegativeInfinity;
        _bucketsBuilt = false;
        if (++_gridStamp == int.MaxValue)
        {
            Array.Clear(_reachStamp);
            _gridStamp = 1;
        }
        Array.Fill(_movingLayerMin, new Vector3(float.PositiveInfinity));
        Array.Fill(_movingLayerMax, new Vector3(float.NegativeInfinity));
        // Only the extents of layers that some deferrable layer meets are read: the others (a swarm's
        // own layers, when only its senses are put off) are not gathered.
        uint extentLayers = 0;
        for (int l = 0; l < LayerMask.LayerCount; l++)
            if ((_deferLayers & (1u << l)) != 0) extentLayers |= _layerCollides[l];
        int epoch = Runtime.HierarchyEpoch;
        bool ownersKnown = _ownerEpoch == epoch;
        var owners = _slotOwner;
        Transform? hinted = null, previousOwner = null;
        // Hinted by bodies, not colliders: a swarm insect carries three colliders on one transform, a
        // simple body one. Long passes start at about two thousand bodies (as the physics hooks do),
        // counted in the step before (owners move rarely from one step to the next).
        bool hint = ownersKnown && _movingOwners >= CacheHint.LongPass / 2;
        int bodies = 0;
        for (int i = 0; i < _moving.Count; i++)
        {
            // The transforms read below are all over memory: asked for a few bodies ahead (once for
            // the colliders of one body, which follow one another).
            if (hint && i + 12 < _moving.Count && owners[_moving[i + 12]] is { } ahead && !ReferenceEquals(ahead, hinted))
            {
                CacheHint.Fetch(ahead, CacheHint.ObjectBytes);
                hinted = ahead;
            }
            int slot = _moving[i];
            ref var s = ref _shapes[slot];
            ref var local = ref _slotShape[slot];
            if (local.Stale) ReadSlot(slot, ref local, ref s);
            var owner = ownersKnown ? owners[slot]! : (owners[slot] = _slotTransform[slot]!.MatrixOwner);
            if (!ReferenceEquals(owner, previousOwner))
            {
                bodies++;
                previousOwner = owner;
            }
            // Bodies move nearly every step: recompute rather than compare and keep transforms.
            ref readonly var m = ref owner.OwnWorldRef;
            if (local.IsSphere) SphereCollider.Shape(local.Center, local.Radius, m, ref local.Scale2, ref local.Scale, ref s);
            else _slotCollider[slot]!.ComputeShape(m, ref s);
            if ((extentLayers & (1u << s.Layer)) != 0)
            {
                // Bounds that are not finite reach everywhere.
                bool finite = Geometry.IsFinite(s.Min) && Geometry.IsFinite(s.Max);
                _movingLayerMin[s.Layer] = finite ? Vector3.Min(_movingLayerMin[s.Layer], s.Min) : new Vector3(float.NegativeInfinity);
                _movingLayerMax[s.Layer] = finite ? Vector3.Max(_movingLayerMax[s.Layer], s.Max) : new Vector3(float.PositiveInfinity);
            }
            if ((_deferLayers & (1u << s.Layer)) == 0) FileMoving(slot, ref s);
            else
            {
                if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidateCount * 2);
                _candidates[_candidateCount++] = slot;
            }
        }
        if (_unfiled.Length < _candidateCount) _unfiled = new int[_candidates.Length];
        // The candidates come mostly in runs of one layer: its reach is held while the run lasts.
        int reachLayer = -1;
        Vector3 lo = default, hi = default;
        for (int i = 0; i < _candidateCount; i++)
        {
            int slot = _candidates[i];
            ref var s = ref _shapes[slot];
            if (s.Layer != reachLayer)
            {
                reachLayer = s.Layer;
                Reach(reachLayer, out lo, out hi);
            }
            // Bounds apart from the reach on some axis meet nothing. Bounds that are not finite never
            // compare as apart: they are filed, and take the large colliders' path.
            if (s.Min.X > hi.X || s.Max.X < lo.X || s.Min.Y > hi.Y || s.Max.Y < lo.Y || s.Min.Z > hi.Z || s.Max.Z < lo.Z)
            {
                _unfiled[_unfiledCount++] = slot;
                _unfiledLayerBits |= 1u << s.Layer;
                if (!s.IsTrigger) _unfiledSolidLayerBits |= 1u << s.Layer;
                continue;
            }
            FileMoving(slot, ref s);
        }
        _ownerEpoch = epoch;
        _movingOwners = bodies;
        // Layers none of whose colliders were left out are filed straight away in the next steps;
        // every so often all layers are tried again. Either way the grid finds the same contacts.
        _deferLayers = _gridStamp % 16 == 0 ? uint.MaxValue : _unfiledLayerBits;
    }

    /// <summary>Reads what the moving pass keeps of a slot's collider, after a change or on arrival.</summary>
    private void ReadSlot(int slot, ref SlotShape local, ref WorldShape s)
    {
        var c = _slotCollider[slot]!;
        local.Stale = false;
        if (c is SphereCollider sphere)
        {
            local.IsSphere = true;
            local.Center = sphere.Center;
            local.Radius = sphere.Radius;
            local.Scale2 = -1f;
        }
        else local.IsSphere = false;
        s.IsTrigger = c.IsTrigger;
        s.Layer = c.Object.Layer;
        s.BodyKey = c.BodyKey;
    }

    /// <summary>The extent of every collider, moving or filed static, of a layer that <paramref name="layer"/> meets.</summary>
    private void Reach(int layer, out Vector3 lo, out Vector3 hi)
    {
        if (_reachStamp[layer] != _gridStamp)
        {
            _reachStamp[layer] = _gridStamp;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            uint row = _layerCollides[layer];
            for (int b = 0; b < LayerMask.LayerCount; b++)
            {
                if ((row & (1u << b)) == 0) continue;
                min = Vector3.Min(min, Vector3.Min(_movingLayerMin[b], _staticLayerMin[b]));
                max = Vector3.Max(max, Vector3.Max(_movingLayerMax[b], _staticLayerMax[b]));
            }
            _reachMin[layer] = min;
            _reachMax[layer] = max;
        }
        lo = _reachMin[layer];
        hi = _reachMax[layer];
    }

    /// <summary>Files a moving collider's shape in the moving grid's entries (or among the large ones).</summary>
    private void FileMoving(int slot, ref WorldShape s)
    {
        CellRange(s.Min, s.Max, out int cx0, out int cz0, out int cx1, out int cz1);
        if (IsLargeSpan(cx0, cz0, cx1, cz1) || !Geometry.IsFinite(s.Min) || !Geometry.IsFinite(s.Max))
        {
            _largeMoving.Add(slot);
            return;
        }
        if (_mCount == _m.Length) Array.Resize(ref _m, _m.Length * 2);
        ref var e = ref _m[_mCount++];
        e.Slot = slot;
        e.MinX = s.Min.X; e.MinY = s.Min.Y; e.MinZ = s.Min.Z;
        e.MaxX = s.Max.X; e.MaxY = s.Max.Y; e.MaxZ = s.Max.Z;
        e.Cx0 = cx0; e.Cz0 = cz0; e.Cx1 = cx1; e.Cz1 = cz1;
        e.CX = s.Center.X; e.CY = s.Center.Y; e.CZ = s.Center.Z; e.R = s.Radius;
        e.BodyKey = s.BodyKey;
        e.Layer = (byte)s.Layer;
        e.Kind = s.Kind;
        _mLayerBits |= 1u << s.Layer;
        if (!s.IsTrigger) _mSolidLayerBits |= 1u << s.Layer;
        _mCellTotal += (cx1 - cx0 + 1) * (cz1 - cz0 + 1);
        if (e.MinX < _mMinX) _mMinX = e.MinX;
        if (e.MinZ < _mMinZ) _mMinZ = e.MinZ;
        if (e.MaxX > _mMaxX) _mMaxX = e.MaxX;
        if (e.MaxZ > _mMaxZ) _mMaxZ = e.MaxZ;
    }

    /// <summary>
    /// A query on these layers is coming: colliders left out of the grid at the latest sync join it
    /// (a query that ignores triggers needs only the solid ones).
    /// </summary>
    private void FileLeftOut(uint mask, bool ignoreTriggers)
    {
        if ((mask & (ignoreTriggers ? _unfiledSolidLayerBits : _unfiledLayerBits)) == 0) return;
        for (int i = 0; i < _unfiledCount; i++) FileMoving(_unfiled[i], ref _shapes[_unfiled[i]]);
        _unfiledCount = 0;
        _unfiledLayerBits = _unfiledSolidLayerBits = 0;
        _bucketsBuilt = false;
    }

    // The moving cells are filed only when something walks them: a step where some moving collider
    // meets a moving layer, or a query whose mask meets one. A swarm that meets only fixed things
    // (its ground rays and pick-ups) never pays for them.
    private int _mCellTotal;
    private bool _bucketsBuilt;

    private void EnsureMovingBuckets()
    {
        if (_bucketsBuilt) return;
        _bucketsBuilt = true;
        int total = _mCellTotal;
        int buckets = BucketCount(total);
        if (_bucketFill.Length < buckets)
        {
            _bucketFill = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        _bucketMask = buckets - 1;
        if (_cellEntries.Length < total) _cellEntries = new CellEntry[GrowTo(_cellEntries.Length, total)];
        if (_mBucketLayers.Length < buckets) _mBucketLayers = new uint[buckets];
        else Array.Clear(_mBucketLayers, 0, buckets);
        var start = _bucketStart;
        var bucketLayers = _mBucketLayers;
        Array.Clear(start, 0, buckets + 1);
        for (int mi = 0; mi < _mCount; mi++)
        {
            ref var e = ref _m[mi];
            uint bit = 1u << e.Layer;
            for (int cz = e.Cz0; cz <= e.Cz1; cz++)
                for (int cx = e.Cx0; cx <= e.Cx1; cx++)
                {
                    int b = Bucket(cx, cz, _bucketMask);
                    start[b + 1]++;
                    bucketLayers[b] |= bit;
                }
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        Array.Copy(start, _bucketFill, buckets);
        var fill = _bucketFill;
        var entries = _cellEntries;
        for (int mi = 0; mi < _mCount; mi++)
        {
            ref var e = ref _m[mi];
            var entry = new CellEntry(mi, e.MinX, e.MinZ, e.MaxX, e.MaxZ, e.Layer, _shapes[e.Slot].IsTrigger);
            for (int cz = e.Cz0; cz <= e.Cz1; cz++)
                for (int cx = e.Cx0; cx <= e.Cx1; cx++)
                    entries[fill[Bucket(cx, cz, _bucketMask)]++] = entry;
        }
    }

    // ----- the step -----

    /// <summary>Runs after the physics step's hooks and routines: move simulated bodies, find contacts, deliver them.</summary>
    internal void Step()
    {
        long t0 = Stopwatch.GetTimestamp();
        // Slots retired before this step have their contacts ended by this step's diff.
        (_retiring, _retiredThisStep) = (_retiredThisStep, _retiring);
        IntegrateBodies();
        ProcessBodyDirty();
        _stats.StaticReindexed = SyncStatics();
        BuildMovingGrid();
        _fresh.Clear();
        DetectContacts();
        FreeRetired();
        long t1 = Stopwatch.GetTimestamp();
        DeliverContacts();
        long t2 = Stopwatch.GetTimestamp();
        _stats.DetectMilliseconds = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        _stats.DeliverMilliseconds = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// One collider filed under one cell: its index (moving entry or static slot) with its XZ bounds
    /// alongside, so most candidates are rejected while scanning a bucket, without a lookup.
    /// </summary>
    private readonly struct CellEntry
    {
        public CellEntry(int index, float minX, float minZ, float maxX, float maxZ, int layer, bool trigger)
        {
            // The layer rides in the index's top five bits and the trigger flag in the next one,
            // keeping an entry at 20 bytes.
            _packed = index | (layer << 27) | (trigger ? TriggerBit : 0);
            MinX = minX;
            MinZ = minZ;
            MaxX = maxX;
            MaxZ = maxZ;
        }

        public CellEntry(int index, Vector3 min, Vector3 max, int layer, bool trigger) : this(index, min.X, min.Z, max.X, max.Z, layer, trigger) { }

        private const int TriggerBit = 1 << 26;
        private readonly int _packed;
        public readonly float MinX, MinZ, MaxX, MaxZ;
        public int Index => _packed & 0x03FFFFFF;
        public bool IsTrigger => (_packed & TriggerBit) != 0;
        /// <summary>The collider's layer as a bit, so pairs of layers that never meet are passed over first.</summary>
        public uint LayerBit => 1u << (int)((uint)_packed >> 27);
    }

    /// <summary>A moving collider as the pair loop needs it: bounds, cells, filter keys and, for spheres, the sphere.</summary>
    private struct MovingEntry
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public float CX, CY, CZ, R;
        public int Slot, Cx0, Cz0, Cx1, Cz1, BodyKey;
        public byte Layer;
        public ShapeKind Kind;
    }
}
