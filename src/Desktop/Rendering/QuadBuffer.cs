using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// Camera-facing or ground-lying quads written on the CPU into dynamic meshes and drawn as plain
/// meshes, one call per 16,383 quads. A software rasteriser pays per instance, not per vertex, so
/// thousands of small pieces (far swarm segments, blob shadows, particles) are far cheaper this way
/// than instanced.
/// </summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    private const int QuadsPerMesh = ushort.MaxValue / 4;

    private readonly List<Mesh> _meshes = new();
    private readonly bool _signedCorners;
    private float[] _pos = new float[QuadsPerMesh * 12];
    private float[] _uv = new float[QuadsPerMesh * 8];
    private byte[] _col = new byte[QuadsPerMesh * 16];
    private readonly List<int> _counts = new();
    private int _count; // quads in the mesh being filled

    /// <param name="signedCorners">Texture coordinates run -1..1 (sphere impostors) instead of 0..1.</param>
    public QuadBuffer(bool signedCorners) { _signedCorners = signedCorners; }

    public int Total { get; private set; }

    public void Clear()
    {
        _counts.Clear();
        _count = 0;
        Total = 0;
    }

    /// <summary>Adds a quad centred at <paramref name="c"/> spanning ±<paramref name="ax"/> and ±<paramref name="ay"/>.</summary>
    public void Add(Vector3 c, Vector3 ax, Vector3 ay, Color4 color)
    {
        if (_count == QuadsPerMesh) FinishMesh();
        int v = _count * 12;
        Put(v, c - ax - ay); Put(v + 3, c + ax - ay); Put(v + 6, c + ax + ay); Put(v + 9, c - ax + ay);
        int t = _count * 8;
        float lo = _signedCorners ? -1f : 0f;
        _uv[t] = lo; _uv[t + 1] = lo; _uv[t + 2] = 1f; _uv[t + 3] = lo;
        _uv[t + 4] = 1f; _uv[t + 5] = 1f; _uv[t + 6] = lo; _uv[t + 7] = 1f;
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        int k = _count * 16;
        for (int i = 0; i < 4; i++) { _col[k++] = r; _col[k++] = g; _col[k++] = b; _col[k++] = a; }
        _count++;
        Total++;
    }

    private void Put(int i, Vector3 p) { _pos[i] = p.X; _pos[i + 1] = p.Y; _pos[i + 2] = p.Z; }

    private void FinishMesh()
    {
        Upload(_counts.Count, _count);
        _counts.Add(_count);
        _count = 0;
    }

    private void Upload(int meshIndex, int quads)
    {
        while (_meshes.Count <= meshIndex) _meshes.Add(CreateMesh());
        var mesh = _meshes[meshIndex];
        fixed (float* p = _pos) Raylib.UpdateMeshBuffer(mesh, 0, p, quads * 12 * sizeof(float), 0);
        fixed (float* t = _uv) Raylib.UpdateMeshBuffer(mesh, 1, t, quads * 8 * sizeof(float), 0);
        fixed (byte* c = _col) Raylib.UpdateMeshBuffer(mesh, 3, c, quads * 16, 0);
    }

    private static Mesh CreateMesh()
    {
        var mesh = new Mesh { VertexCount = QuadsPerMesh * 4, TriangleCount = QuadsPerMesh * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        for (int q = 0; q < QuadsPerMesh; q++)
        {
            int i = q * 6, v = q * 4;
            // Corners run left-bottom, right-bottom, right-top, left-top as seen by the camera; through the
            // mirroring view that order is counter-clockwise on screen, so the quads face the camera.
            mesh.Indices[i] = (ushort)v; mesh.Indices[i + 1] = (ushort)(v + 1); mesh.Indices[i + 2] = (ushort)(v + 2);
            mesh.Indices[i + 3] = (ushort)v; mesh.Indices[i + 4] = (ushort)(v + 2); mesh.Indices[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Uploads and draws every quad added since <see cref="Clear"/>.</summary>
    public void Draw(Raylib_cs.Material material, ref RenderStats stats)
    {
        if (_count > 0) FinishMesh();
        for (int i = 0; i < _counts.Count; i++)
        {
            var mesh = _meshes[i];
            mesh.TriangleCount = _counts[i] * 2; // draw only the filled part
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            stats.DrawCalls++;
            stats.Instances += _counts[i];
            stats.Triangles += _counts[i] * 2;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
