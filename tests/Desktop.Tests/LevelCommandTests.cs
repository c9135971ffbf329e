/*
 * Exercises the two command-line modes that go through the shipped levels: one validates them and
 * prints a line each, the other draws a preview picture of each. Both tests run the game as a
 * child process and take the expected set from the level files in the repository, so a new level
 * is covered without editing them. The preview test also reduces pictures to average colours and
 * compares the themes with one another.
 */
using System.Numerics;

namespace Crawlsim.Desktop.Tests;

public class LevelCommandTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holding content/levels appears, so it works
    /// from any build output depth inside the repository. The preview tests use it too.
    /// </summary>
    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "levels"))) return dir.FullName;
        throw new DirectoryNotFoundException("content/levels not found above " + AppContext.BaseDirectory);
    }

    private static string LevelsFolder() => Path.Combine(Root(), "content", "levels");

    [Fact]
    public void Check_levels_passes_every_shipped_level_with_one_line_each()
    {
        var r = CrawlsimProcess.Run(null, "--check-levels");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The file count is the expected line count, so a level skipped by the check or printed
        // twice fails here.
        int files = Directory.GetFiles(LevelsFolder(), "Theme*Level*.json", SearchOption.AllDirectories).Length;
        Assert.Equal(files, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^Theme\d/Theme\dLevel\d+: ok  shooters \d+, dogs \d+, swarms \d+ \(\d+ insects\), supplies \d+, buildings \d+", l));
    }
}

public class LevelPreviewTests
{
    /// <summary>
    /// Reduces a picture to the mean colour of its top sixth, the mean of its lower half, and how
    /// much its colours vary. Channels are scaled to 0..1.
    /// </summary>
    private static unsafe (Vector3 top, Vector3 bottom, float spread, int w, int h) Look(string png)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        Assert.True(img.Width > 0, $"could not read {png}");
        var colors = Raylib_cs.Raylib.LoadImageColors(img);
        Vector3 top = default, bottom = default, sum = default, sq = default;
        int nt = 0, nb = 0, n = img.Width * img.Height;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = colors[y * img.Width + x];
                var v = new Vector3(c.R, c.G, c.B) / 255f;
                sum += v;
                sq += v * v;
                // For 180 rows, the top is rows 0 to 29 and the bottom rows 91 to 179; the band
                // between counts only towards the spread.
                if (y < img.Height / 6) { top += v; nt++; }
                else if (y > img.Height / 2) { bottom += v; nb++; }
            }
        var mean = sum / n;
        // Mean of squares minus square of the mean, per channel. A picture half black and half
        // white gives 0.25 in each, so a spread of about 0.87; a single flat colour gives 0.
        var variance = sq / n - mean * mean;
        (int w, int h) = (img.Width, img.Height);
        // Both buffers are native memory that the garbage collector does not manage, so they are
        // released by hand once the sums are done.
        Raylib_cs.Raylib.UnloadImageColors(colors);
        Raylib_cs.Raylib.UnloadImage(img);
        return (top / nt, bottom / nb, MathF.Sqrt(variance.X + variance.Y + variance.Z), w, h);
    }

    [WindowFact]
    public void Render_previews_draws_a_picture_of_every_level_and_each_theme_looks_its_own()
    {
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var r = CrawlsimProcess.Run(display, "--render-previews", dir);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var levels = Directory.GetFiles(Path.Combine(LevelCommandTests.Root(), "content", "levels"), "Theme*Level*.json", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).ToList();
        foreach (var name in levels) Assert.True(File.Exists(Path.Combine(dir, name + ".png")), $"no preview for {name}");

        var looks = new Dictionary<int, (Vector3 top, Vector3 bottom)>();
        for (int t = 1; t <= 5; t++)
        {
            var l = Look(Path.Combine(dir, $"Theme{t}Level5.png"));
            Assert.Equal((320, 180), (l.w, l.h));
            Assert.True(l.spread > 0.05f, $"theme {t}: the preview is nearly one colour ({l.spread})");
            looks[t] = (l.top, l.bottom);
        }
        // Ground colours differ from theme to theme, and the garden's night sky is darker than any day sky.
        for (int a = 1; a <= 5; a++)
            for (int b = a + 1; b <= 5; b++)
                Assert.True(Vector3.Distance(looks[a].bottom, looks[b].bottom) > 0.06f, $"themes {a} and {b} have the same ground in their previews");
        for (int t = 1; t <= 4; t++)
            Assert.True(looks[5].top.Length() < looks[t].top.Length() * 0.6f, $"the night sky of theme 5 is not darker than theme {t}'s");
    }
}
