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
    private float[] _pos = new float[256 * 12];
    private byte[] _col = new byte[256 * 16];
    private bool _uploaded; // the meshes hold every quad added since Clear

    /// <param name="signedCorners">Texture coordinates run -1..1 (sphere impostors) instead of 0..1.</param>
    public QuadBuffer(bool signedCorners) { _signedCorners = signedCorners; }

    /// <summary>Quads added since <see cref="Clear"/>.</summary>
    public int Total { get; private set; }

    public void Clear()
    {
        Total = 0;
        _uploaded = false;
    }

    /// <summary>
    /// Adds a quad centred at <paramref name="c"/> spanning ±<paramref name="ax"/> and ±<paramref name="ay"/>.
    /// Touches no GL: any thread may fill a buffer of its own.
    /// </summary>
    public void Add(Vector3 c, Vector3 ax, Vector3 ay, Color4 color)
    {
        Reserve(Total + 1);
        int q = Total;
        int v = q * 12;
        Put(v, c - ax - ay); Put(v + 3, c + ax - ay); Put(v + 6, c + ax + ay); Put(v + 9, c - ax + ay);
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        int k = q * 16;
        for (int i = 0; i < 4; i++) { _col[k++] = r; _col[k++] = g; _col[k++] = b; _col[k++] = a; }
        Total = q + 1;
        _uploaded = false;
    }

    /// <summary>Adds every quad of another buffer (filled elsewhere, say on another thread) after these.</summary>
    public void Append(QuadBuffer other)
    {
        int n = other.Total;
        if (n == 0) return;
        Reserve(Total + n);
        Array.Copy(other._pos, 0, _pos, Total * 12, n * 12);
        Array.Copy(other._col, 0, _col, Total * 16, n * 16);
        Total += n;
        _uploaded = false;
    }

    private void Reserve(int quads)
    {
        if (quads * 12 <= _pos.Length) return;
        int size = Math.Max(quads, _pos.Length / 12 * 2);
        Array.Resize(ref _pos, size * 12);
        Array.Resize(ref _col, size * 16);
    }

    /// <summary>A camera-facing quad as added: its centre, half its width and its colour.</summary>
    public void Quad(int q, out Vector3 centre, out float halfWidth, out Color4 color)
    {
        int v = q * 12;
        var p0 = new Vector3(_pos[v], _pos[v + 1], _pos[v + 2]);
        var p1 = new Vector3(_pos[v + 3], _pos[v + 4], _pos[v + 5]);
        var p2 = new Vector3(_pos[v + 6], _pos[v + 7], _pos[v + 8]);
        centre = (p0 + p2) * 0.5f;
        halfWidth = Vector3.Distance(p0, p1) * 0.5f;
        int k = q * 16;
        color = new Color4(_col[k] / 255f, _col[k + 1] / 255f, _col[k + 2] / 255f, _col[k + 3] / 255f);
    }

    private void Put(int i, Vector3 p) { _pos[i] = p.X; _pos[i + 1] = p.Y; _pos[i + 2] = p.Z; }

    private void Upload()
    {
        for (int first = 0, m = 0; first < Total; first += QuadsPerMesh, m++)
        {
            int quads = Math.Min(QuadsPerMesh, Total - first);
            while (_meshes.Count <= m) _meshes.Add(CreateMesh(_signedCorners));
            var mesh = _meshes[m];
            fixed (float* p = &_pos[first * 12]) Raylib.UpdateMeshBuffer(mesh, 0, p, quads * 12 * sizeof(float), 0);
            fixed (byte* c = &_col[first * 16]) Raylib.UpdateMeshBuffer(mesh, 3, c, quads * 16, 0);
        }
        _uploaded = true;
    }

    /// <summary>A mesh of quads whose corners (texture coordinates) and triangles never change: only positions and colours are uploaded per frame.</summary>
    private static Mesh CreateMesh(bool signedCorners)
    {
        var mesh = new Mesh { VertexCount = QuadsPerMesh * 4, TriangleCount = QuadsPerMesh * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        float lo = signedCorners ? -1f : 0f;
        for (int q = 0; q < QuadsPerMesh; q++)
        {
            int i = q * 6, v = q * 4, t = q * 8;
            mesh.TexCoords[t] = lo; mesh.TexCoords[t + 1] = lo; mesh.TexCoords[t + 2] = 1f; mesh.TexCoords[t + 3] = lo;
            mesh.TexCoords[t + 4] = 1f; mesh.TexCoords[t + 5] = 1f; mesh.TexCoords[t + 6] = lo; mesh.TexCoords[t + 7] = 1f;
            // Corners run left-bottom, right-bottom, right-top, left-top as seen by the camera; through the
            // mirroring view that order is counter-clockwise on screen, so the quads face the camera.
            mesh.Indices[i] = (ushort)v; mesh.Indices[i + 1] = (ushort)(v + 1); mesh.Indices[i + 2] = (ushort)(v + 2);
            mesh.Indices[i + 3] = (ushort)v; mesh.Indices[i + 4] = (ushort)(v + 2); mesh.Indices[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Uploads (once after each change) and draws every quad added since <see cref="Clear"/>. Window thread only.</summary>
    public void Draw(Raylib_cs.Material material, ref RenderStats stats)
    {
        if (Total == 0) return;
        if (!_uploaded) Upload();
        for (int first = 0, m = 0; first < Total; first += QuadsPerMesh, m++)
        {
            int quads = Math.Min(QuadsPerMesh, Total - first);
            var mesh = _meshes[m];
            mesh.TriangleCount = quads * 2; // draw only the filled part
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            stats.DrawCalls++;
            stats.Instances += quads;
            stats.Triangles += quads * 2;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
