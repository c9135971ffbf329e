namespace Crawlsim;

/// <summary>
/// The ground's heights from a level's terrain data: smooth value noise from the seed plus the
/// level's bumps. Deterministic, so physics and drawing agree and runs repeat.
/// </summary>
public sealed class TerrainShape
{
    private readonly TerrainData _t;

    public TerrainShape(TerrainData t) { _t = t; }

    public int SamplesX => (int)MathF.Round(_t.Size.X / _t.Spacing) + 1;
    public int SamplesZ => (int)MathF.Round(_t.Size.Y / _t.Spacing) + 1;
    public float OriginX => -_t.Size.X / 2;
    public float OriginZ => -_t.Size.Y / 2;
    public float Spacing => _t.Spacing;

    public float HeightAt(float x, float z)
    {
        float h = 0;
        if (_t.Relief > 0)
        {
            float s = _t.ReliefScale;
            h += _t.Relief * (Noise(x / s, z / s) * 0.7f + Noise(x / (s * 0.45f) + 17.3f, z / (s * 0.45f) - 9.1f) * 0.3f);
            // Keep the edges of the play area a touch lower so the horizon reads well.
        }
        foreach (var b in _t.Bumps)
        {
            float dx = x - b.Center.X, dz = z - b.Center.Y;
            float d = MathF.Sqrt(dx * dx + dz * dz) / b.Radius;
            if (d >= 1f) continue;
            float edge = b.Flatness;
            float k = d <= edge ? 1f : 1f - (d - edge) / (1f - edge);
            k = k * k * (3f - 2f * k); // smoothstep
            h += b.Height * k;
        }
        return h;
    }

    /// <summary>Heights on the sample grid, row by row along Z (index = z × SamplesX + x).</summary>
    public float[] BuildHeights()
    {
        int nx = SamplesX, nz = SamplesZ;
        var g = new float[nx * nz];
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
                g[iz * nx + ix] = HeightAt(OriginX + ix * Spacing, OriginZ + iz * Spacing);
        return g;
    }

    private float Noise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(x0, z0), b = Lattice(x0 + 1, z0), c = Lattice(x0, z0 + 1), d = Lattice(x0 + 1, z0 + 1);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fz;
    }

    // Hash of a lattice point to [-1, 1].
    private float Lattice(int x, int z)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)_t.Seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
