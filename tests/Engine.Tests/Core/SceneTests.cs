/*
 * Tests scene loading, templates, content files and singletons against a fresh Runtime per test.
 * Scenes and templates are registered by name as builder callbacks, then loaded or instantiated,
 * and the results are judged by object lookups, liveness and the Probe journal. The journal, the
 * content root and the registries are reached statically, so they are shared beyond a single test.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// The journal belongs to the thread, which may have run other tests before, so old entries
    /// must go.
    /// </summary>
    public SceneTests() { Probe.ResetJournal(); Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Two types are needed because one test has the singleton found on a placed object for one and
    /// created on demand for the other.
    /// </summary>
    public sealed class Keeper : Component { }
    public sealed class OtherKeeper : Component { }

    [Fact]
    public void Async_load_replaces_everything_but_survivors_at_the_end_of_the_frame()
    {
        SceneDirectory.Register("SceneTests.A", rt => new SceneObject("a-thing").AddComponent<Probe>());
        SceneDirectory.Register("SceneTests.B", rt => new SceneObject("b-thing"));
        _rt.Scenes.LoadNow("SceneTests.A");
        var survivor = new SceneObject("survivor");
        var child = new SceneObject("kid", survivor);
        child.KeepAcrossSceneLoads(); // marks its root
        var aThing = _rt.FindObject("a-thing")!;

        // The call only queues the load: the old scene stays intact until the next frame is
        // stepped.
        var op = _rt.Scenes.LoadAsync("SceneTests.B");
        Assert.False(op.IsDone);
        Assert.True(SceneObject.Alive(aThing));
        _rt.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal("SceneTests.B", _rt.Scenes.ActiveScene);
        Assert.False(SceneObject.Alive(aThing));
        Assert.Contains("a-thing.destroyed", Probe.Journal);
        Assert.True(SceneObject.Alive(survivor));
        Assert.True(SceneObject.Alive(child));
        Assert.NotNull(_rt.FindObject("b-thing"));
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_with_an_error_and_changes_nothing()
    {
        using var log = Log.Capture();
        var o = new SceneObject("stay");
        // An unknown name does not throw here; the failure shows on the operation once a frame has
        // run.
        var op = _rt.Scenes.LoadAsync("SceneTests.Nope");
        _rt.Step();
        Assert.True(op.Failed);
        Assert.True(SceneObject.Alive(o));
        Assert.Contains("scene 'SceneTests.Nope' is not registered", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Templates_build_fresh_instances_and_stored_inactive_ones_wait_for_activation()
    {
        int built = 0;
        var t = new Template("Bug", root =>
        {
            built++;
            new SceneObject("Obj", root).AddComponent<Probe>();
            new SceneObject("Pointer", root.Find("Obj"));
        }, storedInactive: true);
        Content.Register("SceneTests/Bug", t);

        var parent = new SceneObject("parent");
        var inst = Content.LoadTemplate("SceneTests/Bug")!.Instantiate(parent);
        // One build after registering, loading and instantiating shows that only Instantiate runs
        // the builder.
        Assert.Equal(1, built);
        Assert.Same(parent, inst.Parent);
        Assert.False(inst.ActiveSelf);
        // The parent is active, but the instance's own root is not, and that alone holds back the
        // create hook as well as the activate hook.
        Assert.Empty(Probe.Journal);
        Assert.NotNull(inst.Find("Obj/Pointer"));
        inst.SetActive(true);
        Assert.Equal(new[] { "Obj.create", "Obj.activate" }, Probe.Journal);

        var second = t.Instantiate(new System.Numerics.Vector3(3, 0, 4), System.Numerics.Quaternion.Identity);
        Assert.Equal(2, built);
        // The builder ran again, so the two instances share no children.
        Assert.NotSame(inst.Find("Obj"), second.Find("Obj"));
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), second.Transform.Position);
        Assert.Null(Content.LoadTemplate("SceneTests/Missing"));
    }

    [Fact]
    public void Content_text_resources_and_missing_paths()
    {
        var dir = Directory.CreateTempSubdirectory("crawlsim-content").FullName;
        // Saved before the change so that the finally block can restore the static root even when
        // an assertion fails.
        var old = Content.Root;
        try
        {
            Content.Root = dir;
            Directory.CreateDirectory(Path.Combine(dir, "Configs"));
            File.WriteAllText(Path.Combine(dir, "Configs", "x.json"), "{\"a\":1}");
            // A path may leave out ".json"; both spellings reach the same file.
            Assert.Equal("{\"a\":1}", Content.LoadText("Configs/x"));
            Assert.Equal("{\"a\":1}", Content.LoadText("Configs/x.json"));
            Assert.Null(Content.LoadText("Configs/none"));
            // Paths that climb above the root or are absolute give null, just as a missing file
            // does.
            Assert.Null(Content.LoadText("../etc/passwd"));
            Assert.Null(Content.LoadText("/etc/passwd"));
        }
        finally { Content.Root = old; Directory.Delete(dir, true); }
    }

    [Fact]
    public void Singleton_finds_or_makes_one_instance_that_survives_and_replaces_a_destroyed_one()
    {
        SceneDirectory.Register("SceneTests.Empty", rt => { });
        var placed = new SceneObject("placed").AddComponent<OtherKeeper>();
        // An existing component is adopted rather than duplicated, and its object is then marked
        // to survive scene loads.
        Assert.Same(placed, Singleton<OtherKeeper>.Instance);
        Assert.True(placed.Object.SurvivesSceneLoads);

        var made = Singleton<Keeper>.Instance;
        // Keeper is a nested type, whose full name joins it to its outer class with "+", so no dot
        // separates the two.
        Assert.Equal("SceneTests+Keeper", made.Object.Name); // the text after the last dot of the full name
        Assert.Same(made, Singleton<Keeper>.Instance);
        _rt.Scenes.LoadNow("SceneTests.Empty");
        Assert.True(Component.Alive(made));
        Assert.Same(made, Singleton<Keeper>.Instance);

        // The remembered instance is now dead, so Instance must check that it is alive and not
        // merely non-null.
        SceneObject.DestroyNow(made.Object);
        var again = Singleton<Keeper>.Instance;
        Assert.NotSame(made, again);
        Assert.True(Component.Alive(again));
    }

    [Fact]
    public void Singleton_is_per_runtime()
    {
        var first = Singleton<Keeper>.Instance;
        // Constructing a runtime makes it the current one, so the next lookup happens in it.
        using var other = new Runtime();
        var second = Singleton<Keeper>.Instance;
        Assert.NotSame(first, second);
        Assert.Same(other, second.Object.Runtime);
        // Makes the fixture's runtime current again before the other one is disposed at the end of
        // this method.
        _rt.MakeCurrent();
    }
}
