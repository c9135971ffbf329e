/*
 * Times single runtime ticks while the start-up requests get no answer. Run points the online
 * settings first at a port that refuses connections, as a warm-up, then at a SilentServer for the
 * printed figures. Measure handles both passes: it builds a runtime, starts the requests and ticks
 * at a fixed pace on its own thread. The online settings and the UFThreadLoom queues are static,
 * so each pass sets them before its runtime exists, and Run resets them at the end.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// Frames while every online request hangs: a local server accepts connections and never answers, and the
/// game's start-up requests (registration, online parameters, bundle document, a picture fetch) wait for
/// their time-outs while a runtime ticks at 60 frames a second. Prints the longest frame.
/// </summary>
public sealed class NetHangBench : IBenchmark
{
    public string Name => "nethang";
    public string Description => "longest frame while online requests hang until their time-out";

    /// <summary>
    /// Empty on purpose: Measure only needs a component that can own the picture's routine.
    /// </summary>
    private sealed class Host : Component { }

    public int Run(string[] args)
    {
        Log.ToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "crawlsim-nethang", Guid.NewGuid().ToString("N"));
        DataFolder.Path = data;
        try
        {
            // Declared inside the try, so its sockets close before the finally block resets the
            // settings and deletes the folder.
            using var hang = new SilentServer();
            // Warm-up against a refused port, so first-call costs are not counted as hanging.
            var refused = new TcpListener(IPAddress.Loopback, 0);
            refused.Start();
            // Binding to port 0 lets the system pick a free port; once the listener stops, nothing
            // listens there and connections are refused.
            int refusedPort = ((IPEndPoint)refused.LocalEndpoint).Port;
            refused.Stop();
            // With untilTimedOut false this pass lasts its full 2 s, and its result is dropped.
            Measure("http://127.0.0.1:" + refusedPort, TimeSpan.FromSeconds(2), untilTimedOut: false);

            // The 14 s limit leaves room for the 10 s time-outs set in Measure; the loop leaves
            // earlier once the requests have ended.
            var (frames, maxMs, p99Ms, seconds, ended) = Measure("http://127.0.0.1:" + hang.Port, TimeSpan.FromSeconds(14), untilTimedOut: true);
            Figures.Print("net.frame_max_ms_during_hang", maxMs);
            Figures.Print("net.frame_p99_ms_during_hang", p99Ms);
            Figures.Print("net.frames_during_hang", frames);
            Figures.Print("net.hang_seconds", seconds);
            Figures.Print("net.requests_ended_by_timeout", ended);
            return 0;
        }
        finally
        {
            OnlineSettings.Use(null);
            UFThreadLoom.ClearQueues();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static (int frames, double maxMs, double p99Ms, double seconds, int ended) Measure(string baseUrl, TimeSpan limit, bool untilTimedOut)
    {
        OnlineSettings.Use(OnlineSettings.Defaults with { GameServerBase = baseUrl, ParamServerBase = baseUrl, ResourceServerBase = baseUrl });
        UFThreadLoom.ClearQueues();
        using var rt = new Runtime(headless: true);
        UFThreadLoom.Initialize();

        // What a start of the game sends.
        var service = new SceneObject("SDKService").AddComponent<SDKService>();
        service.startRegister((_, _) => { });
        var parameters = Singleton<TKParamManager>.Instance;
        var updater = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        updater.RequestTimeoutSeconds = 10;
        var picture = WebFetch.GetTexture(baseUrl + "/head.png");
        picture.TimeoutSeconds = 10;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Wait(picture));

        // At 60 frames a second, 14 s gives about 840 entries, so the list does not grow and copy
        // while frames are being timed.
        var frameTimes = new List<double>(2000);
        var pace = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        double last = 0;
        const double frame = 1.0 / 60.0;
        while (total.Elapsed < limit)
        {
            double now = pace.Elapsed.TotalSeconds;
            long t0 = Stopwatch.GetTimestamp();
            // The step is the real time since the previous tick began, pacing wait included, while
            // the stopwatch around it covers the tick alone.
            rt.Tick(now - last);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            last = now;
            frameTimes.Add(ms);
            // Done once the first registration attempt timed out (its retry is queued) and the others ended.
            if (untilTimedOut && service.TimeOutCount >= 1 && parameters.Settled && !updater.IsUpdating && picture.IsDone) break;
            // Deadlines count from the start of the loop, not from the last frame, so errors do
            // not add up: after 60 frames the next is due at 1.0 s. After a long frame, the
            // following ones run without waiting until they catch up.
            double next = (frameTimes.Count) * frame;
            double wait = next - pace.Elapsed.TotalSeconds;
            // Sleep can overshoot, so it stops 1 ms short and the spin below covers the rest: a 10
            // ms wait sleeps 9 ms.
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (pace.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
        }
        // Counted again after the loop, because the time limit can end it with some requests still
        // pending; the result runs from 0 to 4.
        int ended = (service.TimeOutCount >= 1 ? 1 : 0) + (parameters.Settled ? 1 : 0) + (!updater.IsUpdating ? 1 : 0) + (picture.IsDone ? 1 : 0);
        var sorted = frameTimes.OrderBy(x => x).ToList();
        // Nearest rank: 840 frames give ceil(831.6) - 1, index 831 of the sorted times.
        double p99 = sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
        return (frameTimes.Count, sorted.Count == 0 ? 0 : sorted[^1], p99, total.Elapsed.TotalSeconds, ended);
    }

    private static IEnumerator Wait(WebFetch request)
    {
        // Sending happens inside the routine, and the yield hands the request to the runtime;
        // Measure watches IsDone itself.
        request.Send();
        yield return request;
    }

    /// <summary>Accepts connections and reads whatever comes, never answering, until disposed.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _clients = new();

        public SilentServer()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        // Keeping the client holds its connection open and lets Dispose close it;
                        // the lock is there because Dispose runs on another thread.
                        lock (_clients) _clients.Add(c);
                        // Not awaited, so the next connection is accepted while this one is still
                        // being read.
                        _ = Drain(c);
                    }
                    catch (Exception) { return; }
                }
            });
        }

        public int Port { get; }

        private async Task Drain(TcpClient c)
        {
            var buffer = new byte[4096];
            // A read of 0 bytes means the client closed its side; cancelling or disposing ends the
            // loop by an exception instead.
            try { while (await c.GetStream().ReadAsync(buffer, _stop.Token) > 0) { } }
            catch (Exception) { }
        }

        public void Dispose()
        {
            // Cancelling first ends the accept loop and the pending reads before their sockets are
            // closed.
            _stop.Cancel();
            _listener.Stop();
            lock (_clients) foreach (var c in _clients) c.Dispose();
        }
    }
}
