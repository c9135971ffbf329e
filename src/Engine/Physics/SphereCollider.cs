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

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s) => Shape(_center, _radius, m, ref _scale2, ref _scale, ref s);

    /// <summary>
    /// The world sphere of a local centre and radius under <paramref name="m"/>; the scale and its
    /// square are kept by the caller from one call to the next.
    /// </summary>
    internal static void Shape(Vector3 localCenter, float localRadius, in Matrix4x4 m, ref float scale2, ref float scale, ref WorldShape s)
    {
        var center = Vector3.Transform(localCenter, m);
        // Plain comparisons: a matrix that is not finite leaves the centre not finite either.
        float a = Geometry.Row0(m).LengthSquared(), b = Geometry.Row1(m).LengthSquared(), c = Geometry.Row2(m).LengthSquared();
        float big = a > b ? a : b;
        big = big > c ? big : c;
        if (!(MathF.Abs(big - scale2) <= 1e-6f * scale2))
        {
            scale2 = big;
            scale = MathF.Sqrt(big);
        }
        float radius = localRadius * scale;
        var e = new Vector3(radius);
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.Radius = radius;
        s.Min = center - e;
        s.Max = center + e;
    }
}
