using System.Diagnostics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// The shipped levels: how long `crawlsim --check-levels` takes for all of them (the whole command,
/// as a player's or CI's shell runs it), and how many times faster than real time the recorded
/// winning runs of every level replay headless one after another in one process.
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    public string Name => "levels";
    public string Description => "--check-levels over every shipped level (s), and the recorded winning runs replayed headless (times real time)";

    public int Run(string[] args)
    {
        Log.ToConsole = false;
        var dll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--check-levels");
        // One warm-up run so the figure is the command's, not the disk cache's.
        RunCheck(psi, out _);
        var sw = Stopwatch.StartNew();
        int rc = RunCheck(psi, out int lines);
        double checkSeconds = sw.Elapsed.TotalSeconds;
        if (rc != 0)
        {
            Console.Error.WriteLine($"--check-levels failed (exit {rc})");
            return 1;
        }
        Console.WriteLine($"levels checked: {lines}");
        Figures.Print("levels.check_s", checkSeconds);

        var folder = FixtureFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("the replay fixtures (tests/Crawlsim.Tests/Fixtures/replays) were not found");
            return 1;
        }
        GameScenes.StartSdk = false;
        StoredSettings.UseMemory();
        var files = Directory.GetFiles(folder, "Theme*Level*.replay");
        Array.Sort(files, StringComparer.Ordinal);
        // Warm the code paths once so the figure is the steady cost of replaying, not the JIT's.
        Replay(files[0], out _);
        double simulated = 0, wall = 0;
        int won = 0;
        foreach (var f in files)
        {
            var t = Stopwatch.StartNew();
            bool victory = Replay(f, out double seconds);
            wall += t.Elapsed.TotalSeconds;
            simulated += seconds;
            if (victory) won++;
            Console.WriteLine($"  {Path.GetFileNameWithoutExtension(f)}: {(victory ? "won" : "NOT won")} in {seconds:0} s of play, swarm {GameManager.instance?.PlayerInsects.Count ?? 0} at the end");
        }
        Console.WriteLine($"replays: {files.Length}, won {won}, {simulated:0} s of play in {wall:0.0} s");
        Figures.Print("levels.replay_x", simulated / wall);
        return won == files.Length ? 0 : 1;
    }

    private static int RunCheck(ProcessStartInfo psi, out int lines)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        return p.ExitCode;
    }

    private static bool Replay(string file, out double seconds)
    {
        using var rt = new Runtime();
        var launch = GameLaunch.Install(rt, new LaunchOptions { ReplayPath = file });
        var replay = launch.Replayer!;
        while (!replay.IsFinished) rt.Step();
        seconds = rt.FrameTime;
        return UIManager.instance?.LastOutcome == true;
    }

    private static string? FixtureFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "tests", "Crawlsim.Tests", "Fixtures", "replays");
            if (Directory.Exists(f)) return f;
        }
        return null;
    }
}
