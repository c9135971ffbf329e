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

    // The scale of the latest matrix and its square: a body's scale holds from step to step, so the
    // square root is taken again only when the largest row length moves beyond rounding.
    private float _scale2 = -1f, _scale;

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s)
    {
        var center = Vector3.Transform(_center, m);
        // Plain comparisons: a matrix that is not finite leaves the centre not finite either.
        float a = Geometry.Row0(m).LengthSquared(), b = Geometry.Row1(m).LengthSquared(), c = Geometry.Row2(m).LengthSquared();
        float big = a > b ? a : b;
        big = big > c ? big : c;
        if (!(MathF.Abs(big - _scale2) <= 1e-6f * _scale2))
        {
            _scale2 = big;
            _scale = MathF.Sqrt(big);
        }
        float radius = _radius * _scale;
        var e = new Vector3(radius);
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.Radius = radius;
        s.Min = center - e;
        s.Max = center + e;
    }
}
