/*
 * Measures what a settled scene costs per frame in bytes and milliseconds. Run fills a fresh
 * Runtime with movers, steps it until warm, then reads the thread's allocation counter around each
 * Step and prints averages. The movers supply the load: the engine calls their frame and physics
 * hooks, while BeforeFirstFrame starts a routine and a repeating call that keep going for the
 * whole run.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// Steady-state frames of a scene with 2,000 objects: movers in every frame and physics step,
/// routines waiting on frames, steps and seconds, repeating delayed calls. Prints bytes allocated
/// per frame over 600 frames after a warm-up.
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "allocation and cost of steady-state frames with 2,000 objects";

    private sealed class Mover : Component
    {
        public float Phase;
        /// <summary>
        /// One wait object serves all movers, so a turn of Cycle creates none of its own.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.25f);
        private Vector3 _velocity;

        public override void BeforeFirstFrame()
        {
            // Cosine and sine give a unit vector for any Phase, and bouncing only flips signs, so
            // LookRotation never gets a zero direction. Phase must be set before this runs.
            _velocity = new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase));
            StartRoutine(Cycle());
            RunLater("tick", 0.5f, Tick, repeat: 0.5f);
        }

        private void Tick() => Phase += 0.1f;

        public override void OnFrame()
        {
            var t = Transform;
            var p = t.Position + _velocity * Clock.DeltaTime;
            if (p.X is > 50 or < -50) _velocity.X = -_velocity.X;
            if (p.Z is > 50 or < -50) _velocity.Z = -_velocity.Z;
            t.Position = p;
            t.Rotation = Angles.LookRotation(_velocity);
        }

        public override void OnPhysicsStep() => Phase += 0.001f;

        private IEnumerator Cycle()
        {
            while (true)
            {
                yield return Pause;
                yield return Wait.PhysicsStep;
                yield return null;
            }
        }
    }

    public int Run(string[] args)
    {
        Log.ToConsole = false;
        using var rt = new Runtime();
        GameRandom.Seed(1);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("obj" + i);
            o.Transform.Position = new Vector3(GameRandom.Range(-50f, 50f), 0, GameRandom.Range(-50f, 50f));
            // Every fourth mover gets a child, 500 in all, so moving those parents also involves a
            // hierarchy.
            if (i % 4 == 0) new SceneObject("child", o).Transform.LocalPosition = new Vector3(0, 1, 0);
            o.AddComponent<Mover>().Phase = GameRandom.Range(0f, 6.28f);
        }
        rt.RunFrames(1200); // long enough for the JIT to settle its tiers
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        // Created before the first counter reading, so the array's own bytes stay out of the
        // result.
        var perFrame = new long[frames];
        var sw = new Stopwatch();
        GC.Collect();
        HeapPages.FoldNow();
        // Counts this thread only; allocations on other threads do not show in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        long prev = before;
        for (int f = 0; f < frames; f++)
        {
            rt.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            perFrame[f] = now - prev;
            prev = now;
        }
        sw.Stop();
        // Printing waits until the readings are done, because building these strings allocates.
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
            for (int f = 0; f < frames; f++) if (perFrame[f] != 0) Console.WriteLine($"frame {f}: {perFrame[f]} bytes");
        long after = prev;
        Figures.Print("frame.alloc_bytes.2000", (after - before) / (double)frames);
        Figures.Print("frame.ms.2000", sw.Elapsed.TotalMilliseconds / frames);
        return 0;
    }
}
