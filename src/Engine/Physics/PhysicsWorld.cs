namespace Crawlsim.Engine;

/// <summary>Colliders of one runtime: contact detection after each physics step, ray and line casts.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _rt;
    internal PhysicsWorld(Runtime rt) { _rt = rt; }
    internal void Step() { _ = _rt; }
}
