using System.Runtime.CompilerServices;
using System.Numerics;

namespace Crawlsim.Engine;

public sealed partial class PhysicsWorld
{
    // State of the running query, in fields so the per-candidate code needs no closures.
    private Vector3 _qOrigin, _qDir;
    private float _qLimit;
    private FlatBounds _qFlat;
    private Vector3 _qInvDir;

    /// <summary>The flat (XZ) extent of a ray over its whole length, for passing over cell entries beside it.</summary>
    private readonly struct FlatBounds
    {
        public readonly float MinX, MaxX, MinZ, MaxZ;

        public FlatBounds(Vector3 o, Vector3 d, float maxDistance)
        {
            if (float.IsFinite(maxDistance))
            {
                // Plain comparisons: casts take finite origins and directions only.
                var end = o + d * maxDistance;
                if (o.X < end.X) { MinX = o.X; MaxX = end.X; } else { MinX = end.X; MaxX = o.X; }
                if (o.Z < end.Z) { MinZ = o.Z; MaxZ = end.Z; } else { MinZ = end.Z; MaxZ = o.Z; }
            }
            else
            {
                MinX = MinZ = float.NegativeInfinity;
                MaxX = MaxZ = float.PositiveInfinity;
            }
        }
    }

    /// <summary>Whether a ray of this mask, trigger rule and flat extent may meet the cell entry's collider.</summary>
    private static bool RayMayMeet(in CellEntry e, uint mask, bool ignoreTriggers, in FlatBounds f) =>
        (e.LayerBit & mask) != 0 && !(ignoreTriggers && e.IsTrigger)
        && e.MaxX >= f.MinX && e.MinX <= f.MaxX && e.MaxZ >= f.MinZ && e.MinZ <= f.MaxZ;
    private LayerMask _qMask;
    private bool _qIgnoreTriggers;
    private List<RayHit>? _qAll;
    private RayHit _qBest;
    private bool _qFound;
    private WorldShape _qShape;
    private List<Collider>? _qColliders;

    /// <summary>
    /// Nearest collider hit by the ray within <paramref name="maxDistance"/> (may be infinite) on a layer
    /// of <paramref name="mask"/>. A ray starting inside a shape does not hit that shape.
    /// A zero or non-finite direction, or a negative distance, hits nothing.
    /// </summary>
    // Out of line: taken whole into a caller's frame step, the query would spend the inliner's budget
    // there, and the caller's own vector arithmetic would be left as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, LayerMask mask, bool ignoreTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, ref maxDistance) || !Geometry.IsFinite(origin)) return false;
        SettleFresh();
        FileLeftOut(mask.Bits, ignoreTriggers);
        if (OpenGroundRay(origin, direction, maxDistance, mask, ignoreTriggers, out hit, out bool open)) return open;
        BeginRay(origin, direction, maxDistance, mask, ignoreTriggers, null);
        WalkRay();
        hit = _qBest;
        bool found = _qFound;
        EndQuery();
        return found;
    }

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, out hit, LayerMask.Everything);

    /// <summary>Every collider the ray hits (its nearest point each), nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int CastRayAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, LayerMask mask, bool ignoreTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(ref direction, ref maxDistance) || !Geometry.IsFinite(origin)) return 0;
        SettleFresh();
        FileLeftOut(mask.Bits, ignoreTriggers);
        BeginRay(origin, direction, maxDistance, mask, ignoreTriggers, results);
        WalkRay();
        EndQuery();
        // Insertion sort: hit lists are short and this allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return results.Count;
    }

    /// <summary>Nearest collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool LineCast(Vector3 from, Vector3 to, out RayHit hit, LayerMask mask, bool ignoreTriggers = true)
    {
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-9f))
        {
            hit = default;
            return false;
        }
        return CastRay(from, d / len, len, out hit, mask, ignoreTriggers);
    }

    public bool LineCast(Vector3 from, Vector3 to, out RayHit hit) => LineCast(from, to, out hit, LayerMask.Everything);

    /// <summary>Colliders overlapping the sphere, into <paramref name="results"/> (cleared first); returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask, bool ignoreTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Geometry.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        SettleFresh();
        FileLeftOut(mask.Bits, ignoreTriggers);
        _qMask = mask;
        _qIgnoreTriggers = ignoreTriggers;
        _qColliders = results;
        _qShape = default;
        _qShape.Kind = ShapeKind.Sphere;
        _qShape.Center = center;
        _qShape.Radius = radius;
        _qShape.Min = center - new Vector3(radius);
        _qShape.Max = center + new Vector3(radius);
        NextStamp();
        for (int i = 0; i < _largeStatics.Count; i++) OverlapSlot(_largeStatics[i]);
        for (int i = 0; i < _largeMoving.Count; i++) OverlapSlot(_largeMoving[i]);
        for (int i = 0; i < _fresh.Count; i++) { RefreshFresh(_fresh[i]); OverlapSlot(_fresh[i]); }
        CellRange(_qShape.Min, _qShape.Max, out int cx0, out int cz0, out int cx1, out int cz1);
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > _statics.Count + _moving.Count + 64)
        {
            // Larger than the world's content: testing every collider is cheaper than the cells.
            for (int i = 0; i < _statics.Count; i++) OverlapSlot(_statics[i]);
            for (int i = 0; i < _moving.Count; i++) OverlapSlot(_moving[i]);
        }
        else
        {
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++) VisitCell(cx, cz, ray: false);
        }
        _qColliders = null;
        return results.Count;
    }

    /// <summary>
    /// Bumped whenever a collider's shape, layer or trigger flag changes or a large static is filed or
    /// dropped: the ground-ray plan below is worked out again after it.
    /// </summary>
    internal int ShapeEpoch;

    // The latest ground-ray plan: for one mask and trigger rule, the height field that is the only
    // large collider such a ray can meet (slot), none (-1), or a large collider that needs the walk (-2).
    private int _planEpoch = -1;
    private uint _planMask;
    private bool _planIgnoreTriggers;
    private int _planField = -1;
    private HeightFieldCollider? _planFieldCollider;

    private int GroundPlan(uint mask, bool ignoreTriggers) =>
        _planEpoch == ShapeEpoch && _planMask == mask && _planIgnoreTriggers == ignoreTriggers ? _planField : NewGroundPlan(mask, ignoreTriggers);

    private int NewGroundPlan(uint mask, bool ignoreTriggers)
    {
        int field = -1;
        for (int i = 0; i < _largeStatics.Count; i++)
        {
            int slot = _largeStatics[i];
            if (!IsLive(slot, out var c)) { field = -2; break; }
            if ((ignoreTriggers && c.IsTrigger) || (mask & (1u << c.Object.Layer)) == 0) continue;
            if (field != -1 || c is not HeightFieldCollider) { field = -2; break; }
            field = slot;
        }
        _planEpoch = ShapeEpoch;
        _planMask = mask;
        _planIgnoreTriggers = ignoreTriggers;
        _planField = field;
        _planFieldCollider = field >= 0 ? (HeightFieldCollider)_slotCollider[field]! : null;
        return field;
    }

    /// <summary>
    /// The common ground ray, answered without the cell walk: when the only collider the ray could
    /// meet is one height field (nothing moving or newly added on the mask, no other large collider
    /// and no filed collider of the mask under the ray), the answer is that field's. Returns false
    /// when the full walk is needed; otherwise <paramref name="found"/> and <paramref name="hit"/>
    /// are the walk's answer.
    /// </summary>
    private bool OpenGroundRay(Vector3 o, Vector3 d, float maxDistance, LayerMask mask, bool ignoreTriggers, out RayHit hit, out bool found)
    {
        hit = default;
        found = false;
        if (_fresh.Count != 0 || _largeMoving.Count != 0 || !float.IsFinite(maxDistance)) return false;
        uint bits = mask.Bits;
        if (_mCount > 0 && (bits & (ignoreTriggers ? _mSolidLayerBits : _mLayerBits)) != 0) return false;
        int fieldSlot = GroundPlan(bits, ignoreTriggers);
        if (fieldSlot == -2) return false;
        if (_sEntryCount > 0)
        {
            var flat = new FlatBounds(o, d, maxDistance);
            int cx0 = CellOf(flat.MinX), cz0 = CellOf(flat.MinZ), cx1 = CellOf(flat.MaxX), cz1 = CellOf(flat.MaxZ);
            if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > 9) return false;
            var layers = ignoreTriggers ? _sBucketSolidLayers : _sBucketLayers;
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int b = Bucket(cx, cz, _sBucketMask);
                    if ((layers[b] & bits) == 0) continue;
                    for (int k = _sBucketStart[b], stop = _sBucketStart[b + 1]; k < stop; k++)
                        if (RayMayMeet(_sEntries[k], bits, ignoreTriggers, flat)) return false;
                }
        }
        if (fieldSlot < 0) return true; // nothing on the mask under the ray
        // The plan holds the field itself (dropping it bumps the epoch, so the plan is worked out anew).
        var field = _planFieldCollider!;
        if (field.Slot != fieldSlot) return false;
        // The field's own test clips the ray to its surface's box first.
        if (!field.CastRayFrame(o, d, maxDistance, out float t, out var n)) return true;
        hit = new RayHit { Point = o + d * t, Normal = n, Distance = t, Collider = field };
        found = true;
        return true;
    }

    internal static bool PrepareRay(ref Vector3 direction, ref float maxDistance)
    {
        if (!Geometry.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len2 = direction.LengthSquared();
        // Most callers pass unit directions already: those are kept as they are.
        if (MathF.Abs(len2 - 1f) < 1e-6f) return true;
        float len = MathF.Sqrt(len2);
        if (!(len > 1e-12f)) return false;
        direction /= len;
        return true;
    }

    private void BeginRay(Vector3 o, Vector3 d, float maxDistance, LayerMask mask, bool ignoreTriggers, List<RayHit>? all)
    {
        _qOrigin = o;
        _qDir = d;
        _qInvDir = RayTests.Inverse(d);
        _qLimit = maxDistance;
        _qMask = mask;
        _qIgnoreTriggers = ignoreTriggers;
        _qAll = all;
        _qBest = default;
        _qFound = false;
        _qFlat = new FlatBounds(o, d, maxDistance);
        NextStamp();
    }

    private void EndQuery()
    {
        _qAll = null;
        _qBest = default;
    }

    /// <summary>
    /// Colliders registered since the latest sync are tested one by one by every query. When they are
    /// most of the world (a level has just placed thousands), they are filed into the grids first:
    /// otherwise each of the level's start-up rays would pay for all of them, and the start would grow
    /// with the square of what it places. Those colliders have not been stepped yet, so filing them
    /// now answers exactly as testing them one by one.
    /// </summary>
    private void SettleFresh()
    {
        if (_fresh.Count >= FreshFileCount && _fresh.Count * 2 >= _statics.Count + _moving.Count) SyncTransforms();
    }

    private const int FreshFileCount = 256;

    private void NextStamp()
    {
        if (++_queryStampValue == int.MaxValue)
        {
            Array.Clear(_queryStamp);
            _queryStampValue = 1;
        }
    }

    private void WalkRay()
    {
        for (int i = 0; i < _largeStatics.Count; i++) RaySlot(_largeStatics[i]);
        for (int i = 0; i < _largeMoving.Count; i++) RaySlot(_largeMoving[i]);
        for (int i = 0; i < _fresh.Count; i++) { RefreshFresh(_fresh[i]); RaySlot(_fresh[i]); }

        // Walk the grid cells under the ray in order (2D DDA over XZ), within the filed content's extent.
        float minX = MathF.Min(_sMinX, _mMinX), minZ = MathF.Min(_sMinZ, _mMinZ);
        float maxX = MathF.Max(_sMaxX, _mMaxX), maxZ = MathF.Max(_sMaxZ, _mMaxZ);
        if (!(minX <= maxX) || !(minZ <= maxZ)) return;
        var o = _qOrigin;
        var d = _qDir;
        float tStart = 0f, tEnd = _qLimit;
        if (!ClipSlab(o.X, d.X, minX, maxX, ref tStart, ref tEnd) || !ClipSlab(o.Z, d.Z, minZ, maxZ, ref tStart, ref tEnd)) return;

        float cs = _cellSize;
        int cx = CellOf(o.X + d.X * tStart), cz = CellOf(o.Z + d.Z * tStart);
        int stepX = d.X > 1e-12f ? 1 : d.X < -1e-12f ? -1 : 0;
        int stepZ = d.Z > 1e-12f ? 1 : d.Z < -1e-12f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * cs - o.X) / d.X : stepX < 0 ? (cx * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((cz + 1) * cs - o.Z) / d.Z : stepZ < 0 ? (cz * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        int guard = (int)MathF.Min(1e6f, (tEnd - tStart) * _invCell * 2f + 4f);
        for (int n = 0; n < guard; n++)
        {
            VisitCell(cx, cz, ray: true);
            float tNext = MathF.Min(tMaxX, tMaxZ);
            // A vertical ray stays in its cell; nearest mode stops once the next cell starts beyond the best hit.
            if (float.IsPositiveInfinity(tNext) || tNext > tEnd || tNext > _qLimit) break;
            if (tMaxX <= tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
        }
    }

    private static bool ClipSlab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float ta = (lo - o) / d, tb = (hi - o) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    private void VisitCell(int cx, int cz, bool ray)
    {
        if (_sEntryCount > 0)
        {
            int sb = Bucket(cx, cz, _sBucketMask);
            if (ray)
            {
                // Entries carry their layer, trigger flag and flat bounds: most are passed over here,
                // without reading the collider.
                uint mask = _qMask.Bits;
                for (int k = _sBucketStart[sb], end = _sBucketStart[sb + 1]; k < end; k++)
                {
                    ref readonly var e = ref _sEntries[k];
                    if (RayMayMeet(e, mask, _qIgnoreTriggers, _qFlat)) RaySlot(e.Index);
                }
            }
            else
            {
                for (int k = _sBucketStart[sb], end = _sBucketStart[sb + 1]; k < end; k++) OverlapSlot(_sEntries[k].Index);
            }
        }
        if (_mCount > 0 && (_qMask.Bits & (_qIgnoreTriggers ? _mSolidLayerBits : _mLayerBits)) != 0)
        {
            EnsureMovingBuckets();
            int b = Bucket(cx, cz, _bucketMask);
            if ((_mBucketLayers[b] & _qMask.Bits) == 0) return;
            for (int k = _bucketStart[b], end = _bucketStart[b + 1]; k < end; k++)
            {
                int slot = _m[_cellEntries[k].Index].Slot;
                if (ray) RaySlot(slot);
                else OverlapSlot(slot);
            }
        }
    }

    /// <summary>A collider registered since the last sync: read its current transform, since it is tested directly.</summary>
    private void RefreshFresh(int slot)
    {
        if (!IsLive(slot, out var c) || c.Binned) return;
        var m = c.Transform.LocalToWorld;
        if (c.SyncedVersion != c.Version || m != c.SyncedMatrix) ComputeInto(c, ref _shapes[slot], m);
    }

    private bool Admits(int slot, out Collider c)
    {
        if (_queryStamp[slot] == _queryStampValue) { c = null!; return false; }
        _queryStamp[slot] = _queryStampValue;
        if (!IsLive(slot, out c)) return false;
        if (_qIgnoreTriggers && c.IsTrigger) return false;
        return _qMask.Contains(c.Object.Layer);
    }

    private void RaySlot(int slot)
    {
        if (!Admits(slot, out var c)) return;
        ref var s = ref _shapes[slot];
        if (!RayTests.AabbInverse(s.Min, s.Max, _qOrigin, _qInvDir, _qLimit)) return;
        if (!RayTests.Cast(s, c, _qOrigin, _qDir, _qLimit, out float t, out var n)) return;
        var hit = new RayHit { Point = _qOrigin + _qDir * t, Normal = n, Distance = t, Collider = c };
        if (_qAll != null)
        {
            _qAll.Add(hit);
            return;
        }
        if (!_qFound || t < _qBest.Distance)
        {
            _qBest = hit;
            _qFound = true;
            _qLimit = t;
        }
    }

    private void OverlapSlot(int slot)
    {
        if (!Admits(slot, out var c)) return;
        ref var s = ref _shapes[slot];
        if (!_qShape.BoundsOverlap(s)) return;
        if (ShapeTests.Overlap(_qShape, null, s, c)) _qColliders!.Add(c);
    }
}
