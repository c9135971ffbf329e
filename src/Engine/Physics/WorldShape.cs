using System.Numerics;

namespace Crawlsim.Engine;

internal enum ShapeKind : byte
{
    None = 0,
    Sphere = 1,
    Box = 2,
    Capsule = 3,
    HeightField = 4,
}

/// <summary>
/// A collider's shape in world space as of the last sync, plus what the pair filter needs,
/// kept in one array indexed by the collider's slot so the hot loops stay in cache.
/// </summary>
internal struct WorldShape
{
    // The pair filter and the bounds test read only this first part: keep it within one cache line.
    public ShapeKind Kind;
    public bool IsTrigger;
    /// <summary>Static colliders in the large list instead of grid cells.</summary>
    public bool Large;
    public int Layer;
    /// <summary>Key of the owning body; 0 for static colliders.</summary>
    public int BodyKey;
    public Vector3 Min, Max;
    public Vector3 Center;
    public float Radius;

    /// <summary>Capsule: centres of the two end spheres.</summary>
    public Vector3 P0, P1;
    /// <summary>Box: unit axes and half extents.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    /// <summary>Grid cells a static collider is filed under.</summary>
    public int Cx0, Cz0, Cx1, Cz1;

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
}
