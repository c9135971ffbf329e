namespace Crawlsim.Bench;

/// <summary>
/// Theme 1 level 10 windowed at 1280 x 720 in full play with autoplay, frames uncapped, for 20
/// seconds: the median frame rate (over whole seconds), then the limit program in the same process
/// (that run's last frame's shapes drawn alone) and the ratio of the two. Needs a display.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";
    public string Description => "theme 1 level 10 windowed with autoplay, uncapped: median fps and the ratio to the limit program (needs a display)";

    public int Run(string[] args)
    {
        if (!RenderBench.HasDisplay())
        {
            Console.Error.WriteLine("level: no display; run it as: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- level");
            return 1;
        }
        string seconds = args.Length > 0 ? args[0] : "20";
        var quality = args.Length > 1 ? args[1] : "auto";
        var data = Path.Combine(Path.GetTempPath(), "crawlsim-bench-level-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var output = RenderBench.Crawlsim("--theme", "1", "--level", "10", "--autostart", "--autoplay", "--seed", "1",
                "--max-fps", "0", "--windowed", "1280x720", "--seconds", seconds, "--stats", "--quality", quality,
                "--limit-frames", "300", "--data-dir", data);
            var s = RenderBench.StatsLine(output);
            double median = s.GetProperty("median_fps").GetDouble();
            double limit = s.GetProperty("limit_fps").GetDouble();
            Figures.Print("render.level_fps.t1l10", median);
            Figures.Print("render.level_mean_fps.t1l10", s.GetProperty("frames").GetDouble() / s.GetProperty("wall_seconds").GetDouble());
            Figures.Print("render.level_limit_fps.t1l10", limit);
            Figures.Print("render.level_ratio.t1l10", median / limit);
            double batches = s.GetProperty("batch_limit_fps").GetDouble();
            Figures.Print("render.level_batch_limit_fps.t1l10", batches);
            Figures.Print("render.level_batch_ratio.t1l10", median / batches);
            Figures.Print("render.level_draw_calls.t1l10", s.GetProperty("draw_calls_max").GetDouble());
            Figures.Print("render.level_bytes_per_frame.t1l10", s.GetProperty("bytes_allocated_per_frame").GetDouble());
            Figures.Print("render.level_bytes_per_frame_all_threads.t1l10", s.GetProperty("bytes_allocated_per_frame_all_threads").GetDouble());
            // Frames that stopped the picture: over twice the median frame's time (first use of code,
            // collections), and the longest.
            Figures.Print("render.level_hitches.t1l10", s.GetProperty("hitches").GetDouble());
            Figures.Print("render.level_slowest_frame_ms.t1l10", s.GetProperty("slowest_frame_ms").GetDouble());
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
