/*
 * Tests when the runtime calls component hooks and what activation, disabling, reparenting and
 * destruction do to them. Many tests attach a Probe and compare its journal, a shared list of
 * "object.hook" entries, with the expected order, clearing it between phases so that each
 * comparison sees only new entries. Creation, activation and deactivation show up at once, while
 * start, physics and frame hooks need a step, and destruction takes effect at the end of one.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// The journal is static and outlives a test. xUnit builds a new instance of the class for each
    /// test, so resetting here drops the entries of the test before.
    /// </summary>
    public LifecycleTests() { Probe.ResetJournal(); Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    private static List<string> J => Probe.Journal;

    [Fact]
    public void Hooks_run_in_documented_order_over_a_lifetime()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Assert.Equal(new[] { "a.create", "a.activate" }, J);
        J.Clear();

        // 1/60 s frames: the first frame has no physics step yet (0.0167 < 0.02), the second has one.
        _rt.Step();
        Assert.Equal(new[] { "a.start", "a.frame", "a.after" }, J);
        J.Clear();
        _rt.Step();
        Assert.Equal(new[] { "a.physics", "a.frame", "a.after" }, J);
        J.Clear();

        a.SetActive(false);
        // Switching off and on between frames brings no second start.
        a.SetActive(true);
        Assert.Equal(new[] { "a.deactivate", "a.activate" }, J);
        J.Clear();

        SceneObject.Destroy(a);
        Assert.True(SceneObject.Alive(a)); // takes effect at the end of the frame
        // The second frame left 0.0333 - 0.02 = 0.0133 s over. This one brings it to 0.03, enough
        // for one more physics step, and the object still gets its full frame before it goes.
        _rt.Step();
        Assert.Equal(new[] { "a.physics", "a.frame", "a.after", "a.deactivate", "a.destroyed" }, J);
        Assert.False(SceneObject.Alive(a));
        Assert.Null(a.GetComponent<Probe>());
    }

    [Fact]
    public void Component_added_inside_a_creation_hook_is_created_at_once()
    {
        var o = new SceneObject("o");
        var s = o.AddComponent<Spawner>();
        // No step has run in this test, so the entries below come from AddComponent alone.
        Assert.True(s.SpawnedWasCreatedInside);
        Assert.Equal("o.spawner-create", J[0]);
        Assert.Equal(new[] { "o.create", "o.activate" }, J.Skip(1).Take(2));
    }

    [Fact]
    public void Inactive_object_gets_creation_only_when_first_activated_and_start_before_first_frame()
    {
        var root = new SceneObject("root", null, active: false);
        var child = new SceneObject("child", root);
        child.AddComponent<Probe>();
        _rt.RunFrames(3);
        Assert.Empty(J);
        // The child's own flag stays true; it is the inactive parent that holds it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        root.SetActive(true);
        Assert.Equal(new[] { "child.create", "child.activate" }, J);
        J.Clear();
        _rt.Step();
        Assert.Equal("child.start", J[0]);
        Assert.Equal(1, J.Count(x => x == "child.start"));
        _rt.RunFrames(5);
        Assert.Equal(1, J.Count(x => x == "child.start"));
    }

    [Fact]
    public void Start_runs_once_even_when_deactivated_before_it_and_reactivated()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        // Switched off before its first frame, so start is still owed and must come in the first
        // frame after reactivation, ahead of the frame hook.
        o.SetActive(false);
        _rt.Step();
        Assert.DoesNotContain("o.start", J);
        o.SetActive(true);
        _rt.RunFrames(3);
        Assert.Equal(1, J.Count(x => x == "o.start"));
        Assert.True(J.IndexOf("o.start") < J.IndexOf("o.frame"));
    }

    [Fact]
    public void Disabled_component_gets_no_frames_but_keeps_existing()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        _rt.Step();
        J.Clear();
        p.Enabled = false;
        _rt.RunFrames(3);
        Assert.Equal(new[] { "o.deactivate" }, J);
        J.Clear();
        p.Enabled = true;
        _rt.Step();
        // Start is missing because it has already run. Physics entries are dropped, since whether
        // a step falls in this frame depends on the time left over from earlier ones.
        Assert.Equal(new[] { "o.activate", "o.frame", "o.after" }, J.Where(x => !x.EndsWith("physics")));
    }

    private sealed class Counter : Component
    {
        public int Frames;
        /// <summary>
        /// Runs inside the frame pass, after this component has counted its own frame, so a test
        /// can change other components in mid-pass.
        /// </summary>
        public Action? During;
        public override void OnFrame() { Frames++; During?.Invoke(); }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(6000)] // long enough for the pass to ask for the memory of the components ahead
    public void Components_switched_off_during_the_frame_pass_are_skipped_and_the_others_run_once(int count)
    {
        var all = new Counter[count];
        for (int i = 0; i < count; i++) all[i] = new SceneObject("c" + i).AddComponent<Counter>();
        // Gets the first frame, with its start hooks, out of the way before the counts are set to
        // zero.
        _rt.Step();
        foreach (var c in all) c.Frames = 0;
        int mid = count / 2;
        // One behind it (already run), the next one and the last few (within the looked-ahead places).
        all[mid].During = () =>
        {
            all[mid - 1].Enabled = false;
            all[mid + 1].Enabled = false;
            for (int k = count - 3; k < count; k++) all[k].Object.SetActive(false);
        };
        _rt.Step();
        // With 12 components, mid is 6: number 5 has already run and keeps its 1, while 7 and 9 to
        // 11 are switched off ahead of the pass and stay at 0.
        for (int i = 0; i < count; i++)
            Assert.True(all[i].Frames == (i == mid + 1 || i >= count - 3 ? 0 : 1), $"component {i} ran {all[i].Frames} times");
        all[mid].During = null;
        _rt.Step();
        // Over two frames 5 stays at 1, as it is now disabled, 7 and 9 to 11 stay at 0, and the
        // rest reach 2.
        for (int i = 0; i < count; i++)
            Assert.True(all[i].Frames == (i == mid - 1 ? 1 : i == mid + 1 || i >= count - 3 ? 0 : 2), $"component {i} ran {all[i].Frames} times in two frames");
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_component_and_object_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var bad = new SceneObject("bad");
        var t = bad.AddComponent<Thrower>();
        var good = new SceneObject("good");
        good.AddComponent<Probe>();
        _rt.RunFrames(2);
        // A throw does not disable the component: its hook is called again in the second frame,
        // which gives the second error.
        Assert.Equal(2, t.Frames);
        Assert.Equal(2, J.Count(x => x == "good.frame"));
        var errors = log.Texts(LogLevel.Error).Where(t => t.Contains("on 'bad'")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Thrower on 'bad' failed in its frame hook: InvalidOperationException: boom", errors[0]);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_stale_references_read_absent()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", p);
        var probe = c.AddComponent<Probe>();
        SceneObject.Destroy(p);
        _rt.Step();
        Assert.True(c.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.False(Component.Alive(probe));
        Assert.Contains("c.destroyed", J);
        Assert.DoesNotContain(p, _rt.Roots);
    }

    [Fact]
    public void Destroy_after_a_delay_takes_effect_at_the_frame_the_delay_ends()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 1f);
        // Just short of the delay; the next run brings the total to 1.05 s, just past it.
        _rt.RunSeconds(0.95);
        Assert.True(SceneObject.Alive(o));
        _rt.RunSeconds(0.1);
        Assert.False(SceneObject.Alive(o));
    }

    [Fact]
    public void Component_destroy_removes_only_that_component()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        var s = o.AddComponent<Thrower>();
        // Keeps the Thrower's frame hook from running in the step below. A disabled component is
        // still found by GetComponent.
        s.Enabled = false;
        SceneObject.Destroy(p);
        _rt.Step();
        Assert.True(p.IsDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Same(s, o.GetComponent<Thrower>());
        Assert.Null(o.GetComponent<Probe>());
    }

    [Fact]
    public void Component_lookup_on_object_parents_and_children()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("Obj", root);
        var leaf = new SceneObject("Pointer", mid);
        var rp = root.AddComponent<Probe>();
        var lt = leaf.AddComponent<Thrower>();
        // Lookups ignore a component's Enabled flag; what hides it further down is an inactive
        // object.
        lt.Enabled = false;
        Assert.Same(rp, leaf.GetComponentInParent<Probe>());
        Assert.Same(lt, root.GetComponentInChildren<Thrower>());
        Assert.Same(leaf, root.Find("Obj/Pointer"));
        Assert.Null(root.Find("Obj/Missing"));
        // Leaf's own flag is untouched, but its parent is now inactive, so the default search
        // passes it over.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Thrower>());
        Assert.Same(lt, root.GetComponentInChildren<Thrower>(includeInactive: true));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var off = new SceneObject("off", null, active: false);
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        J.Clear();
        // Both moves call their hooks from within SetParent, as no frame runs in this test.
        o.Transform.SetParent(off.Transform);
        Assert.False(o.ActiveInHierarchy);
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new[] { "o.deactivate", "o.activate" }, J);
        Assert.Contains(o, _rt.Roots);
    }

    [Fact]
    public void Application_pause_reaches_running_components()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<PauseProbe>();
        // Reaches the component directly, without a step, once per call and in call order.
        _rt.SendAppPause(true);
        _rt.SendAppPause(false);
        Assert.Equal(new[] { true, false }, p.Seen);
    }

    private sealed class PauseProbe : Component
    {
        public readonly List<bool> Seen = new();
        public override void OnAppPause(bool paused) => Seen.Add(paused);
    }
}
