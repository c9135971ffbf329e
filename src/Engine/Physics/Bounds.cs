/*
 * Holds two corners as given and derives centre, size and overlap tests from them; Min must not
 * exceed Max on any axis.
 */
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; touching faces count.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public override string ToString() => $"Bounds({Min} .. {Max})";
}
