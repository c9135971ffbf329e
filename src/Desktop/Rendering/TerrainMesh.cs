using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The uploaded ground of one <see cref="TerrainRenderer"/>: world-space chunks (a mesh holds at most
/// 65535 vertices), coloured by height with a little noise. Very fine fields are sampled more coarsely
/// so the ground stays a handful of draw calls.
/// </summary>
internal sealed class TerrainMesh : IDisposable
{
    private const int MaxCellsPerSide = 256;
    private const int ChunkCells = 128;

    public List<Mesh> Chunks { get; } = new();
    public int Version { get; private set; }
    public Vector3 Corner { get; private set; }
    public long LastFrameSeen { get; set; }

    public static TerrainMesh Build(TerrainRenderer t)
    {
        var result = new TerrainMesh { Version = t.Version, Corner = t.Corner };
        int step = Math.Max(1, (int)MathF.Ceiling((Math.Max(t.Columns, t.Rows) - 1) / (float)MaxCellsPerSide));
        var heights = t.Heights;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < heights.Length; i++) { min = MathF.Min(min, heights[i]); max = MathF.Max(max, heights[i]); }
        float span = MathF.Max(max - min, 1e-3f);
        int cols = (t.Columns - 1) / step, rows = (t.Rows - 1) / step; // cells at the sampled resolution
        for (int cz = 0; cz < rows; cz += ChunkCells)
            for (int cx = 0; cx < cols; cx += ChunkCells)
            {
                var b = new MeshBuilder();
                int nx = Math.Min(ChunkCells, cols - cx), nz = Math.Min(ChunkCells, rows - cz);
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        int gx = (cx + x) * step, gz = (cz + z) * step;
                        float h = t.GetHeight(gx, gz);
                        var p = result.Corner + new Vector3(gx * t.Spacing, h, gz * t.Spacing);
                        var n = Normal(t, gx, gz, step);
                        b.AddVertex(p, n, default, ColorAt(t, p, (h - min) / span, n));
                    }
                int w = nx + 1;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int i00 = z * w + x, i10 = i00 + 1, i01 = i00 + w, i11 = i01 + 1;
                        // Split along the (0,0)-(1,1) diagonal, as TerrainRenderer.HeightAt assumes.
                        b.AddTriangle(i00, i10, i11);
                        b.AddTriangle(i00, i11, i01);
                    }
                result.Chunks.Add(b.Upload());
            }
        return result;
    }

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
        foreach (var m in Chunks) Raylib.UnloadMesh(m);
        Chunks.Clear();
    }
}
