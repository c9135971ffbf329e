using System.Diagnostics;
using System.Globalization;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// One process plays many levels in a row, headless with the autoplay: every shipped level in
/// turn, each theme scene loaded anew as the game's own "next level" does, a level ending at its
/// result or after two minutes of game time. Prints the growth of resident memory from after the
/// first 10 levels to after the last, and the scene objects and pooled entries still alive once
/// the boot scene is back, beyond what the boot scene itself and the services kept across scene
/// loads hold.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";
    public string Description => "200 levels in a row with the autoplay, headless: resident memory growth and objects left";

    private const double LevelCapSeconds = 120;

    public int Run(string[] args)
    {
        if (!AsTheGameRuns.Here(Name, args, out int rc)) return rc;
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        Log.ToConsole = false;
        using var rt = new Runtime(headless: true);
        GameRandom.Seed(7);
        GameScenes.RegisterAll();
        var shipped = Shipped();
        if (shipped.Count == 0)
        {
            Console.Error.WriteLine("soak: no shipped level found");
            return 1;
        }

        rt.Scenes.LoadNow(GameScenes.Boot);
        rt.Step();
        int bootBaseline = Count(rt.Roots, survivors: false);

        Autoplay.Start(rt);
        var counts = new int[3];
        // Warm-up: the runtime compiles hot code again, optimised, for a while after the start (some
        // MB of code, kept for good). Headless, the first levels pass in seconds, long before that ends;
        // a player's first ten take minutes. So levels are played until the compiler has been quiet
        // for three seconds, and the counted run starts after that (its cold figure is printed too).
        var warm = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        int warmLevels = 0;
        long rssCold10 = 0;
        while (warm.Elapsed.TotalSeconds < 90)
        {
            PlayOne(rt, shipped[warmLevels % shipped.Count], counts);
            warmLevels++;
            if (warmLevels == 10) rssCold10 = Resident(settle: true);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince = warm.Elapsed.TotalSeconds; }
            else if (warmLevels >= 10 && warm.Elapsed.TotalSeconds - quietSince >= 3) break;
        }

        Array.Clear(counts);
        long rssAfter10 = 0, heapAfter10 = 0;
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < levels; i++)
        {
            var (t, l) = shipped[i % shipped.Count];
            PlayOne(rt, (t, l), counts);
            if (i == 9) { rssAfter10 = Resident(settle: true); heapAfter10 = GC.GetTotalMemory(false); }
            if (trace) Console.WriteLine($"level {i + 1} (theme {t} level {l}): resident {Resident() / 1048576.0:0.0} MB, heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB, jit {System.Runtime.JitInfo.GetCompiledMethodCount()}, threads {Process.GetCurrentProcess().Threads.Count}, roots {rt.Roots.Count}");
        }
        long rssLast = Resident(settle: true);
        double seconds = sw.Elapsed.TotalSeconds;
        int victories = counts[0], defeats = counts[1], capped = counts[2];

        rt.Scenes.LoadNow(GameScenes.Boot);
        rt.Step();
        int left = Count(rt.Roots, survivors: false) - bootBaseline;
        int pooled = PooledAlive();

        Figures.Print("soak.warmup_levels", warmLevels);
        Figures.Print("soak.levels", levels);
        Figures.Print("soak.victories", victories);
        Figures.Print("soak.defeats", defeats);
        Figures.Print("soak.capped", capped);
        Figures.Print("soak.wall_s", seconds);
        Figures.Print("soak.rss_mb_after_10", rssAfter10 / 1048576.0);
        Figures.Print("soak.rss_mb_after_last", rssLast / 1048576.0);
        Figures.Print("soak.heap_mb_after_10", heapAfter10 / 1048576.0);
        Figures.Print("soak.heap_mb_after_last", GC.GetTotalMemory(false) / 1048576.0);
        Figures.Print("soak.rss_growth_pct", rssAfter10 > 0 ? (rssLast - rssAfter10) * 100.0 / rssAfter10 : 0);
        Figures.Print("soak.rss_growth_pct_cold", rssCold10 > 0 ? (rssLast - rssCold10) * 100.0 / rssCold10 : 0);
        Figures.Print("soak.survivors", Count(rt.Roots, survivors: true));
        Figures.Print("soak.objects_left", Math.Max(0, left) + pooled);
        return 0;
    }

    private static List<(int theme, int level)> Shipped()
    {
        var list = new List<(int, int)>();
        foreach (var path in LevelLibrary.Levels.Keys)
        {
            // "ThemeT/ThemeTLevelL"
            int slash = path.IndexOf('/');
            int at = path.LastIndexOf("Level", StringComparison.Ordinal);
            if (slash < 6 || at < 0) continue;
            if (int.TryParse(path.AsSpan(5, slash - 5), NumberStyles.None, CultureInfo.InvariantCulture, out int t)
                && int.TryParse(path.AsSpan(at + 5), NumberStyles.None, CultureInfo.InvariantCulture, out int l))
                list.Add((t, l));
        }
        list.Sort();
        return list;
    }

    private static void PlayOne(Runtime rt, (int theme, int level) which, int[] counts)
    {
        StoredSettings.SetInt("ThemeId", which.theme);
        StoredSettings.SetInt("LevelId", which.level);
        var load = rt.Scenes.LoadAsync("Theme" + which.theme);
        while (!load.IsDone) rt.Step();
        counts[Play(rt) switch { true => 0, false => 1, _ => 2 }]++;
    }

    /// <summary>Starts the level as the start button does and runs it to its result; null when capped.</summary>
    private static bool? Play(Runtime rt)
    {
        double start = rt.FrameTime;
        bool clicked = false;
        while (rt.FrameTime - start < LevelCapSeconds)
        {
            rt.Step();
            var ui = UIManager.instance;
            var gm = GameManager.instance;
            if (!clicked)
            {
                if (ui == null || gm == null || !ui.IsStarted || gm.level?.currentLevel == null) continue;
                ui.ClickStartBtn();
                clicked = true;
                continue;
            }
            if (ui?.LastOutcome is { } outcome) return outcome;
        }
        return null;
    }

    /// <summary>Resident bytes once the garbage is gone and the collector has handed back what it freed.</summary>
    private static long Resident(bool settle = false)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        // The collector returns freed memory to the system a step at a time, after a while.
        if (settle)
            for (int i = 0; i < 4; i++)
            {
                Thread.Sleep(500);
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    private static int Count(IReadOnlyList<SceneObject> roots, bool survivors)
    {
        int n = 0;
        foreach (var r in roots)
            if (r.SurvivesSceneLoads == survivors) n += CountTree(r);
        return n;
    }

    private static int CountTree(SceneObject o)
    {
        int n = 1;
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) n += CountTree(ch[i].Object);
        return n;
    }

    private static int PooledAlive()
    {
        int n = 0;
        foreach (var list in ObjectPool.GetInstance().pool.Values)
            foreach (var o in list)
                if (SceneObject.Alive(o)) n++;
        return n;
    }
}
