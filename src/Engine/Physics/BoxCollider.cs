/*
 * Describes a box by local centre and size, and turns it into a world-space oriented box with
 * enclosing bounds when ComputeShape is given a matrix. The setters validate first, then call
 * Changed so the world re-reads the shape.
 */
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>A box around a local centre, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value, nameof(Center)); Changed(); }
    }

    /// <summary>Full edge lengths along the local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = NonNegative(value, nameof(Size)); Changed(); }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s)
    {
        s.Kind = ShapeKind.Box;
        s.Center = Vector3.Transform(_center, m);
        s.AxisX = Geometry.Axis(Geometry.Row0(m), Vector3.UnitX, out float sx);
        s.AxisY = Geometry.Axis(Geometry.Row1(m), Vector3.UnitY, out float sy);
        s.AxisZ = Geometry.Axis(Geometry.Row2(m), Vector3.UnitZ, out float sz);
        s.Half = new Vector3(_size.X * sx, _size.Y * sy, _size.Z * sz) * 0.5f;
        // Each axis adds its absolute reach: half extents of 1 turned 45 degrees about Z reach
        // 0.707 + 0.707 = 1.414 along X.
        var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }
}
