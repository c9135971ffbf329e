/*
 * Tests routines and delayed calls by driving a Runtime by hand, so time moves only when a test
 * steps it. Routines start on a Host component and append frame or physics counts to lists, whose
 * lengths then show how often they were resumed. A routine runs up to its first wait inside
 * StartRoutine, so most expected counts include one entry made before any frame.
 */
using System.Collections;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Host _host;

    public RoutineTests()
    {
        Log.ToConsole = false;
        // The object is created without naming a runtime and joins the current one, which is _rt:
        // field initialisers run before this body.
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _rt.Dispose();

    private sealed class Host : Component { }

    private IEnumerator CountPhysics(List<long> seen, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Recording comes before the wait, so the first entry is written by StartRoutine
            // itself and each later one by a resume.
            seen.Add(_rt.PhysicsStepCount);
            yield return Wait.PhysicsStep;
        }
    }

    private IEnumerator CountFrames(List<long> seen, int n)
    {
        for (int i = 0; i < n; i++)
        {
            seen.Add(_rt.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void First_step_runs_at_once_up_to_the_first_wait()
    {
        var steps = new List<long>();
        _host.StartRoutine(CountFrames(steps, 3));
        Assert.Equal(new long[] { 0 }, steps);
        _rt.RunFrames(2);
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void Physics_waits_count_steps_not_frames()
    {
        var phys = new List<long>();
        var frames = new List<long>();
        _host.StartRoutine(CountPhysics(phys, 1000));
        _host.StartRoutine(CountFrames(frames, 1000));
        _rt.RunSeconds(1.0);
        // One second is 60 frames of 1/60 s and 50 physics steps of 0.02 s.
        Assert.Equal(61, frames.Count);
        // One entry from the start plus one per resume: 60 frames give 61 and 50 physics steps
        // give 51.
        Assert.Equal(51, phys.Count);
        Assert.Equal(50, _rt.PhysicsStepCount);
        // Resumed once per step, each on a new step.
        Assert.Equal(phys.Distinct().Count(), phys.Count);
    }

    [Fact]
    public void Seconds_wait_resumes_on_the_first_frame_at_or_after_its_end()
    {
        double? resumedAt = null;
        IEnumerator Body() { yield return Wait.Seconds(0.5f); resumedAt = _rt.Time; }
        _host.StartRoutine(Body());
        _rt.RunFrames(29); // 0.483 s
        Assert.Null(resumedAt);
        _rt.Step(); // 0.5 s, within rounding of the wait's end
        Assert.NotNull(resumedAt);
        Assert.Equal(0.5, resumedAt!.Value, 6);
    }

    [Fact]
    public void Until_and_nested_routines_chain_in_order()
    {
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner-1"); yield return null; log.Add("inner-2"); }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // A yielded enumerator runs as a nested routine. It starts without waiting for a
            // frame, and the outer one continues in the same step in which it ends, so "inner-2"
            // and "after-inner" arrive together.
            yield return Inner();
            log.Add("after-inner");
            yield return Wait.Until(() => gate);
            log.Add("after-gate");
        }
        var r = _host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-start", "inner-1" }, log);
        _rt.Step();
        Assert.Equal(new[] { "outer-start", "inner-1", "inner-2", "after-inner" }, log);
        // With the gate shut the routine stays parked, however many frames pass.
        _rt.RunFrames(3);
        Assert.False(r.IsDone);
        gate = true;
        _rt.Step();
        Assert.Equal("after-gate", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_stop_routines()
    {
        var a = new List<long>(); var b = new List<long>();
        var ra = _host.StartRoutine(CountFrames(a, 100));
        var rb = _host.StartRoutine(CountFrames(b, 100));
        _host.StopRoutine(ra);
        _rt.RunFrames(2);
        // The stopped routine keeps only its entry from the start, while the other has that one
        // plus two frames.
        Assert.Single(a);
        Assert.Equal(3, b.Count);
        _host.StopAllRoutines();
        _rt.RunFrames(2);
        Assert.Equal(3, b.Count);
        Assert.True(rb.IsDone && rb.WasStopped);

        var c = new List<long>();
        _host.StartRoutine(CountFrames(c, 100));
        // Deactivation ends a routine rather than pausing it: after reactivation and three more
        // frames the list still has its single entry.
        _host.Object.SetActive(false);
        _host.Object.SetActive(true);
        _rt.RunFrames(3);
        Assert.Single(c);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var c = new List<long>();
        _host.StartRoutine(CountFrames(c, 100));
        // Destroy is deferred. Routines still resume in the next frame before the object goes,
        // giving one entry at the start and one more; without the destruction there would be five.
        SceneObject.Destroy(_host.Object);
        _rt.RunFrames(4);
        Assert.Equal(2, c.Count); // the destroying frame still ran it once
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        using var log = Log.Capture();
        _host.Object.SetActive(false);
        var r = _host.StartRoutine(CountFrames(new List<long>(), 3));
        // A refused start still returns a routine, already done, so callers need no null check
        // here.
        Assert.True(r.IsDone);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Delayed_calls_by_name_cancel_repeat_and_deactivation()
    {
        int once = 0, rep = 0, cancelled = 0;
        _host.RunLater("once", 0.5f, () => once++);
        _host.RunLater("rep", 0.2f, () => rep++, repeat: 0.2f);
        _host.RunLater("gone", 0.1f, () => cancelled++);
        Assert.True(_host.IsScheduled("gone"));
        _host.CancelRunLater("gone");
        Assert.False(_host.IsScheduled("gone"));
        // Without a name this asks whether anything is waiting; "once" and "rep" still are.
        Assert.True(_host.IsScheduled());
        // The repeating call falls due at 0.2, 0.4, 0.6, 0.8 and 1.0 s, five times. The extra 0.01
        // s keeps the last one clear of rounding.
        _rt.RunSeconds(1.01);
        Assert.Equal(1, once);
        Assert.Equal(5, rep);
        Assert.Equal(0, cancelled);
        Assert.False(_host.IsScheduled("once"));
        // Deactivating drops the repeating call for good, so another second after reactivation
        // leaves the count at 5.
        _host.Object.SetActive(false);
        Assert.False(_host.IsScheduled("rep"));
        _host.Object.SetActive(true);
        _rt.RunSeconds(1);
        Assert.Equal(5, rep);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_physics_but_not_real_time()
    {
        _rt.TimeScale = 0.5f;
        // Sixty frames are 1 s of real time but 0.5 s of game time, which holds 25 physics steps
        // of 0.02 s.
        _rt.RunFrames(60);
        Assert.Equal(0.5, _rt.Time, 6);
        Assert.Equal(1.0, _rt.RealTimeSinceStartup, 6);
        Assert.Equal(25, _rt.PhysicsStepCount);
        _rt.TimeScale = 0f;
        _rt.RunFrames(10);
        Assert.Equal(25, _rt.PhysicsStepCount);
    }

    [Fact]
    public void A_long_stall_runs_at_most_five_physics_steps()
    {
        // A stall of 0.2 s is worth ten steps of 0.02 s, but one tick runs only five.
        _rt.Tick(0.2);
        Assert.Equal(5, _rt.PhysicsStepCount);
        _rt.Tick(1.0 / 60);
        // The skipped steps must not be made up later: if five were still owed, this short tick
        // would reach 10.
        Assert.InRange(_rt.PhysicsStepCount, 5, 7);
    }

    [Fact]
    public void A_destroyed_object_that_ran_routines_is_not_kept_alive_by_the_scheduler()
    {
        // Only a weak reference comes back, so whatever keeps the component alive after this must
        // be held elsewhere.
        var gone = Spawn(_rt);
        _rt.RunFrames(3);
        // Several rounds, since objects with finalizers need a further collection after these have
        // run.
        for (int i = 0; i < 5; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "the scheduler still holds a destroyed component and, through it, its object");
        Assert.Equal(0, _rt.Routines.RunningCount);
    }

    // Out of line, so no local of this frame keeps the object reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference Spawn(Runtime rt)
    {
        var o = new SceneObject("short-lived");
        var h = o.AddComponent<Host>();
        var seen = new List<long>();
        h.StartRoutine(CountFrames(seen, 1000));
        rt.RunFrames(2);
        SceneObject.Destroy(o);
        return new WeakReference(h);
    }
}
