/*
 * Checks that glyph bitmaps stored on disk give the same atlas as freshly rendered ones, and that
 * a bad or outdated store is not used. Build runs the sequence the tests share: prepare both fonts
 * into a new atlas, pack it, blit the glyphs, then report the pixels, where the glyphs came from
 * and one advance. The cache tests call it repeatedly on one folder, so each call depends on what
 * the previous one left there. The key test needs no folder and calls the key function directly.
 */
using Crawlsim.Desktop.Ui;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public sealed class GlyphCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case an empty cache of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crawlsim-glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never wrote a cache folder
        // also ends quietly here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string Font(string name) => Content.FilePath("fonts/" + name)!;

    /// <summary>Prepares the shipped font into a fresh atlas and returns the packed pixels.</summary>
    private (byte[] pixels, bool fromCache, float advance) Build(string? folder)
    {
        var atlas = new UiAtlas();
        var font = new UiFontSet();
        Assert.True(font.Prepare(atlas, Font("DejaVuSans.ttf"), Font("DejaVuSans-Bold.ttf"), cacheFolder: folder));
        Assert.True(atlas.Pack());
        font.Blit(atlas);
        return (atlas.Pixels, font.GlyphsFromCache, font.Advance('W', bold: true));
    }

    [Fact]
    public void Glyphs_read_back_from_the_cache_fill_the_atlas_exactly_as_rendered_ones()
    {
        // The order matters: no folder at all, then an empty folder that this run fills, then the
        // same folder read back.
        var plain = Build(null);
        var first = Build(_folder);
        var second = Build(_folder);
        Assert.False(plain.fromCache);
        Assert.False(first.fromCache);
        Assert.True(second.fromCache);
        var file = Assert.Single(Directory.GetFiles(_folder, "*" + GlyphSetCache.Extension));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(plain.pixels, first.pixels);
        Assert.Equal(plain.pixels, second.pixels);
        Assert.Equal(plain.advance, second.advance);
        Assert.Contains(second.pixels, b => b != 0);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_damaged_cache_file_is_rendered_anew_and_replaced(string damage)
    {
        var good = Build(_folder);
        var file = Directory.GetFiles(_folder, "*" + GlyphSetCache.Extension).Single();
        var bytes = File.ReadAllBytes(file);
        // Each case breaks the file differently: half its length, 4096 bytes of a repeating
        // pattern (0, 37, 74 and so on, modulo 256), or nothing at all.
        File.WriteAllBytes(file, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray(),
            _ => Array.Empty<byte>(),
        });
        var again = Build(_folder);
        Assert.False(again.fromCache);
        Assert.Equal(good.pixels, again.pixels);
        // The rewritten file must match the first one byte for byte, so writing the cache has to
        // be deterministic.
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.True(Build(_folder).fromCache);
    }

    [Fact]
    public void The_key_follows_the_font_files_the_characters_and_the_sizes()
    {
        var regular = File.ReadAllBytes(Font("DejaVuSans.ttf"));
        var bold = File.ReadAllBytes(Font("DejaVuSans-Bold.ttf"));
        var latin = UiFontSet.UiCodepoints();
        int[] extra = { 0x4E2D, 0x6587 };
        string key = GlyphSetCache.Key(new[] { regular, bold }, latin, extra, UiFontSet.Sizes);
        Assert.Equal(key, GlyphSetCache.Key(new[] { regular, bold }, latin, extra, UiFontSet.Sizes));
        var edited = (byte[])bold.Clone();
        // Flipping one bit of the last byte keeps the length, so only a key that covers the whole
        // content can notice.
        edited[^1] ^= 1;
        Assert.NotEqual(key, GlyphSetCache.Key(new[] { regular, edited }, latin, extra, UiFontSet.Sizes));
        Assert.NotEqual(key, GlyphSetCache.Key(new[] { bold, regular }, latin, extra, UiFontSet.Sizes));
        Assert.NotEqual(key, GlyphSetCache.Key(new[] { regular, bold }, latin, new[] { 0x4E2D }, UiFontSet.Sizes));
        Assert.NotEqual(key, GlyphSetCache.Key(new[] { regular, bold }, latin, extra, new[] { 14, 18 }));
    }
}
