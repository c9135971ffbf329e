using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// How long a level takes from being loaded to its first frame as the number of insects it places
/// grows: swarms of 500 (a leader and 499 members) on a wide field, 5,000 and 10,000 insects in all.
/// Each load is made in a fresh runtime: after a warm-up, each size three times and the middle
/// time counts. The ratio of the two shows whether the start grows linearly (2.0) or faster.
/// </summary>
public sealed class LevelStartBench : IBenchmark
{
    public string Name => "levelstart";
    public string Description => "a level with 5,000 and 10,000 insects placed, from loading to its first frame: ms and their ratio";

    private const int LevelId = 960;

    public static LevelData Level(int insects)
    {
        int swarms = (insects + 499) / 500;
        var d = new LevelData
        {
            File = $"levelstart {insects} (built in code)",
            LevelId = LevelId,
            Terrain = new TerrainData { Size = new Vector2(900, 900), Relief = 0.3f, ReliefScale = 16f, Seed = 3 },
            Leader = new PlacedPoint { Position = Vector3.Zero },
        };
        int side = (int)MathF.Ceiling(MathF.Sqrt(swarms));
        for (int i = 0; i < swarms; i++)
        {
            // Apart far enough that no swarm's senses reach another's.
            var at = new Vector3((i % side - side / 2f) * 40f, 0, (i / side - side / 2f) * 40f + 60f);
            int members = Math.Min(499, insects - i * 500 - 1);
            d.Swarms.Add(new SwarmData { Leader = new PlacedPoint { Position = at, Yaw = 180 }, Members = members });
        }
        return d;
    }

    public int Run(string[] args)
    {
        if (!AsTheGameRuns.Here(Name, args, out int rc)) return rc;
        Log.ToConsole = false;
        GameScenes.StartSdk = false;
        bool phases = args.Contains("--phases");
        int at = Array.IndexOf(args, "--at");
        if (at >= 0 && at + 1 < args.Length)
        {
            // One size alone, for looking into the phases.
            int n = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
            Measure(n, phases: true);
            Measure(n, phases: true);
            return 0;
        }
        // Warm-up: loads of both sizes until the runtime has stopped compiling (it compiles hot code
        // again, optimised, a while after it first ran), so the timed loads all run the same code.
        long compiled = -1;
        for (int i = 0; i < 12; i++)
        {
            Measure(5000, phases);
            Measure(10000, phases);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled && i >= 2) break;
            compiled = now;
        }
        // Each size three times, alternating, and the middle time counts: one burst of other work on
        // a shared machine must not decide the ratio.
        var t5s = new double[3];
        var t10s = new double[3];
        for (int i = 0; i < 3; i++)
        {
            t5s[i] = Measure(5000, phases);
            t10s[i] = Measure(10000, phases);
        }
        Array.Sort(t5s);
        Array.Sort(t10s);
        double t5 = t5s[1], t10 = t10s[1];
        Figures.Print("level.start_ms.5000", t5);
        Figures.Print("level.start_ms.10000", t10);
        Figures.Print("level.start_ratio", t10 / t5);
        return 0;
    }

    /// <summary>Milliseconds from the scene load to the end of the level's first frame (a fresh runtime each time).</summary>
    public static double Measure(int insects, bool phases = false)
    {
        using var rt = new Runtime();
        GameRandom.Seed(5);
        GameScenes.RegisterAll();
        LevelLibrary.Register(LevelManager.ResourcePath(1, LevelId), Level(insects), 1);
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", LevelId);
        GC.Collect();
        var pausedBefore = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow("Theme1");
        double loaded = sw.Elapsed.TotalMilliseconds;
        rt.Step();
        sw.Stop();
        if (phases) Console.WriteLine($"  {insects}: load {loaded:0} ms, first frame {sw.Elapsed.TotalMilliseconds - loaded:0} ms, collector pauses {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms ({GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} collections of generations 0/1/2), {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0:0} MB allocated");
        int placed = 0;
        foreach (var s in GameManager.instance!.level.currentLevel!.Swarms) placed += s.enemySpine.Count;
        if (placed != insects) throw new InvalidOperationException($"the level placed {placed} insects, not {insects}");
        return sw.Elapsed.TotalMilliseconds;
    }
}
