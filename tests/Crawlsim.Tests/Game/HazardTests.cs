/*
 * Runs doors, detectors, timed effects and the win condition inside a live simulated world and
 * checks the state they reach. Each test loads a level into the shared _w first, because
 * LeaderBody, SecondInsectBody and the component lookups read from the loaded level. Contacts are
 * either passed by hand to OnContactBegin and OnContactEnd, which fixes their order, or arise from
 * moving the leader while simulated time runs. Time advances only through the runtime's frame,
 * step and seconds calls and RunUntil, so the waits are simulated durations that bracket a
 * transition.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class HazardTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts one door of width 4 at the origin and returns its script. With runs set to false the
    /// door is still built, but contacts must leave it alone.
    /// </summary>
    private DoorScript LoadDoor(bool runs = true)
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -10));
        d.Doors.Add(new DoorData { Position = new Vector3(0, 0, 0), Width = 4f, Runs = runs });
        _w.Load(d);
        return _w.Rt.FindComponent<DoorScript>()!;
    }

    /// <summary>
    /// Spawns one follower and runs two frames before looking it up. Single throws unless the level
    /// holds exactly one insect that is not the main one, so this suits a level with no other
    /// followers.
    /// </summary>
    private Collider SecondInsectBody()
    {
        _w.Gm.GenerateFeetle(new Vector3(5, 0, -15));
        _w.Rt.RunFrames(2);
        var follower = _w.Gm.PlayerInsects.Single(i => !i.isMain);
        return follower.GetComponent<Collider>()!;
    }

    private Collider LeaderBody => _w.Level.mainInsect!.GetComponent<Collider>()!;

    [Fact]
    public void A_door_closes_when_its_opener_leaves_not_when_another_insect_does()
    {
        var door = LoadDoor();
        var a = LeaderBody;
        var b = SecondInsectBody();
        door.OnContactBegin(a);
        Assert.Same(a.Transform, door.joinTran);
        // 0.7 seconds is long enough for the door to finish opening; the takeover test below shows
        // that 0.3 is not.
        _w.Rt.RunSeconds(0.7);
        Assert.True(door.isOpen);
        // The door is fully open now, so the second contact must not replace joinTran. That is why
        // the end of b's contact leaves the door open, while the end of a's closes it.
        door.OnContactBegin(b);
        Assert.Same(a.Transform, door.joinTran);
        door.OnContactEnd(b);
        _w.Rt.RunSeconds(0.7);
        Assert.True(door.isOpen);
        door.OnContactEnd(a);
        _w.Rt.RunSeconds(0.7);
        Assert.True(door.isClose);
        Assert.False(door.isOpen);
    }

    [Fact]
    public void While_the_door_opens_it_counts_as_closed_and_a_new_insect_takes_it_over()
    {
        var door = LoadDoor();
        var a = LeaderBody;
        var b = SecondInsectBody();
        door.OnContactBegin(a);
        // Stops partway through the opening, where isClose still holds. A contact arriving now is
        // accepted like a first one, so joinTran passes from a to b.
        _w.Rt.RunSeconds(0.3);
        Assert.True(door.isClose);
        door.OnContactBegin(b);
        Assert.Same(b.Transform, door.joinTran);
        _w.Rt.RunSeconds(0.7);
        Assert.True(door.isOpen);
        // The first insect no longer holds the door, so its leaving must not start the closing,
        // even after a further 0.7 seconds.
        door.OnContactEnd(a);
        _w.Rt.RunSeconds(0.7);
        Assert.True(door.isOpen);
    }

    [Fact]
    public void A_door_that_does_not_run_never_moves()
    {
        var door = LoadDoor(runs: false);
        var hinge = door.Object.Find("Hinge")!.Transform;
        // The rotation is compared exactly, so the slightest turn of the hinge within the second
        // fails the test.
        var before = hinge.LocalRotation;
        door.OnContactBegin(LeaderBody);
        _w.Rt.RunSeconds(1);
        Assert.True(door.isClose);
        Assert.Null(door.joinTran);
        Assert.Equal(before, hinge.LocalRotation);
    }

    [Fact]
    public void A_leader_walking_through_a_door_opens_it_and_it_closes_behind_it()
    {
        var door = LoadDoor();
        var hinge = door.Object.Find("Hinge")!.Transform;
        _w.Ui.ClickStartBtn();
        _w.Rt.Input.SetKey(Key.W, true);
        Assert.True(_w.RunUntil(() => door.isOpen, 4), "the door opens as the leader comes");
        // Ties the flag to the visible hinge: isOpen alone would pass even if the door had not
        // swung.
        Assert.True(Angles.Between(hinge.LocalRotation, Quaternion.Identity) > 80f);
        Assert.True(_w.RunUntil(() => door.isClose, 4), "and closes once it has gone through");
        // The door stands at z 0, so a leader beyond 2.5 has passed through; the door did not
        // close merely because the leader backed off.
        Assert.True(_w.Level.mainInsect!.Transform.Position.Z > 2.5f);
    }

    [Fact]
    public void A_detector_locks_its_dogs_and_shooters_on_the_living_player_insect_that_enters()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        // Two dogs stand equally far to either side, but the detector lists just "rex". The other
        // dog is the control that shows the lock follows the list of names.
        d.Dogs.Add(new DogData { Start = OpponentWorld.At(15, 15, 0, "rex") });
        d.Dogs.Add(new DogData { Start = OpponentWorld.At(-15, 15, 0, "other") });
        // Within reach of the zone, looking away from it: only the lock turns it onto the intruder.
        d.EnemyPoints.Add(OpponentWorld.At(6, -4, 90, "tower"));
        d.Detectors.Add(new DetectorData
        {
            Zones = { new VolumeData { Center = new Vector3(0, 1, -10), Size = new Vector3(6, 2, 4) } },
            Dogs = { "rex" },
            Shooters = { "tower" },
        });
        _w.Load(d);
        // The indexes rely on allDog keeping the order in which the dogs were added above.
        var rex = _w.Level.allDog[0];
        var other = _w.Level.allDog[1];
        var tower = _w.Shooter();
        var zone = _w.Rt.FindComponent<DetectorScript>()!;

        // A dead insect and an enemy insect are ignored.
        _w.Leader.isSurvive = false;
        zone.OnContactBegin(LeaderBody);
        Assert.False(rex.isLocking);
        // Restored before the real entry, since a leader still marked dead would be ignored there
        // too.
        _w.Leader.isSurvive = true;

        // Moves the leader onto the zone's centre and lets the simulation report the contact, in
        // contrast to the direct call above.
        _w.PlaceLeader(new Vector3(0, 0, -10));
        Assert.True(_w.RunUntil(() => rex.isLocking, 1));
        var leader = _w.Level.mainInsect!.Transform;
        Assert.Same(leader, rex.Target);
        Assert.True(tower.isLocking);
        Assert.Same(leader, tower.Target);
        Assert.True(tower.isAttack);
        Assert.False(other.isLocking);
        // The shooter turns to its locked target.
        _w.Rt.RunSeconds(1);
        // Measured from the eye, because its forward direction is what has to point at the leader,
        // to within 10 degrees.
        var toLeader = leader.Position - tower.Eye.Position;
        Assert.True(Angles.Between(tower.Eye.Forward, toLeader) < 10f);
    }

    [Fact]
    public void A_detector_does_not_react_to_enemy_insects()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        d.Dogs.Add(new DogData { Start = OpponentWorld.At(15, 15, 0, "rex") });
        // A swarm of just its leader, placed at the zone's centre. The contact is also passed by
        // hand below, so the result does not depend on the five frames producing one.
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, -10), Members = 0 });
        d.Detectors.Add(new DetectorData { Zones = { new VolumeData { Center = new Vector3(0, 1, -10), Size = new Vector3(6, 2, 4) } }, Dogs = { "rex" } });
        _w.Load(d);
        _w.Rt.RunFrames(5);
        var zone = _w.Rt.FindComponent<DetectorScript>()!;
        zone.OnContactBegin(_w.Level.Swarms[0].mainInsect!.GetComponent<Collider>()!);
        Assert.False(_w.Level.allDog[0].isLocking);
    }

    [Fact]
    public void A_detector_spares_dead_shooters()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        d.EnemyPoints.Add(OpponentWorld.At(10, 20, 180, "tower"));
        d.Detectors.Add(new DetectorData { Zones = { new VolumeData { Center = new Vector3(0, 1, 0), Size = new Vector3(2, 2, 2) } }, Shooters = { "tower" } });
        _w.Load(d);
        var tower = _w.Shooter();
        // Both steps set up the death: the flag marks the shooter as dead and EnemyDie runs its
        // death handling.
        tower.isSurvive = false;
        tower.EnemyDie();
        // Raises the alarm directly, so no insect has to reach the zone. The dead shooter must
        // gain neither the lock nor a visible projector.
        _w.Rt.FindComponent<Detector>()!.IsWorring(_w.Level.mainInsect!.Transform);
        Assert.False(tower.isLocking);
        Assert.False(tower._Projector!.ActiveSelf);
    }

    /// <summary>
    /// Zero and -3 both mean no expiry, whereas -1 is a separate case with its own timer, covered
    /// by the next test.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void An_effect_with_a_lifetime_of_zero_or_below_stays(float time)
    {
        _w.Load(OpponentWorld.Flat());
        var t = new Template("StayingEffect", r => r.AddComponent<CurrentEffect>().time = time);
        var fx = ObjectPool.GetInstance().GetObj(t);
        _w.Rt.RunSeconds(5);
        Assert.True(fx.ActiveSelf);
        // The pool is keyed by template name and gets an entry when an object is returned, so a
        // missing key shows that this effect never went back.
        Assert.False(ObjectPool.GetInstance().pool.ContainsKey("StayingEffect"));
    }

    [Fact]
    public void An_effect_with_a_lifetime_of_minus_one_returns_to_the_pool_a_second_after_each_activation()
    {
        _w.Load(OpponentWorld.Flat());
        var pool = ObjectPool.GetInstance();
        var t = new Template("PooledEffect", r => r.AddComponent<CurrentEffect>().time = -1f);
        // The second round shows that the timer starts afresh on activation: visible at 0.9
        // seconds, hidden at 1.05, both times.
        for (int round = 0; round < 2; round++)
        {
            var fx = pool.GetObj(t);
            _w.Rt.RunSeconds(0.9);
            Assert.True(fx.ActiveSelf);
            _w.Rt.RunSeconds(0.15);
            Assert.False(fx.ActiveSelf);
            Assert.Contains(fx, pool.pool["PooledEffect"]);
        }
        // One entry after two rounds means the second GetObj took the returned object instead of
        // creating another.
        Assert.Single(pool.pool["PooledEffect"]);
    }

    [Fact]
    public void An_effect_with_a_positive_lifetime_hides_itself()
    {
        _w.Load(OpponentWorld.Flat());
        var t = new Template("ShortEffect", r => r.AddComponent<CurrentEffect>().time = 0.5f);
        // Created straight from the template, not through the pool. At 0.45 seconds it is still
        // visible and at 0.55 it is hidden, without a pool entry being made.
        var fx = t.Instantiate();
        _w.Rt.RunSeconds(0.45);
        Assert.True(fx.ActiveSelf);
        _w.Rt.RunSeconds(0.1);
        Assert.False(fx.ActiveSelf);
        Assert.False(ObjectPool.GetInstance().pool.ContainsKey("ShortEffect"));
    }

    [Fact]
    public void A_pooled_hit_effect_bursts_where_it_was_placed_not_where_it_was_last_used()
    {
        _w.Load(OpponentWorld.Flat());
        var pool = ObjectPool.GetInstance();
        Effects.PlaceBulletHit(new Vector3(-10, 0, -10));
        // Gives the first hit time to finish and return to the pool, so the second placement can
        // reuse its object. Single below would throw if two roots named BulletEffect existed.
        _w.Rt.RunSeconds(1.2);
        Effects.PlaceBulletHit(new Vector3(10, 0, 10));
        _w.Rt.Step();
        var burst = _w.Rt.Roots.Single(r => r.Name == "BulletEffect").GetComponent<ParticleBurst>()!;
        // Guards the loop below, which would pass without checking anything if the burst had no
        // particles.
        Assert.True(burst.Particles.Length > 0);
        // The two placements are about 28.3 units apart, so a limit of 1 clearly tells the new
        // place from the old one.
        foreach (var p in burst.Particles) Assert.True(Vector3.Distance(p.Position, new Vector3(10, 0, 10)) < 1f, $"particle at {p.Position}");
    }

    [Fact]
    public void Killing_the_last_opponent_wins_the_level_with_its_log_line_and_clears_the_steering()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        // The sole opponent in the level, so its death must end the level.
        d.EnemyPoints.Add(OpponentWorld.At(0, -20));
        _w.Load(d);
        _w.Ui.ClickStartBtn();
        _w.Rt.Input.SetKey(Key.W, true);
        using var log = Log.Capture();
        Assert.True(_w.RunUntil(() => _w.Ui.LastOutcome == true, 3));
        Assert.True(log.Contains("敌人全部消灭，通关"));
        // W is never released in this test, so the steering flags can be false only because
        // winning cleared them.
        Assert.False(_w.Gm.IsW || _w.Gm.isA || _w.Gm.isS || _w.Gm.isD);
        Assert.Equal(GameStatus.Result, _w.Gm.gameStatus);
        Assert.True(_w.Ui.Victory!.ActiveSelf);
    }
}
