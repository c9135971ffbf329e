using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Crawlsim.Bench;

/// <summary>
/// Draws 1,000 six-segment insects at 1280 x 720 in the real executable (run it under xvfb-run for
/// the software renderer) and measures draw calls and frame rate; then times a fresh process from
/// its start to its first drawn frame. The limit program runs in the same process right after the
/// scene: the same instances, camera, shader and multisampling, and nothing else, so the ratio of
/// the two frame rates holds on any machine. It runs in two forms: the plain one-call-per-mesh
/// instanced program (limit_fps; every sphere as its mesh), and the game's own batches of the same
/// shapes alone (batch_limit_fps; far spheres as the quads the game draws them as).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "1,000 insects on screen: draw calls, frames per second; start-up to first frame (needs a display)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render: no display; run it as: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- render");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "crawlsim-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            // Warm the disk cache so the start-up figure measures the game, not the first read of its files.
            Crawlsim("--frames", "1", "--data-dir", data);
            // The scene, then its last frame's shapes alone in the same window (the limit program).
            var swarm = Crawlsim("--demo", "--demo-insects", "1000", "--frames", "900", "--max-fps", "0", "--stats", "--windowed", "1280x720", "--seed", "1", "--data-dir", data, "--limit-frames", "300");
            var s = StatsLine(swarm);
            double frames = s.GetProperty("frames").GetDouble();
            double wall = s.GetProperty("wall_seconds").GetDouble();
            double limit = s.GetProperty("limit_fps").GetDouble();
            Figures.Print("render.draw_calls.1000", s.GetProperty("draw_calls_max").GetDouble());
            Figures.Print("render.fps.1000", frames / wall);
            Figures.Print("render.limit_fps.1000", limit);
            // Steady frames against steady frames: the median of whole seconds leaves out loading.
            Figures.Print("render.median_fps.1000", s.GetProperty("median_fps").GetDouble());
            Figures.Print("render.limit_ratio.1000", s.GetProperty("median_fps").GetDouble() / limit);
            // The stricter measure: the game's own batches of those shapes alone (far spheres as quads).
            double batches = s.GetProperty("batch_limit_fps").GetDouble();
            Figures.Print("render.batch_limit_fps.1000", batches);
            Figures.Print("render.batch_ratio.1000", s.GetProperty("median_fps").GetDouble() / batches);
            Figures.Print("render.instances.1000", s.GetProperty("instances").GetDouble());

            // The boot screen's first frame, the median of five starts.
            var starts = new double[5];
            for (int i = 0; i < starts.Length; i++)
            {
                var first = Crawlsim("--frames", "1", "--first-frame-time", "--data-dir", data);
                var f = first.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith("first_frame_s = ", StringComparison.Ordinal));
                starts[i] = double.Parse(f["first_frame_s = ".Length..], CultureInfo.InvariantCulture);
                Figures.Print($"startup.first_frame_s.run{i + 1}", starts[i]);
            }
            Array.Sort(starts);
            Figures.Print("startup.first_frame_s", starts[starts.Length / 2]);

            // The same in Chinese (the median of three): the CJK glyphs of the language files are part of the start-up.
            var chinese = new double[3];
            for (int i = 0; i < chinese.Length; i++)
            {
                var first = Crawlsim(new[] { "--frames", "1", "--first-frame-time", "--data-dir", data }, ("LANG", "zh_CN.UTF-8"), ("LC_ALL", ""), ("LC_MESSAGES", ""));
                var f = first.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith("first_frame_s = ", StringComparison.Ordinal));
                chinese[i] = double.Parse(f["first_frame_s = ".Length..], CultureInfo.InvariantCulture);
            }
            Array.Sort(chinese);
            Figures.Print("startup.first_frame_s.chinese", chinese[1]);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    internal static JsonElement StatsLine(string output) =>
        JsonDocument.Parse(output.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith('{'))).RootElement;

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static string Crawlsim(params string[] args) => Crawlsim(args, Array.Empty<(string, string)>());

    internal static string Crawlsim(string[] args, params (string name, string value)[] environment)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Crawlsim.Desktop.exe" : "Crawlsim.Desktop");
        var psi = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"crawlsim {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
        return output;
    }
}
