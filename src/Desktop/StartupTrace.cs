using System.Diagnostics;
using System.Globalization;

namespace Crawlsim.Desktop;

/// <summary>
/// Milliseconds from process start to each step of start-up, on standard error, when
/// CRAWLSIM_STARTUP_TRACE is set: where the time to the first frame goes, without a profiler.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CRAWLSIM_STARTUP_TRACE"));
    private static DateTime _start;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        if (_start == default) _start = Process.GetCurrentProcess().StartTime;
        double ms = (DateTime.Now - _start).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {ms,7:0.0} ms  {what}"));
    }
}
