using System.Diagnostics;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Crawlsim.Server;

namespace Crawlsim.Bench;

/// <summary>Guest logins against the game server started in this process on a loopback port.
/// Every login has its own device, registered before timing; only the logins are timed.</summary>
public sealed class ServerBench : IBenchmark
{
    private const int Logins = 1000;
    private const int Workers = 50;
    private const int WarmUpLogins = 50;
    private const string GameCode = "1234567890";

    public string Name => "server";

    public string Description => $"{Logins:N0} guest logins from {Workers} concurrent HTTP clients against the in-process server";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crawlsim-server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await ServerHost.StartAsync(dir);
            var clients = Enumerable.Range(0, Workers)
                .Select(_ => new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) })
                .ToArray();
            try
            {
                int total = WarmUpLogins + Logins;
                var udids = new string?[total];
                await OnWorkers(total, async (client, i) => udids[i] = await RegisterAsync(client, i));
                int unregistered = udids.Count(u => u == null);
                if (unregistered > 0)
                {
                    Console.Error.WriteLine($"server: {unregistered} registrations failed");
                    return 1;
                }

                // Not counted: brings the login path and connections up to speed.
                await OnWorkers(WarmUpLogins, async (client, i) => await LoginAsync(client, udids[i]!));

                var latencies = new double[Logins];
                var failed = new bool[Logins];
                long started = Stopwatch.GetTimestamp();
                await OnWorkers(Logins, async (client, i) =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    failed[i] = !await LoginAsync(client, udids[WarmUpLogins + i]!);
                    latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                });
                double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;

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

            // Spreads items 0..count-1 over the workers, each with its own client, each item once.
            Task OnWorkers(int count, Func<HttpClient, int, Task> work)
            {
                int next = -1;
                return Task.WhenAll(clients.Select(client => Task.Run(async () =>
                {
                    for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                        await work(client, i);
                })));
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

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static StringContent Form(params (string Key, string Value)[] fields) =>
        new(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))),
            Encoding.UTF8, "application/x-www-form-urlencoded");

    private static async Task<string?> RegisterAsync(HttpClient client, int i)
    {
        string device = "bench-device-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var content = Form(("imei", device), ("androidId", device), ("address", device), ("mobileType", "android"), ("gameCode", GameCode));
        try
        {
            using var response = await client.PostAsync(Routes.Register, content);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var root = doc.RootElement;
            return root.GetProperty("code").GetString() == "0" ? root.GetProperty("content").GetProperty("tkUdid").GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static async Task<bool> LoginAsync(HttpClient client, string udid)
    {
        using var content = Form(("tkUdid", udid), ("platformType", "guest"), ("nikename", "默认"), ("mobileType", "android"), ("gameCode", GameCode));
        try
        {
            using var response = await client.PostAsync(Routes.Login, content);
            if (!response.IsSuccessStatusCode) return false;
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var root = doc.RootElement;
            return root.GetProperty("code").GetString() == "0"
                && !string.IsNullOrEmpty(root.GetProperty("content").GetProperty("tkAccount").GetString());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }
}
