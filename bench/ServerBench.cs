/*
 * Measures guest login latency and throughput over HTTP. RunAsync starts the server on a fresh
 * temporary folder, registers a device for each login, runs a warm-up batch and then times the
 * main batch. OnWorkers shares the item numbers among the clients, and each item writes only its
 * own array slot, so the results need no lock. Clients are disposed first, then the server, then
 * its folder is deleted.
 */
using System.Diagnostics;
using System.Net.Http;
using Crawlsim.Server;
using static Crawlsim.Bench.LoginClient;

namespace Crawlsim.Bench;

/// <summary>Guest logins against the game server started in this process on a loopback port.
/// Every login has its own device, registered before timing; only the logins are timed.</summary>
public sealed class ServerBench : IBenchmark
{
    private const int Logins = 1000;
    private const int Workers = 50;
    private const int WarmUpLogins = 50;

    public string Name => "server";

    public string Description => $"{Logins:N0} guest logins from {Workers} concurrent HTTP clients against the in-process server";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crawlsim-server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await ServerHost.StartAsync(dir);
            // One client per worker, so at most 50 requests are in flight at a time; a login that
            // exceeds 30 s comes back as failed.
            var clients = Enumerable.Range(0, Workers)
                .Select(_ => new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) })
                .ToArray();
            try
            {
                int total = WarmUpLogins + Logins;
                // Slots 0 to 49 serve the warm-up and 50 to 1049 the timed logins, so no device
                // logs in twice.
                var udids = new string?[total];
                await OnWorkers(clients, total, async (client, i) => udids[i] = await RegisterAsync(client, "bench-device-", i));
                // Stopping on any null here is what lets the logins below use udids[i] without a
                // check.
                int unregistered = udids.Count(u => u == null);
                if (unregistered > 0)
                {
                    Console.Error.WriteLine($"server: {unregistered} registrations failed");
                    return 1;
                }

                // Not counted: brings the login path and connections up to speed.
                await OnWorkers(clients, WarmUpLogins, async (client, i) => await LoginAsync(client, udids[i]!));

                var latencies = new double[Logins];
                var failed = new bool[Logins];
                long started = Stopwatch.GetTimestamp();
                await OnWorkers(clients, Logins, async (client, i) =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    // Skips the warm-up devices: item 0 uses slot 50 and item 999 slot 1049. A
                    // failed login still records its latency, so it counts in the percentiles too.
                    failed[i] = !await LoginAsync(client, udids[WarmUpLogins + i]!);
                    latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                });
                // Wall time until the last worker finishes, not the sum of latencies: 1,000 logins
                // in 2 s print as 500 per second.
                double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;

                // Percentile and the maximum below need ascending order. Sorting breaks the match
                // with failed by index, which is only counted from here on.
                Array.Sort(latencies);
                int errors = failed.Count(f => f);
                Figures.Print("server.login_errors", errors);
                Figures.Print("server.login_p50_ms", Percentile(latencies, 0.50));
                Figures.Print("server.login_p99_ms", Percentile(latencies, 0.99));
                Figures.Print("server.login_max_ms", latencies[^1]);
                Figures.Print("server.logins_per_s", Logins / seconds);
                return errors == 0 ? 0 : 1;
            }
            finally
            {
                foreach (var client in clients) client.Dispose();
            }
        }
        finally
        {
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
}
