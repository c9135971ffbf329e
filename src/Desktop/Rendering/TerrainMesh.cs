using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The uploaded ground of one <see cref="TerrainRenderer"/>: world-space chunks of 32 x 32 cells, each
/// with its bounds (so the view can leave it out) and two levels of detail, the coarse one taking
/// every other sample. Each level hangs a skirt below its border that hides the cracks where a
/// fine chunk meets a coarse one. Both levels share normals and colours, so a chunk that changes
/// level does not change shade. Very fine fields are sampled more coarsely so the ground stays
/// within 256 cells a side.
/// </summary>
internal sealed class TerrainMesh : IDisposable
{
    private const int MaxCellsPerSide = 256;
    private const int ChunkCells = 32;

    /// <summary>One piece of ground: both levels, its bounds, and how far the coarse level strays from the fine one.</summary>
    public sealed class Chunk
    {
        public Mesh Fine, Coarse;
        public int FineTriangles, CoarseTriangles;
        public Vector3 Min, Max;
        /// <summary>The largest height difference between the two levels at any fine sample.</summary>
        public float CoarseError;
        public Vector3 Centre => (Min + Max) * 0.5f;
        public float Radius => (Max - Min).Length() * 0.5f;
    }

    public List<Chunk> Chunks { get; } = new();
    public int Version { get; private set; }
    public Vector3 Corner { get; private set; }
    public long LastFrameSeen { get; set; }

    /// <summary>A chunk before upload: both levels' geometry and its bounds.</summary>
    internal sealed class ChunkGeometry
    {
        public required MeshBuilder Fine, Coarse;
        public required Chunk Bounds;
    }

    public static TerrainMesh Build(TerrainRenderer t)
    {
        var result = new TerrainMesh { Version = t.Version, Corner = t.Corner };
        foreach (var g in Geometry(t))
        {
            var chunk = g.Bounds;
            chunk.Fine = g.Fine.Upload(); chunk.FineTriangles = g.Fine.TriangleCount;
            chunk.Coarse = g.Coarse.Upload(); chunk.CoarseTriangles = g.Coarse.TriangleCount;
            result.Chunks.Add(chunk);
        }
        return result;
    }

    /// <summary>The chunks' geometry, without touching the GL.</summary>
    internal static List<ChunkGeometry> Geometry(TerrainRenderer t)
    {
        var result = new List<ChunkGeometry>();
        var corner = t.Corner;
        int step = Math.Max(1, (int)MathF.Ceiling((Math.Max(t.Columns, t.Rows) - 1) / (float)MaxCellsPerSide));
        var heights = t.Heights;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < heights.Length; i++) { min = MathF.Min(min, heights[i]); max = MathF.Max(max, heights[i]); }
        float span = MathF.Max(max - min, 1e-3f);
        int cols = (t.Columns - 1) / step, rows = (t.Rows - 1) / step; // cells at the sampled resolution
        for (int cz = 0; cz < rows; cz += ChunkCells)
            for (int cx = 0; cx < cols; cx += ChunkCells)
            {
                int nx = Math.Min(ChunkCells, cols - cx), nz = Math.Min(ChunkCells, rows - cz);
                var chunk = new Chunk { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
                var fineX = Samples(nx, 1); var fineZ = Samples(nz, 1);
                var coarseX = Samples(nx, 2); var coarseZ = Samples(nz, 2);
                chunk.CoarseError = CoarseError(t, cx, cz, step, fineX, fineZ, coarseX, coarseZ);
                float skirt = chunk.CoarseError + 0.05f + 0.01f * span;
                var fine = Level(t, corner, cx, cz, step, fineX, fineZ, min, span, skirt, chunk);
                var coarse = Level(t, corner, cx, cz, step, coarseX, coarseZ, min, span, skirt, chunk);
                result.Add(new ChunkGeometry { Fine = fine, Coarse = coarse, Bounds = chunk });
            }
        return result;
    }

    /// <summary>Sample offsets 0, every, 2 every, ... and always the last one.</summary>
    private static int[] Samples(int cells, int every)
    {
        var list = new List<int>();
        for (int i = 0; i < cells; i += every) list.Add(i);
        list.Add(cells);
        return list.ToArray();
    }

    private static MeshBuilder Level(TerrainRenderer t, Vector3 corner, int cx, int cz, int step, int[] xs, int[] zs,
        float min, float span, float skirt, Chunk bounds)
    {
        var b = new MeshBuilder();
        int w = xs.Length, d = zs.Length;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int gx = (cx + xs[x]) * step, gz = (cz + zs[z]) * step;
                float h = t.GetHeight(gx, gz);
                var p = corner + new Vector3(gx * t.Spacing, h, gz * t.Spacing);
                var n = Normal(t, gx, gz, step);
                b.AddVertex(p, n, default, ColorAt(t, p, (h - min) / span, n));
                bounds.Min = Vector3.Min(bounds.Min, p - new Vector3(0f, skirt, 0f));
                bounds.Max = Vector3.Max(bounds.Max, p);
            }
        for (int z = 0; z < d - 1; z++)
            for (int x = 0; x < w - 1; x++)
            {
                int i00 = z * w + x, i10 = i00 + 1, i01 = i00 + w, i11 = i01 + 1;
                // Split along the (0,0)-(1,1) diagonal, as TerrainRenderer.HeightAt assumes.
                b.AddTriangle(i00, i10, i11);
                b.AddTriangle(i00, i11, i01);
            }
        // The skirt: the border ring again, lowered, joined to the border by a strip.
        var ring = new List<int>();
        for (int x = 0; x < w; x++) ring.Add(x);
        for (int z = 1; z < d; z++) ring.Add(z * w + w - 1);
        for (int x = w - 2; x >= 0; x--) ring.Add((d - 1) * w + x);
        for (int z = d - 2; z > 0; z--) ring.Add(z * w);
        int first = b.VertexCount;
        foreach (int i in ring) b.AddVertex(b.PositionOf(i) - new Vector3(0f, skirt, 0f), b.NormalOf(i), default, b.ColorOf(i));
        for (int k = 0; k < ring.Count; k++)
        {
            int a = ring[k], c = ring[(k + 1) % ring.Count];
            int la = first + k, lc = first + (k + 1) % ring.Count;
            b.AddTriangle(a, la, lc);
            b.AddTriangle(a, lc, c);
        }
        return b;
    }

    /// <summary>How far the coarse level's surface lies from each fine sample, at most.</summary>
    private static float CoarseError(TerrainRenderer t, int cx, int cz, int step, int[] fineX, int[] fineZ, int[] coarseX, int[] coarseZ)
    {
        float worst = 0f;
        int cz0 = 0;
        foreach (int fz in fineZ)
        {
            while (cz0 < coarseZ.Length - 2 && coarseZ[cz0 + 1] <= fz) cz0++;
            int z0 = coarseZ[cz0], z1 = coarseZ[Math.Min(cz0 + 1, coarseZ.Length - 1)];
            float tz = z1 > z0 ? (fz - z0) / (float)(z1 - z0) : 0f;
            int cx0 = 0;
            foreach (int fx in fineX)
            {
                while (cx0 < coarseX.Length - 2 && coarseX[cx0 + 1] <= fx) cx0++;
                int x0 = coarseX[cx0], x1 = coarseX[Math.Min(cx0 + 1, coarseX.Length - 1)];
                float tx = x1 > x0 ? (fx - x0) / (float)(x1 - x0) : 0f;
                float h00 = H(t, cx + x0, cz + z0, step), h10 = H(t, cx + x1, cz + z0, step);
                float h01 = H(t, cx + x0, cz + z1, step), h11 = H(t, cx + x1, cz + z1, step);
                // The same diagonal split as the mesh.
                float coarse = tx >= tz
                    ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
                    : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
                worst = MathF.Max(worst, MathF.Abs(H(t, cx + fx, cz + fz, step) - coarse));
            }
        }
        return worst;
    }

    private static float H(TerrainRenderer t, int sx, int sz, int step) => t.GetHeight(sx * step, sz * step);

    private static Vector3 Normal(TerrainRenderer t, int x, int z, int step)
    {
        int x0 = Math.Max(0, x - step), x1 = Math.Min(t.Columns - 1, x + step);
        int z0 = Math.Max(0, z - step), z1 = Math.Min(t.Rows - 1, z + step);
        float dx = (t.GetHeight(x1, z) - t.GetHeight(x0, z)) / ((x1 - x0) * t.Spacing);
        float dz = (t.GetHeight(x, z1) - t.GetHeight(x, z0)) / ((z1 - z0) * t.Spacing);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    private static Color ColorAt(TerrainRenderer t, Vector3 p, float height01, Vector3 normal)
    {
        var c = Color4.Lerp(t.LowColor, t.HighColor, height01);
        // Two octaves of value noise: patches of lighter and darker grass, never a checkerboard.
        float n = ValueNoise(p.X * 0.11f, p.Z * 0.11f) * 0.65f + ValueNoise(p.X * 0.47f + 17f, p.Z * 0.47f - 5f) * 0.35f;
        float k = 1f + (n - 0.5f) * 2f * t.ColorVariation;
        // Steeper ground reads a touch drier.
        float slope = 1f - normal.Y;
        c = Color4.Lerp(c.Scale(k), new Color4(0.55f, 0.48f, 0.34f), Math.Clamp(slope * 2.5f, 0f, 0.5f));
        return new Color(c.R8, c.G8, c.B8, (byte)255);
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    private static float ValueNoise(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx); fz = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    public void Dispose()
    {
        foreach (var c in Chunks) { Raylib.UnloadMesh(c.Fine); Raylib.UnloadMesh(c.Coarse); }
        Chunks.Clear();
    }
}
