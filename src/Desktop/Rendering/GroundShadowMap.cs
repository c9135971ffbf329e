using System.Numerics;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>A round blob shadow lying on the ground: centre, radius and darkness (0 to 1).</summary>
internal readonly record struct ShadowBlob(float X, float Z, float Radius, float Alpha);

/// <summary>
/// Blob shadows on height-field ground, splatted on the CPU into one coverage texture over the
/// ground in the middle of the view, which the ground's shader darkens by (a second fetch), instead of
/// a quad each: on a software rasteriser the window thread pays for every triangle set up. Each
/// blob keeps the quads' look: the same radius, the same soft edge (full from the centre to 35% of
/// the radius, then a smoothstep to nothing) and the same darkness, overlapping ones darkening
/// each other as blended quads did. Shadows beyond the covered square, and very small ones, stay
/// quads.
/// </summary>
internal sealed unsafe class GroundShadowMap : IDisposable
{
    /// <summary>Texels a side, and texels per world unit: 64 units a side, a sixteenth of a unit a texel.</summary>
    public const int Size = 1024;
    public const float TexelsPerUnit = 16f;
    /// <summary>The colour a full shadow takes the ground to (the quads' colour).</summary>
    public static readonly Vector3 Color = new(0.05f, 0.04f, 0.08f);
    /// <summary>Blobs narrower than this many texels across would blur; they stay quads.</summary>
    private const float SmallestRadiusTexels = 4.5f;

    private readonly float[] _cover = new float[Size * Size];
    private readonly byte[] _bytes = new byte[Size * Size];
    private int _rowMin = Size, _rowMax = -1, _lastRowMin = Size, _lastRowMax = -1;
    private bool _uploaded;

    /// <summary>World X and Z of the corner of texel (0, 0).</summary>
    public Vector2 Origin { get; private set; }
    public Texture2D Texture { get; private set; }
    public int Blobs { get; private set; }

    public static float Span => Size / TexelsPerUnit;

    /// <summary>The darkness of a blob at a distance from its centre, in radii (what the quads' fragment shader drew).</summary>
    public static float Profile(float radii)
    {
        float t = Math.Clamp((radii - 0.35f) / 0.65f, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Starts a frame: forgets the last frame's blobs and centres the square where the middle of
    /// the view meets the ground (taken level at <paramref name="groundY"/>), at most
    /// <see cref="FarthestCentre"/> ahead.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, float groundY)
    {
        for (int j = _rowMin; j <= _rowMax; j++) Array.Clear(_cover, j * Size, Size);
        _lastRowMin = Math.Min(_lastRowMin, _rowMin);
        _lastRowMax = Math.Max(_lastRowMax, _rowMax);
        _rowMin = Size; _rowMax = -1;
        Blobs = 0;
        var ahead = new Vector2(forward.X, forward.Z);
        float along = ahead.Length();
        float reach = forward.Y < -1e-3f ? (eye.Y - groundY) / -forward.Y * along : FarthestCentre;
        var centre = new Vector2(eye.X, eye.Z) + (along > 1e-4f ? ahead / along * Math.Clamp(reach, 0f, FarthestCentre) : Vector2.Zero);
        // Whole texels, so a still blob stays put on the grid as the eye moves.
        var o = centre - new Vector2(Span * 0.5f);
        Origin = new Vector2(MathF.Floor(o.X * TexelsPerUnit), MathF.Floor(o.Y * TexelsPerUnit)) / TexelsPerUnit;
    }

    /// <summary>How far ahead of the eye the square's centre may go (beyond, shadows are a few pixels and stay quads).</summary>
    public const float FarthestCentre = 120f;

    /// <summary>Whether this square takes a blob (it lies inside, clear of the border texels, and is not too small).</summary>
    public bool Covers(float x, float z, float radius)
    {
        if (radius * TexelsPerUnit < SmallestRadiusTexels) return false;
        float margin = radius + 1.5f / TexelsPerUnit;
        return x - margin >= Origin.X && z - margin >= Origin.Y && x + margin <= Origin.X + Span && z + margin <= Origin.Y + Span;
    }

    /// <summary>Adds the blobs this square covers (see <see cref="Covers"/>); others are left to the caller.</summary>
    public void Splat(List<ShadowBlob> blobs)
    {
        for (int b = 0; b < blobs.Count; b++)
        {
            var blob = blobs[b];
            if (!Covers(blob.X, blob.Z, blob.Radius)) continue;
            float alpha = Math.Clamp(blob.Alpha, 0f, 1f);
            float cx = (blob.X - Origin.X) * TexelsPerUnit - 0.5f, cz = (blob.Z - Origin.Y) * TexelsPerUnit - 0.5f;
            float rt = blob.Radius * TexelsPerUnit, inv = 1f / rt;
            int i0 = (int)MathF.Floor(cx - rt), i1 = (int)MathF.Ceiling(cx + rt);
            int j0 = (int)MathF.Floor(cz - rt), j1 = (int)MathF.Ceiling(cz + rt);
            for (int j = j0; j <= j1; j++)
            {
                float dz = (j - cz) * inv;
                int row = j * Size;
                for (int i = i0; i <= i1; i++)
                {
                    float dx = (i - cx) * inv;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= 1f) continue;
                    float a = alpha * Profile(MathF.Sqrt(d2));
                    // Over what is there, as the quads blended: 1 - (1 - c)(1 - a).
                    ref float c = ref _cover[row + i];
                    c += a * (1f - c);
                }
            }
            _rowMin = Math.Min(_rowMin, j0);
            _rowMax = Math.Max(_rowMax, j1);
            Blobs++;
        }
    }

    /// <summary>Coverage of a texel (0 none, 1 a full shadow).</summary>
    public float Coverage(int i, int j) => _cover[j * Size + i];

    /// <summary>Sends the rows that changed since the last upload. Needs the GL.</summary>
    public void Upload()
    {
        if (!_uploaded)
        {
            fixed (byte* p = _bytes)
            {
                uint id = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedGrayscale, 1);
                var tex = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                // The border texels stay empty, so ground beyond the square is not darkened.
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                Texture = tex;
            }
            _uploaded = true;
        }
        int from = Math.Max(0, Math.Min(_rowMin, _lastRowMin)), to = Math.Min(Size - 1, Math.Max(_rowMax, _lastRowMax));
        _lastRowMin = Size; _lastRowMax = -1;
        if (to < from || Texture.Id == 0) return;
        for (int k = from * Size, end = (to + 1) * Size; k < end; k++) _bytes[k] = (byte)(_cover[k] * 255f + 0.5f);
        fixed (byte* p = _bytes)
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, from, Size, to - from + 1), p + from * Size);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        _uploaded = false;
    }
}
