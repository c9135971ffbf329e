/*
 * Turns the registered sprites and a font into one atlas texture and paints the scene's UI objects
 * from it as textured quads. Prepare gathers pixels, glyphs and atlas places on the CPU; Load adds
 * what needs GL, uploads the result and records texture coordinates; until then Draw returns at
 * once. Each frame Draw lays the UI out, then DrawNode walks every canvas's tree and passes
 * components to their drawing methods, which read the rectangle and matrix that layout left
 * behind. The drawing methods share the bound texture and the clip stack: a texture change has to
 * go through UseTexture, because clipping binds the remembered texture again after each scissor
 * change.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;
using Raylib_cs;

namespace Crawlsim.Desktop.Ui;

/// <summary>
/// Draws the UI with raylib over the world. <see cref="Load"/> paints every registered sprite,
/// renders the shipped font and puts both into one atlas texture; <see cref="Draw"/> then draws
/// each active canvas in order, its objects in hierarchy order (later siblings on top): images
/// plain, nine-sliced or partly filled, texts with outline and shadow, switches, the caret of the
/// field being edited, and run-time textures. A canvas costs one draw call unless it clips or shows
/// run-time textures. Call both on the window's thread; steady frames allocate nothing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int Quads = 0x0007; // RL_QUADS

    private readonly UiAtlas _atlas = new();
    private readonly UiFontSet _font = new();
    /// <summary>
    /// Keyed by reference, so a lookup succeeds only with the same SpriteDef object, whatever
    /// equality that type has.
    /// </summary>
    private readonly Dictionary<SpriteDef, SpriteRef> _sprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a name the registry did not know, so that name is not looked up again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _standalone = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the GL copy of each run-time texture with the Version it was uploaded at; DrawRaw
    /// replaces the copy when the versions differ.
    /// </summary>
    private readonly Dictionary<UiTexture, (Texture2D tex, int version)> _rawTextures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warnedTexts = new(StringComparer.Ordinal);
    /// <summary>
    /// A stack whose last entry is the clip in force. Entries are already cut to their parents, so
    /// popping only has to apply the new last one.
    /// </summary>
    private readonly List<Rectangle> _clips = new();
    /// <summary>
    /// Reused by every radial fill, so that drawing one allocates no point array.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[UiFill.MaxRadialPoints];
    private Texture2D _texture;
    private UiAtlas.Slot _white;
    private SpriteRef _whiteRef;
    private SpriteRegistry _registry = SpriteRegistry.Shared;
    private bool _loaded;
    /// <summary>
    /// The id last given to Rlgl in this Draw, 0 before the first. UseTexture compares against it
    /// and Scissor and PopClip restore it.
    /// </summary>
    private uint _currentTexture;

    /// <summary>Draw calls the last <see cref="Draw"/> caused.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Seconds <see cref="Prepare"/> and <see cref="Load"/> took together (the first may have run on another thread).</summary>
    public double LoadSeconds { get; private set; }

    public bool IsLoaded => _loaded;

    /// <summary>Where a sprite's pixels are: a texture and the part of it (unit coordinates).</summary>
    private readonly record struct SpriteRef(uint Texture, float U0, float V0, float U1, float V1)
    {
        /// <summary>
        /// Maps 0..1 across the sprite to texture coordinates: with U0 = 0.25 and U1 = 0.5, u = 0.5
        /// gives 0.375.
        /// </summary>
        public Vector2 Uv(float u, float v) => new(U0 + (U1 - U0) * u, V0 + (V1 - V0) * v);
    }

    /// <summary>
    /// Needs the uploaded texture's id and the height chosen by Pack, so it is only usable after
    /// both. A slot at X 512 that is 256 wide gives U from 0.25 to 0.375 in the 2048-pixel atlas.
    /// </summary>
    private SpriteRef AtlasRef(UiAtlas.Slot s) =>
        new(_texture.Id, s.X / (float)UiAtlas.Width, s.Y / (float)_atlas.Height, (s.X + s.W) / (float)UiAtlas.Width, (s.Y + s.H) / (float)_atlas.Height);

    /// <summary>The sprite's place; sprites registered after <see cref="Load"/> get a texture of their own.</summary>
    private SpriteRef RefOf(SpriteDef? def)
    {
        // An image without a sprite samples the white block, so its vertex colours come out
        // unchanged as a plain rectangle.
        if (def == null) return _whiteRef;
        if (_sprites.TryGetValue(def, out var r)) return r;
        // Also reached for sprites known at start when they did not fit in the atlas, since Load
        // then leaves the dictionary without them. Storing the result means one upload per sprite.
        var tex = StandaloneTexture(def, mipmaps: false);
        r = new SpriteRef(tex.Id, 0f, 0f, 1f, 1f);
        _sprites[def] = r;
        return r;
    }

    // What Prepare leaves for Load: the atlas ids of the sprites and the white block, and whether the
    // shipped font was used (the fallback font lives in a GL texture, so only Load can take it).
    private List<SpriteDef>? _defs;
    /// <summary>
    /// Runs parallel to _defs: entry i is the atlas id of sprite i. PackAndFill and Load rely on
    /// that order.
    /// </summary>
    private int[] _ids = Array.Empty<int>();
    private int _whiteId;
    /// <summary>
    /// _packed tells Load whether Prepare already filled the atlas; it is still false when the
    /// fallback font has to be taken there.
    /// </summary>
    private bool _shipped, _spritesInAtlas, _packed, _cached;
    private int _cjkCount;
    private double _prepareSeconds;

    /// <summary>True once <see cref="Prepare"/> has run.</summary>
    public bool IsPrepared => _defs != null;

    /// <summary>
    /// The part of <see cref="Load"/> that needs no GL: the sprites' pixels (painted or from the cache),
    /// the font's glyphs (rendered or from the cache), and the atlas packed and filled. It may run on
    /// another thread while the window opens; <see cref="Load"/> calls it itself when nobody did.
    /// </summary>
    public void Prepare(SpriteRegistry? sprites = null)
    {
        // A later call changes nothing, and its registry argument is ignored; the first call
        // decides which sprites are used.
        if (_defs != null) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _registry = sprites ?? SpriteRegistry.Shared;
        // The placeholder is added to the list so that it gets pixels and an atlas place like the
        // others.
        var defs = new List<SpriteDef>(_registry.All) { _registry.Placeholder };
        string cacheFolder = DataFolder.File(SpritePixelCache.FolderName);
        var pixels = SpritePixelCache.Load(defs, cacheFolder, out _cached);
        // Kept after loading: Load reads these pixels for the fallback path, and StandaloneTexture
        // uses them instead of painting the sprite again.
        for (int i = 0; i < defs.Count; i++) _pixels[defs[i]] = pixels[i];
        _ids = new int[defs.Count];
        // Room must be asked for before Pack, which sizes the atlas from all requests. The font
        // adds its own requests further down.
        for (int i = 0; i < defs.Count; i++) _ids[i] = _atlas.Request(defs[i].Width, defs[i].Height);
        _whiteId = _atlas.Request(4, 4);

        var regular = Content.FilePath("fonts/DejaVuSans.ttf");
        var bold = Content.FilePath("fonts/DejaVuSans-Bold.ttf");
        // The language files are scanned first because their characters decide whether a CJK font
        // is needed at all; with none, no search or warning happens.
        var cjkCodepoints = UiFontSet.LanguageCodepoints(LanguageTexts());
        _cjkCount = cjkCodepoints.Length;
        var cjk = cjkCodepoints.Length > 0 ? FindCjkFont() : null;
        // The file checks come first, so the font is only prepared when both weights exist. When
        // preparation itself fails it has not yet asked the atlas for room, so the fallback font
        // can still add its requests in Load.
        _shipped = regular != null && bold != null && File.Exists(regular) && File.Exists(bold) && _font.Prepare(_atlas, regular, bold, cjk, cjkCodepoints, cacheFolder);
        if (!_shipped && (regular == null || !File.Exists(regular))) Log.Warning($"UI font not found under '{Content.Root}/fonts'; texts use the built-in fallback font");
        // The two defaults are never read here, because PackAndFill uses them only when the
        // shipped font is missing.
        if (_shipped) PackAndFill(pixels, default, default);
        // Assigned after the pixels and glyphs are in place, because IsPrepared and the early
        // return above both test this field.
        _defs = defs;
        _prepareSeconds = clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Expects every request, glyphs included, to have been made. Everything is copied after the
    /// last Pack, since each successful Pack allocates a new pixel array and moves the slots.
    /// </summary>
    private void PackAndFill(byte[][] pixels, Image fallbackImage, Font fallbackFont)
    {
        _spritesInAtlas = true;
        if (!_atlas.Pack())
        {
            // Too many large sprites: keep the glyphs together and give each sprite a texture of its own.
            Log.Warning($"UI sprites do not fit in the {UiAtlas.Width} x {UiAtlas.MaxHeight} atlas beside the glyphs; each sprite gets its own texture (more draw calls)");
            // Withdrawing leaves the ids in place with empty slots, so the ids held by the font
            // and the white block stay valid for the second Pack.
            foreach (var id in _ids) _atlas.Withdraw(id);
            _spritesInAtlas = false;
            if (!_atlas.Pack()) throw new InvalidOperationException("the UI glyphs alone do not fit in one atlas");
        }
        // Skipped after a withdrawal: the slots are then empty and there is nowhere to copy to.
        if (_spritesInAtlas)
            for (int i = 0; i < _ids.Length; i++) _atlas.Blit(_atlas.SlotOf(_ids[i]), pixels[i]);
        _white = _atlas.SlotOf(_whiteId);
        _atlas.Fill(_white);
        // The font looks up its slots here and stores them in its glyphs, so this must follow the
        // final Pack.
        if (_shipped) _font.Blit(_atlas); else _font.BlitFallback(_atlas, fallbackImage, fallbackFont);
        _packed = true;
    }

    /// <summary>
    /// Paints the sprites of <paramref name="sprites"/> (the shared registry by default), loads the
    /// font from the content folder (falling back to raylib's own font, with a warning) and uploads
    /// the atlas. Installs the font's character widths for text layout. Call on the window's thread,
    /// after <see cref="Prepare"/> (if it ran elsewhere) has finished.
    /// </summary>
    public void Load(SpriteRegistry? sprites = null)
    {
        // Once loaded, further calls do nothing, even with a different registry.
        if (_loaded) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Returns at once if Prepare already ran, in which case the registry given there is kept
        // and this argument has no effect.
        Prepare(sprites);
        var defs = _defs!;
        // Only the fallback font leads here. Its glyphs are read back from a GL texture, so its
        // requests and the packing had to wait for the window's thread.
        if (!_packed)
        {
            var pixels = new byte[defs.Count][];
            // Rebuilds the array in the order of defs, because PackAndFill pairs pixels[i] with
            // _ids[i].
            for (int i = 0; i < defs.Count; i++) pixels[i] = _pixels[defs[i]];
            _font.PrepareFallback(_atlas, out var fallbackImage, out var fallbackFont);
            PackAndFill(pixels, fallbackImage, fallbackFont);
        }

        // Pins the managed array so the collector cannot move it while raylib reads through the
        // raw pointer during the upload.
        fixed (byte* p = _atlas.Pixels)
        {
            var img = new Image { Data = p, Width = UiAtlas.Width, Height = _atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        // Without sprites in the atlas the dictionary stays empty, and RefOf gives each sprite its
        // own texture when it is first drawn.
        if (_spritesInAtlas)
            for (int i = 0; i < defs.Count; i++) _sprites[defs[i]] = AtlasRef(_atlas.SlotOf(_ids[i]));
        // Sample the middle of the white block, away from its filtered edge.
        var w = AtlasRef(_white);
        // Both corners are the same point, so any Uv call returns the block's centre. A block at X
        // 10, 4 wide, is sampled at 12 / 2048, two texels from either side.
        _whiteRef = new SpriteRef(_texture.Id, (w.U0 + w.U1) / 2, (w.V0 + w.V1) / 2, (w.U0 + w.U1) / 2, (w.V0 + w.V1) / 2);
        // Layout then measures with the same advances DrawLines moves the pen by, so line breaks
        // and alignment match what is drawn.
        UiText.DefaultMeasurer = _font;
        _loaded = true;
        LoadSeconds = _prepareSeconds + clock.Elapsed.TotalSeconds;
        Log.Info($"UI atlas {UiAtlas.Width} x {_atlas.Height}: {defs.Count} sprites ({(_cached ? "from the cache" : "painted")}), font {(_shipped ? "DejaVu Sans" : "fallback")}{(_font.CjkFontName != null ? " + " + _font.CjkFontName + " (" + _cjkCount + " CJK characters)" : "")} at {_font.LoadedSizes.Length} sizes ({(_font.GlyphsFromCache ? "from the cache" : "rendered")}), {LoadSeconds * 1000:0} ms ({clock.Elapsed.TotalMilliseconds:0} ms of it uploading)");
    }

    /// <summary>Where the CJK font is looked for: shipped in the content folder first, then the Debian package's file.</summary>
    public static readonly string[] CjkFontCandidates =
    {
        "fonts/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    };

    /// <summary>
    /// Tries the candidates in order and returns the first that exists. Rooted paths are used as
    /// they are, others are resolved in the content folder; null means those characters are drawn
    /// as '?'.
    /// </summary>
    private static string? FindCjkFont()
    {
        foreach (var c in CjkFontCandidates)
        {
            var path = Path.IsPathRooted(c) ? c : Content.FilePath(c);
            if (path != null && File.Exists(path)) return path;
        }
        Log.Warning("no CJK font found (scripts/install-deps.sh installs fonts-wqy-microhei); Chinese and Korean texts show '?'");
        return null;
    }

    /// <summary>Every value of every language file, so a language switch finds its glyphs already loaded.</summary>
    private static IEnumerable<string> LanguageTexts()
    {
        // A missing folder yields no texts, which leads to no CJK characters and no CJK font.
        var folder = Content.FilePath("Localization");
        if (folder == null || !Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*.txt"))
        {
            // Read into a local first, because C# does not allow yield return inside a try that
            // has a catch. An unreadable file is logged and skipped, and the rest still count.
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"language file {file} unreadable: {e.Message}"); continue; }
            yield return text;
        }
    }

    /// <summary>A stand-alone mipmapped texture of a sprite, for world billboards; null for unknown names.</summary>
    public Texture2D? TryGetTexture(string name)
    {
        // A stored null also ends here, so an unknown name costs one registry lookup in total.
        if (_standalone.TryGetValue(name, out var t)) return t;
        Texture2D? tex = _registry.TryGet(name, out var def) ? StandaloneTexture(def, mipmaps: true) : null;
        _standalone[name] = tex;
        return tex;
    }

    /// <summary>
    /// Every texture StandaloneTexture makes, whether for a late sprite or a billboard. Dispose
    /// frees them through this list, not through the dictionaries that also refer to them.
    /// </summary>
    private readonly List<Texture2D> _owned = new();
    private readonly Dictionary<SpriteDef, byte[]> _pixels = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Uploads a new texture on each call and does no caching; RefOf and TryGetTexture remember the
    /// result, each for its own filter mode.
    /// </summary>
    private Texture2D StandaloneTexture(SpriteDef def, bool mipmaps)
    {
        // The atlas's copy when it was painted at start (billboards use the same pictures).
        if (!_pixels.TryGetValue(def, out var px)) px = SpriteRasterizer.Rasterize(def);
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = def.Width, Height = def.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Must come before the filter is set: trilinear filtering needs the mipmap levels to
        // exist, and the ref argument updates their count in tex.
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        _owned.Add(tex);
        return tex;
    }

    // ----- drawing -----

    /// <summary>Draws every active canvas of <paramref name="runtime"/> over what is on screen.</summary>
    public void Draw(Runtime runtime)
    {
        if (!_loaded) return;
        var ui = runtime.Ui;
        // Size first, then layout: the drawing below only reads the stored results
        // (LastLocalToScreen, LastLayoutSize), so skipping this would draw the previous
        // arrangement.
        ui.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ui.LayoutAll();
        // Sends out the geometry queued so far while the old state holds; otherwise the world's
        // last batch would be drawn with the UI's culling and depth settings.
        Rlgl.DrawRenderBatchActive();
        // A mirrored matrix reverses the winding of a quad, and culling would then drop it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Starts at 1 for the batch the first UseTexture opens, which UseTexture does not count
        // itself because _currentTexture is 0 then.
        int calls = 1;
        _currentTexture = 0;
        UseTexture(_texture.Id, ref calls);
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) DrawNode(canvases[i].Object, runtime, ref calls);
        Rlgl.SetTexture(0);
        // Flushes the UI's quads before culling is switched back on, since state applies when a
        // batch is sent and not when it is queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls = calls;
    }

    /// <summary>
    /// Draws the object's own components, then its children recursively, which puts children on top
    /// of their parent and later siblings on top of earlier ones.
    /// </summary>
    private void DrawNode(SceneObject obj, Runtime rt, ref int calls)
    {
        var comps = obj.Components;
        UiRect? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Remembered before the IsRunning test, so clipping does not depend on whether the
            // rectangle component is running.
            if (c is UiRect r) { rect = r; continue; }
            if (!c.IsRunning) continue;
            switch (c)
            {
                // Draws nothing. Standing first, it also takes precedence over any later case that
                // might match the same object.
                case UiTouchArea: break;
                case UiImage img: DrawImage(img, ref calls); break;
                case UiText text: DrawText(text, ref calls); break;
                case UiToggle toggle: DrawToggle(toggle, ref calls); break;
                case UiRawImage raw: DrawRaw(raw, ref calls); break;
            }
        }
        bool clip = rect != null && rect.ClipChildren;
        // Pushed after the object's own components are drawn, so only its children are cut.
        if (clip) PushClip(rect!.LastScreenRect, ref calls);
        var ch = obj.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var o = ch[i].Object;
            // Skipping an inactive child skips its whole subtree.
            if (o.ActiveInHierarchy) DrawNode(o, rt, ref calls);
        }
        if (clip) PopClip(ref calls);
    }

    /// <summary>
    /// Binds a texture only when it changes, and counts the batch break. Going from the atlas to
    /// another texture and back adds 2 to calls.
    /// </summary>
    private void UseTexture(uint id, ref int calls)
    {
        if (_currentTexture == id) return;
        if (_currentTexture != 0) calls++;
        _currentTexture = id;
        Rlgl.SetTexture(id);
    }

    // ----- images -----

    private void DrawImage(UiImage img, ref int calls)
    {
        img.EdgeColors(out var top, out var bottom);
        // Skipped only when both edges are transparent; with one visible edge the gradient still
        // has something to show.
        if (top.A == 0 && bottom.A == 0) return;
        var rect = img.Rect;
        var m = rect.LastLocalToScreen;
        var size = rect.LastLayoutSize;
        var def = img.SpriteDef;
        var slot = RefOf(def);
        UseTexture(slot.Texture, ref calls);
        var area = img.DrawArea(size);

        // A sliced image returns here, so its fill method is not consulted.
        if (img.IsSliced)
        {
            DrawSliced(m, area, slot, def!, img.BorderScale, top, bottom);
            return;
        }
        switch (img.FillMethod)
        {
            case UiFillMethod.Horizontal:
            case UiFillMethod.Vertical:
            {
                // f is the visible part in unit coordinates. Position, texture and colour are all
                // cut by it, so a half-filled bar shows half the picture instead of the whole
                // picture squeezed, and the gradient stays where it is on the full image.
                var f = UiFill.Linear(img.FillMethod, img.FillAmount, img.FillFromEnd);
                if (f.Width <= 0f || f.Height <= 0f) return;
                var p0 = new Vector2(area.X + f.X * area.Width, area.Y + f.Y * area.Height);
                var p1 = new Vector2(area.X + f.Right * area.Width, area.Y + f.Bottom * area.Height);
                var c0 = UiColor.Lerp(top, bottom, f.Y);
                var c1 = UiColor.Lerp(top, bottom, f.Bottom);
                Quad(m, p0, p1, slot.Uv(f.X, f.Y), slot.Uv(f.Right, f.Bottom), c0, c1);
                return;
            }
            case UiFillMethod.Radial:
                DrawRadial(m, area, slot, img.FillAmount, img.FillFromEnd, top, bottom);
                return;
            default:
                Quad(m, area.Min, area.Max, slot.Uv(0, 0), slot.Uv(1, 1), top, bottom);
                return;
        }
    }

    /// <summary>
    /// Cuts the area into 3 x 3 cells at the scaled borders. Corners keep their proportions, edges
    /// stretch along one axis and the middle along both.
    /// </summary>
    private void DrawSliced(in Matrix3x2 m, UiRectF area, SpriteRef slot, SpriteDef def, float borderScale, UiColor top, UiColor bottom)
    {
        var b = def.Border;
        float l = b.Left * borderScale, t = b.Top * borderScale, r = b.Right * borderScale, bt = b.Bottom * borderScale;
        // Borders larger than the rectangle shrink together, so small buttons keep round ends.
        float kx = l + r > area.Width && l + r > 0 ? area.Width / (l + r) : 1f;
        float ky = t + bt > area.Height && t + bt > 0 ? area.Height / (t + bt) : 1f;
        // One factor for both axes keeps corners from being distorted. With left and right borders
        // of 20 in a width of 30, kx is 30 / 40 = 0.75, both become 15, and the middle column has
        // no width.
        float k = MathF.Min(kx, ky);
        l *= k; r *= k; t *= k; bt *= k;
        Span<float> xs = stackalloc float[] { area.X, area.X + l, area.Right - r, area.Right };
        Span<float> ys = stackalloc float[] { area.Y, area.Y + t, area.Bottom - bt, area.Bottom };
        // Texture cuts use the unscaled borders, so a shrunken corner still shows the complete
        // corner of the sprite.
        Span<float> us = stackalloc float[] { 0f, b.Left / def.Width, 1f - b.Right / def.Width, 1f };
        Span<float> vs = stackalloc float[] { 0f, b.Top / def.Height, 1f - b.Bottom / def.Height, 1f };
        // Keeps the gradient division below from dividing by zero for a flat area.
        float h = MathF.Max(area.Height, 1e-3f);
        for (int row = 0; row < 3; row++)
        {
            // Drops empty or hair-thin rows, such as the middle one when the borders use up the
            // height.
            if (ys[row + 1] - ys[row] <= 0.01f) continue;
            // Colours are taken relative to the whole area, so the gradient runs on smoothly
            // across the three rows.
            var c0 = UiColor.Lerp(top, bottom, (ys[row] - area.Y) / h);
            var c1 = UiColor.Lerp(top, bottom, (ys[row + 1] - area.Y) / h);
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0.01f) continue;
                Quad(m, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    slot.Uv(us[col], vs[row]), slot.Uv(us[col + 1], vs[row + 1]), c0, c1);
            }
        }
    }

    private void DrawRadial(in Matrix3x2 m, UiRectF area, SpriteRef slot, float amount, bool ccw, UiColor top, UiColor bottom)
    {
        // Fills _fan with the fan's hub first and its outer points after it, in unit coordinates.
        // Fewer than three points make no triangle.
        int n = UiFill.Radial(amount, ccw, _fan);
        if (n < 3) return;
        var c = _fan[0];
        for (int i = 1; i + 1 < n; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // Each triangle is sent as a quad with its last corner repeated; the second half has
            // no area. Staying in quad mode avoids the batch break a switch to triangles would
            // cause.
            Rlgl.Begin(Quads);
            Vertex(m, area, slot, c, top, bottom);
            Vertex(m, area, slot, a, top, bottom);
            Vertex(m, area, slot, b, top, bottom);
            Vertex(m, area, slot, b, top, bottom);
            Rlgl.End();
        }
    }

    private static void Vertex(in Matrix3x2 m, UiRectF area, SpriteRef slot, Vector2 unit, UiColor top, UiColor bottom)
    {
        // The colour follows the point's height in the whole image, so a partial fill keeps the
        // full image's gradient.
        var col = UiColor.Lerp(top, bottom, unit.Y);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var uv = slot.Uv(unit.X, unit.Y);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var p = Vector2.Transform(new Vector2(area.X + unit.X * area.Width, area.Y + unit.Y * area.Height), m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A quad from local corners p0 (top-left) to p1 (bottom-right), top and bottom colours.</summary>
    private static void Quad(in Matrix3x2 m, Vector2 p0, Vector2 p1, Vector2 uv0, Vector2 uv1, UiColor top, UiColor bottom)
    {
        // All four corners are transformed, not just two, so rotated and skewed rectangles come
        // out right. They are sent as top-left, bottom-left, bottom-right, top-right.
        var tl = Vector2.Transform(p0, m);
        var bl = Vector2.Transform(new Vector2(p0.X, p1.Y), m);
        var br = Vector2.Transform(p1, m);
        var tr = Vector2.Transform(new Vector2(p1.X, p0.Y), m);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>A screen-aligned quad in pixels (glyphs).</summary>
    private void ScreenQuad(float x, float y, float w, float h, UiAtlas.Slot s, UiColor c)
    {
        // The coordinates refer to the atlas, so the caller must have bound it; DrawText does so
        // before any glyph.
        float u0 = s.X / (float)UiAtlas.Width, v0 = s.Y / (float)_atlas.Height;
        float u1 = (s.X + s.W) / (float)UiAtlas.Width, v1 = (s.Y + s.H) / (float)_atlas.Height;
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }

    // ----- texts -----

    private void DrawText(UiText text, ref int calls)
    {
        var col = text.DrawColor;
        // An empty text goes on only while its field is being edited, because the caret still has
        // to be drawn.
        if (col.A == 0 || text.Text.Length == 0 && !IsEditedBy(text, out _)) return;
        UseTexture(_texture.Id, ref calls);
        var rect = text.Rect;
        var m = rect.LastLocalToScreen;
        var size = rect.LastLayoutSize;
        // Must run before LastFontSize, the lines and the caret position are read, since they come
        // from this layout.
        text.UpdateLayout(size);
        // The square root of the determinant's size is the average scale: doubling both axes gives
        // sqrt(4) = 2. Rotation leaves it alone, and the absolute value copes with mirroring.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        float fontSize = text.LastFontSize;
        float px = fontSize * scale;
        if (px >= 1f && text.Text.Length > 0)
        {
            int si = _font.PickSize(px);
            // Shadow, outline and text are drawn in this order so each covers the one before. The
            // shadow fades with the text's own alpha.
            if (text.Shadow is { } sh)
                DrawLines(text, m, size, si, px, text.ShadowOffset * scale, sh.FadeBy(col.A / 255f));
            if (text.Outline is { } ol && text.OutlineWidth > 0f)
            {
                // At least one screen pixel, so that a thin outline does not vanish at small
                // scales.
                float o = MathF.Max(1f, text.OutlineWidth * scale);
                var oc = ol.FadeBy(col.A / 255f);
                for (int d = 0; d < 8; d++)
                {
                    // Eight copies, 45 degrees apart, form the outline. With o = 2, the second is
                    // moved by about 1.41 on each axis.
                    float a = d * MathF.PI / 4f;
                    DrawLines(text, m, size, si, px, new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, oc);
                }
            }
            DrawLines(text, m, size, si, px, Vector2.Zero, col);
        }
        if (IsEditedBy(text, out var field) && field.CaretVisible)
        {
            var p = text.CaretPosition(field.CaretIndex, size);
            // In local units: dividing by the scale makes the caret two screen pixels wide once
            // the matrix is applied.
            float w = MathF.Max(2f / scale, 1.5f / scale);
            Quad(m, new Vector2(p.X, p.Y), new Vector2(p.X + w, p.Y + fontSize), _whiteRef.Uv(0, 0), _whiteRef.Uv(1, 1), col, col);
        }
    }

    /// <summary>
    /// True when the text's parent holds a focused input field whose TextView is this text. On
    /// false, field is null and must not be used.
    /// </summary>
    private static bool IsEditedBy(UiText text, out UiInputField field)
    {
        field = null!;
        var parent = text.Object.Parent;
        if (parent == null) return false;
        var f = parent.GetComponent<UiInputField>();
        if (f == null || f.TextView != text || !f.IsFocused) return false;
        field = f;
        return true;
    }

    /// <summary>
    /// Draws one pass of the text, moved by offset in screen pixels. The pen moves in local units
    /// and is transformed for each glyph, while glyph offsets and sizes are already in screen
    /// pixels.
    /// </summary>
    private void DrawLines(UiText text, in Matrix3x2 m, Vector2 size, int sizeIndex, float px, Vector2 offset, UiColor color)
    {
        var s = text.Text;
        bool bold = text.Bold;
        float fontSize = text.LastFontSize;
        int bucket = _font.SizeAt(sizeIndex);
        // For px = 20, PickSize wants at least 18.4 and takes 22, so k is about 0.91. Requests
        // slightly above a size use it too: 19.5 takes 18, with k about 1.08.
        float k = px / bucket;                       // screen pixels per glyph-bitmap pixel
        // Rounding helps only when one bitmap pixel covers about one screen pixel and the text is
        // not rotated; at other scales it would make the spacing uneven.
        bool snap = MathF.Abs(k - 1f) < 0.04f && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        bool missing = false;
        for (int li = 0; li < text.LineCount; li++)
        {
            var line = text.GetLine(li);
            var origin = text.LastLineOrigin(li, size);
            float pen = origin.X;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char c = s[i];
                int slot = _font.SlotOf(c);
                // Unknown characters are drawn as the fallback glyph; a carriage return does not
                // count towards the warning. If the font has no fallback either, the character is
                // skipped without moving the pen.
                if (slot < 0) { missing |= c != '\r'; slot = _font.FallbackSlot; if (slot < 0) continue; }
                ref readonly var g = ref _font.GetGlyph(bold, sizeIndex, slot);
                float adv = _font.Advance(c, bold) * fontSize;
                // Blank glyphs such as the space have AtlasId -1: nothing is drawn, but the pen
                // still moves on.
                if (g.AtlasId >= 0)
                {
                    var p = Vector2.Transform(new Vector2(pen, origin.Y), m) + offset;
                    float x = p.X + g.OffsetX * k, y = p.Y + g.OffsetY * k;
                    if (snap) { x = MathF.Round(x); y = MathF.Round(y); }
                    ScreenQuad(x, y, g.Slot.W * k, g.Slot.H * k, g.Slot, color);
                    if (bold && _font.IsSingleWeight(slot))
                    {
                        // A face without a bold weight: thicken the strokes by drawing the glyph again a
                        // little to the right and up (about a 24th of the size), which reads as bold.
                        float e = MathF.Max(1f, px / 24f);
                        // At px = 48, e is 2: the copies go 1 and 2 pixels to the right, and 1
                        // right with 0.8 up.
                        ScreenQuad(x + e * 0.5f, y, g.Slot.W * k, g.Slot.H * k, g.Slot, color);
                        ScreenQuad(x + e, y, g.Slot.W * k, g.Slot.H * k, g.Slot, color);
                        ScreenQuad(x + e * 0.5f, y - e * 0.4f, g.Slot.W * k, g.Slot.H * k, g.Slot, color);
                    }
                }
                pen += adv;
            }
        }
        // Only the pass without offset warns, so shadow and outline do not repeat it. Each text is
        // reported once, and the limit of 64 keeps changing texts from growing the set and the log
        // without end.
        if (missing && offset == Vector2.Zero && _warnedTexts.Count < 64 && _warnedTexts.Add(s))
            Log.Warning($"UI text \"{s}\" has characters the font lacks; they are drawn as '?'");
    }

    // ----- switches -----

    private void DrawToggle(UiToggle t, ref int calls)
    {
        UseTexture(_texture.Id, ref calls);
        var rect = t.Rect;
        var m = rect.LastLocalToScreen;
        var size = rect.LastLayoutSize;
        var tint = t.StateTint;
        var track = UiColor.Lerp(t.OffColor, t.OnColor, t.KnobPosition) * tint;
        var pill = _registry.Get("pill");
        var circle = _registry.Get("circle");
        // The border scale is the switch's height over the sprite's, so the pill's round ends fit
        // the height: a sprite twice as tall gives 0.5.
        DrawSliced(m, new UiRectF(0, 0, size.X, size.Y), RefOf(pill), pill, size.Y / pill.Height, track, track.Shade(0.88f));
        var cs = RefOf(circle);
        float d = size.Y - 8f;
        // Leaves a margin of 4 at both ends. For a switch of 80 x 40, d is 32 and x runs from 4 to
        // 44, where the knob ends at 76.
        float x = 4f + (size.X - 8f - d) * t.KnobPosition;
        var shadow = new UiColor(0, 0, 0, 60);
        // The shadow is the same circle 2 units lower, drawn first so that the knob covers most of
        // it.
        Quad(m, new Vector2(x, 6f), new Vector2(x + d, 6f + d), cs.Uv(0, 0), cs.Uv(1, 1), shadow, shadow);
        var knob = t.KnobColor * tint;
        Quad(m, new Vector2(x, 4f), new Vector2(x + d, 4f + d), cs.Uv(0, 0), cs.Uv(1, 1), knob, knob.Shade(0.92f));
    }

    // ----- run-time textures -----

    private void DrawRaw(UiRawImage raw, ref int calls)
    {
        var src = raw.Texture;
        var col = raw.DrawColor;
        if (src == null || col.A == 0) return;
        if (!_rawTextures.TryGetValue(src, out var entry) || entry.version != src.Version)
        {
            // For a source not seen before, entry is the default with Id 0 and there is nothing to
            // release; otherwise the outdated texture is freed before its replacement is uploaded.
            if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
            fixed (byte* p = src.Pixels)
            {
                var img = new Image { Data = p, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (Raylib.LoadTextureFromImage(img), src.Version);
            }
            Raylib.SetTextureFilter(entry.tex, TextureFilter.Bilinear);
            _rawTextures[src] = entry;
        }
        var rect = raw.Rect;
        var uv = raw.UvRect;
        UseTexture(entry.tex.Id, ref calls);
        var m = rect.LastLocalToScreen;
        var size = rect.LastLayoutSize;
        var tl = Vector2.Transform(Vector2.Zero, m);
        var bl = Vector2.Transform(new Vector2(0, size.Y), m);
        var br = Vector2.Transform(size, m);
        var tr = Vector2.Transform(new Vector2(size.X, 0), m);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.Bottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        // Goes back to the atlas at once, so a raw image between atlas quads adds two draw calls.
        UseTexture(_texture.Id, ref calls);
    }

    // ----- clipping -----

    private void PushClip(UiRectF r, ref int calls)
    {
        var rect = new Rectangle(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            // Cuts the new clip to its parent, so a nested clip can never show more than the outer
            // one. A parent of 0..100 and a child of 80..150 leave 80..100; without overlap the
            // size becomes 0 and not negative.
            float x0 = MathF.Max(p.X, rect.X), y0 = MathF.Max(p.Y, rect.Y);
            float x1 = MathF.Min(p.X + p.Width, rect.X + rect.Width), y1 = MathF.Min(p.Y + p.Height, rect.Y + rect.Height);
            rect = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Add(rect);
        Scissor(rect, ref calls);
    }

    private void PopClip(ref int calls)
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) Scissor(_clips[^1], ref calls);
        else
        {
            Raylib.EndScissorMode();
            calls++;
            // Ending scissor mode flushes the batch, which resets rlgl's texture. _currentTexture
            // still names the old one, so UseTexture would skip the bind; it is set directly here.
            Rlgl.SetTexture(_currentTexture);
        }
    }

    private void Scissor(Rectangle r, ref int calls)
    {
        // raylib flushes what is queued before the scissor changes, so earlier quads keep the old
        // clip. That flush is the extra call counted below.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        calls++;
        Rlgl.SetTexture(_currentTexture);
    }

    /// <summary>
    /// Needs the GL context, so call it while the window is still open. Clearing the lists and
    /// _loaded makes a second call harmless and turns Draw into a no-op.
    /// </summary>
    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        foreach (var (tex, _) in _rawTextures.Values) Raylib.UnloadTexture(tex);
        _standalone.Clear();
        _rawTextures.Clear();
        _loaded = false;
    }
}
