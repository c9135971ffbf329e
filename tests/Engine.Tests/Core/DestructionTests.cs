/*
 * Tests the end-of-frame destruction of objects and components. One test uses Chain, whose
 * destruction hook asks for further destruction, to show that a single step follows such requests
 * to their end and leaves nothing queued. The other destroys a few prepared objects and components
 * each frame and checks that, after a warm-up, these frames allocate nothing on the calling
 * thread.
 */
namespace Crawlsim.Engine.Tests.Core;

public sealed class DestructionTests : IDisposable
{
    private readonly Runtime _rt = new();

    public DestructionTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>Destroys more when destroyed: another object, and a component of a third.</summary>
    private sealed class Chain : Component
    {
        public SceneObject? NextObject;
        public Component? NextComponent;
        /// <summary>
        /// Runs while the runtime is already destroying things, so both requests arrive in the
        /// middle of that work.
        /// </summary>
        public override void OnDestroyed()
        {
            if (NextObject != null) SceneObject.Destroy(NextObject);
            if (NextComponent != null) SceneObject.Destroy(NextComponent);
        }
    }

    private sealed class Plain : Component { }

    [Fact]
    public void Destruction_hooks_that_destroy_more_finish_in_the_same_frame()
    {
        // The order of destruction is first, then second, then the Chain on third. Each is
        // requested only by the hook of the one before, so they are gone after one step only if
        // the runtime keeps going until no request is left.
        var third = new SceneObject("third");
        var keptOnThird = third.AddComponent<Plain>();
        var goneFromThird = third.AddComponent<Chain>();
        var second = new SceneObject("second");
        second.AddComponent<Chain>().NextComponent = goneFromThird;
        var first = new SceneObject("first");
        first.AddComponent<Chain>().NextObject = second;
        // The component destroyed last asks for the first object again: already gone, nothing happens.
        goneFromThird.NextObject = first;

        SceneObject.Destroy(first);
        _rt.Step();

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.True(goneFromThird.IsDestroyed);
        Assert.False(third.IsDestroyed);
        Assert.Same(keptOnThird, third.GetComponent<Plain>());
        Assert.Null(third.GetComponent<Chain>());

        // The queues are empty again: a later frame destroys only what it is asked to.
        var later = new SceneObject("later");
        _rt.Step();
        Assert.True(SceneObject.Alive(later));
        Assert.True(SceneObject.Alive(third));
    }

    [Fact]
    public void Frames_that_destroy_objects_and_components_allocate_nothing()
    {
        const int Rounds = 120, WarmUp = 20;
        var objects = new List<SceneObject>();
        var parts = new List<Component>();
        // All 360 objects and 360 hosts are made up front, so that creating them is not measured.
        for (int i = 0; i < Rounds * 3; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Plain>();
            objects.Add(o);
            var host = new SceneObject("host" + i);
            parts.Add(host.AddComponent<Plain>());
        }
        // Runs on across both loops: the warm-up uses up entries 0 to 59, the measured frames 60
        // to 359.
        int next = 0;
        void DestroySome()
        {
            // Three objects and three components a frame: one round of the queue holds several.
            for (int k = 0; k < 3; k++, next++)
            {
                SceneObject.Destroy(objects[next]);
                SceneObject.Destroy(parts[next]);
            }
            _rt.Step();
        }
        for (int f = 0; f < WarmUp; f++) DestroySome();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = WarmUp; f < Rounds; f++) DestroySome();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last entries being gone shows that the measured frames really did their destroying.
        Assert.True(objects[Rounds * 3 - 1].IsDestroyed);
        Assert.True(parts[Rounds * 3 - 1].IsDestroyed);
        Assert.Equal(0, allocated);
    }
}
