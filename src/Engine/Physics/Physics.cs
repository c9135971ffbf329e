/*
 * Static shorthand that forwards to the physics world of the calling thread's current runtime,
 * looked up anew on each call, so callers need not carry a world reference.
 */
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>Casts and queries against the physics world of the current thread's runtime.</summary>
public static class Physics
{
    /// <summary>
    /// Throws instead of returning null, so the forwarding methods need no check of their own.
    /// </summary>
    public static PhysicsWorld World =>
        Runtime.Current?.Physics ?? throw new InvalidOperationException("no runtime on this thread: create a Runtime first");

    /// <summary>
    /// The world normalizes direction, so (0, 0, 2) with maxDistance 5 reaches 5 units, not 10.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, LayerMask mask, bool ignoreTriggers = true) =>
        World.CastRay(origin, direction, maxDistance, out hit, mask, ignoreTriggers);

    /// <summary>
    /// Tests all layers but still passes over triggers.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        World.CastRay(origin, direction, maxDistance, out hit);

    public static int CastRayAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, LayerMask mask, bool ignoreTriggers = true) =>
        World.CastRayAll(origin, direction, maxDistance, results, mask, ignoreTriggers);

    /// <summary>
    /// A segment of 1e-9 or shorter hits nothing.
    /// </summary>
    public static bool LineCast(Vector3 from, Vector3 to, out RayHit hit, LayerMask mask, bool ignoreTriggers = true) =>
        World.LineCast(from, to, out hit, mask, ignoreTriggers);

    public static bool LineCast(Vector3 from, Vector3 to, out RayHit hit) => World.LineCast(from, to, out hit);

    /// <summary>
    /// Radius 0 is accepted; a negative or non-finite one empties results and returns 0.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask, bool ignoreTriggers = true) =>
        World.OverlapSphere(center, radius, results, mask, ignoreTriggers);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}
