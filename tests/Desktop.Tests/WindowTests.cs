using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Tests;

/// <summary>Tests that open a real window (on DISPLAY, or a private Xvfb). Few and short.</summary>
public class WindowTests
{
    /// <summary>Mean pixel position of the pixels close to a pure colour.</summary>
    private static unsafe (Vector2 mean, int count) Find(string png, Func<Color, bool> match)
    {
        var img = Raylib.LoadImage(png);
        Assert.True(img.Width > 0, $"could not read {png}");
        var colors = Raylib.LoadImageColors(img);
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (match(colors[y * img.Width + x])) { sum += new Vector2(x, y); n++; }
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return (n > 0 ? sum / n : new Vector2(float.NaN), n);
    }

    [WindowFact]
    public void Object_at_plus_X_is_drawn_right_of_centre_for_a_camera_looking_along_plus_Z()
    {
        // In a child process like every other window run: a window opened inside the test host
        // would share its life with every other test (and a native fault would take them all down).
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var shot = Path.Combine(dir, "axes.png");
        var r = CrawlsimProcess.Run(display, "--axes", "--windowed", "640x360", "--screenshot", shot, "--frames", "3", "--stats", "--data-dir", dir, "--no-msaa");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(shot));
        var (red, redCount) = Find(shot, c => c.R > 200 && c.G < 60 && c.B < 60);
        var (green, greenCount) = Find(shot, c => c.G > 200 && c.R < 60 && c.B < 60);
        Assert.True(redCount > 100, $"the box at +X was not drawn ({redCount} red pixels)");
        Assert.True(red.X > 320f + 40f, $"the box at +X is drawn at x = {red.X} of 640, not right of centre");
        Assert.InRange(red.Y, 160f, 200f);
        Assert.True(greenCount > 100, $"the sphere at +Y was not drawn ({greenCount} green pixels)");
        Assert.True(green.Y < 180f - 30f, $"the sphere at +Y is drawn at y = {green.Y} of 360, not above centre");
        Assert.InRange(green.X, 310f, 330f);
        Assert.InRange(r.Stats().GetProperty("draw_calls_max").GetInt32(), 1, 8);
    }

    [WindowFact]
    public void Demo_screenshot_run_writes_the_picture_and_a_stats_line()
    {
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var shot = Path.Combine(dir, "demo.png");
        var r = CrawlsimProcess.Run(display, "--demo", "--screenshot", shot, "--frames", "20", "--stats", "--seed", "3", "--data-dir", dir, "--windowed", "640x360");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
        var s = r.Stats();
        Assert.Equal(20, s.GetProperty("frames").GetInt32());
        Assert.Equal(20 / 60.0, s.GetProperty("simulated_seconds").GetDouble(), 2);
        int max = s.GetProperty("draw_calls_max").GetInt32();
        Assert.InRange(max, 5, 64);
        Assert.InRange(s.GetProperty("draw_calls_avg").GetDouble(), 1, max);
        // Without a sound card (as under CI) the run says so once and carries on silently.
        int warnings = r.Stderr.Split('\n').Count(l => l.Contains("no audio device"));
        Assert.InRange(warnings, 0, 1);
    }

    [WindowFact]
    public void Both_limit_programs_draw_every_shape_of_the_last_frame_once()
    {
        // A swarm big enough that far spheres go out as impostor quads: the plain instanced program
        // must draw each of them as a sphere, so both forms count the same instances.
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var r = CrawlsimProcess.Run(display, "--demo", "--demo-insects", "400", "--frames", "30", "--stats", "--seed", "3", "--data-dir", dir, "--windowed", "640x360", "--limit-frames", "3");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var s = r.Stats();
        long minimal = s.GetProperty("limit_instances").GetInt64(), batches = s.GetProperty("batch_limit_instances").GetInt64();
        Assert.True(minimal > 400, $"the limit program drew only {minimal} instances");
        Assert.Equal(batches, minimal);
        Assert.True(s.GetProperty("limit_fps").GetDouble() > 0 && s.GetProperty("batch_limit_fps").GetDouble() > 0);
    }

    [WindowFact]
    public void An_autoplay_run_plays_the_same_in_windows_of_two_sizes_as_headless()
    {
        // Uncapped, so a window's frames take whatever time they take: the run must not follow them.
        var display = TestDisplay.Get();
        string Run(params string[] how)
        {
            var args = new List<string> { "--theme", "2", "--level", "3", "--autostart", "--autoplay", "--seed", "7", "--frames", "420", "--stats", "--data-dir", CrawlsimProcess.TempDir() };
            args.AddRange(how);
            var r = CrawlsimProcess.Run(how.Contains("--headless") ? null : display, args.ToArray());
            Assert.True(r.ExitCode == 0, r.Stderr);
            var s = r.Stats();
            Assert.Equal(7.0, s.GetProperty("simulated_seconds").GetDouble(), 3);
            return $"{s.GetProperty("outcome")} swarm {s.GetProperty("swarm")} leader {s.GetProperty("leader")} supplies {s.GetProperty("supplies_left")} sounds {s.GetProperty("sounds")}";
        }
        var headless = Run("--headless");
        Assert.Equal(headless, Run("--windowed", "640x360", "--max-fps", "0", "--no-msaa"));
        Assert.Equal(headless, Run("--windowed", "1024x576", "--max-fps", "0", "--no-msaa"));
    }
}
