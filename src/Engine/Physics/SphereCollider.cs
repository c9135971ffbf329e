using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>A sphere around a local centre; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value, nameof(Center)); Changed(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = NonNegative(value, nameof(Radius)); Changed(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s)
    {
        s.Kind = ShapeKind.Sphere;
        s.Center = Vector3.Transform(_center, m);
        // Plain comparisons: a matrix that is not finite leaves the centre not finite either.
        float a = Geometry.Row0(m).LengthSquared(), b = Geometry.Row1(m).LengthSquared(), c = Geometry.Row2(m).LengthSquared();
        float big = a > b ? a : b;
        float scale = MathF.Sqrt(big > c ? big : c);
        s.Radius = _radius * scale;
        var e = new Vector3(s.Radius);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }
}
