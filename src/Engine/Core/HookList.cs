using System.Runtime.CompilerServices;

namespace Crawlsim.Engine;

/// <summary>
/// Components that take one per-step hook, in activation order. Removal leaves a hole that is
/// closed after the pass, so a component removed mid-pass is neither skipped past nor called twice.
/// </summary>
internal sealed class HookList
{
    public enum Kind { Frame, AfterFrame, Physics }

    private readonly Kind _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;

    public HookList(Kind kind)
    {
        _kind = kind;
        // A swarm insect's physics step reads little of its component, and it has one physics hook
        // to two frame hooks: the physics pass is hinted from as many insects as the frame pass.
        (_componentsAhead, _objectsAhead, _componentBytes, _longPass) = kind == Kind.Physics
            ? (24, 12, 320, CacheHint.LongPass / 2)
            : (8, 4, CacheHint.ComponentBytes, CacheHint.LongPass);
    }

    public int Count => _count;
    public Component? this[int i] => _items[i];

    // How far ahead of the pass the components, and then their objects, are asked for: far enough
    // for a load from memory to arrive while the items between run, near enough to still be cached.
    // Physics steps of swarm insects are short, so that pass looks further ahead.
    private readonly int _componentsAhead, _objectsAhead, _componentBytes, _longPass;

    // The object hinted last in the pass: a swarm insect's components follow one another in the list
    // and share their object, which is then asked for once.
    private SceneObject? _hinted;

    /// <summary>
    /// Hints the memory of the items a few places after <paramref name="i"/>: the component first,
    /// and once that is on its way in, its object and transform (which sit next to each other).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void HintAhead(int i)
    {
        // A short pass's memory stays cached from one frame to the next: hints would only cost.
        if (_count < _longPass) return;
        var items = _items;
        int far = i + _componentsAhead, near = i + _objectsAhead;
        if ((uint)far < (uint)_count) CacheHint.Fetch(items[far], _componentBytes);
        if ((uint)near < (uint)_count && items[near] is { } c)
        {
            var o = c.ObjectOrNull;
            if (!ReferenceEquals(o, _hinted))
            {
                CacheHint.Fetch(o, CacheHint.ObjectBytes);
                _hinted = o;
            }
        }
    }

    /// <summary>Ends a pass's hints (the last object hinted is not held on to).</summary>
    public void EndHints() => _hinted = null;

    private ref int Slot(Component c)
    {
        switch (_kind)
        {
            case Kind.Frame: return ref c.FrameSlot;
            case Kind.AfterFrame: return ref c.AfterFrameSlot;
            default: return ref c.PhysicsSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
