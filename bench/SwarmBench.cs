using System.Diagnostics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// The first meadow level headless with a swarm grown to 300 insects, steered in wide turns:
/// how many times faster than real time it runs on one core (the middle of three timed runs), and
/// bytes allocated per frame. Without arguments the same run then grows to 1,000 and 3,000 insects
/// for the cost of scale and of a burst of joins.
/// </summary>
public sealed class SwarmBench : IBenchmark
{
    public string Name => "swarm";
    public string Description => "theme 1 level 1 headless with a 300-insect swarm: speed against real time, allocation; then 1,000 and 3,000 insects and a burst of joins";

    public int Run(string[] args)
    {
        int target = args.Length > 0 ? int.Parse(args[0]) : 300;
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        Log.ToConsole = false;
        using var rt = new Runtime();
        GameLaunch.Install(rt, new LaunchOptions { Theme = 1, Level = 1, AutoStart = true, Seed = 3 });
        rt.RunSeconds(0.5);
        var gm = GameManager.instance!;
        var leader = gm.level.currentLevel!.mainInsect!;
        while (gm.PlayerInsects.Count < target)
        {
            gm.GenerateFeetle(leader.Transform.Position);
            if (gm.PlayerInsects.Count % 20 == 0) rt.Step();
        }
        // A square walk (forward, right, back, left, two seconds each) keeps the swarm chasing its
        // points without leaving the meadow.
        int frame = 0;
        void Steer()
        {
            int side = frame++ % 480 / 120;
            rt.Input.SetKey(Key.W, side == 0);
            rt.Input.SetKey(Key.D, side == 1);
            rt.Input.SetKey(Key.S, side == 2);
            rt.Input.SetKey(Key.A, side == 3);
        }
        Action steer = Steer;
        // Long enough for the start-up network calls (and their bounded retries while offline) to end.
        Play(rt, steer, 1800);
        // Then until the JIT has settled: hot code is compiled again with what the first runs taught
        // it, and on a single core the runtime waits longer before it starts (about ten times). The
        // warm-up ends once no method has been compiled for three seconds (forty at most).
        var warm = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        while (warm.Elapsed.TotalSeconds < 40)
        {
            Play(rt, steer, 60);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince = warm.Elapsed.TotalSeconds; }
            else if (warm.Elapsed.TotalSeconds >= 3 && warm.Elapsed.TotalSeconds - quietSince >= 3) break;
        }
        int frames = (int)Math.Round(seconds * 60);
        GC.Collect();
        HeapPages.FoldNow();
        // The run of the given length is timed three times over and the middle time counts: on a
        // shared machine a burst of other work now and then stretches one of them (each is printed).
        const int Runs = 3;
        var elapsed = new double[Runs];
        // The stopwatch is made before the allocation count starts: it is the benchmark's, not a frame's.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double detectMs = 0;
        long steps0 = rt.PhysicsStepCount, seen = steps0;
        for (int run = 0; run < Runs; run++)
        {
            sw.Restart();
            for (int i = 0; i < frames; i++)
            {
                Steer();
                rt.Step();
                // The world times its own steps; the latest one is read here (a frame runs at most one at 60 fps).
                if (rt.PhysicsStepCount != seen) { seen = rt.PhysicsStepCount; detectMs += rt.Physics.Stats.DetectMilliseconds; }
            }
            sw.Stop();
            elapsed[run] = sw.Elapsed.TotalSeconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < Runs; run++) Figures.Print($"swarm.realtime_x.{target}.run{run + 1}", seconds / elapsed[run]);
        Array.Sort(elapsed);
        double middle = elapsed[Runs / 2];
        Figures.Print("swarm.realtime_x." + target, seconds / middle);
        Figures.Print("swarm.alloc_bytes", (after - before) / (double)(frames * Runs));
        Figures.Print("swarm.ms_per_frame", middle * 1000.0 / frames);
        Figures.Print("swarm.size_at_end", gm.PlayerInsects.Count);
        Figures.Print("swarm.physics_ms_per_step", detectMs / Math.Max(1, seen - steps0));
        if (args.Length == 0) Scale(rt, gm, leader, steer);
        return 0;
    }

    /// <summary>
    /// The same run grown to 1,000 and then 3,000 insects: simulation milliseconds per frame at
    /// each (the middle of nine timed runs), their ratio (of that pair, of the fastest runs, and
    /// timed in turns: see <see cref="Rounds"/>), and what a burst of 20 joins costs at 3,000 (the
    /// middle of nine bursts, each followed by a second of play so the swarm settles).
    /// </summary>
    private static void Scale(Runtime rt, GameManager gm, SceneObject leader, Action steer)
    {
        double small = MsPerFrame(rt, gm, leader, steer, 1000, out double smallFastest);
        double large = MsPerFrame(rt, gm, leader, steer, 3000, out double largeFastest);
        Figures.Print("swarm.ms_per_frame.1000", small);
        Figures.Print("swarm.ms_per_frame.3000", large);
        Figures.Print("swarm.scale_ratio.first_pair", large / small);
        Figures.Print("swarm.scale_ratio.fastest", largeFastest / smallFastest);
        Figures.Print("swarm.large_page_mb.3000", LargePageMegabytes());
        Rounds(rt, gm, steer, large / small);

        const int Bursts = 9;
        var burst = new double[Bursts];
        var collected = new int[Bursts];
        var paused = new double[Bursts];
        var older = new int[Bursts];
        var bytes = new long[Bursts];
        double afterMax = 0;
        int afterCollections = 0;
        var sw = new Stopwatch();
        for (int b = 0; b < Bursts; b++)
        {
            int gcs = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
            var pause = GC.GetTotalPauseDuration();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < 20; i++) gm.GenerateFeetle(leader.Transform.Position);
            sw.Stop();
            bytes[b] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            burst[b] = sw.Elapsed.TotalMilliseconds;
            collected[b] = GC.CollectionCount(0) - gcs;
            older[b] = GC.CollectionCount(1) - gen1;
            paused[b] = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            // The second after the burst, in which the reserve is built up again: its slowest frame
            // and the collections that fall in it show where the cost of the new insects went.
            int afterGcs = GC.CollectionCount(0);
            for (int i = 0; i < 60; i++)
            {
                steer();
                sw.Restart();
                rt.Step();
                sw.Stop();
                afterMax = Math.Max(afterMax, sw.Elapsed.TotalMilliseconds);
            }
            afterCollections += GC.CollectionCount(0) - afterGcs;
        }
        Figures.Print("swarm.after_burst_frame_ms.3000.max", afterMax);
        Figures.Print("swarm.after_burst_collections.3000", afterCollections);
        // Whether the slowest burst paid for a collection (joins past the reserve build their insects).
        int slowest = Array.IndexOf(burst, burst.Max());
        Figures.Print("swarm.join_burst_collections.3000.slowest", collected[slowest]);
        Figures.Print("swarm.join_burst_collections.3000.others", collected.Sum() - collected[slowest]);
        Figures.Print("swarm.join_burst_gen1_collections.3000.slowest", older[slowest]);
        Figures.Print("swarm.join_burst_gc_pause_ms.3000.slowest", paused[slowest]);
        Figures.Print("swarm.join_burst_collections.3000.all", collected.Sum());
        Array.Sort(bytes);
        Figures.Print("swarm.join_alloc_bytes.3000", bytes[Bursts / 2] / 20.0);
        Array.Sort(burst);
        Figures.Print("swarm.join_burst_ms.3000.max", burst[^1]);
        Figures.Print("swarm.join_burst_ms.3000", burst[Bursts / 2]);
    }

    /// <summary>
    /// The scale ratio timed in turns. The two stages above are seconds apart, and on a machine shared
    /// with other work a burst of it lands on one of them more than on the other: the ratio of that
    /// single pair swings by a third either way in a busy hour. Here, six times over, 3,000 insects are
    /// timed, the newest two thirds of them are parked (taken out of the registry and out of play,
    /// otherwise untouched) and the rest timed, then the parked ones come back, each at its own
    /// formation point. The figure is the middle of those six ratios and the first pair's.
    ///
    /// Parking goes round joining and leaving on purpose: either re-aims every follower past the
    /// formation's 75 points at a random one, and the swarm would need ten seconds of play to settle
    /// after each change (and a long walk takes a swarm this size into the level's shooters). Parked,
    /// the 1,000 left are the insects first timed at that size, in the same memory and the same order,
    /// and every insect keeps its point. Each timed stretch is one whole turn of the square walk, so
    /// both sizes are timed over the same mix of straight runs and turns.
    /// </summary>
    private static void Rounds(Runtime rt, GameManager gm, Action steer, double firstPair)
    {
        const int RoundCount = 6, Frames = 480;
        var ratios = new List<double> { firstPair };
        var smalls = new List<double>();
        var larges = new List<double>();
        var parked = new List<MainInsect>();
        var parkedMovers = new HashSet<InsectMover>();
        var sw = new Stopwatch();
        double Timed()
        {
            sw.Restart();
            Play(rt, steer, Frames);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds / Frames;
        }
        for (int r = 0; r < RoundCount && gm.gameStatus == GameStatus.Playing; r++)
        {
            double large = Timed();
            // Play costs the swarm an insect now and then (a shooter in reach): a third is kept, so
            // the two sizes stay three to one.
            var registry = gm.PlayerInsects;
            int keep = Math.Max(1, registry.Count / 3);
            parked.Clear();
            parkedMovers.Clear();
            for (int i = keep; i < registry.Count; i++)
            {
                parked.Add(registry[i]);
                if (registry[i].fSpine is { } mover) parkedMovers.Add(mover);
            }
            registry.RemoveRange(keep, registry.Count - keep);
            gm.allSpine.RemoveAll(parkedMovers.Contains);
            foreach (var insect in parked) insect.Object.SetActive(false);
            Play(rt, steer, 30);
            double small = Timed();
            // Back in the order they joined first, so each takes its old place (and point) in the registry.
            foreach (var insect in parked)
            {
                registry.Add(insect);
                if (insect.fSpine is { } mover)
                {
                    gm.allSpine.Add(mover);
                    if (insect._targetTransform is { } point)
                    {
                        var at = point.Position;
                        insect.Transform.Position = at;
                        mover.holdJumpPosition = at;
                    }
                }
                insect.Object.SetActive(true);
            }
            Play(rt, steer, 60);
            smalls.Add(small);
            larges.Add(large);
            ratios.Add(large / small);
        }
        if (ratios.Count < RoundCount + 1)
            Console.WriteLine($"swarm: {RoundCount + 1 - ratios.Count} of {RoundCount} rounds not timed (the level ended: {gm.gameStatus})");
        Console.WriteLine($"swarm: after the rounds {gm.PlayerInsects.Count} insects in the swarm, level {gm.gameStatus}");
        Figures.Print("swarm.scale_ratio.pairs", ratios.Count);
        if (smalls.Count > 0)
        {
            smalls.Sort();
            larges.Sort();
            Figures.Print("swarm.ms_per_frame.1000.rounds", smalls[smalls.Count / 2]);
            Figures.Print("swarm.ms_per_frame.3000.rounds", larges[larges.Count / 2]);
        }
        ratios.Sort();
        Figures.Print("swarm.scale_ratio.lowest", ratios[0]);
        Figures.Print("swarm.scale_ratio.highest", ratios[^1]);
        Figures.Print("swarm.scale_ratio", ratios[ratios.Count / 2]);
    }

    /// <summary>Plays <paramref name="frames"/> frames, steering each.</summary>
    private static void Play(Runtime rt, Action steer, int frames)
    {
        for (int i = 0; i < frames; i++) { steer(); rt.Step(); }
    }

    /// <summary>How much of the process's memory is on large pages (0 where the system does not say).</summary>
    private static double LargePageMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                if (line.StartsWith("AnonHugePages:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static double MsPerFrame(Runtime rt, GameManager gm, SceneObject leader, Action steer, int size, out double fastest)
    {
        for (int tries = 0; gm.PlayerInsects.Count < size; tries++)
        {
            if (tries > 2 * size) throw new InvalidOperationException($"the swarm does not grow past {gm.PlayerInsects.Count} insects");
            gm.GenerateFeetle(leader.Transform.Position);
            if (gm.PlayerInsects.Count % 20 == 0) rt.Step();
        }
        // Ten seconds for the new insects to spread into the formation and the JIT to see the new sizes.
        Play(rt, steer, 600);
        // Growing the swarm left garbage behind: collected now, a background collection would
        // otherwise share the timed frames' cores and memory bandwidth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The heap moved: folded into large pages here rather than by the game's pass during the timing.
        HeapPages.FoldNow();
        // Nine short timed runs and the middle one: on a shared machine other work stretches some of
        // them, and more, shorter runs leave the middle one clear of it more often.
        const int Runs = 9, Frames = 300;
        var ms = new double[Runs];
        var sw = new Stopwatch();
        int gcs = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < Runs; run++)
        {
            sw.Restart();
            Play(rt, steer, Frames);
            sw.Stop();
            ms[run] = sw.Elapsed.TotalMilliseconds / Frames;
        }
        // Read before anything is printed: the figures' own text is not the frames' allocation.
        long timedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int timedCollections = GC.CollectionCount(0) - gcs;
        Array.Sort(ms);
        fastest = ms[0];
        Figures.Print($"swarm.ms_per_frame.{size}.fastest", ms[0]);
        Figures.Print($"swarm.ms_per_frame.{size}.slowest", ms[^1]);
        Figures.Print($"swarm.timed_collections.{size}", timedCollections);
        Figures.Print($"swarm.timed_alloc_bytes_per_frame.{size}", timedBytes / (double)(Runs * Frames));
        Console.WriteLine($"swarm: {size} insects asked, {gm.PlayerInsects.Count} in the swarm, level {gm.gameStatus}");
        return ms[Runs / 2];
    }
}
