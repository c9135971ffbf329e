using Crawlsim.Engine;
using Crawlsim.Engine.UI;
using Raylib_cs;

namespace Crawlsim.Desktop.Ui;

/// <summary>
/// The shipped font, regular and bold, rendered at a handful of pixel sizes into the UI atlas.
/// A text takes the smallest size at least about as large as it is drawn, so glyphs are drawn at
/// or slightly below their rendered size and stay crisp. Also measures characters for layout.
/// </summary>
internal sealed unsafe class UiFontSet : ITextMeasurer
{
    /// <summary>Pixel sizes (line heights) the font is rendered at.</summary>
    public static readonly int[] Sizes = { 14, 18, 22, 26, 30, 36, 44, 54 };

    public struct Glyph
    {
        public int AtlasId;
        public UiAtlas.Slot Slot;
        public float OffsetX, OffsetY;
    }

    private readonly int[] _slotOf = new int[0x10000];
    private int[] _codepoints = Array.Empty<int>();
    private Glyph[][][] _glyphs = Array.Empty<Glyph[][]>();   // [weight][size][slot]
    private float[][] _advance = Array.Empty<float[]>();      // [weight][slot], per unit of size
    private int[] _sizes = Sizes;
    private int _fallbackSlot;
    private readonly List<(IntPtr glyphs, int count)> _loaded = new();

    public bool IsShippedFont { get; private set; }
    public int[] LoadedSizes => _sizes;

    /// <summary>Codepoints the UI texts use: ASCII, Latin-1 and a few symbols.</summary>
    public static int[] UiCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2665, 0x266A,
            0x25B6, 0x25C0, 0x2713, 0x2717, 0x00D7,
        });
        return list.Distinct().ToArray();
    }

    /// <summary>Renders the fonts' glyphs and asks the atlas for their room. False when the font files cannot be read.</summary>
    public bool Prepare(UiAtlas atlas, string regularPath, string boldPath)
    {
        byte[] regular, bold;
        try
        {
            regular = File.ReadAllBytes(regularPath);
            bold = File.ReadAllBytes(boldPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UI font not readable ({e.Message}); texts use the built-in fallback font");
            return false;
        }
        _codepoints = UiCodepoints();
        Array.Fill(_slotOf, -1);
        for (int i = 0; i < _codepoints.Length; i++) _slotOf[_codepoints[i]] = i;
        _fallbackSlot = _slotOf['?'];
        _glyphs = new Glyph[2][][];
        _advance = new float[2][];
        var files = new[] { regular, bold };
        for (int w = 0; w < 2; w++)
        {
            _glyphs[w] = new Glyph[Sizes.Length][];
            _advance[w] = new float[_codepoints.Length];
            for (int si = 0; si < Sizes.Length; si++)
            {
                int size = Sizes[si];
                GlyphInfo* g;
                fixed (byte* data = files[w])
                fixed (int* cps = _codepoints)
                    g = Raylib.LoadFontData(data, files[w].Length, size, cps, _codepoints.Length, FontType.Default);
                if (g == null)
                {
                    Log.Warning($"UI font could not be rendered at {size} px; texts use the built-in fallback font");
                    ReleaseGlyphData();
                    return false;
                }
                _loaded.Add(((IntPtr)g, _codepoints.Length));
                var row = new Glyph[_codepoints.Length];
                for (int i = 0; i < _codepoints.Length; i++)
                {
                    var gi = g[i];
                    bool blank = _codepoints[i] == 32 || _codepoints[i] == 160 || gi.Image.Data == null;
                    row[i] = new Glyph
                    {
                        AtlasId = blank ? -1 : atlas.Request(gi.Image.Width, gi.Image.Height),
                        OffsetX = gi.OffsetX,
                        OffsetY = gi.OffsetY,
                    };
                    // The largest size gives the most exact widths.
                    if (si == Sizes.Length - 1) _advance[w][i] = gi.AdvanceX / (float)size;
                }
                _glyphs[w][si] = row;
            }
        }
        _sizes = Sizes;
        IsShippedFont = true;
        return true;
    }

    /// <summary>Copies the rendered glyphs into the packed atlas and frees them.</summary>
    public void Blit(UiAtlas atlas)
    {
        int k = 0;
        for (int w = 0; w < 2; w++)
        {
            for (int si = 0; si < _sizes.Length; si++, k++)
            {
                var g = (GlyphInfo*)_loaded[k].glyphs;
                var row = _glyphs[w][si];
                for (int i = 0; i < row.Length; i++)
                {
                    if (row[i].AtlasId < 0) continue;
                    var slot = atlas.SlotOf(row[i].AtlasId);
                    row[i].Slot = slot;
                    // Glyph images come as one byte of coverage a pixel.
                    atlas.BlitCoverage(slot, (byte*)g[i].Image.Data, g[i].Image.Width);
                }
            }
        }
        ReleaseGlyphData();
    }

    /// <summary>Builds a one-size table from raylib's built-in font when the shipped one is missing.</summary>
    public void PrepareFallback(UiAtlas atlas, out Image fontImage, out Font font)
    {
        font = Raylib.GetFontDefault();
        fontImage = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref fontImage, PixelFormat.UncompressedR8G8B8A8);
        _codepoints = new int[font.GlyphCount];
        Array.Fill(_slotOf, -1);
        _sizes = new[] { font.BaseSize };
        _glyphs = new Glyph[2][][];
        _advance = new float[2][];
        var row = new Glyph[font.GlyphCount];
        var adv = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var rec = font.Recs[i];
            _codepoints[i] = gi.Value;
            if ((uint)gi.Value < 0x10000) _slotOf[gi.Value] = i;
            row[i] = new Glyph { AtlasId = atlas.Request((int)rec.Width, (int)rec.Height), OffsetX = gi.OffsetX, OffsetY = gi.OffsetY };
            adv[i] = (gi.AdvanceX == 0 ? rec.Width : gi.AdvanceX) / font.BaseSize + 0.1f;
        }
        _glyphs[0] = _glyphs[1] = new[] { row };
        _advance[0] = _advance[1] = adv;
        _fallbackSlot = _slotOf['?'];
        IsShippedFont = false;
    }

    public void BlitFallback(UiAtlas atlas, Image fontImage, Font font)
    {
        var row = _glyphs[0][0];
        var src = (byte*)fontImage.Data;
        for (int i = 0; i < row.Length; i++)
        {
            var slot = atlas.SlotOf(row[i].AtlasId);
            row[i].Slot = slot;
            var rec = font.Recs[i];
            var tmp = new byte[slot.W * slot.H * 4];
            for (int y = 0; y < slot.H; y++)
                for (int x = 0; x < slot.W; x++)
                {
                    int s = (((int)rec.Y + y) * fontImage.Width + (int)rec.X + x) * 4;
                    int d = (y * slot.W + x) * 4;
                    tmp[d] = tmp[d + 1] = tmp[d + 2] = 255;
                    tmp[d + 3] = src[s + 3];
                }
            atlas.Blit(slot, tmp);
        }
        Raylib.UnloadImage(fontImage);
    }

    private void ReleaseGlyphData()
    {
        foreach (var (g, n) in _loaded) Raylib.UnloadFontData((GlyphInfo*)g, n);
        _loaded.Clear();
    }

    /// <summary>Slot of a character, or -1 when the font set lacks it.</summary>
    public int SlotOf(char c) => _slotOf[c];

    public int FallbackSlot => _fallbackSlot;

    /// <summary>Index of the rendered size to use for text drawn <paramref name="pixels"/> high.</summary>
    public int PickSize(float pixels)
    {
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= pixels * 0.92f) return i;
        return _sizes.Length - 1;
    }

    public int SizeAt(int index) => _sizes[index];

    public ref readonly Glyph GetGlyph(bool bold, int sizeIndex, int slot) => ref _glyphs[bold ? 1 : 0][sizeIndex][slot];

    public float Advance(char c, bool bold)
    {
        if (_advance.Length == 0) return EstimatedTextMeasurer.Instance.Advance(c, bold);
        int s = _slotOf[c];
        if (s < 0) s = _fallbackSlot;
        return s < 0 ? 0.5f : _advance[bold ? 1 : 0][s];
    }
}
