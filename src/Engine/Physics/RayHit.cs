using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>Where a ray or line met a collider: the point, the surface normal there and the distance from the origin.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The object that carries the hit collider, or null for no hit.</summary>
    public readonly SceneObject? Object => Collider?.Object;

    public readonly Transform? Transform => Collider?.Object.Transform;

    public override readonly string ToString() =>
        Collider == null ? "no hit" : $"hit {Collider} at {Point} (normal {Normal}, distance {Distance})";
}
