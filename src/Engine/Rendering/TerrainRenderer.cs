using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Draws ground over a height field: <see cref="Columns"/> x <see cref="Rows"/> heights, one every
/// <see cref="Spacing"/> units along X (columns) and Z (rows), from the corner at the object's
/// position plus <see cref="Origin"/>. Coloured from <see cref="LowColor"/> to <see cref="HighColor"/>
/// by height with a subtle variation; the renderer rebuilds its mesh only when <see cref="Version"/> changes.
/// </summary>
public sealed class TerrainRenderer : Component, IRenderListItem
{
    private float[] _heights = Array.Empty<float>();

    int IRenderListItem.ListSlot { get; set; } = -1;

    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public float Spacing { get; private set; } = 1f;
    public Vector3 Origin { get; private set; }

    /// <summary>Heights row by row: index = row x <see cref="Columns"/> + column.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    public Color4 LowColor { get; set; } = new(0.36f, 0.55f, 0.25f);
    public Color4 HighColor { get; set; } = new(0.62f, 0.66f, 0.36f);

    /// <summary>Strength of the per-vertex colour variation, 0 (flat colour) to 1.</summary>
    public float ColorVariation { get; set; } = 0.06f;

    public bool Visible { get; set; } = true;

    /// <summary>Grows on every change of heights or layout.</summary>
    public int Version { get; private set; }

    /// <summary>World position of the corner at column 0, row 0 (height 0).</summary>
    public Vector3 Corner => Transform.Position + Origin;

    public float Width => (Columns - 1) * Spacing;
    public float Depth => (Rows - 1) * Spacing;

    /// <summary>Replaces the whole field. <paramref name="heights"/> holds rows x columns values, row by row.</summary>
    public void SetHeights(ReadOnlySpan<float> heights, int columns, int rows, float spacing, Vector3 origin = default)
    {
        if (columns < 2 || rows < 2) throw new ArgumentException($"a height field needs at least 2 x 2 points, got {columns} x {rows}");
        if (heights.Length != columns * rows) throw new ArgumentException($"a {columns} x {rows} height field needs {columns * rows} heights, got {heights.Length}");
        if (!(spacing > 0f) || float.IsInfinity(spacing)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "spacing must be a positive number");
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i])) throw new ArgumentException($"height {i} is not a finite number ({heights[i]})");
        if (_heights.Length != heights.Length) _heights = new float[heights.Length];
        heights.CopyTo(_heights);
        Columns = columns;
        Rows = rows;
        Spacing = spacing;
        Origin = origin;
        Version++;
    }

    /// <summary>Replaces the field from a [column, row] grid.</summary>
    public void SetHeights(float[,] heights, float spacing, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int cols = heights.GetLength(0), rows = heights.GetLength(1);
        var flat = new float[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) flat[r * cols + c] = heights[c, r];
        SetHeights(flat, cols, rows, spacing, origin);
    }

    /// <summary>Shows the ground of a height-field collider (same grid, spacing and origin); call again after it changes.</summary>
    public void SetHeights(HeightFieldCollider field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!field.HasSamples) throw new ArgumentException("the height field has no samples yet", nameof(field));
        int nx = field.SamplesX, nz = field.SamplesZ;
        var flat = new float[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++) flat[z * nx + x] = field.GetHeight(x, z);
        SetHeights(flat, nx, nz, field.Spacing, field.Origin);
    }

    /// <summary>Changes one height.</summary>
    public void SetHeight(int column, int row, float height)
    {
        if ((uint)column >= (uint)Columns || (uint)row >= (uint)Rows)
            throw new ArgumentOutOfRangeException(nameof(column), $"point ({column}, {row}) is outside the {Columns} x {Rows} field");
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "height must be finite");
        _heights[row * Columns + column] = height;
        Version++;
    }

    public float GetHeight(int column, int row) => _heights[row * Columns + column];

    /// <summary>World height of the ground at (x, z), interpolated over the cell's two triangles; null outside the field.</summary>
    public float? HeightAt(float x, float z)
    {
        if (Columns < 2) return null;
        var c = Corner;
        float fx = (x - c.X) / Spacing, fz = (z - c.Z) / Spacing;
        if (fx < 0f || fz < 0f || fx > Columns - 1 || fz > Rows - 1 || float.IsNaN(fx) || float.IsNaN(fz)) return null;
        int ix = Math.Min((int)fx, Columns - 2), iz = Math.Min((int)fz, Rows - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = GetHeight(ix, iz), h10 = GetHeight(ix + 1, iz), h01 = GetHeight(ix, iz + 1), h11 = GetHeight(ix + 1, iz + 1);
        // The mesh splits each cell along its (0,0)-(1,1) diagonal; follow the same triangles.
        float h = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
        return c.Y + h;
    }

    /// <summary>Upward unit normal of the ground at (x, z) (straight up outside the field).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = Spacing * 0.5f;
        float? l = HeightAt(x - e, z), r = HeightAt(x + e, z), b = HeightAt(x, z - e), f = HeightAt(x, z + e);
        if (l is null || r is null || b is null || f is null) return Vector3.UnitY;
        return Vector3.Normalize(new Vector3(l.Value - r.Value, 2f * e, b.Value - f.Value));
    }

    public override void OnActivate() => RenderWorld.Of(Runtime).Terrains.Add(this);
    public override void OnDeactivate() => RenderWorld.Of(Runtime).Terrains.Remove(this);
}
