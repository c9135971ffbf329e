using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Placing pooled one-shot effects.</summary>
public static class Effects
{
    /// <summary>Takes the level's bullet-hit effect from the pool and puts it at <paramref name="at"/>.</summary>
    public static void PlaceBulletHit(Vector3 at)
    {
        var t = GameManager.instance?.BulletEffect;
        if (t == null) return;
        ObjectPool.GetInstance().GetObj(t).Transform.Position = at;
    }
}

/// <summary>
/// Plays a particle burst on the first frame after its object is activated, where the object stands
/// by then: pooled effects are activated first and placed after, so a burst thrown on activation
/// would show at the place of their previous use.
/// </summary>
public sealed class DeferredBurst : Component
{
    public ParticleBurst? Burst;
    private bool _due;

    public override void OnActivate() => _due = true;

    public override void OnFrame()
    {
        if (!_due) return;
        _due = false;
        var b = Burst ??= GetComponent<ParticleBurst>();
        b?.Play();
    }
}
