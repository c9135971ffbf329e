using System.Diagnostics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

/// <summary>
/// A headless runtime on the test thread, a data folder of its own, the online settings pointed at a
/// test server, a fixed device, short time-outs and a log capture. Requests still running at the end
/// are waited for, so no late reply reaches the next test.
/// </summary>
public abstract class OnlineTestBase : IDisposable
{
    /// <summary>New for every test, so the shared reference server sees a new installation.</summary>
    protected readonly string DeviceId = "device-" + Guid.NewGuid().ToString("N");
    public const string DeviceName = "Test Device";

    protected readonly Runtime Rt;
    protected readonly LogCapture Logs;
    protected readonly string DataDir;

    protected OnlineTestBase()
    {
        Log.ToConsole = false;
        UFThreadLoom.ClearQueues();
        CacheImage.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "crawlsim-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        // Generous, so a busy machine does not turn a good request into a time-out; the fault tests set short ones.
        HttpUtils.DefaultTimeoutMs = 10000;
        PointAt("http://127.0.0.1:" + FakeHttpServer.UnusedPort());
        Rt = new Runtime();
        // Set while the runtime is current: these facts belong to this test's runtime only.
        DeviceInfo.UniqueIdentifierOverride = DeviceId;
        DeviceInfo.DeviceNameOverride = DeviceName;
        DeviceInfo.ReachabilityOverride = NetworkReachability.ViaLocalArea;
        Logs = Log.Capture();
    }

    /// <summary>Every online service at <paramref name="baseUrl"/>.</summary>
    protected static void PointAt(string baseUrl) =>
        OnlineSettings.Use(OnlineSettings.Defaults with { GameServerBase = baseUrl, ParamServerBase = baseUrl, ResourceServerBase = baseUrl });

    protected static string RefusedBase() => "http://127.0.0.1:" + FakeHttpServer.UnusedPort();

    /// <summary>Steps frames (with a breath between them) until <paramref name="done"/> holds; false after the real-time limit.</summary>
    protected bool Pump(Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Rt.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>One frame once no request is running: what a request started in frame k did is seen in frame k + 1.</summary>
    protected void StepQuiet()
    {
        WaitQuiet();
        Rt.Step();
    }

    protected static void WaitQuiet(double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (HttpUtils.InFlight > 0 || WebFetch.InFlight > 0)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("requests still running");
            Thread.Sleep(1);
        }
    }

    protected int Count(string text) => Logs.Texts().Count(t => t == text);

    protected int CountStarting(string prefix) => Logs.Texts().Count(t => t.StartsWith(prefix, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        try { WaitQuiet(); } catch (TimeoutException) { }
        Logs.Dispose();
        UFThreadLoom.ClearQueues();
        CacheImage.Reset();
        Rt.Dispose();
        OnlineSettings.Use(null);
        HttpUtils.DefaultTimeoutMs = 10000;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "crawlsim-online-tests");
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
