namespace Crawlsim.Engine;

/// <summary>
/// Procedural meshes the renderer knows. Each is a unit shape centred on its origin:
/// sphere of diameter 1; box of side 1; cylinder of diameter 1 and height 1 along Y;
/// capsule of diameter 1 and total height 2 along Y; cone with a base of diameter 1 at y = -0.5
/// and its tip at y = +0.5. Scale gives the real size.
/// </summary>
public enum MeshKind
{
    Sphere = 0,
    Box = 1,
    Cylinder = 2,
    Capsule = 3,
    Cone = 4,
}
