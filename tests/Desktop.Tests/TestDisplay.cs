using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Crawlsim.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one named by DISPLAY, or else a private Xvfb started once
/// for this test run (so a plain `dotnet test` works on a machine without a desktop).
/// </summary>
internal static class TestDisplay
{
    private static readonly object Gate = new();
    private static string? _display;
    private static Process? _xvfb;
    private static bool _tried;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public static string? XvfbPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A display number is taken while its lock file names a live process (stale sockets do not count).</summary>
    private static bool DisplayInUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid)) return true;
            return !Process.GetProcessById(pid).HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux only";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return XvfbPath() == null ? "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" : null;
    }

    /// <summary>The display name to use (starting Xvfb if needed); sets DISPLAY for this process.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (_display != null) return _display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _display = existing;
            if (_tried) throw new InvalidOperationException("Xvfb could not be started");
            _tried = true;
            var xvfb = XvfbPath() ?? throw new InvalidOperationException("Xvfb is not installed");
            for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                if (DisplayInUse(n)) continue;
                // A watchdog shell starts the server, tells us its process id, and ends it once this test
                // process is gone, even when the test host is killed and never runs its exit handlers.
                var script = $"\"{xvfb}\" :{n} -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & x=$!; echo $x; " +
                             $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
                var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(script);
                var sh = Process.Start(psi)!;
                if (!int.TryParse(sh.StandardOutput.ReadLine(), out int serverPid)) continue;
                sh.BeginErrorReadLine();
                var sw = Stopwatch.StartNew();
                bool Alive() { try { return !Process.GetProcessById(serverPid).HasExited; } catch (ArgumentException) { return false; } }
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && Alive() && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!Alive()) continue; // lost a race for that number
                _xvfb = sh;
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    // End the server itself; the watchdog then sees it gone and ends too.
                    try { Process.GetProcessById(serverPid).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
                };
                _display = $":{n}";
                // Native code (GLFW) reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
                Environment.SetEnvironmentVariable("DISPLAY", _display);
                setenv("DISPLAY", _display, 1);
                return _display;
            }
            throw new InvalidOperationException("no free X display number for Xvfb");
        }
    }
}

/// <summary>A test that needs a window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = TestDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}

/// <summary>A table of cases that each need a window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var why = TestDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}
