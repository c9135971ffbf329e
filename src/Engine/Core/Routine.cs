/*
 * Steps iterators that yield what they wait for. Start runs a routine at once through Advance,
 * which calls MoveNext until a yielded value means waiting; File then puts the routine on the
 * frame or the physics list. ResumeFrame and ResumePhysics walk those lists and advance the
 * routines that are ready. A routine waiting on a nested iterator is on neither list: the child's
 * Finish advances it. Stopping sets IsDone but leaves the list entry, which the next pass over
 * that list drops.
 */
using System.Collections;

namespace Crawlsim.Engine;

/// <summary>A running timed routine: an iterator that yields waits. Stop it through its owner.</summary>
public sealed class Routine : IPendingOperation
{
    internal enum Mode { None, Frame, Physics, Time, RealTime, Until, While, Child, Pending }

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }

    public Component Owner { get; }
    internal IEnumerator Body;
    internal Mode WaitMode;
    /// <summary>
    /// Game time under Mode.Time, real time since startup under Mode.RealTime; the other modes do
    /// not read it.
    /// </summary>
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Child;
    internal Routine? Parent;
    internal IPendingOperation? Pending;
    internal bool Queued;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Set together with IsDone when the routine is stopped or could not start; a body that ends or
    /// throws leaves it false.
    /// </summary>
    public bool WasStopped { get; internal set; }
}

/// <summary>Runs timed routines: frame waits after the frame hooks, physics waits after the physics hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    /// <summary>
    /// The second list of each pair takes what is filed or kept during a pass, and is empty between
    /// passes.
    /// </summary>
    private List<Routine> _frame = new(), _frameNext = new();
    private List<Routine> _physics = new(), _physicsNext = new();
    private bool _inFramePass, _inPhysicsPass;
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Nested routines are tracked on their own, so a parent waiting on one child counts as 2.
    /// </summary>
    public int RunningCount
    {
        get { int n = 0; foreach (var l in _byOwner.Values) n += l.Count; return n; }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"routine of {owner.GetType().Name} on '{owner.Object.Name}' not started: the object is inactive");
            r.IsDone = true;
            r.WasStopped = true;
            return r;
        }
        // Tracked before its first step, so that a StopAll made inside that step reaches it.
        Track(r);
        Advance(r);
        return r;
    }

    private void Track(Routine r)
    {
        if (!_byOwner.TryGetValue(r.Owner, out var list)) _byOwner[r.Owner] = list = new List<Routine>(2);
        list.Add(r);
    }

    private void Untrack(Routine r)
    {
        if (_byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            // Keep the empty list for reuse: owners restart routines often.
        }
    }

    internal void Stop(Routine r)
    {
        // Ends the recursion too: stopping any routine of a nested chain stops the whole chain,
        // and each one is marked done before it turns to its parent.
        if (r.IsDone) return;
        // Stopping a nested routine's parent stops the child too.
        if (r.Child != null) Stop(r.Child);
        r.IsDone = true;
        r.WasStopped = true;
        Untrack(r);
        if (r.Parent != null && !r.Parent.IsDone && r.Parent.Child == r)
        {
            // A stopped child ends its parent as well: the parent was waiting on it.
            Stop(r.Parent);
        }
    }

    /// <summary>
    /// Needs no walk along parents and children: a nested routine has its parent's owner, so the
    /// whole chain is in this one list.
    /// </summary>
    internal void StopAll(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list) || list.Count == 0) return;
        var copy = list.ToArray();
        foreach (var r in copy)
        {
            r.IsDone = true;
            r.WasStopped = true;
        }
        list.Clear();
    }

    /// <summary>The component is destroyed: its routines stop and its entry goes, so nothing here keeps it (or its scene) alive.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        _byOwner.Remove(owner);
    }

    /// <summary>Runs the routine until its next wait, then files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                _rt.ReportHookFailure(r.Owner, "timed routine", e);
                // A throwing body counts as one that ran to its end: Finish follows, and a waiting
                // parent goes on.
                more = false;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                Finish(r);
                return;
            }
            object? y = r.Body.Current;
            // The wait of routines that run every physics step, ahead of the type tests below.
            if (ReferenceEquals(y, Wait.PhysicsStep))
            {
                File(r, Routine.Mode.Physics);
                return;
            }
            switch (y)
            {
                case null:
                    File(r, Routine.Mode.Frame);
                    return;
                case WaitSeconds ws:
                    // A duration of 0.5 yielded at game time 2.0 gives 2.5; the first frame pass
                    // whose time reaches that resumes the routine.
                    r.ResumeAt = _rt.Time + ws.Duration;
                    File(r, Routine.Mode.Time);
                    return;
                case WaitRealSeconds wr:
                    r.ResumeAt = _rt.RealTimeSinceStartup + wr.Duration;
                    File(r, Routine.Mode.RealTime);
                    return;
                case WaitUntil wu:
                    r.Condition = wu.Condition;
                    File(r, Routine.Mode.Until);
                    return;
                case WaitWhile ww:
                    r.Condition = ww.Condition;
                    File(r, Routine.Mode.While);
                    return;
                case Wait w when ReferenceEquals(w, Wait.PhysicsStep):
                    File(r, Routine.Mode.Physics);
                    return;
                case Wait:
                    File(r, Routine.Mode.Frame);
                    return;
                case IEnumerator nested:
                {
                    var child = new Routine(r.Owner, nested) { Parent = r };
                    r.Child = child;
                    r.WaitMode = Routine.Mode.Child;
                    Track(child);
                    Advance(child);
                    if (!child.IsDone) return; // the child resumes its parent when it ends
                    if (child.WasStopped) return;
                    r.Child = null;
                    continue;
                }
                // Waiting on a separately started routine only polls its IsDone. If that one is
                // stopped, this one still goes on, whereas a stopped nested child ends its parent.
                case Routine other:
                    if (other.IsDone) continue;
                    r.Pending = other;
                    File(r, Routine.Mode.Pending);
                    return;
                case IPendingOperation op:
                    if (op.IsDone) continue;
                    r.Pending = op;
                    File(r, Routine.Mode.Pending);
                    return;
                default:
                    // Any other value counts as "next frame".
                    File(r, Routine.Mode.Frame);
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        Untrack(r);
        var parent = r.Parent;
        if (parent != null && !parent.IsDone && parent.Child == r)
        {
            // The link is cleared before the parent is advanced, since that step may start another
            // child. The parent goes on inside this call, not at a later pass.
            parent.Child = null;
            parent.WaitMode = Routine.Mode.None;
            Advance(parent);
        }
    }

    private void File(Routine r, Routine.Mode mode)
    {
        r.WaitMode = mode;
        // Only a list whose own pass is running is swapped for its second one. A routine that
        // yields null during the physics pass goes straight onto the frame list; one that does so
        // during the frame pass waits for the following frame pass.
        if (mode == Routine.Mode.Physics) (_inPhysicsPass ? _physicsNext : _physics).Add(r);
        else (_inFramePass ? _frameNext : _frame).Add(r);
    }

    internal void ResumePhysics()
    {
        if (_physics.Count == 0) return;
        _inPhysicsPass = true;
        var cur = _physics;
        // New physics waits go to the other list, so this one does not grow and a routine yielding
        // the physics step repeatedly gets one step per pass.
        for (int i = 0; i < cur.Count; i++)
        {
            var r = cur[i];
            if (r.IsDone || r.WaitMode != Routine.Mode.Physics) continue;
            r.WaitMode = Routine.Mode.None;
            Advance(r);
        }
        cur.Clear();
        _physics = _physicsNext;
        _physicsNext = cur;
        // Routines filed while the pass ran wait for the next step.
        _inPhysicsPass = false;
    }

    internal void ResumeFrame()
    {
        if (_frame.Count == 0) return;
        _inFramePass = true;
        var cur = _frame;
        double now = _rt.FrameTime;
        double real = _rt.RealTimeSinceStartup;
        for (int i = 0; i < cur.Count; i++)
        {
            var r = cur[i];
            if (r.IsDone) continue;
            bool ready;
            switch (r.WaitMode)
            {
                case Routine.Mode.Frame: ready = true; break;
                // The small margin lets a wait end on time when rounding leaves the summed time a
                // hair below the target.
                case Routine.Mode.Time: ready = now + 1e-9 >= r.ResumeAt; break;
                case Routine.Mode.RealTime: ready = real + 1e-9 >= r.ResumeAt; break;
                case Routine.Mode.Until: ready = Check(r, true); break;
                case Routine.Mode.While: ready = !Check(r, false); break;
                case Routine.Mode.Pending: ready = r.Pending == null || r.Pending.IsDone; break;
                default: continue; // filed elsewhere meanwhile
            }
            // A condition can stop its own routine, and Check stops it when the condition throws;
            // such a routine must be neither kept nor advanced.
            if (r.IsDone) continue;
            if (!ready) { _frameNext.Add(r); continue; }
            // The old wait is cleared before the step, because Advance may file a new one in these
            // same fields.
            r.WaitMode = Routine.Mode.None;
            r.Condition = null;
            r.Pending = null;
            Advance(r);
        }
        cur.Clear();
        _frame = _frameNext;
        _frameNext = cur;
        _inFramePass = false;
    }

    /// <summary>
    /// On a failure both callers end up with ready set to true, but the routine is stopped by then
    /// and ResumeFrame drops it. Unlike a throwing body, a throwing condition therefore stops the
    /// waiting parents as well.
    /// </summary>
    private bool Check(Routine r, bool onFailure)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _rt.ReportHookFailure(r.Owner, "routine wait condition", e);
            Stop(r);
            return onFailure;
        }
    }
}
