/*
 * Describes a capsule by local centre, radius, full height and axis, and turns it into a
 * world-space segment with a radius when ComputeShape is given a matrix. Setters validate before
 * storing, so a rejected value leaves the old shape in place, and then call Changed so the world
 * picks up the new one.
 */
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// A capsule: a segment along a local axis with a radius around it. <see cref="Height"/> is the full
/// length including both rounded ends. The height scales with the object's scale along the axis and
/// the radius with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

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

    public float Height
    {
        get => _height;
        set { _height = NonNegative(value, nameof(Height)); Changed(); }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            // An enum can hold undefined numbers, and the switch in ComputeShape would treat those
            // as Y.
            if (value is not (CapsuleAxis.X or CapsuleAxis.Y or CapsuleAxis.Z))
                throw new ArgumentOutOfRangeException(nameof(Axis), value, "capsule axis must be X, Y or Z");
            _axis = value;
            Changed();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s)
    {
        s.Kind = ShapeKind.Capsule;
        s.Center = Vector3.Transform(_center, m);
        Vector3 r0 = Geometry.Row0(m), r1 = Geometry.Row1(m), r2 = Geometry.Row2(m);
        Vector3 along;
        float lenScale, radScale;
        switch (_axis)
        {
            case CapsuleAxis.X:
                along = Geometry.Axis(r0, Vector3.UnitX, out lenScale);
                radScale = MathF.Max(r1.Length(), r2.Length());
                break;
            case CapsuleAxis.Z:
                along = Geometry.Axis(r2, Vector3.UnitZ, out lenScale);
                radScale = MathF.Max(r0.Length(), r1.Length());
                break;
            default:
                along = Geometry.Axis(r1, Vector3.UnitY, out lenScale);
                radScale = MathF.Max(r0.Length(), r2.Length());
                break;
        }
        s.Radius = _radius * radScale;
        // The rounded ends are part of the height, so the radius comes off each half. At unit
        // scale the defaults give 2 * 0.5 - 0.5 = 0.5; a height of 0.6 would give -0.2, clamped to
        // 0, leaving a sphere of radius 0.5.
        float halfSegment = MathF.Max(0f, _height * lenScale * 0.5f - s.Radius);
        s.P0 = s.Center - along * halfSegment;
        s.P1 = s.Center + along * halfSegment;
        var e = new Vector3(s.Radius);
        // P0 can lie above P1 on a world axis when the object is turned, hence the componentwise
        // Min and Max.
        s.Min = Vector3.Min(s.P0, s.P1) - e;
        s.Max = Vector3.Max(s.P0, s.P1) + e;
    }
}
