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

    public bool IsShippedFont { get; private set; }

    /// <summary>True when the latest <see cref="Prepare"/> read its glyphs from the cache instead of rendering them.</summary>
    public bool GlyphsFromCache { get; private set; }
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

    /// <summary>
    /// Characters the language files use that the Latin font lacks (CJK ideographs, kana, Hangul, their
    /// punctuation and full-width forms); rendered from the CJK font. Only these are loaded from it, so
    /// start-up stays short whatever the size of that font.
    /// </summary>
    public static int[] LanguageCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var t in texts)
            foreach (var c in t)
                if (IsCjk(c)) set.Add(c);
        return set.ToArray();
    }

    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' || c is >= '\uAC00' and <= '\uD7AF' || c is >= '\u1100' and <= '\u11FF'
        || c is >= '\uF900' and <= '\uFAFF' || c is >= '\uFE30' and <= '\uFE4F' || c is >= '\uFF00' and <= '\uFFEF';

    /// <summary>CJK characters loaded at most (at every size, they fill most of the atlas).</summary>
    public const int MaxCjkGlyphs = 850;

    /// <summary>Names the CJK font in the log once it is loaded.</summary>
    public string? CjkFontName { get; private set; }

    // A rendered glyph waiting to be copied into the packed atlas.
    private readonly List<(RenderedGlyph glyph, int atlasId)> _pending = new();

    /// <summary>
    /// Renders the fonts' glyphs and asks the atlas for their room. <paramref name="cjkPath"/> (optional)
    /// supplies <paramref name="cjkCodepoints"/>, regular and bold alike. False when the Latin font
    /// files cannot be read; an unreadable CJK font only leaves those characters as '?' (with a warning).
    /// With <paramref name="cacheFolder"/> the rendered glyphs are kept there and read back at the next start.
    /// </summary>
    public bool Prepare(UiAtlas atlas, string regularPath, string boldPath, string? cjkPath = null, int[]? cjkCodepoints = null, string? cacheFolder = null)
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
        byte[]? cjk = null;
        var latin = UiCodepoints();
        int[] extra = cjkCodepoints ?? Array.Empty<int>();
        if (extra.Length > 0)
        {
            if (cjkPath == null) Log.Warning($"no CJK font: {extra.Length} characters of the language files show as '?'");
            else
            {
                try
                {
                    cjk = FontCollection.FirstFont(File.ReadAllBytes(cjkPath));
                    if (cjk == null) Log.Warning($"CJK font {cjkPath} is not a font file; {extra.Length} characters of the language files show as '?'");
                    else CjkFontName = Path.GetFileName(cjkPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"CJK font not readable ({e.Message}); {extra.Length} characters of the language files show as '?'");
                }
            }
        }
        if (cjk == null) extra = Array.Empty<int>();
        if (extra.Length > MaxCjkGlyphs)
        {
            // Eight sizes of each would not fit beside the sprites in one atlas; the rest show as '?'.
            Log.Warning($"the language files use {extra.Length} CJK characters; the first {MaxCjkGlyphs} are loaded, the others show as '?'");
            Array.Resize(ref extra, MaxCjkGlyphs);
        }
        _firstSingleWeightSlot = extra.Length > 0 ? latin.Length : int.MaxValue;
        _codepoints = new int[latin.Length + extra.Length];
        latin.CopyTo(_codepoints, 0);
        extra.CopyTo(_codepoints, latin.Length);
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
            for (int si = 0; si < Sizes.Length; si++) _glyphs[w][si] = new Glyph[_codepoints.Length];
        }
        // The glyphs are rendered for every size and face at once, on as many cores as there are
        // (start-up waits for them), or read back from the cache; their places in the atlas are then
        // taken in a fixed order.
        int faces = cjk != null ? 3 : 2;
        var counts = new int[Sizes.Length * faces];
        for (int job = 0; job < counts.Length; job++) counts[job] = job % faces < 2 ? latin.Length : extra.Length;
        string? key = cacheFolder != null ? GlyphSetCache.Key(cjk != null ? new[] { regular, bold, cjk } : new[] { regular, bold }, latin, extra, Sizes) : null;
        var rendered = key != null ? GlyphSetCache.TryRead(cacheFolder!, key, counts) : null;
        GlyphsFromCache = rendered != null;
        if (rendered == null)
        {
            var sets = new RenderedGlyph[counts.Length][];
            bool failed = false;
            Parallel.For(0, sets.Length, job =>
            {
                int face = job % faces;
                var set = RenderGlyphs(face < 2 ? files[face] : cjk!, face < 2 ? latin : extra, Sizes[job / faces]);
                if (set == null) failed = true;
                sets[job] = set!;
            });
            if (failed)
            {
                Log.Warning("UI font could not be rendered; texts use the built-in fallback font");
                return false;
            }
            rendered = sets;
            if (key != null) GlyphSetCache.TryWrite(cacheFolder!, key, rendered);
        }
        for (int si = 0; si < Sizes.Length; si++)
        {
            for (int w = 0; w < 2; w++) Render(atlas, rendered[si * faces + w], latin, 0, si, w, w);
            // The CJK font has one weight: its glyphs serve regular and bold texts from one atlas room.
            if (cjk != null) Render(atlas, rendered[si * faces + 2], extra, latin.Length, si, 0, 1);
        }
        _sizes = Sizes;
        IsShippedFont = true;
        return true;
    }

    /// <summary>Renders <paramref name="codepoints"/> at one size into managed glyphs; null when the font cannot be rendered.</summary>
    private static RenderedGlyph[]? RenderGlyphs(byte[] file, int[] codepoints, int size)
    {
        GlyphInfo* g;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            g = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (g == null) return null;
        try
        {
            var set = new RenderedGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var gi = g[i];
                var r = new RenderedGlyph { Width = gi.Image.Width, Height = gi.Image.Height, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, AdvanceX = gi.AdvanceX };
                bool blank = codepoints[i] == 32 || codepoints[i] == 160 || codepoints[i] == 0x3000 || gi.Image.Data == null || r.Width <= 0 || r.Height <= 0;
                // Glyph images come as one byte of coverage a pixel.
                if (!blank) r.Coverage = new ReadOnlySpan<byte>(gi.Image.Data, r.Width * r.Height).ToArray();
                set[i] = r;
            }
            return set;
        }
        finally
        {
            Raylib.UnloadFontData(g, codepoints.Length);
        }
    }

    private void Render(UiAtlas atlas, RenderedGlyph[] g, int[] codepoints, int firstSlot, int si, int weightFrom, int weightTo)
    {
        int size = Sizes[si];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var gi = g[i];
            int id = gi.Coverage == null ? -1 : atlas.Request(gi.Width, gi.Height);
            if (id >= 0) _pending.Add((gi, id));
            var glyph = new Glyph { AtlasId = id, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY };
            for (int w = weightFrom; w <= weightTo; w++)
            {
                _glyphs[w][si][firstSlot + i] = glyph;
                // The largest size gives the most exact widths.
                if (si == Sizes.Length - 1) _advance[w][firstSlot + i] = gi.AdvanceX / (float)size;
            }
        }
    }

    /// <summary>Copies the rendered glyphs into the packed atlas and frees them.</summary>
    public void Blit(UiAtlas atlas)
    {
        // Slots never overlap, so the glyphs are copied on every core at once.
        var pending = _pending;
        Parallel.For(0, pending.Count, k =>
        {
            var (glyph, id) = pending[k];
            fixed (byte* coverage = glyph.Coverage)
                atlas.BlitCoverage(atlas.SlotOf(id), coverage, glyph.Width);
        });
        for (int w = 0; w < _glyphs.Length; w++)
            for (int si = 0; si < _glyphs[w].Length; si++)
            {
                var row = _glyphs[w][si];
                for (int i = 0; i < row.Length; i++)
                    if (row[i].AtlasId >= 0) row[i].Slot = atlas.SlotOf(row[i].AtlasId);
            }
        _pending.Clear();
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

    private void ReleaseGlyphData() => _pending.Clear();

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

    private int _firstSingleWeightSlot = int.MaxValue;

    /// <summary>
    /// True for a glyph of the CJK font, which has one weight: its bold texts are drawn emboldened
    /// by the renderer instead of from a bold face.
    /// </summary>
    public bool IsSingleWeight(int slot) => slot >= _firstSingleWeightSlot;

    public ref readonly Glyph GetGlyph(bool bold, int sizeIndex, int slot) => ref _glyphs[bold ? 1 : 0][sizeIndex][slot];

    public float Advance(char c, bool bold)
    {
        if (_advance.Length == 0) return EstimatedTextMeasurer.Instance.Advance(c, bold);
        int s = _slotOf[c];
        if (s < 0) s = _fallbackSlot;
        return s < 0 ? 0.5f : _advance[bold ? 1 : 0][s];
    }
}
