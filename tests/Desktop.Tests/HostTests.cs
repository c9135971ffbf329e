namespace Crawlsim.Desktop.Tests;

public class HostTests
{
    [Fact]
    public void Headless_run_steps_the_fixed_frame_time_and_prints_one_stats_line()
    {
        var dir = CrawlsimProcess.TempDir();
        var r = CrawlsimProcess.Run(null, "--headless", "--frames", "45", "--stats", "--seed", "5", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var s = r.Stats();
        Assert.Equal(45, s.GetProperty("frames").GetInt32());
        Assert.Equal(0.75, s.GetProperty("simulated_seconds").GetDouble(), 3);
        Assert.True(s.GetProperty("wall_seconds").GetDouble() > 0);
        Assert.Equal(0, s.GetProperty("draw_calls_max").GetInt32());
        Assert.True(s.TryGetProperty("bytes_allocated_per_frame", out _));
        Assert.True(File.Exists(Path.Combine(dir, "crawlsim.log")));
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_error()
    {
        var r = CrawlsimProcess.Run(null, "--frames", "1", "--data-dir", CrawlsimProcess.TempDir());
        Assert.Equal(GameHost.NoDisplayExitCode, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [Fact]
    public void Help_lists_the_options_and_bad_options_exit_with_2()
    {
        var help = CrawlsimProcess.Run(null, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout);
        var bad = CrawlsimProcess.Run(null, "--frames", "x");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames needs a whole number", bad.Stderr);
    }

    [Fact]
    public void An_unusable_data_folder_or_recording_path_is_named_and_exits_with_2()
    {
        var dir = CrawlsimProcess.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        foreach (var (dataDir, expect) in new[]
                 {
                     (file, $"data folder '{file}' is a file"),
                     (Path.Combine(file, "sub"), $"'{file}' is a file"),
                     ("/proc/crawlsim-no-folder-here", "data folder '/proc/crawlsim-no-folder-here' cannot be created"),
                 })
        {
            var r = CrawlsimProcess.Run(null, "--headless", "--frames", "2", "--data-dir", dataDir);
            Assert.True(r.ExitCode == 2, $"{dataDir}: exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains(expect, r.Stderr);
            Assert.DoesNotContain("Unhandled exception", r.Stderr);
        }
        var rec = CrawlsimProcess.Run(null, "--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "data"), "--record", Path.Combine(file, "walk.rec"));
        Assert.True(rec.ExitCode == 2, $"exit {rec.ExitCode}\n{rec.Stderr}");
        Assert.Contains("cannot create the recording", rec.Stderr);
        Assert.DoesNotContain("Unhandled exception", rec.Stderr);
    }
}
