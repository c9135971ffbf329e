/*
 * Keeps delayed calls in one list, in the order they were scheduled, and runs the due ones when
 * Run is given the current time. Cancelling only marks an entry; Sweep later takes marked entries
 * out and puts them in a pool that Schedule draws from. No sweep happens while Run walks the list,
 * so an action may schedule or cancel calls, its own included, without moving entries under the
 * loop.
 */
namespace Crawlsim.Engine;

/// <summary>
/// Calls run by name after a delay, optionally repeating, owned by a component. They are cancelled
/// by name, all at once, or when the owner's object is deactivated or destroyed.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public double At;
        public float Repeat;
        public Action Action = null!;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();
    private bool _running;

    internal DelayedCalls(Runtime rt) { _rt = rt; }

    public int Count
    {
        get { int n = 0; foreach (var e in _entries) if (!e.Cancelled) n++; return n; }
    }

    /// <summary>
    /// Adds an entry even when the owner already has one under this name: both then run, and Cancel
    /// takes out both. A negative delay counts as 0.
    /// </summary>
    internal void Schedule(Component owner, string name, float delay, float repeat, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"delayed call '{name}' of {owner.GetType().Name} on '{owner.Object.Name}' not scheduled: the object is inactive");
            return;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.At = _rt.Time + Math.Max(0f, delay); e.Repeat = repeat; e.Action = action; e.Cancelled = false;
        _entries.Add(e);
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
        if (!_running) Sweep();
    }

    internal void CancelAll(Component owner)
    {
        bool any = false;
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner)) { e.Cancelled = true; any = true; }
        if (any && !_running) Sweep();
    }

    internal bool IsScheduled(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) return true;
        return false;
    }

    internal void Run(double now)
    {
        if (_entries.Count == 0) return;
        _running = true;
        try
        {
            int n = _entries.Count; // calls scheduled while running wait for the next frame
            for (int i = 0; i < n; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.At > now + 1e-9) continue;
                // The next due time counts from the old one, not from now, and a Run makes one
                // call at most: due at 1.0 with repeat 0.5 and now 2.2, it runs once, moves to 1.5
                // and runs again at the next Run. A one-shot call is marked before its action,
                // which can then schedule the same name anew.
                if (e.Repeat > 0f) e.At += e.Repeat;
                else e.Cancelled = true;
                try { e.Action(); }
                catch (Exception ex) { _rt.ReportHookFailure(e.Owner, $"delayed call '{e.Name}'", ex); }
            }
        }
        finally { _running = false; }
        Sweep();
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            // A pooled entry lets go of its action and owner, so the pool keeps neither alive.
            if (e.Cancelled) { e.Action = null!; e.Owner = null!; _free.Push(e); continue; }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
