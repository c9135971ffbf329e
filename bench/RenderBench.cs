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
    public string Description => "1,000 insects on screen: draw calls, frames per second; start-up to the first frame: startup.first_frame_s for the ReadyToRun build that ./play.sh and the release run, startup.first_frame_s.jit for the plain JIT build, startup.play_sh_first_frame_s through ./play.sh when built; .chinese the same in Chinese (needs a display)";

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
            Figures.Print("render.bytes_per_frame.1000", s.GetProperty("bytes_allocated_per_frame").GetDouble());
            Figures.Print("render.bytes_per_frame_all_threads.1000", s.GetProperty("bytes_allocated_per_frame_all_threads").GetDouble());

            // The boot screen's first frame. What players run is the ReadyToRun build (./play.sh and the
            // release package): built as play.sh builds it when its sources changed, then started five
            // times; then the plain JIT build beside the bench; then ./play.sh itself when built (its figure
            // counts the script too: it execs the game, which keeps the process and its start time).
            var repo = RepositoryRoot();
            var shipped = repo != null ? ShippedBuild(repo) : null;
            if (shipped == null) Console.Error.WriteLine("render: no ReadyToRun build (play.sh not found or no build for this machine); startup.first_frame_s is the JIT build's");
            var jit = ExecutableHere();
            var shippedData = Path.Combine(data, "shipped");
            var jitData = Path.Combine(data, "jit");
            double jitMedian = FirstFrames(jit, jitData, 5, "startup.first_frame_s.jit.run");
            Figures.Print("startup.first_frame_s", shipped != null ? FirstFrames(shipped, shippedData, 5, "startup.first_frame_s.run") : jitMedian);
            Figures.Print("startup.first_frame_s.jit", jitMedian);
            if (shipped != null)
                Figures.Print("startup.play_sh_first_frame_s", FirstFrames(new Launch("bash", Path.Combine(repo!, "play.sh")), shippedData, 5, "startup.play_sh_first_frame_s.run"));

            // The same in Chinese (the median of three): the CJK glyphs of the language files are part of the start-up.
            Figures.Print("startup.first_frame_s.chinese", Chinese(shipped ?? jit, shipped != null ? shippedData : jitData));
            Figures.Print("startup.first_frame_s.chinese.jit", Chinese(jit, jitData));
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

    /// <summary>A program to start: the file and the arguments that come before the game's own.</summary>
    internal sealed record Launch(string File, params string[] Prefix);

    /// <summary>The executable built beside the bench (the plain Release build, compiled by the JIT as it runs).</summary>
    internal static Launch ExecutableHere()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Crawlsim.Desktop.exe" : "Crawlsim.Desktop");
        return File.Exists(exe) ? new Launch(exe) : new Launch("dotnet", Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll"));
    }

    /// <summary>The checkout the bench was built in (the folder holding play.sh), or null.</summary>
    internal static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "play.sh")) && Directory.Exists(Path.Combine(dir.FullName, "src", "Desktop")))
                return dir.FullName;
        return null;
    }

    /// <summary>
    /// play.sh's ReadyToRun build, made up to date the way play.sh does it (it builds only when the
    /// sources changed; --version makes it exit at once); null when this machine has none.
    /// </summary>
    internal static Launch? ShippedBuild(string repo)
    {
        var exe = Path.Combine(repo, "build", "play", "Crawlsim.Desktop");
        var watch = Stopwatch.StartNew();
        try { Run(new Launch("bash", Path.Combine(repo, "play.sh")), new[] { "--version" }, Array.Empty<(string, string)>()); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"render: play.sh could not build the game: {e.Message}");
            return null;
        }
        Console.Error.WriteLine($"render: play.sh's build checked in {watch.Elapsed.TotalSeconds:0.0} s");
        return File.Exists(exe) ? new Launch(exe) : null;
    }

    /// <summary>
    /// The median of <paramref name="runs"/> starts to the boot screen's first frame, each printed too;
    /// one start before them leaves the start-up caches of that data folder as a player's second start finds them.
    /// </summary>
    private static double FirstFrames(Launch program, string data, int runs, string figure)
    {
        Directory.CreateDirectory(data);
        FirstFrame(program, data);
        var starts = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            starts[i] = FirstFrame(program, data);
            Figures.Print(figure + (i + 1).ToString(CultureInfo.InvariantCulture), starts[i]);
        }
        Array.Sort(starts);
        return starts[runs / 2];
    }

    private static double Chinese(Launch program, string data)
    {
        var starts = new double[3];
        for (int i = 0; i < starts.Length; i++)
            starts[i] = FirstFrame(program, data, ("LANG", "zh_CN.UTF-8"), ("LC_ALL", ""), ("LC_MESSAGES", ""));
        Array.Sort(starts);
        return starts[1];
    }

    private static double FirstFrame(Launch program, string data, params (string name, string value)[] environment)
    {
        Directory.CreateDirectory(data);
        var output = Run(program, new[] { "--frames", "1", "--first-frame-time", "--data-dir", data }, environment);
        var f = output.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith("first_frame_s = ", StringComparison.Ordinal));
        return double.Parse(f["first_frame_s = ".Length..], CultureInfo.InvariantCulture);
    }

    internal static string Crawlsim(params string[] args) => Crawlsim(args, Array.Empty<(string, string)>());

    internal static string Crawlsim(string[] args, params (string name, string value)[] environment) => Run(ExecutableHere(), args, environment);

    private static string Run(Launch program, string[] args, (string name, string value)[] environment)
    {
        var psi = new ProcessStartInfo(program.File);
        foreach (var a in program.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program.File} {string.Join(' ', program.Prefix.Concat(args))} exited with {p.ExitCode}: {err.Result}");
        return output;
    }
}
