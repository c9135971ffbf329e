using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// Instances of one mesh drawn with one shader in a single <c>DrawMeshInstanced</c> call. Each
/// instance's colour rides in the bottom row of its matrix, which an affine transform leaves free
/// (the shaders read it and put (0, 0, 0, 1) back). Storage grows, never shrinks: steady frames allocate nothing.
/// </summary>
internal sealed class InstanceBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[64];

    public InstanceBatch(Mesh mesh, int triangles)
    {
        Mesh = mesh;
        Triangles = triangles;
    }

    public Mesh Mesh { get; }
    public int Triangles { get; }
    public int Count { get; private set; }

    private float[] _depths = new float[64];

    public void Clear() => Count = 0;

    /// <summary>An instance as uploaded (column-vector form, colour in the bottom row).</summary>
    internal Matrix4x4 this[int i] => _transforms[i];

    /// <summary>Adds an instance with its distance along the view, for <see cref="SortNearFirst"/>.</summary>
    public void Add(in Matrix4x4 world, float r, float g, float b, float extra, float depth)
    {
        if (Count == _depths.Length) Array.Resize(ref _depths, _depths.Length * 2);
        _depths[Count] = depth;
        Add(world, r, g, b, extra);
    }

    /// <summary>
    /// Orders the instances nearest first: the depth test then turns away most hidden pixels of a
    /// crowded swarm before they are shaded (a software rasteriser shades each one it keeps).
    /// Every instance must have come with its depth.
    /// </summary>
    public void SortNearFirst()
    {
        if (Count > 1) Array.Sort(_depths, _transforms, 0, Count);
    }

    /// <summary>Adds an instance from a row-vector (System.Numerics) world matrix; <paramref name="extra"/> is the shader's fourth colour value.</summary>
    public void Add(in Matrix4x4 world, float r, float g, float b, float extra)
    {
        if (Count == _transforms.Length) Array.Resize(ref _transforms, _transforms.Length * 2);
        // raylib wants the column-vector form: the transpose of System.Numerics' row-vector matrix.
        _transforms[Count++] = Pack(world, r, g, b, extra);
    }

    public void Add(in Matrix4x4 world, Color4 c, float extra) => Add(world, c.R, c.G, c.B, extra);

    /// <summary>The uploaded form of an instance (see <see cref="Pack"/>), worked out elsewhere (say on another thread).</summary>
    public void AddPacked(in Matrix4x4 packed, float depth)
    {
        if (Count == _transforms.Length) Array.Resize(ref _transforms, _transforms.Length * 2);
        if (Count == _depths.Length) Array.Resize(ref _depths, _depths.Length * 2);
        _depths[Count] = depth;
        _transforms[Count++] = packed;
    }

    /// <summary>An instance as uploaded: the column-vector form raylib wants, the colour in the bottom row.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, float r, float g, float b, float extra)
    {
        var t = Matrix4x4.Transpose(world);
        t.M41 = r; t.M42 = g; t.M43 = b; t.M44 = extra;
        return t;
    }

    // The instances' own buffers for drawing in a group (see DrawInGroup), kept from frame to frame
    // and taken in turn, so a hardware GL never has a buffer written while a frame still in flight
    // reads it; the capacity of each in instances.
    private const int Buffers = 3;
    private readonly uint[] _buffers = new uint[Buffers];
    private readonly int[] _bufferCapacity = new int[Buffers];
    private int _nextBuffer;

    private const int GlFloat = 0x1406;

    /// <summary>
    /// Draws the instances (if any) with the shader bound by <see cref="GroupDraw.Begin"/>, whose
    /// per-instance matrix is the attribute at <paramref name="instanceLocation"/>; returns the draw
    /// calls issued. The instances go to buffers of the batch's own that last from frame to frame
    /// (raylib's instanced call makes and drops one every time).
    /// </summary>
    public unsafe int DrawInGroup(int instanceLocation, ref RenderStats stats)
    {
        if (Count == 0) return 0;
        // The GL reads each matrix a column after another, the transpose of what is kept (raylib's
        // form): turned for the upload and back after it.
        var kept = _transforms;
        for (int i = 0; i < Count; i++) kept[i] = Matrix4x4.Transpose(kept[i]);
        Rlgl.EnableVertexArray(Mesh.VaoId);
        int b = _nextBuffer;
        _nextBuffer = (b + 1) % Buffers;
        fixed (Matrix4x4* data = kept)
        {
            if (_buffers[b] == 0 || _bufferCapacity[b] < Count)
            {
                if (_buffers[b] != 0) Rlgl.UnloadVertexBuffer(_buffers[b]);
                _bufferCapacity[b] = kept.Length;
                _buffers[b] = Rlgl.LoadVertexBuffer(data, kept.Length * sizeof(Matrix4x4), true);
            }
            else
            {
                Rlgl.EnableVertexBuffer(_buffers[b]);
                Rlgl.UpdateVertexBuffer(_buffers[b], data, Count * sizeof(Matrix4x4), 0);
            }
        }
        for (int i = 0; i < Count; i++) kept[i] = Matrix4x4.Transpose(kept[i]);
        // Pointed at this batch's buffer every time: another batch of the same mesh may have moved them.
        for (uint k = 0; k < 4; k++)
        {
            uint location = (uint)instanceLocation + k;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Matrix4x4), (int)(k * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, Mesh.TriangleCount * 3, null, Count);
        stats.DrawCalls++;
        stats.Instances += Count;
        stats.Triangles += (long)Triangles * Count;
        return 1;
    }

    /// <summary>Lets go of the batch's instance buffers (the mesh belongs to whoever made it).</summary>
    public void ReleaseBuffers()
    {
        for (int b = 0; b < Buffers; b++)
        {
            if (_buffers[b] != 0) Rlgl.UnloadVertexBuffer(_buffers[b]);
            _buffers[b] = 0;
            _bufferCapacity[b] = 0;
        }
    }

    /// <summary>Draws the instances (if any) and returns the draw calls issued.</summary>
    public int Draw(Raylib_cs.Material material, ref RenderStats stats)
    {
        if (Count == 0) return 0;
        Raylib.DrawMeshInstanced(Mesh, material, _transforms, Count);
        stats.DrawCalls++;
        stats.Instances += Count;
        stats.Triangles += (long)Triangles * Count;
        return 1;
    }
}
