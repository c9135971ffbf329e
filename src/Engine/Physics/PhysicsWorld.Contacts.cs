namespace Crawlsim.Engine;

public sealed partial class PhysicsWorld
{
    // Pairs in contact after the latest step, each stamped with the step that last found it.
    private readonly PairTable _contacts = new();
    private readonly List<long> _endedKeys = new();
    private readonly List<ContactEvent> _begins = new();
    private readonly List<ContactEvent> _ends = new();
    private int _stepStamp;
    private int _shapeTestCount;
    private bool _delivering;

    private readonly struct ContactEvent
    {
        public ContactEvent(Collider a, Collider b, SceneObject? bodyA, SceneObject? bodyB, int slotA, int slotB, long key)
        {
            A = a;
            B = b;
            BodyA = bodyA;
            BodyB = bodyB;
            SlotA = slotA;
            SlotB = slotB;
            Key = key;
        }

        public readonly Collider A, B;
        public readonly SceneObject? BodyA, BodyB;
        public readonly int SlotA, SlotB;
        public readonly long Key;
    }

    private void DetectContacts()
    {
        _begins.Clear();
        _ends.Clear();
        _shapeTestCount = 0;
        _stepStamp++;
        var m = _m;
        var shapes = _shapes;
        // The moving cells are needed only if some moving collider meets a layer present among them.
        uint movingBits = _mLayerBits;
        for (int mi = 0; mi < _mCount; mi++)
        {
            if ((_layerCollides[m[mi].Layer] & movingBits) != 0)
            {
                EnsureMovingBuckets();
                break;
            }
        }
        var start = _bucketStart;
        var entries = _cellEntries;
        var sStart = _sBucketStart;
        var sEntries = _sEntries;
        var mBucketLayers = _mBucketLayers;
        var sBucketLayers = _sBucketLayers;
        var layers = _layerCollides;
        int mask = _bucketMask, sMask = _sBucketMask;
        bool anyStaticCells = _sEntryCount > 0;

        for (int mi = 0; mi < _mCount; mi++)
        {
            ref var e = ref m[mi];
            uint layerRow = layers[e.Layer];
            bool filterLayers = layerRow != uint.MaxValue;
            // A collider that meets none of the layers in the moving grid (a swarm's own triggers)
            // walks no moving buckets at all.
            bool meetsMoving = (layerRow & _mLayerBits) != 0;
            for (int cz = e.Cz0; cz <= e.Cz1; cz++)
            {
                for (int cx = e.Cx0; cx <= e.Cx1; cx++)
                {
                    // A bucket lists its entries in index order: the scan from its end meets the later ones
                    // first and stops at the first earlier one (those pairs were tested from the other side).
                    int b = Bucket(cx, cz, mask);
                    for (int k = start[b + 1] - 1, lo = meetsMoving && (mBucketLayers[b] & layerRow) != 0 ? start[b] : k + 1; k >= lo; k--)
                    {
                        ref readonly var ce = ref entries[k];
                        int mj = ce.Index;
                        if (mj <= mi) break;
                        // With a layer matrix in use, layers that never meet end here, before anything else is read.
                        if (filterLayers && (layerRow & ce.LayerBit) == 0) continue;
                        if (ce.MinX > e.MaxX || ce.MaxX < e.MinX || ce.MinZ > e.MaxZ || ce.MaxZ < e.MinZ) continue;
                        ref var f = ref m[mj];
                        if (f.MinY > e.MaxY || f.MaxY < e.MinY) continue;
                        // Each pair once: in the cell holding the low corner of the bounds' overlap.
                        if (Math.Max(e.Cx0, f.Cx0) != cx || Math.Max(e.Cz0, f.Cz0) != cz) continue;
                        // Colliders of one body never touch each other.
                        if (e.BodyKey == f.BodyKey || (layerRow & (1u << f.Layer)) == 0) continue;
                        if (e.Kind == ShapeKind.Sphere && f.Kind == ShapeKind.Sphere)
                        {
                            // The common case, decided from the entries alone.
                            _shapeTestCount++;
                            float dx = e.CX - f.CX, dy = e.CY - f.CY, dz = e.CZ - f.CZ, r = e.R + f.R;
                            if (dx * dx + dy * dy + dz * dz <= r * r) Found(e.Slot, f.Slot);
                        }
                        else TestPair(e.Slot, f.Slot);
                    }
                    int sbk = Bucket(cx, cz, sMask);
                    if (anyStaticCells && (sBucketLayers[sbk] & layerRow) != 0)
                    {
                        for (int k = sStart[sbk], end = sStart[sbk + 1]; k < end; k++)
                        {
                            ref readonly var ce = ref sEntries[k];
                            if ((layerRow & ce.LayerBit) == 0) continue;
                            if (ce.MinX > e.MaxX || ce.MaxX < e.MinX || ce.MinZ > e.MaxZ || ce.MaxZ < e.MinZ) continue;
                            int sb = ce.Index;
                            ref var t = ref shapes[sb];
                            if (t.Min.Y > e.MaxY || t.Max.Y < e.MinY) continue;
                            if (Math.Max(e.Cx0, t.Cx0) != cx || Math.Max(e.Cz0, t.Cz0) != cz) continue;
                            if ((layerRow & (1u << t.Layer)) == 0) continue;
                            TestPair(e.Slot, sb);
                        }
                    }
                }
            }
            for (int k = 0; k < _largeStatics.Count; k++)
            {
                int sb = _largeStatics[k];
                ref var t = ref shapes[sb];
                if ((layerRow & (1u << t.Layer)) == 0) continue;
                if (t.Min.X > e.MaxX || t.Max.X < e.MinX || t.Min.Z > e.MaxZ || t.Max.Z < e.MinZ || t.Min.Y > e.MaxY || t.Max.Y < e.MinY) continue;
                TestPair(e.Slot, sb);
            }
        }

        // Large moving colliders are few; they test everything directly.
        for (int li = 0; li < _largeMoving.Count; li++)
        {
            int sa = _largeMoving[li];
            ref var a = ref shapes[sa];
            for (int mi = 0; mi < _mCount; mi++)
            {
                ref var f = ref m[mi];
                if (f.MinX > a.Max.X || f.MaxX < a.Min.X || f.MinZ > a.Max.Z || f.MaxZ < a.Min.Z || f.MinY > a.Max.Y || f.MaxY < a.Min.Y) continue;
                TestPair(sa, f.Slot);
            }
            for (int k = 0; k < _statics.Count; k++)
            {
                int sb = _statics[k];
                if (a.BoundsOverlap(shapes[sb])) TestPair(sa, sb);
            }
            for (int lj = li + 1; lj < _largeMoving.Count; lj++)
            {
                int sb = _largeMoving[lj];
                if (a.BoundsOverlap(shapes[sb])) TestPair(sa, sb);
            }
        }

        // Pairs not found again stopped touching (or lost a collider) in this step.
        _endedKeys.Clear();
        _contacts.SweepStale(_stepStamp, _endedKeys);
        for (int i = 0; i < _endedKeys.Count; i++)
        {
            long key = _endedKeys[i];
            int sa = (int)(key >> 32), sb = (int)(uint)key;
            _ends.Add(new ContactEvent(_slotCollider[sa]!, _slotCollider[sb]!, _slotBody[sa], _slotBody[sb], sa, sb, key));
        }
        _stats.ShapeTests = _shapeTestCount;
        _stats.Begins = _begins.Count;
        _stats.Ends = _ends.Count;
    }

    private void TestPair(int sa, int sb)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        // Colliders of one body never touch each other; two statics never report.
        if (a.BodyKey == b.BodyKey) return;
        if ((_layerCollides[a.Layer] & (1u << b.Layer)) == 0) return;
        _shapeTestCount++;
        if (ShapeTests.Overlap(a, _slotCollider[sa], b, _slotCollider[sb])) Found(sa, sb);
    }

    private void Found(int sa, int sb)
    {
        if (sa > sb) (sa, sb) = (sb, sa);
        long key = ((long)sa << 32) | (uint)sb;
        if (_contacts.Mark(key, _stepStamp) == PairTable.Touch.Began)
            _begins.Add(new ContactEvent(_slotCollider[sa]!, _slotCollider[sb]!, _slotBody[sa], _slotBody[sb], sa, sb, key));
    }

    /// <summary>
    /// Delivers the step's events from their snapshot: ends first, then begins. Handlers may deactivate,
    /// destroy or add colliders: a begin whose collider left the world before its turn is dropped (and its
    /// pair forgotten, so no end follows); ends always go out, to whichever side is still running.
    /// </summary>
    private void DeliverContacts()
    {
        if (_ends.Count == 0 && _begins.Count == 0) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _ends.Count; i++)
            {
                var ev = _ends[i];
                Send(ev.A, ev.BodyA, ev.B, begin: false);
                Send(ev.B, ev.BodyB, ev.A, begin: false);
            }
            for (int i = 0; i < _begins.Count; i++)
            {
                var ev = _begins[i];
                if (ev.A.Slot != ev.SlotA || ev.B.Slot != ev.SlotB)
                {
                    _contacts.Remove(ev.Key);
                    continue;
                }
                Send(ev.A, ev.BodyA, ev.B, begin: true);
                Send(ev.B, ev.BodyB, ev.A, begin: true);
            }
        }
        finally
        {
            _delivering = false;
        }
    }

    private static void Send(Collider self, SceneObject? bodyObject, Collider other, bool begin)
    {
        var obj = self.Object;
        if (!obj.IsDestroyed)
        {
            if (begin) obj.SendContactBegin(other);
            else obj.SendContactEnd(other);
        }
        if (bodyObject != null && !ReferenceEquals(bodyObject, obj) && !bodyObject.IsDestroyed)
        {
            if (begin) bodyObject.SendContactBegin(other);
            else bodyObject.SendContactEnd(other);
        }
    }

    /// <summary>True while contact handlers run.</summary>
    public bool IsDeliveringContacts => _delivering;
}
