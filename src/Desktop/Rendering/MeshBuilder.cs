using System.Numerics;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// Collects vertices and triangles of a procedural mesh in world-frame terms and uploads it.
/// Triangles are wound so that they face outward once drawn through the camera's view matrix,
/// which mirrors the left-handed world into OpenGL's right-handed eye space: the builder orders
/// each triangle by its vertices' normals, so callers never think about winding.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<ushort> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default, Color? color = null)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uvs.Add(uv);
        if (color.HasValue && !_hasColors)
        {
            _hasColors = true;
            for (int i = 0; i < _positions.Count - 1; i++) _colors.Add(Color.White);
        }
        if (_hasColors) _colors.Add(color ?? Color.White);
        return _positions.Count - 1;
    }

    public Vector3 PositionOf(int i) => _positions[i];
    public Vector3 NormalOf(int i) => _normals[i];
    public Vector2 UvOf(int i) => _uvs[i];
    /// <summary>The vertex at corner <paramref name="k"/> % 3 of triangle <paramref name="k"/> / 3.</summary>
    public int IndexAt(int k) => _indices[k];
    public Color? ColorOf(int i) => _hasColors ? _colors[i] : null;

    /// <summary>Adds a triangle facing the side its vertex normals point to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var n = _normals[a] + _normals[b] + _normals[c];
        // Seen through the mirroring view, a triangle is front-facing when this cross product
        // points away from the side it should be seen from.
        if (Vector3.Dot(face, n) > 0f) (b, c) = (c, b);
        _indices.Add((ushort)a); _indices.Add((ushort)b); _indices.Add((ushort)c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Copies the data into raylib-owned memory and uploads it to the GPU.</summary>
    public unsafe Mesh Upload(bool dynamic = false)
    {
        var mesh = new Mesh { VertexCount = _positions.Count, TriangleCount = _indices.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(_positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(_positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(_positions.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(_indices.Count * sizeof(ushort)));
        for (int i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i]; var n = _normals[i]; var t = _uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
        }
        if (_hasColors)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(_positions.Count * 4));
            for (int i = 0; i < _colors.Count; i++)
            {
                var c = _colors[i];
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < _indices.Count; i++) mesh.Indices[i] = _indices[i];
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }
}
