using System.Runtime.CompilerServices;
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Ground as a grid of heights over a rectangle of the object's local XZ plane. Sample (x, z) sits at
/// local <see cref="Origin"/> + (x · <see cref="Spacing"/>, height, z · <see cref="Spacing"/>); the surface
/// between samples is bilinear. Everything below the surface counts as solid, so shapes under it
/// overlap the field; rays only hit the surface from above (not from below, nor through the field's sides).
/// The object's position, rotation and scale apply.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] _heights = Array.Empty<float>();
    private int _nx, _nz;
    private float _spacing = 1f;
    private Vector3 _origin;
    private float _minH, _maxH;

    // The field in a rigid frame: world = _fo + _fx·x + _fy·y + _fz·z, with the object's scale folded
    // into the sample spacings and the height scale, so distances in the frame are world distances.
    private Matrix4x4 _frameMatrix;
    private int _frameVersion = -1;
    private Vector3 _fo, _fx = Vector3.UnitX, _fy = Vector3.UnitY, _fz = Vector3.UnitZ;
    private float _spx = 1f, _spz = 1f, _hs = 1f;
    // Reciprocal spacings, and whether the frame's axes are the world's (normals then need no turning).
    private float _ispx = 1f, _ispz = 1f;
    private bool _axisAligned = true;
    private bool _upright = true, _degenerate;

    public int SamplesX => _nx;
    public int SamplesZ => _nz;
    public float Spacing => _spacing;

    /// <summary>Local extent of the field along X and Z.</summary>
    public float SizeX => _nx < 2 ? 0f : (_nx - 1) * _spacing;
    public float SizeZ => _nz < 2 ? 0f : (_nz - 1) * _spacing;

    /// <summary>Lowest and highest sample (local units, before <see cref="Origin"/> and scale).</summary>
    public float MinHeight => _minH;
    public float MaxHeight => _maxH;

    public bool HasSamples => _nx >= 2;

    /// <summary>Local position of sample (0, 0) at height 0.</summary>
    public Vector3 Origin
    {
        get => _origin;
        set { _origin = Finite(value, nameof(Origin)); Changed(); }
    }

    /// <summary>
    /// Replaces the grid: <paramref name="heights"/> holds <paramref name="samplesX"/> × <paramref name="samplesZ"/>
    /// values, row by row along Z (index = z · samplesX + x).
    /// </summary>
    public void SetHeights(int samplesX, int samplesZ, float spacing, ReadOnlySpan<float> heights)
    {
        if (samplesX < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), samplesX, "a height field needs at least 2 samples along X");
        if (samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesZ), samplesZ, "a height field needs at least 2 samples along Z");
        if (!float.IsFinite(spacing) || spacing <= 0f) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "sample spacing must be a finite number above 0");
        long count = (long)samplesX * samplesZ;
        if (count > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(samplesX), $"{samplesX} x {samplesZ} samples is too many");
        if (heights.Length != count)
            throw new ArgumentException($"expected {count} heights ({samplesX} x {samplesZ}), got {heights.Length}", nameof(heights));
        for (int k = 0; k < heights.Length; k++)
            if (!float.IsFinite(heights[k]))
                throw new ArgumentException($"height {k} (x {k % samplesX}, z {k / samplesX}) is not a finite number", nameof(heights));
        _heights = heights.ToArray();
        _nx = samplesX;
        _nz = samplesZ;
        _spacing = spacing;
        RecomputeRange();
        Changed();
    }

    public float GetHeight(int x, int z)
    {
        CheckSample(x, z);
        return _heights[z * _nx + x];
    }

    public void SetHeight(int x, int z, float height)
    {
        CheckSample(x, z);
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "height must be finite");
        _heights[z * _nx + x] = height;
        RecomputeRange();
        Changed();
    }

    /// <summary>World height of the surface under world (x, z); outside the field, the height at its nearest edge.</summary>
    public float HeightAt(float x, float z)
    {
        RequireSamples();
        RefreshFrame();
        if (!_upright && TryGetHeight(x, z, out float h, out _)) return h;
        return FromF(ClampedSurfacePoint(x, z)).Y;
    }

    /// <summary>World normal of the surface under world (x, z); outside the field, at its nearest edge.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        RequireSamples();
        RefreshFrame();
        if (!_upright && TryGetHeight(x, z, out _, out var n)) return n;
        var q = ClampedSurfacePoint(x, z);
        return NormalToWorld(NormalF(q.X, q.Z));
    }

    /// <summary>World height and normal of the surface under world (x, z); false outside the field.</summary>
    public bool TryGetHeight(float x, float z, out float height, out Vector3 normal)
    {
        height = 0f;
        normal = Vector3.UnitY;
        if (_nx < 2 || !float.IsFinite(x) || !float.IsFinite(z)) return false;
        RefreshFrame();
        if (_degenerate) return false;
        if (_upright)
        {
            var q = ToF(new Vector3(x, _fo.Y, z));
            if (!InsideRect(q.X, q.Z)) return false;
            float h = HeightF(q.X, q.Z);
            height = FromF(new Vector3(q.X, h, q.Z)).Y;
            normal = NormalToWorld(NormalF(q.X, q.Z));
            return true;
        }
        // A tilted field: drop a vertical ray through it.
        var s = default(WorldShape);
        ComputeShape(Transform.LocalToWorld, ref s);
        var o = new Vector3(x, s.Max.Y + 1f, z);
        if (!CastRayFrame(o, -Vector3.UnitY, s.Max.Y - s.Min.Y + 2f, out float t, out normal)) return false;
        height = o.Y - t;
        return true;
    }

    internal override ShapeKind Kind => ShapeKind.HeightField;

    internal override void ComputeShape(in Matrix4x4 m, ref WorldShape s)
    {
        UpdateFrame(m);
        s.Kind = ShapeKind.HeightField;
        if (_nx < 2 || _degenerate)
        {
            s.Min = s.Max = _fo;
            return;
        }
        // The ground is solid below its surface: the bounds reach well under the lowest sample, so shapes
        // buried in it still meet it in the grid.
        float w = Width, d = Depth, hi = _maxH * _hs, lo = _minH * _hs - (w + d + 1f);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var p = FromF(new Vector3((k & 1) != 0 ? w : 0f, (k & 2) != 0 ? hi : lo, (k & 4) != 0 ? d : 0f));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        s.Min = min;
        s.Max = max;
    }

    // ----- overlap tests (world shapes in, frame coordinates inside) -----

    internal bool OverlapsSphere(Vector3 center, float radius)
    {
        if (_nx < 2 || _degenerate) return false;
        return SphereF(ToF(center), radius);
    }

    internal bool OverlapsCapsule(Vector3 p0, Vector3 p1, float radius)
    {
        if (_nx < 2 || _degenerate) return false;
        var a = ToF(p0);
        var b = ToF(p1);
        // Spheres along the axis, no further apart than half a cell, stand in for the capsule.
        float step = 0.5f * MathF.Min(_spx, _spz);
        int n = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(a, b) / step), 1, 16);
        for (int k = 0; k <= n; k++)
            if (SphereF(Vector3.Lerp(a, b, k / (float)n), radius)) return true;
        return false;
    }

    internal bool OverlapsBox(in WorldShape box)
    {
        if (_nx < 2 || _degenerate) return false;
        // The box in frame coordinates, so the shared box helpers apply.
        var fb = box;
        fb.Center = ToF(box.Center);
        fb.AxisX = DirToF(box.AxisX);
        fb.AxisY = DirToF(box.AxisY);
        fb.AxisZ = DirToF(box.AxisZ);
        var c = fb.Center;
        var e = Vector3.Abs(fb.AxisX) * fb.Half.X + Vector3.Abs(fb.AxisY) * fb.Half.Y + Vector3.Abs(fb.AxisZ) * fb.Half.Z;
        float w = Width, d = Depth;
        if (c.X + e.X < 0f || c.X - e.X > w || c.Z + e.Z < 0f || c.Z - e.Z > d) return false;
        if (c.Y - e.Y > _maxH * _hs) return false;

        // A corner or the centre at or under the surface.
        if (InsideRect(c.X, c.Z) && c.Y <= HeightF(c.X, c.Z)) return true;
        for (int k = 0; k < 8; k++)
        {
            var p = c + fb.AxisX * ((k & 1) != 0 ? fb.Half.X : -fb.Half.X)
                      + fb.AxisY * ((k & 2) != 0 ? fb.Half.Y : -fb.Half.Y)
                      + fb.AxisZ * ((k & 4) != 0 ? fb.Half.Z : -fb.Half.Z);
            if (InsideRect(p.X, p.Z) && p.Y <= HeightF(p.X, p.Z)) return true;
        }

        // A sample point of the surface inside the box (a ridge or peak poking in).
        VertexRange(c.X - e.X, c.X + e.X, _spx, _nx, out int i0, out int i1, out int si);
        VertexRange(c.Z - e.Z, c.Z + e.Z, _spz, _nz, out int j0, out int j1, out int sj);
        for (int j = j0; j <= j1; j += sj)
            for (int i = i0; i <= i1; i += si)
            {
                var v = new Vector3(i * _spx, _heights[j * _nx + i] * _hs, j * _spz);
                if (Geometry.PointAabbSq(Geometry.ToBox(fb, v), fb.Half) <= 0f) return true;
            }

        // Solid columns under the surface that pass through the box.
        float x0 = MathF.Max(0f, c.X - e.X), x1 = MathF.Min(w, c.X + e.X);
        float z0 = MathF.Max(0f, c.Z - e.Z), z1 = MathF.Min(d, c.Z + e.Z);
        float bottom = MathF.Min(c.Y - e.Y, _minH * _hs) - 1f;
        int nx = Math.Clamp((int)MathF.Ceiling((x1 - x0) / (0.5f * _spx)), 1, 8);
        int nz = Math.Clamp((int)MathF.Ceiling((z1 - z0) / (0.5f * _spz)), 1, 8);
        for (int iz = 0; iz <= nz; iz++)
        {
            float z = z0 + (z1 - z0) * iz / nz;
            for (int ix = 0; ix <= nx; ix++)
            {
                float x = x0 + (x1 - x0) * ix / nx;
                float top = HeightF(x, z);
                if (Geometry.SegmentHitsAabb(Geometry.ToBox(fb, new Vector3(x, bottom, z)), Geometry.ToBox(fb, new Vector3(x, top, z)), fb.Half))
                    return true;
            }
        }
        return false;
    }

    private bool SphereF(Vector3 c, float r)
    {
        float w = Width, d = Depth;
        if (c.X < -r || c.X > w + r || c.Z < -r || c.Z > d + r) return false;
        if (c.Y - r > _maxH * _hs) return false;
        if (InsideRect(c.X, c.Z))
        {
            float h = HeightF(c.X, c.Z);
            if (c.Y <= h) return true;
            // Distance to the tangent plane under the centre.
            if ((c.Y - h) * NormalF(c.X, c.Z).Y <= r) return true;
        }
        // The sphere's underside at four points around the centre.
        float k = 0.70710678f * r, low = c.Y - k;
        if (ColumnAtOrAbove(c.X + k, c.Z, low) || ColumnAtOrAbove(c.X - k, c.Z, low)
            || ColumnAtOrAbove(c.X, c.Z + k, low) || ColumnAtOrAbove(c.X, c.Z - k, low)) return true;
        // Sample points inside the sphere.
        float r2 = r * r;
        VertexRange(c.X - r, c.X + r, _spx, _nx, out int i0, out int i1, out int si);
        VertexRange(c.Z - r, c.Z + r, _spz, _nz, out int j0, out int j1, out int sj);
        for (int j = j0; j <= j1; j += sj)
            for (int i = i0; i <= i1; i += si)
            {
                var v = new Vector3(i * _spx, _heights[j * _nx + i] * _hs, j * _spz);
                if (Vector3.DistanceSquared(v, c) <= r2) return true;
            }
        return false;
    }

    private bool ColumnAtOrAbove(float x, float z, float y) => InsideRect(x, z) && y <= HeightF(x, z);

    /// <summary>Sample indices covering [lo, hi], with a stride that keeps the loop to about 16 per axis.</summary>
    private static void VertexRange(float lo, float hi, float spacing, int n, out int i0, out int i1, out int stride)
    {
        i0 = Math.Max(0, (int)MathF.Ceiling(lo / spacing));
        i1 = Math.Min(n - 1, (int)MathF.Floor(hi / spacing));
        stride = Math.Max(1, (i1 - i0 + 1) / 16);
    }

    // ----- rays -----

    /// <summary>First crossing of the surface from above along a world ray: cell by cell, where the
    /// height along the ray is a quadratic, split at its extremum into monotonic pieces and refined.</summary>
    internal bool CastRayFrame(Vector3 origin, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        if (_nx < 2 || _degenerate) return false;
        var o = ToF(origin);
        var d = DirToF(dir);
        if (SingleCellCrossing(o, d, maxDist, out t, out normal)) return true;
        return March(o, d, maxDist, out t, out normal);
    }

    // Kept out of line: the short path above stays small enough for its callers to take in whole.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool March(Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        // One set of reciprocals serves the box test and the march across the cells.
        var inv = RayTests.Inverse(d);
        float w = Width, depth = Depth, lo = _minH * _hs, hi = _maxH * _hs;
        if (!RayTests.AabbInverse(new Vector3(0f, lo, 0f), new Vector3(w, hi, depth), o, inv, maxDist, out float t0, out float t1))
        {
            // A ray that starts on top of a flat field, or grazes its top, still has to see the surface.
            if (!RayTests.AabbInverse(new Vector3(0f, lo - 1e-4f, 0f), new Vector3(w, hi + 1e-4f, depth), o, inv, maxDist, out t0, out t1)) return false;
        }

        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int i = Math.Clamp((int)MathF.Floor(px * _ispx), 0, _nx - 2);
        int j = Math.Clamp((int)MathF.Floor(pz * _ispz), 0, _nz - 2);
        int stepI = d.X > 1e-12f ? 1 : d.X < -1e-12f ? -1 : 0;
        int stepJ = d.Z > 1e-12f ? 1 : d.Z < -1e-12f ? -1 : 0;
        float invX = stepI != 0 ? inv.X : 0f, invZ = stepJ != 0 ? inv.Z : 0f;
        float tNextI = NextBoundary(o.X, invX, i, stepI, _spx);
        float tNextJ = NextBoundary(o.Z, invZ, j, stepJ, _spz);

        float tLast = t0;
        float fLast = float.NaN;
        bool first = true;
        float tc0 = t0;
        for (int guard = 0; guard < _nx + _nz + 4; guard++)
        {
            float tc1 = MathF.Min(t1, MathF.Min(tNextI, tNextJ));
            CellQuadratic(o, d, i, j, out float q2, out float q1, out float q0);
            if (first)
            {
                fLast = (q2 * tc0 + q1) * tc0 + q0;
                // Starting on the surface and heading into it counts as above it, so a ray cast from the
                // ground down hits at once; one leaving the surface upwards does not.
                if (fLast > -1e-4f && fLast <= 0f && 2f * q2 * tc0 + q1 < 0f) fLast = 1e-7f;
                tLast = tc0;
                first = false;
            }
            // The quadratic's extremum splits the cell's span into monotonic pieces.
            float tv = MathF.Abs(q2) > 1e-12f ? -q1 / (2f * q2) : float.NaN;
            if ((tv > tc0 && tv < tc1 && TryPiece(q2, q1, q0, ref tLast, ref fLast, tv, out t)) || TryPiece(q2, q1, q0, ref tLast, ref fLast, tc1, out t))
            {
                normal = NormalToWorld(CellNormal(i, j, o.X + d.X * t, o.Z + d.Z * t));
                return true;
            }
            if (tc1 >= t1) break;
            if (tNextI <= tNextJ)
            {
                i += stepI;
                if (i < 0 || i > _nx - 2) break;
                tNextI = NextBoundary(o.X, invX, i, stepI, _spx);
            }
            else
            {
                j += stepJ;
                if (j < 0 || j > _nz - 2) break;
                tNextJ = NextBoundary(o.Z, invZ, j, stepJ, _spz);
            }
            tc0 = tc1;
        }
        return false;
    }

    /// <summary>
    /// The usual ground ray, answered without the march: it starts inside the field's box above the
    /// surface and falls through it before leaving its first cell, with no turn of the height along
    /// the way. False when any of that does not hold; the march then answers.
    /// </summary>
    private bool SingleCellCrossing(Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        float x = o.X * _ispx, z = o.Z * _ispz;
        if (!(x >= 0f) || !(z >= 0f) || !(o.Y >= _minH * _hs) || !(o.Y <= _maxH * _hs)) return false;
        int i = (int)x, j = (int)z;
        if (i > _nx - 2 || j > _nz - 2) return false;
        float fu = x - i, fv = z - j;
        float bu = d.X * _ispx, bv = d.Z * _ispz;
        // Where the ray leaves the cell across an X or a Z edge.
        float tx = bu > 1e-12f ? (1f - fu) / bu : bu < -1e-12f ? -fu / bu : float.PositiveInfinity;
        float tz = bv > 1e-12f ? (1f - fv) / bv : bv < -1e-12f ? -fv / bv : float.PositiveInfinity;
        float tc1 = tx < tz ? tx : tz;
        if (maxDist < tc1) tc1 = maxDist;
        CellQuadratic(o, d, i, j, out float q2, out float q1, out float q0);
        // Starting on the surface and heading into it counts as above it (as in the march).
        if (!(q0 > 0f) && !(q0 > -1e-4f && q1 < 0f)) return false;
        // Monotonic on the span: the slope keeps its sign from start to end.
        float slope1 = 2f * q2 * tc1 + q1;
        if (!(q1 * slope1 > 0f)) return false;
        if (!((q2 * tc1 + q1) * tc1 + q0 <= 0f)) return false;
        t = Crossing(q2, q1, q0, 0f, tc1);
        // The patch's normal where the ray crossed, from the cell fractions already at hand.
        normal = NormalToWorld(PatchNormal(j * _nx + i, Math.Clamp(fu + bu * t, 0f, 1f), Math.Clamp(fv + bv * t, 0f, 1f)));
        return true;
    }

    /// <summary>Unit normal of cell (i, j)'s patch at frame (x, z), which lies on the cell or its edge.</summary>
    private Vector3 CellNormal(int i, int j, float x, float z)
    {
        float fu = Math.Clamp(x * _ispx - i, 0f, 1f), fv = Math.Clamp(z * _ispz - j, 0f, 1f);
        return PatchNormal(j * _nx + i, fu, fv);
    }

    /// <summary>Moves the march to <paramref name="tb"/>; a fall from above to at or below the surface is solved for the crossing.</summary>
    private static bool TryPiece(float q2, float q1, float q0, ref float tLast, ref float fLast, float tb, out float t)
    {
        float fb = (q2 * tb + q1) * tb + q0;
        if (fLast > 0f && fb <= 0f)
        {
            t = Crossing(q2, q1, q0, tLast, tb);
            return true;
        }
        tLast = tb;
        fLast = fb;
        t = 0f;
        return false;
    }

    /// <summary>
    /// The one root of q2·t² + q1·t + q0 on [a, b], where the polynomial falls monotonically from above
    /// zero at a to at or below zero at b. Solved in closed form (the cancellation-free pair of
    /// roots), kept inside [a, b], and never above the surface: the point returned lies on it or a
    /// hair below, like the end of the span that brackets it.
    /// </summary>
    internal static float Crossing(float q2, float q1, float q0, float a, float b)
    {
        float r;
        if (MathF.Abs(q2) * (MathF.Abs(a) + MathF.Abs(b)) <= 1e-6f * MathF.Abs(q1))
        {
            // Straight enough to be a line at float precision.
            r = -q0 / q1;
        }
        else
        {
            // The piece is monotonic: start from the chord between its ends and polish with Newton
            // steps (ground rays meet slight curvature, where two steps reach float precision).
            float fa = (q2 * a + q1) * a + q0, fb = (q2 * b + q1) * b + q0;
            r = fa - fb > 0f ? a + (b - a) * (fa / (fa - fb)) : a;
            for (int k = 0; k < 16; k++)
            {
                float slope = 2f * q2 * r + q1;
                if (slope == 0f) break;
                float next = r - ((q2 * r + q1) * r + q0) / slope;
                if (!(next >= a)) next = a;
                if (!(next <= b)) next = b;
                if (next == r) break;
                r = next;
            }
        }
        if (!(r >= a)) r = a;
        if (!(r <= b)) r = b;
        // Step to the surface side of the crossing so the hit never floats above the ground.
        for (int k = 0; k < 4 && r < b && (q2 * r + q1) * r + q0 > 0f; k++)
            r = MathF.Min(b, MathF.BitIncrement(r));
        if ((q2 * r + q1) * r + q0 > 0f)
        {
            // Rounding kept it above: close in on the crossing between r and b.
            float lo = r, hi = b;
            for (int k = 0; k < 30 && lo < hi; k++)
            {
                float m = 0.5f * (lo + hi);
                if (m <= lo || m >= hi) break;
                if ((q2 * m + q1) * m + q0 > 0f) lo = m; else hi = m;
            }
            r = hi;
        }
        return r;
    }

    private static float NextBoundary(float o, float invD, int cell, int step, float spacing)
    {
        if (step > 0) return ((cell + 1) * spacing - o) * invD;
        if (step < 0) return (cell * spacing - o) * invD;
        return float.PositiveInfinity;
    }

    /// <summary>Ray height minus surface height in cell (i, j) as q2·t² + q1·t + q0.</summary>
    private void CellQuadratic(Vector3 o, Vector3 d, int i, int j, out float q2, out float q1, out float q0)
    {
        int k = j * _nx + i;
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + _nx], h11 = _heights[k + _nx + 1];
        float A = h00 * _hs, B = (h10 - h00) * _hs, C = (h01 - h00) * _hs, D = (h00 - h10 - h01 + h11) * _hs;
        float au = o.X * _ispx - i, bu = d.X * _ispx;
        float av = o.Z * _ispz - j, bv = d.Z * _ispz;
        q2 = -D * bu * bv;
        q1 = d.Y - B * bu - C * bv - D * (au * bv + av * bu);
        q0 = o.Y - A - B * au - C * av - D * au * av;
    }

    // ----- frame helpers -----

    private float Width => (_nx - 1) * _spx;
    private float Depth => (_nz - 1) * _spz;

    private bool InsideRect(float x, float z) => x >= 0f && x <= Width && z >= 0f && z <= Depth;

    private Vector3 ToF(Vector3 p)
    {
        var q = p - _fo;
        if (_axisAligned) return q;
        return new Vector3(Vector3.Dot(q, _fx), Vector3.Dot(q, _fy), Vector3.Dot(q, _fz));
    }

    private Vector3 DirToF(Vector3 d) => _axisAligned ? d : new(Vector3.Dot(d, _fx), Vector3.Dot(d, _fy), Vector3.Dot(d, _fz));

    private Vector3 FromF(Vector3 q) => _fo + _fx * q.X + _fy * q.Y + _fz * q.Z;

    private Vector3 NormalToWorld(Vector3 n) => _axisAligned ? n : Vector3.Normalize(_fx * n.X + _fy * n.Y + _fz * n.Z);

    private Vector3 ClampedSurfacePoint(float x, float z)
    {
        if (_degenerate) return Vector3.Zero;
        var q = ToF(new Vector3(x, _fo.Y, z));
        float fx = Math.Clamp(q.X, 0f, Width), fz = Math.Clamp(q.Z, 0f, Depth);
        return new Vector3(fx, HeightF(fx, fz), fz);
    }

    private void Cell(float x, float z, out int k, out float fu, out float fv)
    {
        float u = Math.Clamp(x * _ispx, 0f, _nx - 1), v = Math.Clamp(z * _ispz, 0f, _nz - 1);
        int i = Math.Min((int)u, _nx - 2), j = Math.Min((int)v, _nz - 2);
        fu = u - i;
        fv = v - j;
        k = j * _nx + i;
    }

    /// <summary>Bilinear height at frame coordinates (x, z), clamped to the field.</summary>
    private float HeightF(float x, float z)
    {
        Cell(x, z, out int k, out float fu, out float fv);
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + _nx], h11 = _heights[k + _nx + 1];
        float a = h00 + (h10 - h00) * fu, b = h01 + (h11 - h01) * fu;
        return (a + (b - a) * fv) * _hs;
    }

    /// <summary>Unit normal of the bilinear surface in frame coordinates.</summary>
    private Vector3 NormalF(float x, float z)
    {
        Cell(x, z, out int k, out float fu, out float fv);
        return PatchNormal(k, fu, fv);
    }

    /// <summary>Unit normal of the patch whose first sample is <paramref name="k"/>, at fractions (fu, fv) across it.</summary>
    private Vector3 PatchNormal(int k, float fu, float fv)
    {
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + _nx], h11 = _heights[k + _nx + 1];
        float dx = ((h10 - h00) * (1f - fv) + (h11 - h01) * fv) * _hs * _ispx;
        float dz = ((h01 - h00) * (1f - fu) + (h11 - h10) * fu) * _hs * _ispz;
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    private void RefreshFrame() => UpdateFrame(Transform.LocalToWorld);

    private void UpdateFrame(in Matrix4x4 m)
    {
        if (_frameVersion == Version && m == _frameMatrix) return;
        _frameMatrix = m;
        _frameVersion = Version;
        _fx = Geometry.Axis(Geometry.Row0(m), Vector3.UnitX, out float sx);
        _fy = Geometry.Axis(Geometry.Row1(m), Vector3.UnitY, out float sy);
        _fz = Geometry.Axis(Geometry.Row2(m), Vector3.UnitZ, out float sz);
        _fo = Vector3.Transform(_origin, m);
        _spx = _spacing * sx;
        _spz = _spacing * sz;
        _ispx = 1f / _spx;
        _ispz = 1f / _spz;
        _hs = sy;
        _axisAligned = _fx == Vector3.UnitX && _fy == Vector3.UnitY && _fz == Vector3.UnitZ;
        _degenerate = _spx < 1e-9f || _spz < 1e-9f || !Geometry.IsFinite(_fo);
        _upright = _fy.Y > 0.9999f;
    }

    private void RecomputeRange()
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (float h in _heights)
        {
            if (h < lo) lo = h;
            if (h > hi) hi = h;
        }
        _minH = lo;
        _maxH = hi;
    }

    private void CheckSample(int x, int z)
    {
        RequireSamples();
        if ((uint)x >= (uint)_nx) throw new ArgumentOutOfRangeException(nameof(x), x, $"sample x must be 0 to {_nx - 1}");
        if ((uint)z >= (uint)_nz) throw new ArgumentOutOfRangeException(nameof(z), z, $"sample z must be 0 to {_nz - 1}");
    }

    private void RequireSamples()
    {
        if (_nx < 2) throw new InvalidOperationException($"height field on '{Object.Name}' has no samples: call SetHeights first");
    }
}
