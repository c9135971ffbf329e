namespace Crawlsim.Engine;

public sealed partial class PhysicsWorld
{
    // Pairs in contact after the latest step (key: lower slot << 32 | higher slot), and the set being
    // built by the current step; the two swap after the diff.
    private HashSet<long> _contacts = new();
    private HashSet<long> _building = new();
    private readonly List<ContactEvent> _begins = new();
    private readonly List<ContactEvent> _ends = new();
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
        _building.Clear();
        _shapeTestCount = 0;
        var m = _m;
        var shapes = _shapes;
        var start = _bucketStart;
        var entries = _cellEntries;
        bool anyStaticCells = _staticCellIndex.Count > 0;

        for (int mi = 0; mi < _mCount; mi++)
        {
            ref var e = ref m[mi];
            int sa = e.Slot;
            for (int cz = e.Cz0; cz <= e.Cz1; cz++)
            {
                for (int cx = e.Cx0; cx <= e.Cx1; cx++)
                {
                    int b = Bucket(cx, cz);
                    for (int k = start[b], end = start[b + 1]; k < end; k++)
                    {
                        int mj = entries[k];
                        if (mj <= mi) continue;
                        ref var f = ref m[mj];
                        if (f.MinX > e.MaxX || f.MaxX < e.MinX || f.MinZ > e.MaxZ || f.MaxZ < e.MinZ || f.MinY > e.MaxY || f.MaxY < e.MinY) continue;
                        // Each pair once: in the cell holding the low corner of the bounds' overlap.
                        if (Math.Max(e.Cx0, f.Cx0) != cx || Math.Max(e.Cz0, f.Cz0) != cz) continue;
                        TestPair(sa, f.Slot);
                    }
                    if (anyStaticCells && _staticCellIndex.TryGetValue(CellKey(cx, cz), out int ci))
                    {
                        var list = _staticCells[ci];
                        for (int k = 0; k < list.Count; k++)
                        {
                            int sb = list[k];
                            ref var t = ref shapes[sb];
                            if (t.Min.X > e.MaxX || t.Max.X < e.MinX || t.Min.Z > e.MaxZ || t.Max.Z < e.MinZ || t.Min.Y > e.MaxY || t.Max.Y < e.MinY) continue;
                            if (Math.Max(e.Cx0, t.Cx0) != cx || Math.Max(e.Cz0, t.Cz0) != cz) continue;
                            TestPair(sa, sb);
                        }
                    }
                }
            }
            for (int k = 0; k < _largeStatics.Count; k++)
            {
                int sb = _largeStatics[k];
                ref var t = ref shapes[sb];
                if (t.Min.X > e.MaxX || t.Max.X < e.MinX || t.Min.Z > e.MaxZ || t.Max.Z < e.MinZ || t.Min.Y > e.MaxY || t.Max.Y < e.MinY) continue;
                TestPair(sa, sb);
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

        // What is left of the previous set stopped touching (or lost a collider) in this step.
        foreach (long key in _contacts)
        {
            int sa = (int)(key >> 32), sb = (int)(uint)key;
            _ends.Add(new ContactEvent(_slotCollider[sa]!, _slotCollider[sb]!, _slotBody[sa], _slotBody[sb], sa, sb, key));
        }
        _contacts.Clear();
        (_contacts, _building) = (_building, _contacts);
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
        var ca = _slotCollider[sa]!;
        var cb = _slotCollider[sb]!;
        if (!ShapeTests.Overlap(a, ca, b, cb)) return;
        long key = sa < sb ? ((long)sa << 32) | (uint)sb : ((long)sb << 32) | (uint)sa;
        if (!_building.Add(key)) return;
        if (!_contacts.Remove(key))
        {
            if (sa < sb) _begins.Add(new ContactEvent(ca, cb, _slotBody[sa], _slotBody[sb], sa, sb, key));
            else _begins.Add(new ContactEvent(cb, ca, _slotBody[sb], _slotBody[sa], sb, sa, key));
        }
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
