/*
 * Compares the physics grid with brute force on random but repeatable scenes. Build fills a Scene
 * from a seeded Random, and a test then puts the same question to the engine and to a plain loop
 * over the colliders. The contact test replays the begin and end events of each step into a
 * running set and compares it with BruteForceContacts before anything moves again. CastsMatch does
 * the same for rays and spheres in a scene that stays still. Minimum counts of contacts and hits
 * keep a scene that is too sparse from passing unnoticed. The last test stands apart: it measures
 * that warmed-up steps allocate no memory.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

/// <summary>The grids must find exactly what testing every pair (or every collider) would find.</summary>
public class GridTests
{
    private sealed class Scene
    {
        public readonly List<SceneObject> Bodies = new();
        /// <summary>
        /// The ground is added first, at index 0, and the code that shifts statics counts on that
        /// to leave it in place.
        /// </summary>
        public readonly List<SceneObject> Statics = new();
        /// <summary>
        /// Includes colliders on child objects, which cannot be reached through Bodies alone; the
        /// probes sit on these colliders' own objects.
        /// </summary>
        public readonly List<Collider> Colliders = new();
    }

    private static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>Layer of the sense colliders some bodies carry: it meets layer 11 only.</summary>
    private const int Senses = 13;

    /// <summary>
    /// The order of draws from rng decides the scene: adding, removing or swapping one changes
    /// everything drawn after it, and with it the counts the tests ask for.
    /// </summary>
    private static Scene Build(Random rng, int statics, int bodies, bool senses = false)
    {
        var scene = new Scene();
        var ground = new SceneObject("ground") { Tag = "Terrain" };
        // The field's 41 samples, 2 apart, span 80 units, so it covers -40 to 40, the range the
        // positions below are drawn from.
        ground.Position = new Vector3(-40f, -1f, -40f);
        scene.Colliders.Add(PhysicsKit.Field(ground, 41, 2f, (x, z) => 0.8f * MathF.Sin(x * 0.5f) + 0.6f * MathF.Cos(z * 0.3f)));
        scene.Statics.Add(ground);
        for (int i = 0; i < statics; i++)
        {
            var o = new SceneObject($"static{i}") { Layer = rng.Next(3) switch { 0 => 0, 1 => 9, _ => 11 } };
            // With senses, layer 11 is then squeezed to a quarter of each horizontal range: x = 40
            // becomes -20 and x = -40 stays, so the corner runs from -40 to -20.
            o.Position = new Vector3(R(rng, -40f, 40f), R(rng, -1f, 3f), R(rng, -40f, 40f));
            // With senses, what they meet sits in one corner, so most of them are far from it.
            if (senses && o.Layer == 11) o.Position = new Vector3(-40f + (o.Position.X + 40f) * 0.25f, o.Position.Y, -40f + (o.Position.Z + 40f) * 0.25f);
            o.Transform.EulerAngles = new Vector3(R(rng, 0f, 40f), R(rng, 0f, 360f), 0f);
            // One static in 50 may be 20 times the usual size, so that single colliders span many
            // cells: a sphere 60 across covers about 15 cells of size 4 in a row.
            Collider c = AddShape(rng, o, i % 50 == 0 ? 60f : 3f);
            c.IsTrigger = rng.Next(4) == 0;
            scene.Statics.Add(o);
            scene.Colliders.Add(c);
        }
        for (int i = 0; i < bodies; i++)
        {
            var o = new SceneObject($"body{i}") { Layer = rng.Next(2) == 0 ? 8 : 9 };
            o.AddComponent<Body>();
            o.Position = new Vector3(R(rng, -40f, 40f), R(rng, -1f, 3f), R(rng, -40f, 40f));
            // Some carry their collider on a child, as swarm insects do.
            var holder = o;
            if (i % 3 == 0)
            {
                // The Body stays on the parent. This part and the sense collider both reach it
                // through AttachedBody, which is how BruteForceContacts knows they belong
                // together.
                holder = new SceneObject($"body{i}/part", o) { Layer = o.Layer };
                holder.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.2f);
            }
            Collider c = AddShape(rng, holder, i % 40 == 0 ? 30f : 1.5f);
            c.IsTrigger = rng.Next(2) == 0;
            scene.Bodies.Add(o);
            scene.Colliders.Add(c);
            if (senses && i % 3 == 0)
            {
                // A sense collider that meets only the rare layer 11 (beside a collider on a child
                // of its own, so each probe hears one collider): far from its colliders, the
                // grid leaves it out, and it must still begin and end its contacts on time.
                var sense = new SceneObject($"body{i}/sense", o) { Layer = Senses };
                var sc = sense.AddComponent<SphereCollider>();
                sc.Radius = R(rng, 0.5f, 3f);
                sc.Center = new Vector3(0f, 0f, 0.5f);
                sc.IsTrigger = true;
                scene.Colliders.Add(sc);
            }
        }
        // Probes on every collider's own object record the pairs.
        foreach (var c in scene.Colliders) c.Object.Probe();
        return scene;
    }

    /// <summary>
    /// Draws one of three shapes with limits scaled by size. For size 3 a sphere gets a radius of
    /// 0.1 to 1.5, a capsule a radius of up to 0.9 and a height of 0.2 to 4.5, so a capsule can
    /// come out shorter than it is wide.
    /// </summary>
    private static Collider AddShape(Random rng, SceneObject o, float size)
    {
        switch (rng.Next(3))
        {
            case 0:
                var s = o.AddComponent<SphereCollider>();
                s.Radius = R(rng, 0.1f, size * 0.5f);
                return s;
            case 1:
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(R(rng, 0.1f, size), R(rng, 0.1f, size), R(rng, 0.1f, size));
                return b;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = R(rng, 0.1f, size * 0.3f);
                c.Height = R(rng, 0.2f, size * 1.5f);
                c.Axis = (CapsuleAxis)rng.Next(3);
                return c;
        }
    }

    /// <summary>
    /// Puts two colliders in one fixed order, by hash code and then by name, so that (a, b) and (b,
    /// a) become the same set entry. Both sides of a contact report it, and the set has to see that
    /// as one.
    /// </summary>
    private static (Collider, Collider) Pair(Collider a, Collider b) =>
        a.GetHashCode() < b.GetHashCode() || (a.GetHashCode() == b.GetHashCode() && string.CompareOrdinal(a.Name, b.Name) < 0) ? (a, b) : (b, a);

    /// <summary>
    /// Applies the contact rules without a grid: at least one side has a body, the bodies differ,
    /// the layers do not ignore each other and the shapes overlap. Triggers are not filtered, so
    /// two overlapping triggers count as well.
    /// </summary>
    private static HashSet<(Collider, Collider)> BruteForceContacts(Runtime rt, Scene scene)
    {
        var live = scene.Colliders.Where(c => c.IsInWorld).ToList();
        // Shapes and bodies are worked out once per collider, because the loop below visits
        // hundreds of thousands of pairs.
        var shapes = live.Select(c =>
        {
            var s = default(WorldShape);
            c.ComputeShape(c.Transform.LocalToWorld, ref s);
            return s;
        }).ToList();
        var bodies = live.Select(c => c.AttachedBody).ToList();
        var result = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                if (bodies[i] == null && bodies[j] == null) continue;
                // A body against a collider without one passes this check; two colliders of one
                // body do not.
                if (ReferenceEquals(bodies[i], bodies[j])) continue;
                if (rt.Physics.GetIgnoreLayerCollision(live[i].Layer, live[j].Layer)) continue;
                if (ShapeTests.Overlap(shapes[i], live[i], shapes[j], live[j])) result.Add(Pair(live[i], live[j]));
            }
        return result;
    }

    /// <summary>
    /// Builds its record of open contacts from events alone, so a missing, late or repeated event
    /// shows in the step where it happens. The cell sizes run from 0.5 to 64 on a field 80 wide.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(4f, false)]
    [InlineData(64f, false)]
    [InlineData(2f, true)]
    [InlineData(8f, true)]
    public void Contacts_found_through_the_grid_match_all_pairs_step_after_step(float cellSize, bool senses)
    {
        using var rt = new Runtime();
        rt.Physics.CellSize = cellSize;
        rt.Physics.IgnoreLayerCollision(8, 11);
        // The third argument says whether to ignore, so this shuts the sense layer off from each
        // layer except 11.
        if (senses)
            for (int l = 0; l < LayerMask.LayerCount; l++)
                rt.Physics.IgnoreLayerCollision(Senses, l, l != 11);
        var rng = new Random(99);
        var scene = Build(rng, 500, 250, senses);
        var inContact = new HashSet<(Collider, Collider)>();
        var toggled = new List<SceneObject>();
        for (int step = 0; step < 12; step++)
        {
            // Read before the step runs, this is the number its events will carry. The probes keep
            // events of earlier steps too, so the filter below needs it.
            long stepNo = rt.PhysicsStepCount + 1;
            rt.RunSteps(1);
            var begun = new HashSet<(Collider, Collider)>();
            var ended = new HashSet<(Collider, Collider)>();
            foreach (var c in scene.Colliders)
                foreach (var e in c.Object.Probe().Events.Where(e => e.Step == stepNo))
                    (e.Begin ? begun : ended).Add(Pair(c, e.Other));
            // Both checks come before the record is updated: a contact may begin only while it is
            // not open and end only while it is. A pair that begins and ends within one step
            // therefore fails too.
            Assert.Empty(begun.Intersect(inContact));
            Assert.Subset(inContact, ended);
            inContact.ExceptWith(ended);
            inContact.UnionWith(begun);
            // Has to run before the moves below, as it reads the current transforms and they must
            // still be the ones the step saw.
            var expected = BruteForceContacts(rt, scene);
            Assert.True(expected.SetEquals(inContact),
                $"step {step}: {expected.Except(inContact).Count()} pairs missed, {inContact.Except(expected).Count()} extra (of {expected.Count})");
            Assert.Equal(expected.Count, rt.Physics.Stats.Contacts);

            // Move everything that moves, teleport a few, shift statics, switch layers, take some out.
            foreach (var b in scene.Bodies)
                b.Position += new Vector3(R(rng, -0.6f, 0.6f), R(rng, -0.2f, 0.2f), R(rng, -0.6f, 0.6f));
            for (int k = 0; k < 5; k++)
                scene.Bodies[rng.Next(scene.Bodies.Count)].Position = new Vector3(R(rng, -40f, 40f), R(rng, -1f, 3f), R(rng, -40f, 40f));
            // Adding 1 skips the ground at index 0.
            for (int k = 0; k < 5; k++)
                scene.Statics[1 + rng.Next(scene.Statics.Count - 1)].Position += new Vector3(R(rng, -2f, 2f), 0f, R(rng, -2f, 2f));
            // Layer 11 is ignored by layer 8 and is the only one the senses meet, so this switch
            // can both end and start contacts without any movement.
            scene.Bodies[rng.Next(scene.Bodies.Count)].Layer = 11;
            // Last round's objects come back before new ones are picked, so each is out for one
            // step unless it is drawn again.
            foreach (var t in toggled) t.SetActive(true);
            toggled.Clear();
            for (int k = 0; k < 4; k++)
            {
                var t = scene.Bodies[rng.Next(scene.Bodies.Count)];
                // A repeated draw is dropped, so a round may take out fewer than four.
                if (!t.ActiveSelf || toggled.Contains(t)) continue;
                t.SetActive(false);
                toggled.Add(t);
            }
        }
        Assert.True(inContact.Count > 100, $"only {inContact.Count} contacts: the scene is too sparse to test much");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(64f)]
    public void Casts_through_the_grid_match_testing_every_collider(float cellSize) => CastsMatch(cellSize, senses: false);

    /// <summary>Sense colliders left out of the grid (nothing they meet is near) are still seen by casts that ask for their layer.</summary>
    [Fact]
    public void Casts_see_colliders_the_grid_left_out() => CastsMatch(2f, senses: true);

    private static void CastsMatch(float cellSize, bool senses)
    {
        using var rt = new Runtime();
        rt.Physics.CellSize = cellSize;
        if (senses)
            for (int l = 0; l < LayerMask.LayerCount; l++)
                rt.Physics.IgnoreLayerCollision(Senses, l, l != 11);
        var rng = new Random(5);
        var scene = Build(rng, 800, 300, senses);
        rt.RunSteps(1);
        var all = new List<RayHit>();
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var o = new Vector3(R(rng, -45f, 45f), R(rng, -1f, 8f), R(rng, -45f, 45f));
            var d = Vector3.Normalize(new Vector3(R(rng, -1f, 1f), R(rng, -1f, 0.5f), R(rng, -1f, 1f)));
            if (i % 10 == 0) d = -Vector3.UnitY; // ground probes
            float max = i % 4 == 0 ? float.PositiveInfinity : R(rng, 0f, 60f);
            // Cycles through all layers, the sense layer alone, and layers 0 and 9. Sense
            // colliders are triggers, so ray 4, which asks for them but ignores triggers, must
            // find nothing, while ray 1 may hit some.
            var mask = i % 3 == 0 ? LayerMask.Everything : senses && i % 3 == 1 ? LayerMask.Of(Senses) : LayerMask.Of(0, 9);
            bool ignoreTriggers = i % 2 == 0;
            // A fresh step leaves the far sense colliders out of the grid again.
            if (senses && i % 5 == 0) rt.RunSteps(1);

            // Every collider on its own.
            RayHit best = default;
            bool any = false;
            int expectedAll = 0;
            foreach (var c in scene.Colliders)
            {
                if (!mask.Contains(c.Layer) || (ignoreTriggers && c.IsTrigger)) continue;
                if (!c.Raycast(o, d, max, out var h)) continue;
                expectedAll++;
                if (!any || h.Distance < best.Distance) { best = h; any = true; }
            }

            bool found = rt.Physics.CastRay(o, d, max, out var hit, mask, ignoreTriggers);
            Assert.True(any == found, $"ray {i} from {o} along {d} (max {max}): expected {(any ? best.ToString() : "no hit")}, got {hit}");
            if (found)
            {
                hits++;
                Assert.Equal(best.Distance, hit.Distance, 1e-3f);
                // When two surfaces lie at nearly the same distance, either collider is a right
                // answer, as the grid need not visit them in list order.
                Assert.True(best.Collider == hit.Collider || MathF.Abs(best.Distance - hit.Distance) < 1e-4f);
            }
            // Comparing the full count catches a collider reported twice, say from two cells it
            // spans, as well as one that was missed.
            Assert.Equal(expectedAll, rt.Physics.CastRayAll(o, d, max, all, mask, ignoreTriggers));
            for (int k = 1; k < all.Count; k++) Assert.True(all[k - 1].Distance <= all[k].Distance);
        }
        Assert.True(hits > 150, $"only {hits} hits");

        // One list serves all the spheres, so results left over from an earlier query would break
        // the comparison of sets.
        var found2 = new List<Collider>();
        for (int i = 0; i < 100; i++)
        {
            var c = new Vector3(R(rng, -45f, 45f), R(rng, -1f, 4f), R(rng, -45f, 45f));
            float r = i % 10 == 0 ? 50f : R(rng, 0.1f, 4f);
            var probe = new WorldShape { Kind = ShapeKind.Sphere, Center = c, Radius = r };
            var expected = scene.Colliders.Where(x =>
            {
                // The query below passes no trigger option and is expected to leave triggers out,
                // the sense colliders among them.
                if (x.IsTrigger) return false;
                var s = default(WorldShape);
                x.ComputeShape(x.Transform.LocalToWorld, ref s);
                return ShapeTests.Overlap(probe, null, s, x);
            }).ToHashSet();
            // The expected set was worked out before this step and stays valid only because
            // nothing in the scene moves.
            if (senses && i % 5 == 0) rt.RunSteps(1);
            rt.Physics.OverlapSphere(c, r, found2, LayerMask.Everything);
            Assert.True(expected.SetEquals(found2), $"sphere {i} at {c} radius {r}: expected {expected.Count}, found {found2.Count}");
        }
    }

    /// <summary>
    /// Counts begins and ends in one number. An increment allocates nothing, so the callbacks add
    /// no bytes to the measurement.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        public override void OnContactBegin(Collider other) => Count++;
        public override void OnContactEnd(Collider other) => Count++;
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        using var rt = new Runtime();
        var ground = new SceneObject("ground");
        ground.Position = new Vector3(-30f, 0f, -30f);
        PhysicsKit.Field(ground, 31, 2f, (x, z) => MathF.Sin(x * 0.4f) * 0.5f);
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
            PhysicsKit.Box($"b{i}", new Vector3(R(rng, -25f, 25f), 0.5f, R(rng, -25f, 25f)), new Vector3(2f, 2f, 2f), tag: "Build");
        var insects = new List<SceneObject>();
        var counters = new List<ContactCounter>();
        for (int i = 0; i < 300; i++)
        {
            var o = PhysicsKit.Sphere($"i{i}", Vector3.Zero, 0.5f, body: true, trigger: true);
            counters.Add(o.AddComponent<ContactCounter>());
            insects.Add(o);
        }
        void Move(int step)
        {
            // Circles with a period of 100 steps: after one period the pair sets have seen their largest size.
            for (int i = 0; i < insects.Count; i++)
            {
                // Step 25 adds a quarter turn to each insect's own offset. All turn at the same
                // rate on fixed radii of 4 to 23, so they keep their distances to each other, and
                // the changing contacts are those with the boxes and the ground.
                float a = (step % 100) / 100f * MathF.Tau + i * 0.37f;
                float r = 4f + (i % 20);
                insects[i].Position = new Vector3(MathF.Cos(a) * r, 0.6f, MathF.Sin(a) * r);
            }
        }
        // Two and a half periods of warm-up let the buffers grow to full size; the measured 100
        // steps then cover one whole period.
        for (int s = 0; s < 250; s++)
        {
            Move(s);
            rt.Physics.Step();
        }
        // Counts the current thread only, so work moved to other threads would not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 250; s < 350; s++)
        {
            Move(s);
            rt.Physics.Step();
        }
        // Taken before the assertions and the sum below, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(counters.Sum(c => c.Count) > 1000, "the scene should keep contacts starting and ending");
    }
}
