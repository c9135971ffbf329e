using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Bench;

/// <summary>
/// Contact detection cost per physics step: swarms of kinematic sphere triggers moved by code every
/// step across a 200 × 200 level with 200 static buildings. Swarms hold 100 insects in a disk of
/// radius 6 (about three neighbours in touch each), so more insects means more swarms at the same
/// density. Reports the mean detection time per step (moving bodies, syncing transforms, the grids,
/// shape tests and the pair diff; not the delivery to components) and the bytes allocated per step.
/// </summary>
public sealed class ContactsBench : IBenchmark
{
    private const int WarmupSteps = 100;
    private const int MeasuredSteps = 300;
    private const int Rounds = 3;
    private const int SwarmSize = 100;
    private const float SwarmRadius = 6f;
    private const float InsectRadius = 0.5f;
    private const float LevelHalf = 100f;

    public string Name => "contacts";
    public string Description => "physics contact detection per step: 2,000 and 4,000 moving sphere triggers, 200 static boxes";

    public int Run(string[] args)
    {
        // A full discarded run first, so tiered compilation has settled before anything is measured.
        Measure(2000, WarmupSteps, MeasuredSteps);
        // The sizes take turns, so a burst of load elsewhere on the machine does not land on one of them only.
        var r2000 = new List<Result>();
        var r4000 = new List<Result>();
        for (int round = 0; round < Rounds; round++)
        {
            r2000.Add(Measure(2000, WarmupSteps, MeasuredSteps));
            r4000.Add(Measure(4000, WarmupSteps, MeasuredSteps));
        }
        var a = Result.Combine(r2000);
        var b = Result.Combine(r4000);
        Figures.Print("contacts.step_ms.2000", a.MeanMs);
        Figures.Print("contacts.step_ms.4000", b.MeanMs);
        Figures.Print("contacts.ratio_4000_2000", b.MeanMs / a.MeanMs);
        Figures.Print("contacts.alloc_bytes.2000", a.AllocPerStep);
        Figures.Print("contacts.alloc_bytes.4000", b.AllocPerStep);
        // Medians and minima too: on a shared machine they show the cost without the others' load.
        Figures.Print("contacts.step_ms_median.2000", a.MedianMs);
        Figures.Print("contacts.step_ms_median.4000", b.MedianMs);
        Figures.Print("contacts.step_ms_min.2000", a.MinMs);
        Figures.Print("contacts.step_ms_min.4000", b.MinMs);
        Figures.Print("contacts.pairs.2000", a.MeanPairs);
        Figures.Print("contacts.pairs.4000", b.MeanPairs);
        Figures.Print("contacts.events_per_step.2000", a.MeanEvents);
        Figures.Print("contacts.deliver_ms.2000", a.DeliverMs);
        Figures.Print("contacts.deliver_ms.4000", b.DeliverMs);
        return 0;
    }

    /// <summary>Per-step figures of one run: the detection times and the sums behind the means.</summary>
    private sealed record Result(double[] Times, double AllocPerStep, double MeanPairs, double MeanEvents, double DeliverMs)
    {
        public double MeanMs => Times.Average();
        public double MedianMs => Times.Order().ElementAt(Times.Length / 2);
        public double MinMs => Times.Min();

        public static Result Combine(List<Result> runs) => new(
            runs.SelectMany(r => r.Times).ToArray(),
            runs.Average(r => r.AllocPerStep),
            runs.Average(r => r.MeanPairs),
            runs.Average(r => r.MeanEvents),
            runs.Average(r => r.DeliverMs));
    }

    private sealed class Swarm
    {
        public Vector2 Center;
        public float Heading;
        public float Turn;
        public readonly List<SceneObject> Insects = new();
        public readonly List<Vector2> Offsets = new();
        public readonly List<float> Phases = new();
    }

    private static Result Measure(int insects, int warmup, int measured)
    {
        using var rt = new Runtime();
        var rng = new Random(20240611);
        for (int i = 0; i < 200; i++)
        {
            var b = new SceneObject($"building{i}") { Tag = "Build", Layer = 9 };
            b.Position = new Vector3(R(rng, -LevelHalf, LevelHalf), 2f, R(rng, -LevelHalf, LevelHalf));
            b.Transform.EulerAngles = new Vector3(0f, R(rng, 0f, 90f), 0f);
            b.AddComponent<BoxCollider>().Size = new Vector3(R(rng, 3f, 10f), R(rng, 3f, 8f), R(rng, 3f, 10f));
        }

        var swarms = new List<Swarm>();
        for (int s = 0; s < insects / SwarmSize; s++)
        {
            var swarm = new Swarm
            {
                Center = new Vector2(R(rng, -80f, 80f), R(rng, -80f, 80f)),
                Heading = R(rng, 0f, MathF.Tau),
                Turn = R(rng, -0.6f, 0.6f),
            };
            for (int i = 0; i < SwarmSize; i++)
            {
                var o = new SceneObject($"insect{s}.{i}") { Tag = "Player", Layer = 8 };
                o.AddComponent<Body>();
                var c = o.AddComponent<SphereCollider>();
                c.Radius = InsectRadius;
                c.IsTrigger = true;
                // Uniform over the swarm's disk.
                float r = SwarmRadius * MathF.Sqrt((float)rng.NextDouble()), a = R(rng, 0f, MathF.Tau);
                swarm.Offsets.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
                swarm.Phases.Add(R(rng, 0f, MathF.Tau));
                swarm.Insects.Add(o);
            }
            swarms.Add(swarm);
        }

        double sumDeliver = 0, sumPairs = 0, sumEvents = 0;
        var times = new double[measured];
        long allocated = 0;
        int total = warmup + measured;
        for (int step = 0; step < total; step++)
        {
            Move(swarms, step, rng);
            bool measuring = step >= warmup;
            long before = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
            // One tick of one physics step (and one frame, which has nothing to run here).
            rt.Tick(Runtime.PhysicsStepSeconds);
            if (!measuring) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            var stats = rt.Physics.Stats;
            times[step - warmup] = stats.DetectMilliseconds;
            sumDeliver += stats.DeliverMilliseconds;
            sumPairs += stats.Contacts;
            sumEvents += stats.Begins + stats.Ends;
        }
        return new Result(times, allocated / (double)measured, sumPairs / measured, sumEvents / measured, sumDeliver / measured);
    }

    /// <summary>Each swarm walks and turns (bouncing off the level's edge); its insects jitter around their places.</summary>
    private static void Move(List<Swarm> swarms, int step, Random rng)
    {
        const float dt = Runtime.PhysicsStepSeconds;
        const float speed = 5f;
        float t = step * dt;
        foreach (var s in swarms)
        {
            if (step % 50 == 0) s.Turn = R(rng, -0.6f, 0.6f);
            s.Heading += s.Turn * dt;
            var dir = new Vector2(MathF.Sin(s.Heading), MathF.Cos(s.Heading));
            var next = s.Center + dir * speed * dt;
            if (MathF.Abs(next.X) > 90f || MathF.Abs(next.Y) > 90f)
            {
                s.Heading += MathF.PI;
                next = s.Center;
            }
            s.Center = next;
            for (int i = 0; i < s.Insects.Count; i++)
            {
                float p = s.Phases[i];
                var off = s.Offsets[i] + new Vector2(MathF.Sin(t * 3f + p), MathF.Cos(t * 2.3f + p)) * 0.4f;
                s.Insects[i].Position = new Vector3(s.Center.X + off.X, 0.5f, s.Center.Y + off.Y);
            }
        }
    }

    private static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
}
