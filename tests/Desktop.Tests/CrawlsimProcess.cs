/*
 * Runs the built game through dotnet, waits for it to end and returns its exit code and both
 * outputs. Run is the short form of RunWith, which sets up the child's environment; Stats then
 * reads the figures from the captured output. TempDir supplies data directories, and a caller that
 * passes the same one twice lets a later run see what an earlier one stored.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Crawlsim.Desktop.Tests;

/// <summary>Runs the built crawlsim executable as a child process.</summary>
internal static class CrawlsimProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The --stats line.</summary>
        public JsonElement Stats()
        {
            // Other output may come before the figures, so the last line that begins with a brace
            // is taken.
            var line = Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
            Assert.False(line == null, $"no stats line in:\n{Stdout}\n{Stderr}");
            return JsonDocument.Parse(line!).RootElement;
        }
    }

    public static Result Run(string? display, params string[] args) => RunWith(null, display, args);

    /// <summary>As <see cref="Run"/>, with more environment variables for the child.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string>? env, string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so both display variables must be removed
        // for a run without a screen. The extra variables come after this and can override it.
        if (display == null) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else psi.Environment["DISPLAY"] = display;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read to its end; reading them in
        // turn could hang once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("crawlsim did not finish in 120 s"); }
        return new Result(p.ExitCode, output, err.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "crawlsim-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
