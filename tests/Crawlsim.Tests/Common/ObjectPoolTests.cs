/*
 * Pins down how ObjectPool reuses scene objects. GetObj gives an instance of a template,
 * RecycleObj deactivates it and files it under its name, and the next GetObj for that name takes
 * the entry recycled first. ResetPool drops both the waiting objects and the known templates.
 * Tests look into the public pool dictionary directly, and each has its own Runtime and pool.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly ObjectPool _pool = new();

    public ObjectPoolTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    private static Template Bullet(string name = "Bullet") => new(name, root => new SceneObject("Mesh", root));

    [Fact]
    public void Recycled_objects_come_back_activated_in_recycling_order()
    {
        var t = Bullet();
        var a = _pool.GetObj(t);
        var b = _pool.GetObj(t);
        Assert.NotSame(a, b);
        _pool.RecycleObj(a);
        _pool.RecycleObj(b);
        Assert.False(a.ActiveSelf);
        // Oldest first: a was recycled before b, so it returns before b.
        Assert.Same(a, _pool.GetObj(t));
        Assert.True(a.ActiveSelf);
        Assert.Same(b, _pool.GetObj(t));
        // The list stays under its key once emptied; only its entries are gone.
        Assert.Empty(_pool.pool["Bullet"]);
    }

    [Fact]
    public void A_destroyed_first_entry_gives_a_new_instance_and_stays_first()
    {
        var t = Bullet();
        var a = _pool.GetObj(t);
        _pool.RecycleObj(a);
        // The pool is not told of this, so its list still refers to the destroyed object.
        SceneObject.DestroyNow(a);
        var fresh = _pool.GetObj(t);
        Assert.NotSame(a, fresh);
        // The instance carries the template's plain name, with nothing added, because that name is
        // the key it is recycled under.
        Assert.Equal("Bullet", fresh.Name);
        Assert.Same(a, _pool.pool["Bullet"][0]);
    }

    [Fact]
    public void The_template_first_known_under_a_name_is_used()
    {
        var first = new Template("Fx", root => root.Tag = "first");
        var second = new Template("Fx", root => root.Tag = "second");
        _pool.GetObj(first);
        // Nothing was recycled, so this is a new instance. Its tag shows that it was built from
        // the template first seen as "Fx", although second was passed in.
        Assert.Equal("first", _pool.GetObj(second).Tag);
    }

    [Fact]
    public void By_name_uses_the_prefab_path_keeps_world_position_under_a_parent_and_survives_a_missing_template()
    {
        Content.Register("prefab/PoolTestsHit", new Template("PoolTestsHit", root => root.Transform.Position = new System.Numerics.Vector3(1, 2, 3)));
        var parent = new SceneObject("parent");
        // With the parent at x = 10, keeping the template's position as a local one would put the
        // object at (11, 2, 3) in the world.
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var hit = _pool.GetObj("PoolTestsHit", parent)!;
        Assert.Same(parent, hit.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), hit.Transform.Position);
        Assert.Equal("PoolTestsHit", hit.Name);

        using var log = Log.Capture();
        Assert.Null(_pool.GetObj("PoolTestsMissing"));
        Assert.Contains("object pool: no template at 'prefab/PoolTestsMissing'", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Recycling_nothing_changes_nothing_and_reset_forgets_all()
    {
        // Null is accepted, and no entry is made for it.
        _pool.RecycleObj(null);
        Assert.Empty(_pool.pool);
        var t = Bullet();
        var a = _pool.GetObj(t);
        _pool.RecycleObj(a);
        _pool.ResetPool();
        Assert.Empty(_pool.pool);
        Assert.Empty(_pool.templates);
        // The template still works after a reset, but a has been forgotten, so a new instance is
        // built.
        Assert.NotSame(a, _pool.GetObj(t));
    }
}
