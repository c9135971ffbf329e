/*
 * Checks when touching colliders are reported, to whom, and how often. A test builds objects in a
 * Runtime, attaches probes that log each begin and end with its step and the other collider, runs
 * steps and compares the logs. Contacts are worked out per step, so a move, a layer switch or a
 * removal made between steps shows in the events afterwards. A pair counts only if at least one
 * side has an enabled body, the two do not share that body, and their layers do not ignore each
 * other. The last test leaves contacts aside and checks how gravity moves a body.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Trigger_body_passing_a_wall_begins_and_ends_once_in_the_steps_the_overlap_starts_and_stops()
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f), tag: "Build");
        var insect = PhysicsKit.Sphere("insect", new Vector3(-5f, 0f, 0f), 0.5f, body: true, trigger: true);
        var mover = insect.AddComponent<StepMover>();
        mover.Velocity = new Vector3(12.5f, 0f, 0f); // 0.25 per step
        var wallLog = wall.Probe();
        var insectLog = insect.Probe();

        // Fifty steps of 0.25 carry the insect 12.5 units, from -5 to well past the wall, so both
        // the start and the end of the overlap fall inside the run.
        rt.RunSteps(50);

        var sphere = insect.GetComponent<SphereCollider>()!;
        var box = wall.GetComponent<BoxCollider>()!;
        Assert.Equal(1, insectLog.BeginsWith(box));
        Assert.Equal(1, insectLog.EndsWith(box));
        Assert.Equal(1, wallLog.BeginsWith(sphere));
        Assert.Equal(1, wallLog.EndsWith(sphere));
        // The overlap lasts many steps, so a total of two events rules out repeats while it goes
        // on.
        Assert.Equal(2, insectLog.Events.Count);

        // Touching means |x| <= 1.5 (half the box plus the radius).
        long firstTouch = mover.Trail.First(p => MathF.Abs(p.Position.X) <= 1.5f + 1e-4f).Step;
        // Steps of 0.25 land on -1.5 and 1.5, exactly on the limit, which still counts as
        // touching. The slack of 1e-4 absorbs rounding in the summed positions, so the first step
        // apart is the one near 1.75.
        long firstApart = mover.Trail.First(p => p.Position.X > 1.5f + 1e-4f).Step;
        Assert.Equal(firstTouch, insectLog.Events[0].Step);
        Assert.Equal(firstApart, insectLog.Events[1].Step);
        Assert.True(insectLog.Events[0].Begin);
        Assert.False(insectLog.Events[1].Begin);
    }

    [Fact]
    public void Solid_bodies_report_contacts_with_each_other()
    {
        using var rt = new Runtime();
        // Neither is a trigger. The radii add up to 2, so the pair overlaps at a distance of 1.5
        // and is apart at 3.
        var a = PhysicsKit.Sphere("a", Vector3.Zero, 1f, body: true);
        var b = PhysicsKit.Sphere("b", new Vector3(1.5f, 0f, 0f), 1f, body: true);
        var la = a.Probe();
        var lb = b.Probe();
        rt.RunSteps(2);
        Assert.Equal(1, la.BeginsWith(b.GetComponent<SphereCollider>()!));
        Assert.Equal(1, lb.BeginsWith(a.GetComponent<SphereCollider>()!));
        b.Position = new Vector3(3f, 0f, 0f);
        rt.RunSteps(2);
        Assert.Equal(1, la.Ends);
        Assert.Equal(1, lb.Ends);
    }

    [Fact]
    public void Two_static_colliders_never_report_even_with_a_trigger()
    {
        using var rt = new Runtime();
        var building = PhysicsKit.Box("building", Vector3.Zero, new Vector3(4f, 4f, 4f), tag: "Build");
        // All three shapes overlap and one is a trigger, so the missing body is the only thing
        // that keeps the logs empty.
        var zone = PhysicsKit.Sphere("zone", new Vector3(1f, 0f, 0f), 2f, trigger: true);
        var other = PhysicsKit.Box("other", new Vector3(0.5f, 0f, 0f), Vector3.One);
        var logs = new[] { building.Probe(), zone.Probe(), other.Probe() };
        rt.RunSteps(10);
        zone.Position = new Vector3(0.5f, 0.2f, 0f); // moving a static re-indexes it; still no report
        rt.RunSteps(10);
        Assert.All(logs, l => Assert.Empty(l.Events));
    }

    [Fact]
    public void Child_collider_reports_to_itself_and_to_the_body_ancestor_and_the_other_side_sees_the_child()
    {
        using var rt = new Runtime();
        var insect = new SceneObject("insect");
        insect.AddComponent<Body>();
        var mid = new SceneObject("model", insect); // no body here: the nearest body is the root
        var round = new SceneObject("round", mid) { Tag = "InsectRound" };
        var roundCollider = round.AddComponent<SphereCollider>();
        roundCollider.IsTrigger = true;
        var supply = PhysicsKit.Sphere("supply", new Vector3(0.5f, 0f, 0f), 0.3f, trigger: true, tag: "Supplies");
        var supplyCollider = supply.GetComponent<SphereCollider>()!;
        var rootLog = insect.Probe();
        var midLog = mid.Probe();
        var roundLog = round.Probe();
        var supplyLog = supply.Probe();

        rt.RunSteps(3);
        // Only the root is moved; the collider two levels down has to go along for the contact to
        // end.
        insect.Position = new Vector3(10f, 0f, 0f);
        rt.RunSteps(3);

        Assert.Equal(1, rootLog.BeginsWith(supplyCollider));
        Assert.Equal(1, rootLog.EndsWith(supplyCollider));
        Assert.Equal(1, roundLog.BeginsWith(supplyCollider));
        Assert.Equal(1, roundLog.EndsWith(supplyCollider));
        // The model between the collider and the body gets nothing: events go to the collider's
        // own object and to the body's object, not to each object on the way up.
        Assert.Empty(midLog.Events);
        Assert.Equal(1, supplyLog.BeginsWith(roundCollider));
        Assert.Equal(1, supplyLog.EndsWith(roundCollider));
        // Two objects were told on the insect's side, yet the supply hears of one collider, once
        // each way.
        Assert.Equal(2, supplyLog.Events.Count);
    }

    [Fact]
    public void A_child_collider_follows_its_own_offset_once_it_has_one_and_a_new_parent_once_moved()
    {
        using var rt = new Runtime();
        var insect = new SceneObject("insect");
        insect.AddComponent<Body>();
        // With no offset of its own, the sense sits where its insect is.
        var sense = new SceneObject("sense", insect);
        var senseCollider = sense.AddComponent<SphereCollider>();
        senseCollider.Radius = 0.3f;
        senseCollider.IsTrigger = true;
        var supply = PhysicsKit.Sphere("supply", new Vector3(3f, 0f, 0f), 0.3f, trigger: true, tag: "Supplies");
        var supplyCollider = supply.GetComponent<SphereCollider>()!;
        var senseLog = sense.Probe();
        // The radii add up to 0.6 and the supply is 3 away, so nothing touches while the sense
        // sits on its insect.
        rt.RunSteps(3);
        Assert.Empty(senseLog.Events);

        // Given an offset, it leaves its insect's place for its own.
        sense.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        rt.RunSteps(2);
        Assert.Equal(1, senseLog.BeginsWith(supplyCollider));

        // Back to no offset, under a holder of the same insect placed elsewhere: it goes with the holder.
        sense.Transform.LocalPosition = Vector3.Zero;
        var holder = new SceneObject("holder", insect);
        holder.Transform.LocalPosition = new Vector3(-6f, 0f, 0f);
        rt.RunSteps(2);
        Assert.Equal(1, senseLog.EndsWith(supplyCollider));
        // With keepWorld false the sense keeps its zero offset and jumps to the holder at -6.
        // Moving the holder to 3 then carries it onto the supply, although its own offset never
        // changes. A collider treated as sitting on its body because its own offset is zero would
        // miss this.
        sense.Transform.SetParent(holder.Transform, keepWorld: false);
        holder.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        rt.RunSteps(2);
        Assert.Equal(2, senseLog.BeginsWith(supplyCollider));
    }

    [Fact]
    public void Colliders_of_one_body_do_not_touch_each_other()
    {
        using var rt = new Runtime();
        var insect = PhysicsKit.Sphere("insect", Vector3.Zero, 1f, body: true);
        var attack = new SceneObject("attack", insect);
        // The attack has no body of its own and sits at the insect's centre, so the two spheres
        // overlap fully and only their common body keeps them quiet.
        attack.AddComponent<SphereCollider>().IsTrigger = true;
        var log = insect.Probe();
        var attackLog = attack.Probe();
        rt.RunSteps(5);
        Assert.Empty(log.Events);
        Assert.Empty(attackLog.Events);
    }

    /// <summary>
    /// The ways to end the insect's contact without moving anything. All but the last take the
    /// sphere itself out; the last leaves it in place but without a working body.
    /// </summary>
    public enum Removal { DeactivateObject, DeactivateAncestor, DisableCollider, DestroyObject, DestroyNow, DestroyCollider, DisableBody }

    [Theory]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateAncestor)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyNow)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DisableBody)]
    public void Taking_a_collider_out_ends_its_contacts_once(Removal removal)
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wallLog = wall.Probe();
        var swarm = new SceneObject("swarm");
        var insect = PhysicsKit.Sphere("insect", Vector3.Zero, 0.5f, body: true, trigger: true);
        // The swarm exists so that one case can switch the insect off from above; it has no body
        // or collider.
        insect.Transform.SetParent(swarm.Transform);
        var sphere = insect.GetComponent<SphereCollider>()!;
        rt.RunSteps(2);
        Assert.Equal(1, wallLog.BeginsWith(sphere));

        switch (removal)
        {
            case Removal.DeactivateObject: insect.SetActive(false); break;
            case Removal.DeactivateAncestor: swarm.SetActive(false); break;
            case Removal.DisableCollider: sphere.Enabled = false; break;
            case Removal.DestroyObject: SceneObject.Destroy(insect); break;
            case Removal.DestroyNow: SceneObject.DestroyNow(insect); break;
            case Removal.DestroyCollider: SceneObject.Destroy(sphere); break;
            // Without its body the sphere is static, and two statics do not touch.
            case Removal.DisableBody: insect.GetComponent<Body>()!.Enabled = false; break;
        }
        // More steps than the end needs, so that a second end or a fresh begin would show up in
        // the count below.
        rt.RunSteps(10);

        Assert.Equal(1, wallLog.EndsWith(sphere));
        Assert.Equal(2, wallLog.Events.Count);
    }

    [Fact]
    public void A_reactivated_collider_begins_again()
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var insect = PhysicsKit.Sphere("insect", Vector3.Zero, 0.5f, body: true, trigger: true);
        var sphere = insect.GetComponent<SphereCollider>()!;
        var wallLog = wall.Probe();
        rt.RunSteps(2);
        insect.SetActive(false);
        rt.RunSteps(2);
        insect.SetActive(true);
        rt.RunSteps(2);
        // Nothing moves in this test. The second begin comes only from switching the insect back
        // on, because the end has cleared the old contact.
        Assert.Equal(new[] { true, false, true }, wallLog.Events.Select(e => e.Begin));
        Assert.All(wallLog.Events, e => Assert.Same(sphere, e.Other));
    }

    [Fact]
    public void A_supply_taken_by_the_first_collector_is_not_reported_to_a_second_one_in_the_same_step()
    {
        using var rt = new Runtime();
        var supply = PhysicsKit.Sphere("supply", new Vector3(50f, 0f, 0f), 0.5f, trigger: true, tag: "Supplies");
        var a = PhysicsKit.Sphere("a", new Vector3(-0.6f, 0f, 0f), 0.5f, body: true, trigger: true);
        var b = PhysicsKit.Sphere("b", new Vector3(0.6f, 0f, 0f), 0.5f, body: true, trigger: true);
        // At 1.2 apart with radii adding up to 1 the insects do not touch anyway; ignoring their
        // layer keeps the logs to supply contacts even if the distances are changed.
        IgnoreEachOther(a, b);
        int collected = 0;
        foreach (var log in new[] { a.Probe(), b.Probe() })
        {
            // The handler runs while contacts are being delivered. Once the first insect switches
            // the supply off, the begin already found for the second one has to be dropped, or one
            // supply would be collected twice.
            log.OnBegin = other =>
            {
                if (!other.Object.CompareTag("Supplies")) return;
                collected++;
                other.Object.SetActive(false); // collected at once
            };
        }
        rt.RunSteps(2);
        // At the origin the supply is 0.6 from each insect, within the 1.0 at which they touch.
        supply.Position = Vector3.Zero; // now both insects overlap it in the same step
        rt.RunSteps(5);

        Assert.Equal(1, collected);
        // Asking for a probe again returns the same log with its events, which the lookups below
        // depend on.
        var logs = new[] { a.Probe(), b.Probe() };
        // Which insect is served first is left open. Single throws unless exactly one of them
        // collected and the other saw nothing.
        var collector = logs.Single(l => l.Begins == 1);
        var bystander = logs.Single(l => l.Begins == 0);
        Assert.Equal(1, collector.Ends); // the supply's deactivation ends the collector's contact
        Assert.Empty(bystander.Events);
    }

    /// <summary>
    /// Works on the whole layer: any other object put on layer 8 of this runtime would stop
    /// touching these two as well.
    /// </summary>
    private static void IgnoreEachOther(SceneObject a, SceneObject b)
    {
        a.Layer = 8;
        b.Layer = 8;
        a.Runtime.Physics.IgnoreLayerCollision(8, 8);
    }

    [Fact]
    public void Handlers_may_destroy_their_own_object_and_add_colliders_while_contacts_are_delivered()
    {
        using var rt = new Runtime();
        using var log = Log.Capture();
        var wall = PhysicsKit.Box("mid-delivery-wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var victims = new List<SceneObject>();
        var spawned = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var insect = PhysicsKit.Sphere($"mid-delivery-insect{i}", new Vector3(0.1f * i, 0f, 0f), 0.5f, body: true, trigger: true);
            insect.Layer = 8;
            insect.Probe().OnBegin = _ =>
            {
                // The child is placed from the insect's position, so it is created before the
                // insect is destroyed. It gets no handler, so the spawning stops after one
                // generation.
                var child = PhysicsKit.Sphere($"mid-delivery-spawn{spawned.Count}", insect.Position + new Vector3(0f, 0.2f, 0f), 0.4f, body: true, trigger: true);
                spawned.Add(child);
                SceneObject.DestroyNow(insect);
            };
            victims.Add(insect);
        }
        // The four insects overlap one another. Without this, their begins with each other would
        // run the handlers too, and not just the wall's.
        rt.Physics.IgnoreLayerCollision(8, 8);
        var wallLog = wall.Probe();
        rt.RunSteps(3);

        Assert.All(victims, v => Assert.True(v.IsDestroyed));
        // Each insect was reported once, then its end; each spawned one began in the next step.
        Assert.All(victims, v => Assert.Equal(1, wallLog.Events.Count(e => e.Begin && e.Other.Object == v)));
        Assert.All(victims, v => Assert.Equal(1, wallLog.Events.Count(e => !e.Begin && e.Other.Object == v)));
        Assert.Equal(4, spawned.Count);
        Assert.All(spawned, s => Assert.Equal(1, wallLog.Events.Count(e => e.Begin && e.Other.Object == s)));
        // The shared prefix in the object names limits this check to errors about this test's own
        // objects.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("mid-delivery"));
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_report_nothing_and_switching_mid_contact_begins_or_ends_it()
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f), layer: 9);
        var insect = PhysicsKit.Sphere("insect", Vector3.Zero, 0.5f, body: true, trigger: true, layer: 8);
        var log = insect.Probe();
        rt.Physics.IgnoreLayerCollision(8, 9);
        // Asked in the opposite order to the call above: the setting belongs to the pair,
        // whichever layer is named first.
        Assert.True(rt.Physics.GetIgnoreLayerCollision(9, 8));
        rt.RunSteps(5);
        Assert.Empty(log.Events);

        rt.Physics.IgnoreLayerCollision(8, 9, ignore: false);
        // The shapes overlap from start to finish, so from here on the begins and ends come only
        // from the layer settings.
        rt.RunSteps(1);
        Assert.Equal(1, log.Begins);

        rt.Physics.IgnoreLayerCollision(9, 8);
        rt.RunSteps(1);
        Assert.Equal(1, log.Ends);

        // Changing an object's layer counts too.
        insect.Layer = 0;
        // Layers 0 and 9 were never set to ignore each other, so the insect touches the wall
        // again.
        rt.RunSteps(1);
        Assert.Equal(2, log.Begins);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Adding_a_body_turns_a_static_collider_into_a_moving_one()
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wallLog = wall.Probe();
        var rock = PhysicsKit.Sphere("rock", Vector3.Zero, 0.5f);
        rt.RunSteps(3);
        Assert.Empty(wallLog.Events);

        // The rock already lies inside the wall and does not move; gaining a body is enough to
        // begin the contact in the next step.
        rock.AddComponent<Body>();
        rt.RunSteps(1);
        Assert.Equal(1, wallLog.Begins);
    }

    [Fact]
    public void Reparenting_a_collider_under_another_body_ends_its_contacts_there_and_begins_them_at_the_new_body()
    {
        using var rt = new Runtime();
        var wall = PhysicsKit.Box("wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wallCollider = wall.GetComponent<BoxCollider>()!;
        var wallLog = wall.Probe();
        var first = new SceneObject("first");
        first.AddComponent<Body>();
        first.Position = new Vector3(50f, 0f, 0f);
        var second = new SceneObject("second");
        second.AddComponent<Body>();
        second.Position = new Vector3(-50f, 0f, 0f);
        var part = new SceneObject("part");
        var partCollider = part.AddComponent<SphereCollider>();
        // Keeping the world place leaves the part inside the wall at the origin while its body is
        // 50 away, so whatever is reported comes from the part alone.
        part.Transform.SetParent(first.Transform, keepWorld: true);
        var firstLog = first.Probe();
        var secondLog = second.Probe();
        rt.RunSteps(1);
        Assert.Equal(1, firstLog.BeginsWith(wallCollider));

        // The part stays where it is and only its body changes. The old body must get the end and
        // the new one the begin, both in the next step.
        part.Transform.SetParent(second.Transform, keepWorld: true);
        rt.RunSteps(1);
        Assert.Equal(1, firstLog.EndsWith(wallCollider));
        Assert.Equal(1, secondLog.BeginsWith(wallCollider));
        Assert.Equal(0, secondLog.Ends);
        // The wall keeps overlapping the same collider throughout, yet it sees an end and a new
        // begin, because a contact belongs to the body as well as to the collider.
        Assert.Equal(new[] { true, false, true }, wallLog.Events.Select(e => e.Begin));
        Assert.All(wallLog.Events, e => Assert.Same(partCollider, e.Other));
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_reindexed()
    {
        using var rt = new Runtime();
        var door = PhysicsKit.Box("door", new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var insect = PhysicsKit.Sphere("insect", Vector3.Zero, 0.5f, body: true, trigger: true);
        var log = insect.Probe();
        rt.RunSteps(2);
        Assert.Empty(log.Events);
        // The door now spans 0 to 2 along X and covers the insect's centre, which shows that its
        // old place at 20 is no longer used.
        door.Position = new Vector3(1f, 0f, 0f);
        rt.RunSteps(1);
        Assert.Equal(1, log.Begins);
        door.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f); // now 0.9 away from the insect's centre
        rt.RunSteps(1);
        Assert.Equal(1, log.Ends);
    }

    [Fact]
    public void A_non_kinematic_body_with_gravity_falls_and_a_kinematic_one_stays()
    {
        using var rt = new Runtime();
        var falling = new SceneObject("falling");
        var body = falling.AddComponent<Body>();
        body.IsKinematic = false;
        body.UseGravity = true;
        var held = new SceneObject("held");
        // Kinematic is how a new body starts out, so gravity alone does not move this one.
        held.AddComponent<Body>().UseGravity = true;
        rt.RunSteps(50); // one second
        // Velocity first, then position, per step: y = -g dt² n(n+1)/2.
        float expected = -9.81f * 0.02f * 0.02f * 50 * 51 / 2f;
        // This comes to about -5.003, against -4.905 for the exact fall of one second. Moving
        // before updating the velocity would give about -4.807, so three decimals are enough to
        // pin the order.
        Assert.Equal(expected, falling.Position.Y, 3);
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        Assert.Equal(0f, held.Position.Y);
    }
}
