/*
 * Starts the game as a separate process and judges it by its exit code, its log, the files it
 * leaves and its screenshots. Each test works in temporary data folders, so what a start finds
 * there is just what the test or an earlier start put in. The usual pattern is to run once to fill
 * a folder, change or keep its contents, then run again and compare.
 */
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Desktop.Tests;

/// <summary>
/// Start-up reads what earlier starts left in the data folder (sprite pixels, glyphs, the list of
/// methods to compile ahead) and fills the UI atlas off the window's thread: none of it may change
/// what the player sees, and none of it may stop a start when it is damaged.
/// </summary>
public class StartupTests
{
    /// <summary>
    /// The seed, frame count and window size are fixed so that two runs can be compared byte for
    /// byte.
    /// </summary>
    private static readonly string[] BootShot = { "--frames", "5", "--seed", "1", "--windowed", "640x360", "--no-msaa" };

    /// <summary>
    /// Fails with the process's error output if the run did not exit cleanly, so callers receive
    /// the bytes of a finished screenshot.
    /// </summary>
    private static byte[] Screenshot(string display, string dataDir, string name)
    {
        var shot = Path.Combine(dataDir, name);
        var r = CrawlsimProcess.Run(display, [.. BootShot, "--screenshot", shot, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return File.ReadAllBytes(shot);
    }

    [WindowFact]
    public void The_boot_screen_looks_the_same_on_a_first_start_and_on_one_that_reads_the_caches()
    {
        var display = TestDisplay.Get();
        var cold = CrawlsimProcess.TempDir();
        var warm = CrawlsimProcess.TempDir();
        // This start fills the warm folder. The cold one stays untouched until its screenshot is
        // taken.
        var first = CrawlsimProcess.Run(display, "--frames", "2", "--no-msaa", "--windowed", "640x360", "--data-dir", warm);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var profile = Path.Combine(warm, GameHost.StartupProfileName);
        Assert.True(new FileInfo(profile).Length > 1000, "a windowed start left no list of the methods it compiled");
        // On Unix the list may be read and written by its owner alone, with no rights for group or
        // others.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(profile));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(warm, SpritePixelCache.FolderName)));

        var fromNothing = Screenshot(display, cold, "cold.png");
        var fromCaches = Screenshot(display, warm, "warm.png");
        Assert.True(fromNothing.AsSpan().SequenceEqual(fromCaches), "the boot screen drawn from the caches differs from the one drawn from nothing");
        var log = File.ReadAllText(Path.Combine(warm, "crawlsim.log"));
        // Matching pictures would prove nothing if the second start had rebuilt everything, so the
        // log must show that the caches were used.
        Assert.Contains("sprites (from the cache)", log);
        Assert.Contains("sizes (from the cache)", log);
    }

    [WindowTheory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_damaged_list_of_start_up_methods_neither_stops_the_start_nor_survives_it(string damage)
    {
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var first = CrawlsimProcess.Run(display, "--frames", "2", "--no-msaa", "--windowed", "640x360", "--data-dir", dir);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var profile = Path.Combine(dir, GameHost.StartupProfileName);
        var good = File.ReadAllBytes(profile);
        // The garbage is computed, not random, so a failure can be repeated: the bytes begin 7,
        // 138, 13. The truncated case keeps the real beginning of the file, so a check of its
        // first bytes alone would not catch it.
        byte[] bad = damage switch
        {
            "garbage" => Enumerable.Range(0, 8192).Select(i => (byte)(i * 131 + 7)).ToArray(),
            "truncated" => good[..(good.Length / 3)],
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(profile, bad);

        var r = CrawlsimProcess.Run(display, "--frames", "2", "--no-msaa", "--windowed", "640x360", "--first-frame-time", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The time is printed for a first frame, so the start got as far as drawing.
        Assert.Contains("first_frame_s = ", r.Stdout);
        var after = File.ReadAllBytes(profile);
        // Differing from the damaged bytes is not enough, as an emptied file would differ too. The
        // length check after it asks for a real list.
        Assert.False(after.AsSpan().SequenceEqual(bad), "the damaged list was left in place");
        Assert.True(after.Length > 1000, $"the list written again holds only {after.Length} bytes");
    }

    [WindowFact]
    public void Without_the_shipped_font_the_boot_screen_still_shows_in_the_built_in_one()
    {
        // The built-in font lives in a GL texture: it can only be taken on the window's thread, after
        // the rest of the atlas was filled elsewhere.
        var display = TestDisplay.Get();
        // The fonts are deleted from a copy of the content, which the process is pointed to by an
        // environment variable, so other tests keep theirs.
        var content = CrawlsimProcess.TempDir();
        CopyTree(Content.Root, content);
        foreach (var font in Directory.GetFiles(Path.Combine(content, "fonts"), "DejaVuSans*.ttf")) File.Delete(font);
        var dir = CrawlsimProcess.TempDir();
        var shot = Path.Combine(dir, "fallback.png");
        var r = CrawlsimProcess.RunWith(new Dictionary<string, string> { ["CRAWLSIM_CONTENT"] = content }, display, [.. BootShot, "--screenshot", shot, "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "crawlsim.log"));
        Assert.Contains("texts use the built-in fallback font", log);
        Assert.Contains("font fallback", log);
        // A size check suffices here: the fallback's look is not compared, just that a picture
        // with some content came out.
        Assert.True(new FileInfo(shot).Length > 10_000, "the boot screen was not drawn");
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target has to be a fresh folder.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
