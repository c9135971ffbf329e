using System.Diagnostics;
using System.Globalization;
using Crawlsim.Engine;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Bench;

/// <summary>
/// Main-thread cost of an analytics call through the SDK facade into the local analytics database,
/// and the seconds of events a game loses when it is killed (kill -9) while logging.
/// </summary>
public sealed class AnalyticsBench : IBenchmark
{
    private const string ChildFlag = "--kill-child";

    public string Name => "analytics";
    public string Description => "cost of an analytics call on the main thread; events lost when the game is killed";

    public int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == ChildFlag) return Child(args[1]);
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "crawlsim-analytics-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var (median, p99) = CallCost(Path.Combine(dir, "calls.db"));
            Figures.Print("analytics.call_us", median);
            Figures.Print("analytics.call_us_p99", p99);
            double lost = 0;
            for (int i = 0; i < 3; i++) lost = Math.Max(lost, LostOnKill(Path.Combine(dir, $"kill{i}.db")));
            Figures.Print("analytics.lost_s_on_kill", lost);
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (double median, double p99) CallCost(string db)
    {
        using var rt = new Runtime();
        var scripted = SdkPlatform.CreateScripted(rt);
        using var service = new LocalAnalyticsService(db);
        SdkPlatform.Use(rt, new SdkPlatform
        {
            Presenter = scripted.Presenter,
            AdNetwork = scripted.AdNetwork,
            EngineAds = scripted.EngineAds,
            Analytics = service,
            Bridge = scripted.Bridge,
        });
        SDKConfigReader.UseText(rt, """{"allState":[{"sdkName":"Umeng","selected":true}]}""");
        var facade = SDKBinding.Instance;
        var table = new OrderedDictionary<string, object> { ["Level"] = 7 };

        const int calls = 60_000;
        var ticks = new long[calls];
        for (int i = 0; i < calls; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            switch (i & 3)
            {
                case 0: facade.Analystic_EventCount("StartLevel7"); break;
                case 1: facade.Analystic_EventCount("StartGameLevel", "Level7"); break;
                case 2: facade.Analystic_EventCount("LevelStart", table); break;
                default: facade.Analystic_StartLevel("Level7"); break;
            }
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            // A frame now and then, as in the game, so the queue is drained as it goes.
            if (i % 200 == 199) rt.Step();
        }
        service.Flush();
        if (service.Written + service.Dropped < calls + 1) Console.Error.WriteLine($"analytics: only {service.Written} of {calls} rows written");
        // The first calls pay for JIT compilation; the steady state is what the game sees.
        var steady = ticks.Skip(2_000).Select(t => t * 1e6 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        return (steady[steady.Length / 2], steady[(int)(steady.Length * 0.99)]);
    }

    /// <summary>Starts this program as a child that logs an event every millisecond, kills it, and
    /// measures how far the newest stored event lies behind the moment of the kill.</summary>
    private static double LostOnKill(string db)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(AnalyticsBench).Assembly.Location);
        psi.ArgumentList.Add("analytics");
        psi.ArgumentList.Add(ChildFlag);
        psi.ArgumentList.Add(db);
        using var child = Process.Start(psi)!;
        string? line = child.StandardOutput.ReadLine();
        if (line != "ready") throw new InvalidOperationException("the child did not start: " + line);
        Thread.Sleep(2000);
        var killedAt = DateTime.UtcNow;
        child.Kill();
        child.WaitForExit();

        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT MAX(time), COUNT(*) FROM events WHERE kind = 'event' AND name = 'tick';";
        using var r = q.ExecuteReader();
        r.Read();
        if (r.IsDBNull(0)) return double.PositiveInfinity;
        var last = DateTime.ParseExact(r.GetString(0), LocalAnalyticsService.TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return Math.Max(0, (killedAt - last).TotalSeconds);
    }

    private static int Child(string db)
    {
        Log.ToConsole = false;
        var service = new LocalAnalyticsService(db);
        for (int i = 0; i < 50; i++) service.Event("tick", i.ToString(CultureInfo.InvariantCulture));
        service.Flush();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        // Killed long before this; the limit only keeps an orphan from running on if the parent dies.
        var alive = Stopwatch.StartNew();
        for (long i = 50; alive.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            service.Event("tick", i.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(1);
        }
        service.Dispose();
        return 1;
    }
}
