using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// A stress level built in code and run headless through the real theme scene: a player swarm of
/// 300 holding its formation under the fire of 10 shooters around it, 4 rival swarms of 30 marching
/// in from the corners (alarmed, so they never pause) and 4 dogs patrolling between them. The
/// player's swarm carries the shield, so bullets show their hits without thinning it and the
/// measured frames stay in a steady state (no insect dies or is born in them).
/// Prints the simulation's cost per frame on one core and the bytes allocated per frame.
/// </summary>
public sealed class FightBench : IBenchmark
{
    public string Name => "fight";
    public string Description => "10 shooters firing, 4 rival swarms of 30, 4 dogs and a player swarm of 300, headless: ms and bytes per frame";

    private const int LevelId = 950;

    public static LevelData StressLevel()
    {
        var d = new LevelData
        {
            File = "fight (built in code)",
            LevelId = LevelId,
            Terrain = new TerrainData { Size = new Vector2(280, 280), Relief = 0.3f, ReliefScale = 16f, Seed = 5 },
            Leader = new PlacedPoint { Position = Vector3.Zero },
        };
        for (int i = 0; i < 10; i++)
        {
            float yaw = i * 36f;
            var at = Angles.YawDirection(yaw) * 11f;
            d.EnemyPoints.Add(new PlacedPoint { Id = "s" + i, Position = at, Yaw = yaw + 180f });
        }
        float[] corners = { 45f, 135f, 225f, 315f };
        foreach (float c in corners)
        {
            d.Swarms.Add(new SwarmData { Leader = new PlacedPoint { Position = Angles.YawDirection(c) * 160f, Yaw = c + 180f }, Members = 29 });
            // Dogs patrol between the swarms' paths, out of sight of the player's swarm.
            var mid = Angles.YawDirection(c + 45f) * 21f;
            var side = Angles.YawDirection(c + 135f) * 5f;
            d.Dogs.Add(new DogData
            {
                Start = new PlacedPoint { Position = mid - side, Yaw = c + 90f },
                Patrol = { mid - side, mid + side, mid + side + Angles.YawDirection(c + 45f) * 5f },
            });
        }
        return d;
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        Log.ToConsole = false;
        // The simulation alone: without a server the SDK's start-up retries (bounded, but longer
        // than this run) would allocate, and they are no part of the fight.
        GameScenes.StartSdk = false;
        using var rt = new Runtime();
        GameRandom.Seed(5);
        GameScenes.RegisterAll();
        LevelLibrary.Register(LevelManager.ResourcePath(1, LevelId), StressLevel(), 1);
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", LevelId);
        rt.Scenes.LoadNow("Theme1");
        rt.RunFrames(30);
        var gm = GameManager.instance!;
        var level = gm.level.currentLevel!;
        var leader = level.mainInsect!;
        while (gm.PlayerInsects.Count < 300) gm.GenerateFeetle(leader.Transform.Position);
        foreach (var e in level.allEnemy) e.isCantTurnArround = true;
        UIManager.instance!.ClickStartBtn();
        // Settle the formation and let the JIT reach its final tiers.
        for (int i = 0; i < 240; i++)
        {
            ShieldAll(gm);
            rt.Step();
        }

        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        // One short pass first, so the measuring loop itself is compiled and warm.
        Measure(rt, gm, level, 300);
        GC.Collect();
        HeapPages.FoldNow();
        var m = Measure(rt, gm, level, frames);
        if (trace)
            for (int f = 0; f < frames; f++)
                if (m.PerFrame[f] != 0) Console.WriteLine($"frame {f}: {m.PerFrame[f]} bytes; population (player, enemy insects, shooters, dogs) {m.Population[f]}");

        long steadyBytes = 0;
        int steadyFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            // A frame in which an insect, shooter or dog was born or died is not steady.
            if (m.Population[f] != (f == 0 ? m.PopulationBefore : m.Population[f - 1])) continue;
            steadyBytes += m.PerFrame[f];
            steadyFrames++;
        }
        long allBytes = 0;
        foreach (long b in m.PerFrame) allBytes += b;

        Figures.Print("fight.sim_ms_per_frame", m.Milliseconds / frames);
        Figures.Print("fight.alloc_bytes", steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0);
        Figures.Print("fight.alloc_bytes_all_frames", allBytes / (double)frames);
        Figures.Print("fight.steady_frames", steadyFrames);
        Figures.Print("fight.physics_detect_ms_per_step", m.DetectMs / m.Steps);
        Figures.Print("fight.physics_deliver_ms_per_step", m.DeliverMs / m.Steps);
        Figures.Print("fight.shape_tests_per_step", m.ShapeTests / (double)m.Steps);
        Figures.Print("fight.contacts_per_step", m.Contacts / (double)m.Steps);
        Figures.Print("fight.colliders", rt.Physics.Stats.Colliders);
        Figures.Print("fight.shots", m.Shots);
        Figures.Print("fight.player_insects", gm.PlayerInsects.Count);
        Figures.Print("fight.enemy_insects", Count(level.Swarms));
        Figures.Print("fight.shooters", level.allEnemy.Count);
        Figures.Print("fight.dogs", level.allDog.Count);
        return 0;
    }

    private sealed class Measurement
    {
        public long[] PerFrame = Array.Empty<long>();
        public long[] Population = Array.Empty<long>();
        public long PopulationBefore;
        public double Milliseconds, DetectMs, DeliverMs;
        public long ShapeTests, Contacts, Steps;
        public int Shots;
    }

    private static long Population(GameManager gm, LevelItem level) =>
        gm.PlayerInsects.Count * 1000000L + Count(level.Swarms) * 1000L + level.allEnemy.Count * 10L + level.allDog.Count;

    private static Measurement Measure(Runtime rt, GameManager gm, LevelItem level, int frames)
    {
        var m = new Measurement { PerFrame = new long[frames], Population = new long[frames], PopulationBefore = Population(gm, level) };
        int shotsBefore = Shots(level);
        long stepsBefore = rt.PhysicsStepCount;
        var sw = new Stopwatch();
        long prev = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            ShieldAll(gm);
            long s0 = rt.PhysicsStepCount;
            sw.Start();
            rt.Step();
            sw.Stop();
            if (rt.PhysicsStepCount != s0)
            {
                var ps = rt.Physics.Stats;
                m.DetectMs += ps.DetectMilliseconds;
                m.DeliverMs += ps.DeliverMilliseconds;
                m.ShapeTests += ps.ShapeTests;
                m.Contacts += ps.Contacts;
            }
            long now = GC.GetAllocatedBytesForCurrentThread();
            m.PerFrame[f] = now - prev;
            prev = now;
            m.Population[f] = Population(gm, level);
        }
        m.Milliseconds = sw.Elapsed.TotalMilliseconds;
        m.Steps = Math.Max(1, rt.PhysicsStepCount - stepsBefore);
        m.Shots = Shots(level) - shotsBefore;
        return m;
    }

    private static void ShieldAll(GameManager gm)
    {
        var all = gm.PlayerInsects;
        for (int i = 0; i < all.Count; i++) all[i].isWudi = true;
    }

    private static int Shots(LevelItem level)
    {
        int n = 0;
        foreach (var e in level.allEnemy) n += e.ShotsFired;
        return n;
    }

    private static int Count(List<EnemyAIScript> swarms)
    {
        int n = 0;
        foreach (var s in swarms) n += s.enemySpine.Count;
        return n;
    }
}
