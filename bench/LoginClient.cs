using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Crawlsim.Server;

namespace Crawlsim.Bench;

/// <summary>What the server benchmarks do as game clients: register a device, log in as its guest, spread the
/// work over a set of clients, and read a percentile off the sorted latencies.</summary>
internal static class LoginClient
{
    private const string GameCode = "1234567890";

    /// <summary>Spreads items 0..count-1 over the clients, each item once.</summary>
    public static Task OnWorkers(HttpClient[] clients, int count, Func<HttpClient, int, Task> work)
    {
        int next = -1;
        return Task.WhenAll(clients.Select(client => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                await work(client, i);
        })));
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Registers the device <paramref name="devicePrefix"/> + <paramref name="i"/>; its guest udid, or
    /// null when the server refused or did not answer.</summary>
    public static async Task<string?> RegisterAsync(HttpClient client, string devicePrefix, int i)
    {
        string device = devicePrefix + i.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>A guest login; true when the server answered with an account.</summary>
    public static async Task<bool> LoginAsync(HttpClient client, string udid)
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

    private static StringContent Form(params (string Key, string Value)[] fields) =>
        new(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))),
            Encoding.UTF8, "application/x-www-form-urlencoded");
}
