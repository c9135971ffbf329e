using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A shooter's bullet: flies straight along its forward and goes back to the object pool after
/// 2 s, or at once when it meets the ground or a building (leaving a hit effect there). Insects
/// it passes through are hurt by their own contact handlers; it flies on.
/// </summary>
public sealed class BulletScript : Component
{
    public float speed = 12f;
    public const float Lifetime = 2f;

    private readonly Action _recycle;
    private bool _inFlight;

    public BulletScript() { _recycle = RecycleBullet; }

    /// <summary>True from activation until the bullet is handed back.</summary>
    public bool InFlight => _inFlight;

    public override void OnActivate()
    {
        _inFlight = true;
        RunLater(nameof(RecycleBullet), Lifetime, _recycle);
    }

    public override void OnDeactivate() => _inFlight = false;

    public override void OnFrame()
    {
        var t = Transform;
        t.Position += t.Forward * (speed * Clock.DeltaTime);
    }

    public override void OnContactBegin(Collider other)
    {
        if (!_inFlight) return;
        if (!other.CompareTag("Terrain") && !other.CompareTag("Build")) return;
        var at = Transform.Position;
        RecycleBullet();
        Effects.PlaceBulletHit(at);
    }

    /// <summary>Hands the bullet back to the pool, once per flight (deactivating cancels the timed hand-back).</summary>
    public void RecycleBullet()
    {
        if (!_inFlight) return;
        _inFlight = false;
        ObjectPool.GetInstance().RecycleObj(Object);
    }
}
