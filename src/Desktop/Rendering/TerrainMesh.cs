using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The uploaded ground of one <see cref="TerrainRenderer"/>: world-space chunks of 32 x 32 cells, each
/// with its bounds (so the view can leave it out) and six levels of detail taking every 1, 2, 4, 8,
/// 16 and 32 samples, each with its largest height error against every sample it covers. Colour
/// and the view-independent light live in one texture per terrain (a texel on each sample), so a
/// chunk that changes level keeps its colours and shade and only its outline moves, by under the
/// allowed error. Skirts hang below the borders chunks share, deep enough to close the widest gap
/// two neighbours can open at any two levels; the terrain's own outer border hangs none. Very fine
/// fields are sampled more coarsely so the ground stays within 256 cells a side.
/// </summary>
internal sealed class TerrainMesh : IDisposable
{
    private const int MaxCellsPerSide = 256;
    internal const int ChunkCells = 32;

    /// <summary>Every how many samples each level takes, finest first.</summary>
    internal static readonly int[] LevelSteps = { 1, 2, 4, 8, 16, 32 };

    /// <summary>One piece of ground: its levels, their errors, and its bounds.</summary>
    public sealed class Chunk
    {
        public Mesh[] Meshes = Array.Empty<Mesh>();
        public int[] Triangles = Array.Empty<int>();
        /// <summary>Per level, the largest height difference between its surface and any sample of the field it covers.</summary>
        public float[] Errors = Array.Empty<float>();
        /// <summary>How far each level's skirt hangs below its border.</summary>
        public float[] Skirts = Array.Empty<float>();
        /// <summary>The sample under each vertex of the finest level, whose colours carry the baked light.</summary>
        public int[] FineSamples = Array.Empty<int>();
        internal byte[] FineColors = Array.Empty<byte>();
        /// <summary>The cells it spans at the sampled resolution, and where it starts.</summary>
        public int CellX, CellZ, CellsX, CellsZ;
        public Vector3 Min, Max;
        public Vector3 Centre => (Min + Max) * 0.5f;
        public float Radius => (Max - Min).Length() * 0.5f;

        /// <summary>The coarsest level whose error is under <paramref name="maxError"/>; the finest when none is.</summary>
        public int LevelFor(float maxError)
        {
            for (int l = Errors.Length - 1; l > 0; l--)
                if (Errors[l] < maxError) return l;
            return 0;
        }

        /// <summary>
        /// The level to draw from this view: the coarsest whose error projects to under
        /// <paramref name="allowedPixels"/> anywhere in the chunk. Fog of <paramref name="fogDensity"/>
        /// (the shaders' exp(-(density x distance)²)) leaves only that part of the ground's contrast
        /// against the fog at the chunk's nearest point, and an outline that strays by some pixels
        /// there shows only that much: far hills melting into the fog take coarse levels.
        /// </summary>
        internal int LevelAt(in WorldRenderer.ViewFacts view, float allowedPixels, float fogDensity = 0f)
        {
            float fd = fogDensity * view.DistanceTo(Min, Max);
            float contrast = MathF.Max(MathF.Exp(-fd * fd), MinFogContrast);
            return LevelFor(allowedPixels / (contrast * view.PixelsAt(1f, 1f) * VerticalSpread(view.Eye, Min, Max)));
        }

        /// <summary>The least contrast fog is taken to leave, so the allowance grows at most this many times.</summary>
        internal const float MinFogContrast = 1f / 64f;

        /// <summary>
        /// The most radians a unit of height error can span as seen from <paramref name="eye"/>,
        /// anywhere in the box: a vertical step at horizontal distance h and height v below or above
        /// the eye spans h / (h² + v²), so ground seen from above forgives more than ground seen edge
        /// on, and never more than 1 / distance.
        /// </summary>
        internal static float VerticalSpread(Vector3 eye, Vector3 min, Vector3 max)
        {
            float dx = MathF.Max(MathF.Max(min.X - eye.X, eye.X - max.X), 0f);
            float dz = MathF.Max(MathF.Max(min.Z - eye.Z, eye.Z - max.Z), 0f);
            float near = MathF.Sqrt(dx * dx + dz * dz);
            float fx = MathF.Max(MathF.Abs(min.X - eye.X), MathF.Abs(max.X - eye.X));
            float fz = MathF.Max(MathF.Abs(min.Z - eye.Z), MathF.Abs(max.Z - eye.Z));
            float far = MathF.Sqrt(fx * fx + fz * fz);
            float v = MathF.Max(MathF.Max(min.Y - eye.Y, eye.Y - max.Y), 0f);
            // Level with the box: 1 / h, largest at the nearest point.
            if (v < 1e-3f) return 1f / MathF.Max(near, 0.01f);
            // h / (h² + v²) grows with h up to h = v, then falls.
            float h = Math.Clamp(v, near, far);
            return h / (h * h + v * v);
        }
    }

    public List<Chunk> Chunks { get; } = new();
    public int Version { get; private set; }
    public Vector3 Corner { get; private set; }
    public long LastFrameSeen { get; set; }

    /// <summary>Colour and light of the ground, one texel per sample; its texels hold light / <see cref="LightScale"/>.</summary>
    public Texture2D Texture { get; private set; }
    public float LightScale { get; private set; } = 1f;

    private GroundSamples _samples = null!;
    private byte[] _texels = Array.Empty<byte>();
    private LightKey _bakedFor;
    private bool _baked;

    /// <summary>A chunk before upload: its levels' geometry and its bounds.</summary>
    internal sealed class ChunkGeometry
    {
        public required MeshBuilder[] Levels;
        public required Chunk Bounds;
    }

    /// <summary>The sampled grid: its size, the sampling step, and each sample's colour and normal.</summary>
    internal sealed class GroundSamples
    {
        public int Width, Height, Step;
        public required Color[] Colors;
        public required Vector3[] Normals;
        /// <summary>Texture coordinates of a sample: the centre of its texel.</summary>
        public Vector2 Uv(int sx, int sz) => new((sx + 0.5f) / Width, (sz + 0.5f) / Height);
    }

    /// <summary>What the baked light depends on.</summary>
    internal readonly record struct LightKey(Vector3 Direction, Vector3 Light, Vector3 Ambient)
    {
        public static LightKey Of(SceneLighting l) => new(l.LightDirection,
            new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B),
            new Vector3(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B));
    }

    public static unsafe TerrainMesh Build(TerrainRenderer t)
    {
        var samples = Samples(t);
        var result = new TerrainMesh { Version = t.Version, Corner = t.Corner, _samples = samples };
        foreach (var g in Geometry(t, samples))
        {
            var chunk = g.Bounds;
            chunk.Meshes = new Mesh[g.Levels.Length];
            chunk.Triangles = new int[g.Levels.Length];
            for (int l = 0; l < g.Levels.Length; l++)
            {
                chunk.Meshes[l] = g.Levels[l].Upload();
                chunk.Triangles[l] = g.Levels[l].TriangleCount;
            }
            chunk.FineColors = new byte[chunk.FineSamples.Length * 4];
            result.Chunks.Add(chunk);
        }
        result._texels = new byte[samples.Width * samples.Height * 4];
        fixed (byte* p = result._texels)
        {
            uint id = Rlgl.LoadTexture(p, samples.Width, samples.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new Texture2D { Id = id, Width = samples.Width, Height = samples.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Bilinear between texel centres, which sit on the samples: the same blend the vertices gave.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            result.Texture = tex;
        }
        return result;
    }

    /// <summary>Bakes the ground's light again when the scene's light has changed since the last bake.</summary>
    public unsafe void LightFor(SceneLighting light)
    {
        var key = LightKey.Of(light);
        if (_baked && key == _bakedFor) return;
        LightScale = Bake(_samples, key, _texels);
        fixed (byte* p = _texels) Raylib.UpdateTexture(Texture, p);
        foreach (var chunk in Chunks)
        {
            var rgba = chunk.FineColors;
            for (int v = 0; v < chunk.FineSamples.Length; v++)
            {
                int t = chunk.FineSamples[v] * 4;
                rgba[v * 4] = _texels[t]; rgba[v * 4 + 1] = _texels[t + 1]; rgba[v * 4 + 2] = _texels[t + 2]; rgba[v * 4 + 3] = 255;
            }
            fixed (byte* p = rgba) Raylib.UpdateMeshBuffer(chunk.Meshes[0], 3, p, rgba.Length, 0);
        }
        _bakedFor = key;
        _baked = true;
    }

    /// <summary>
    /// Fills <paramref name="rgba"/> with each sample's colour x (ambient + direct light), the terms
    /// of the lit shader that do not depend on the eye, divided by the returned scale so bright light
    /// does not clip.
    /// </summary>
    internal static float Bake(GroundSamples g, in LightKey light, byte[] rgba)
    {
        int n = g.Width * g.Height;
        float brightest = 1f;
        for (int i = 0; i < n; i++)
        {
            var v = Lit(g.Colors[i], g.Normals[i], light);
            brightest = MathF.Max(brightest, MathF.Max(v.X, MathF.Max(v.Y, v.Z)));
        }
        float k = 255f / brightest;
        for (int i = 0; i < n; i++)
        {
            var v = Lit(g.Colors[i], g.Normals[i], light) * k;
            rgba[i * 4] = (byte)MathF.Round(Math.Clamp(v.X, 0f, 255f));
            rgba[i * 4 + 1] = (byte)MathF.Round(Math.Clamp(v.Y, 0f, 255f));
            rgba[i * 4 + 2] = (byte)MathF.Round(Math.Clamp(v.Z, 0f, 255f));
            rgba[i * 4 + 3] = 255;
        }
        return brightest;
    }

    /// <summary>The eye-independent part of the lit shader's shade(): Lambert with a wrap, and a sky/ground ambient.</summary>
    internal static Vector3 Lit(Color c, Vector3 n, in LightKey light)
    {
        var l = -Vector3.Normalize(light.Direction);
        float nl = Vector3.Dot(n, l);
        float diffuse = MathF.Max(nl, 0f);
        float wrap = MathF.Max(nl * 0.5f + 0.5f, 0f);
        var ambient = light.Ambient * (0.62f + (1.08f - 0.62f) * (n.Y * 0.5f + 0.5f));
        var b = new Vector3(c.R, c.G, c.B) / 255f;
        return b * (ambient + light.Light * (diffuse * 0.85f + wrap * 0.15f));
    }

    private static int SampleStep(TerrainRenderer t) =>
        Math.Max(1, (int)MathF.Ceiling((Math.Max(t.Columns, t.Rows) - 1) / (float)MaxCellsPerSide));

    /// <summary>The grid the mesh and texture are built on, with each sample's colour and normal.</summary>
    internal static GroundSamples Samples(TerrainRenderer t)
    {
        int step = SampleStep(t);
        var heights = t.Heights;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < heights.Length; i++) { min = MathF.Min(min, heights[i]); max = MathF.Max(max, heights[i]); }
        float span = MathF.Max(max - min, 1e-3f);
        int w = (t.Columns - 1) / step + 1, h = (t.Rows - 1) / step + 1;
        var colors = new Color[w * h];
        var normals = new Vector3[w * h];
        var corner = t.Corner;
        for (int sz = 0; sz < h; sz++)
            for (int sx = 0; sx < w; sx++)
            {
                int gx = sx * step, gz = sz * step;
                float y = t.GetHeight(gx, gz);
                var p = corner + new Vector3(gx * t.Spacing, y, gz * t.Spacing);
                var n = Normal(t, gx, gz, step);
                normals[sz * w + sx] = n;
                colors[sz * w + sx] = ColorAt(t, p, (y - min) / span, n);
            }
        return new GroundSamples { Width = w, Height = h, Step = step, Colors = colors, Normals = normals };
    }

    /// <summary>The chunks' geometry, without touching the GL.</summary>
    internal static List<ChunkGeometry> Geometry(TerrainRenderer t) => Geometry(t, Samples(t));

    private static List<ChunkGeometry> Geometry(TerrainRenderer t, GroundSamples g)
    {
        var result = new List<ChunkGeometry>();
        int step = g.Step;
        var heights = t.Heights;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < heights.Length; i++) { min = MathF.Min(min, heights[i]); max = MathF.Max(max, heights[i]); }
        float span = MathF.Max(max - min, 1e-3f);
        int cols = g.Width - 1, rows = g.Height - 1; // cells at the sampled resolution
        int chunksX = (cols + ChunkCells - 1) / ChunkCells, chunksZ = (rows + ChunkCells - 1) / ChunkCells;

        // First every chunk's errors, over it and along each border: a skirt must close the gap to its neighbours' levels too.
        var chunks = new Chunk[chunksX * chunksZ];
        var borders = new float[chunksX * chunksZ][,];
        for (int kz = 0; kz < chunksZ; kz++)
            for (int kx = 0; kx < chunksX; kx++)
            {
                int cx = kx * ChunkCells, cz = kz * ChunkCells;
                var chunk = new Chunk
                {
                    CellX = cx, CellZ = cz,
                    CellsX = Math.Min(ChunkCells, cols - cx), CellsZ = Math.Min(ChunkCells, rows - cz),
                    Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue),
                    Errors = new float[LevelSteps.Length], Skirts = new float[LevelSteps.Length],
                };
                var border = new float[4, LevelSteps.Length];
                for (int l = 0; l < LevelSteps.Length; l++)
                {
                    var xs = Offsets(chunk.CellsX, LevelSteps[l]);
                    var zs = Offsets(chunk.CellsZ, LevelSteps[l]);
                    chunk.Errors[l] = LevelError(t, step, chunk, xs, zs);
                    int gx0 = cx * step, gz0 = cz * step, gx1 = (cx + chunk.CellsX) * step, gz1 = (cz + chunk.CellsZ) * step;
                    border[Left, l] = BorderError(t, step, xs: zs, along: gz0, across: gx0, alongX: false);
                    border[Right, l] = BorderError(t, step, xs: zs, along: gz0, across: gx1, alongX: false);
                    border[Near, l] = BorderError(t, step, xs: xs, along: gx0, across: gz0, alongX: true);
                    border[Far, l] = BorderError(t, step, xs: xs, along: gx0, across: gz1, alongX: true);
                }
                chunks[kz * chunksX + kx] = chunk;
                borders[kz * chunksX + kx] = border;
            }

        // Beyond the gap itself, a little more so that rounding never opens a seam.
        float margin = 0.05f + 0.01f * span;
        for (int kz = 0; kz < chunksZ; kz++)
            for (int kx = 0; kx < chunksX; kx++)
            {
                var chunk = chunks[kz * chunksX + kx];
                var own = borders[kz * chunksX + kx];
                var sides = new Sides(kx > 0, kx < chunksX - 1, kz > 0, kz < chunksZ - 1);
                var levels = new MeshBuilder[LevelSteps.Length];
                for (int l = 0; l < LevelSteps.Length; l++)
                {
                    // Along a shared border this level strays by at most its error there, the neighbour by at most its worst there.
                    float gap = 0f;
                    if (sides.Left) gap = MathF.Max(gap, own[Left, l] + WorstOf(borders[kz * chunksX + kx - 1], Right));
                    if (sides.Right) gap = MathF.Max(gap, own[Right, l] + WorstOf(borders[kz * chunksX + kx + 1], Left));
                    if (sides.Near) gap = MathF.Max(gap, own[Near, l] + WorstOf(borders[(kz - 1) * chunksX + kx], Far));
                    if (sides.Far) gap = MathF.Max(gap, own[Far, l] + WorstOf(borders[(kz + 1) * chunksX + kx], Near));
                    chunk.Skirts[l] = gap + margin;
                    levels[l] = Level(t, g, chunk, Offsets(chunk.CellsX, LevelSteps[l]), Offsets(chunk.CellsZ, LevelSteps[l]), chunk.Skirts[l], sides, l == 0);
                }
                result.Add(new ChunkGeometry { Levels = levels, Bounds = chunk });
            }
        return result;
    }

    private const int Left = 0, Right = 1, Near = 2, Far = 3;

    private static float WorstOf(float[,] border, int side)
    {
        float w = 0f;
        for (int l = 0; l < border.GetLength(1); l++) w = MathF.Max(w, border[side, l]);
        return w;
    }

    /// <summary>
    /// How far a level's border line strays from the field's samples along it: <paramref name="xs"/>
    /// are the level's offsets (in sampled cells) along the line, which starts at field sample
    /// <paramref name="along"/> and runs at field sample <paramref name="across"/>.
    /// </summary>
    private static float BorderError(TerrainRenderer t, int step, int[] xs, int along, int across, bool alongX)
    {
        float worst = 0f;
        int xi = 0;
        for (int r = 0; r <= xs[^1] * step; r++)
        {
            float f = r / (float)step;
            while (xi < xs.Length - 2 && xs[xi + 1] <= f) xi++;
            int x0 = xs[xi], x1 = xs[xi + 1];
            float tx = (f - x0) / (x1 - x0);
            float h0 = alongX ? t.GetHeight(along + x0 * step, across) : t.GetHeight(across, along + x0 * step);
            float h1 = alongX ? t.GetHeight(along + x1 * step, across) : t.GetHeight(across, along + x1 * step);
            float h = alongX ? t.GetHeight(along + r, across) : t.GetHeight(across, along + r);
            worst = MathF.Max(worst, MathF.Abs(h - (h0 + (h1 - h0) * tx)));
        }
        return worst;
    }

    /// <summary>Which borders of a chunk meet another chunk (and so hang a skirt).</summary>
    private readonly record struct Sides(bool Left, bool Right, bool Near, bool Far);

    /// <summary>Sample offsets 0, every, 2 every, ... and always the last one.</summary>
    internal static int[] Offsets(int cells, int every)
    {
        var list = new List<int>();
        for (int i = 0; i < cells; i += every) list.Add(i);
        list.Add(cells);
        return list.ToArray();
    }

    private static MeshBuilder Level(TerrainRenderer t, GroundSamples g, Chunk bounds, int[] xs, int[] zs, float skirt, Sides sides, bool colored)
    {
        var b = new MeshBuilder();
        var samples = new List<int>();
        var corner = t.Corner;
        int step = g.Step, w = xs.Length, d = zs.Length;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int sx = bounds.CellX + xs[x], sz = bounds.CellZ + zs[z];
                int gx = sx * step, gz = sz * step;
                var p = corner + new Vector3(gx * t.Spacing, t.GetHeight(gx, gz), gz * t.Spacing);
                b.AddVertex(p, g.Normals[sz * g.Width + sx], g.Uv(sx, sz), colored ? Color.White : null);
                samples.Add(sz * g.Width + sx);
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
        if (sides.Near) Skirt(b, samples, 0, 1, w, skirt);
        if (sides.Far) Skirt(b, samples, (d - 1) * w, 1, w, skirt);
        if (sides.Left) Skirt(b, samples, 0, w, d, skirt);
        if (sides.Right) Skirt(b, samples, w - 1, w, d, skirt);
        if (colored) bounds.FineSamples = samples.ToArray();
        return b;
    }

    /// <summary>A border row of vertices again, lowered, joined to the border by a strip.</summary>
    private static void Skirt(MeshBuilder b, List<int> samples, int start, int stride, int count, float depth)
    {
        int first = b.VertexCount;
        for (int k = 0; k < count; k++)
        {
            int i = start + k * stride;
            b.AddVertex(b.PositionOf(i) - new Vector3(0f, depth, 0f), b.NormalOf(i), b.UvOf(i), b.ColorOf(i));
            samples.Add(samples[i]);
        }
        for (int k = 0; k < count - 1; k++)
        {
            int a = start + k * stride, c = start + (k + 1) * stride;
            b.AddTriangle(a, first + k, first + k + 1);
            b.AddTriangle(a, first + k + 1, c);
        }
    }

    /// <summary>How far a level's surface lies from the field's height at any sample it covers, at most.</summary>
    private static float LevelError(TerrainRenderer t, int step, Chunk chunk, int[] xs, int[] zs)
    {
        float worst = 0f;
        int x0g = chunk.CellX * step, z0g = chunk.CellZ * step;
        int zi = 0;
        for (int rz = 0; rz <= chunk.CellsZ * step; rz++)
        {
            float fz = rz / (float)step;
            while (zi < zs.Length - 2 && zs[zi + 1] <= fz) zi++;
            int z0 = zs[zi], z1 = zs[zi + 1];
            float tz = (fz - z0) / (z1 - z0);
            int xi = 0;
            for (int rx = 0; rx <= chunk.CellsX * step; rx++)
            {
                float fx = rx / (float)step;
                while (xi < xs.Length - 2 && xs[xi + 1] <= fx) xi++;
                int x0 = xs[xi], x1 = xs[xi + 1];
                float tx = (fx - x0) / (x1 - x0);
                float h00 = H(t, chunk.CellX + x0, chunk.CellZ + z0, step), h10 = H(t, chunk.CellX + x1, chunk.CellZ + z0, step);
                float h01 = H(t, chunk.CellX + x0, chunk.CellZ + z1, step), h11 = H(t, chunk.CellX + x1, chunk.CellZ + z1, step);
                // The same diagonal split as the mesh.
                float level = tx >= tz
                    ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
                    : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
                worst = MathF.Max(worst, MathF.Abs(t.GetHeight(x0g + rx, z0g + rz) - level));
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
        foreach (var c in Chunks) foreach (var m in c.Meshes) Raylib.UnloadMesh(m);
        Chunks.Clear();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
