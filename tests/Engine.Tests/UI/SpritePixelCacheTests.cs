/*
 * Checks that painted sprite pixels are kept on disk and reused. Each test calls
 * SpritePixelCache.Load on its own temporary folder and compares the pixels with a direct
 * SpriteRasterizer.Rasterize, while the out flag tells whether they came from the file. The file
 * is named after a key made from the definitions, so changed definitions lead to another file.
 * Damaged files and unusable folders must still give correct pixels, with a warning.
 */
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public sealed class SpritePixelCacheTests : IDisposable
{
    /// <summary>
    /// Only a path, unique to each test instance; the folder does not exist until Load or the test
    /// makes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-sprite-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and so is ignored here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The argument changes one colour channel of "dot" and leaves "bar" alone, the smallest change
    /// the key has to notice.
    /// </summary>
    private static SpriteDef[] Sprites(byte red) => new[]
    {
        new SpriteDef("dot", 16, 16, new SpriteRecipe().Circle(8, 8, 6, new UiColor(red, 20, 30))),
        new SpriteDef("bar", 24, 8, new SpriteRecipe().RoundRect(1, 1, 22, 6, 3, UiColor.White, stroke: UiColor.Black, strokeWidth: 1)),
    };

    [Fact]
    public void The_second_start_reads_what_the_first_painted()
    {
        var defs = Sprites(200);
        var first = SpritePixelCache.Load(defs, _dir, out bool cached1);
        var second = SpritePixelCache.Load(defs, _dir, out bool cached2);
        Assert.False(cached1);
        Assert.True(cached2);
        for (int i = 0; i < defs.Length; i++)
        {
            Assert.Equal(SpriteRasterizer.Rasterize(defs[i]), first[i]);
            Assert.Equal(first[i], second[i]);
        }
        Assert.Single(Directory.GetFiles(_dir, "*.bin"));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the folder (700) and the
        // file (600) must be open to their owner only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Directory.GetFiles(_dir, "*.bin")[0]));
        }
    }

    [Fact]
    public void A_changed_source_is_painted_anew_and_the_old_file_goes()
    {
        SpritePixelCache.Load(Sprites(200), _dir, out _);
        var changed = Sprites(90);
        Assert.NotEqual(SpritePixelCache.Key(Sprites(200)), SpritePixelCache.Key(changed));
        var pixels = SpritePixelCache.Load(changed, _dir, out bool cached);
        Assert.False(cached);
        Assert.Equal(SpriteRasterizer.Rasterize(changed[0]), pixels[0]);
        var files = Directory.GetFiles(_dir, "*.bin");
        Assert.Single(files);
        Assert.Equal(SpritePixelCache.Key(changed) + ".bin", Path.GetFileName(files[0]));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_broken_cache_file_is_painted_over_with_a_warning(string damage)
    {
        var defs = Sprites(200);
        SpritePixelCache.Load(defs, _dir, out _);
        var path = Path.Combine(_dir, SpritePixelCache.Key(defs) + ".bin");
        var bytes = File.ReadAllBytes(path);
        // Half a file, a file of the right length with wrong content, and an empty one; the second
        // cannot be caught by length alone.
        File.WriteAllBytes(path, damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "garbage" => Enumerable.Repeat((byte)7, bytes.Length).ToArray(),
            _ => Array.Empty<byte>(),
        });
        // Started after the first Load, so the captured warning comes from reading the damaged
        // file.
        using var log = Log.Capture();
        var pixels = SpritePixelCache.Load(defs, _dir, out bool cached);
        Assert.False(cached);
        Assert.Equal(SpriteRasterizer.Rasterize(defs[1]), pixels[1]);
        Assert.True(log.Any(t => t.StartsWith($"sprite cache '{path}' is not usable", StringComparison.Ordinal), LogLevel.Warning));
        // Repaired for the next start.
        SpritePixelCache.Load(defs, _dir, out bool again);
        Assert.True(again);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_costs_only_the_time()
    {
        var blocker = Path.Combine(_dir, "file");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocker, "not a folder");
        using var log = Log.Capture();
        var defs = Sprites(200);
        // The folder asked for is an existing file, so it cannot be created; the sprites are
        // painted and only the saving fails.
        var pixels = SpritePixelCache.Load(defs, blocker, out bool cached);
        Assert.False(cached);
        Assert.Equal(SpriteRasterizer.Rasterize(defs[0]), pixels[0]);
        Assert.True(log.Any(t => t.StartsWith("cannot write the sprite cache", StringComparison.Ordinal), LogLevel.Warning));
    }
}
