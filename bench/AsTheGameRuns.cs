using System.Diagnostics;

namespace Crawlsim.Bench;

/// <summary>
/// Runs a benchmark of the game's own code under the game's runtime settings (no background
/// collections, as src/Desktop sets), which the other benchmarks of this process do not share:
/// the benchmark runs again in a child process that has them, and its figures are passed through.
/// </summary>
public static class AsTheGameRuns
{
    private const string Marker = "CRAWLSIM_BENCH_AS_GAME";

    /// <summary>True when this process already runs as the game does; otherwise runs the child and gives its exit code.</summary>
    public static bool Here(string name, string[] args, out int exitCode)
    {
        exitCode = 0;
        if (Environment.GetEnvironmentVariable(Marker) == "1") return true;
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(AsTheGameRuns).Assembly.Location);
        psi.ArgumentList.Add(name);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Marker] = "1";
        psi.Environment["DOTNET_gcConcurrent"] = "0";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        exitCode = p.ExitCode;
        return false;
    }
}
