using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class ObjectPoolTests
{
    private static readonly Template Thing = new("PooledThing", _ => { });

    [Fact]
    public void Each_runtime_has_its_own_pool_so_another_thread_is_never_handed_its_objects()
    {
        Log.ToConsole = false;
        using var a = new Runtime();
        var pooled = ObjectPool.GetInstance().GetObj(Thing);
        ObjectPool.GetInstance().RecycleObj(pooled);
        Assert.False(pooled.ActiveSelf);

        // A second runtime on another thread, as the tests run them side by side.
        SceneObject? other = null;
        bool sawOwnPool = false;
        var t = new Thread(() =>
        {
            using var b = new Runtime();
            sawOwnPool = !ObjectPool.GetInstance().pool.ContainsKey("PooledThing");
            other = ObjectPool.GetInstance().GetObj(Thing);
        });
        t.Start();
        t.Join();
        Assert.True(sawOwnPool);
        Assert.NotSame(pooled, other);
        Assert.False(pooled.ActiveSelf);

        // And the first runtime still gets its own object back.
        a.MakeCurrent();
        Assert.Same(pooled, ObjectPool.GetInstance().GetObj(Thing));
        Assert.True(pooled.ActiveSelf);
    }
}
