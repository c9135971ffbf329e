using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Crawlsim.Server;
using static Crawlsim.Bench.LoginClient;

namespace Crawlsim.Bench;

/// <summary>Game server instances sharing one PostgreSQL database (a private cluster on loopback). Each instance is
/// its own process held to its own cores, as an instance would be its own machine; the same 50 clients log in
/// through one instance, then spread over two. Every login is a device's first, so it creates an account.</summary>
public sealed class ServerPgBench : IBenchmark
{
    private const int Logins = 1000;
    private const int Rounds = 7;
    private const int Workers = 50;
    private const int WarmUpLogins = 500;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);
    private const int CoresPerInstance = 2;

    public string Name => "serverpg";

    public string Description =>
        $"{Logins:N0} first guest logins from {Workers} clients over one, then two server processes ({CoresPerInstance} cores each) on one PostgreSQL";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        if (Environment.ProcessorCount < 2 * CoresPerInstance + 2)
        {
            Console.Error.WriteLine($"serverpg: needs at least {2 * CoresPerInstance + 2} cores");
            return 2;
        }
        // First as a game server's database would be set up (synchronous_commit off: fsync stays on, so a crash of
        // the database never corrupts it, but may lose the last fraction of a second of commits), then with every
        // commit waiting for its flush. On a disk whose flushes are slow, those flushes are one queue that every
        // instance waits in alike, and they rather than the instances then set the pace.
        int rc = await MeasureAsync(["synchronous_commit=off"], "");
        rc |= await MeasureAsync([], ".synccommit");
        return rc;
    }

    private static async Task<int> MeasureAsync(string[] settings, string suffix)
    {
        string dir = Path.Combine(Path.GetTempPath(), "crawlsim-serverpg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var instances = new List<Process>();
        try
        {
            await using var cluster = await PostgresCluster.StartAsync(durable: true, settings: settings);
            // The first instance makes the schema and the key file; the second shares both.
            var addresses = new Uri[2];
            for (int i = 0; i < addresses.Length; i++)
            {
                var (process, address) = await StartInstanceAsync(cluster, dir, i);
                instances.Add(process);
                addresses[i] = address;
            }

            int device = 0;
            // Brings both processes and their connection pools up to speed, until the runtime's tiered compilation
            // has settled (a fixed count ends too early on a busy machine); not counted.
            var warmUp = Stopwatch.StartNew();
            while (warmUp.Elapsed < WarmUp)
            {
                var warm = await RoundAsync(addresses, WarmUpLogins, () => Interlocked.Increment(ref device));
                if (warm.Errors > 0)
                {
                    Console.Error.WriteLine($"serverpg: {warm.Errors} warm-up logins failed");
                    return 1;
                }
            }

            var one = new List<Result>();
            var two = new List<Result>();
            for (int round = 0; round < Rounds; round++)
            {
                // Alternated, so drift in the machine's load falls on both alike.
                one.Add(await RoundAsync([addresses[0]], Logins, () => Interlocked.Increment(ref device)));
                two.Add(await RoundAsync(addresses, Logins, () => Interlocked.Increment(ref device)));
            }

            int errors = one.Concat(two).Sum(r => r.Errors);
            Figures.Print("server.login_errors.pg" + suffix, errors);
            Figures.Print("server.login_p50_ms.pg1" + suffix, Median(one.Select(r => r.P50)));
            Figures.Print("server.login_p99_ms.pg1" + suffix, Median(one.Select(r => r.P99)));
            Figures.Print("server.login_p50_ms.pg2" + suffix, Median(two.Select(r => r.P50)));
            // Each round is one run of the 1,000 logins: the median round, and the worst one beside it.
            Figures.Print("server.login_p99_ms.pg2" + suffix, Median(two.Select(r => r.P99)));
            Figures.Print("server.login_p99_ms.pg2_worst" + suffix, two.Max(r => r.P99));
            Figures.Print("server.logins_per_s.pg1" + suffix, Median(one.Select(r => r.PerSecond)));
            Figures.Print("server.logins_per_s.pg2" + suffix, Median(two.Select(r => r.PerSecond)));
            // Each two-instance round over the one-instance round just before it, so that a change in the rest of
            // the machine's load between rounds falls on both sides of a ratio alike.
            Figures.Print("server.scale_x" + suffix, Median(one.Zip(two, (a, b) => b.PerSecond / a.PerSecond)));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var process in instances) Stop(process);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // Leaving a temp folder behind is harmless.
            }
        }
    }

    private sealed record Result(int Errors, double P50, double P99, double PerSecond);

    /// <summary>Registers <paramref name="count"/> new devices (not timed), then times their first logins from
    /// <see cref="Workers"/> clients spread evenly over <paramref name="addresses"/>.</summary>
    private static async Task<Result> RoundAsync(Uri[] addresses, int count, Func<int> nextDevice)
    {
        var clients = Enumerable.Range(0, Workers)
            .Select(i => new HttpClient { BaseAddress = addresses[i % addresses.Length], Timeout = TimeSpan.FromSeconds(30) })
            .ToArray();
        try
        {
            var udids = new string?[count];
            await OnWorkers(clients, count, async (client, i) => udids[i] = await RegisterAsync(client, "pg-bench-device-", nextDevice()));
            int unregistered = udids.Count(u => u == null);
            if (unregistered > 0) return new Result(unregistered, 0, 0, 0);

            var latencies = new double[count];
            var failed = new bool[count];
            long started = Stopwatch.GetTimestamp();
            await OnWorkers(clients, count, async (client, i) =>
            {
                long t0 = Stopwatch.GetTimestamp();
                failed[i] = !await LoginAsync(client, udids[i]!);
                latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            });
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            Array.Sort(latencies);
            return new Result(failed.Count(f => f), Percentile(latencies, 0.50), Percentile(latencies, 0.99), count / seconds);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    /// <summary>The server as its own process, held to cores of its own and told so, on a free loopback port.</summary>
    private static async Task<(Process, Uri)> StartInstanceAsync(PostgresCluster cluster, string dir, int index)
    {
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Server.dll");
        int port = FreePort();
        string address = $"http://127.0.0.1:{port}/";
        int firstCore = 1 + index * CoresPerInstance; // core 0 is left to the system
        var start = new ProcessStartInfo
        {
            FileName = "taskset",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[]
                 {
                     "-c", $"{firstCore}-{firstCore + CoresPerInstance - 1}",
                     "dotnet", serverDll, "--data", dir, "--urls", address.TrimEnd('/'), "--database", cluster.Database,
                 })
            start.ArgumentList.Add(a);
        start.Environment[ServerOptions.DatabasePasswordVariable] = cluster.Password;
        start.Environment["DOTNET_PROCESSOR_COUNT"] = CoresPerInstance.ToString(CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the server");
        EndWithThisProcess(process.Id);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
            {
                lock (output) throw new InvalidOperationException($"the server stopped at start (exit {process.ExitCode}): {output}");
            }
            try
            {
                using var response = await probe.GetAsync(Routes.ServerTime);
                if (response.IsSuccessStatusCode) return (process, new Uri(address));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }
        Stop(process);
        throw new TimeoutException("the server did not answer within 60 s");
    }

    /// <summary>Should this benchmark be killed, a small shell process ends the server it started.</summary>
    private static void EndWithThisProcess(int pid)
    {
        var start = new ProcessStartInfo
        {
            FileName = "sh",
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[]
                 {
                     "-c", "exec </dev/null >/dev/null 2>&1; while kill -0 \"$1\"; do sleep 1; done; kill \"$2\"",
                     "serverpg-watchdog", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), pid.ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(a);
        using var watchdog = Process.Start(start) ?? throw new InvalidOperationException("cannot start the watchdog");
        watchdog.StandardInput.Close();
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
