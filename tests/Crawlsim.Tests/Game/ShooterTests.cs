/*
 * Runs a shooting enemy in a simulated world and checks its sector of view, choice of target, rate
 * of fire, bullets, death and turn timer. A test loads a flat level through LoadShooter, puts the
 * player's leader where it needs it, then advances frames or seconds before asserting, because the
 * enemy only looks, fires and dies as frames run. The two bullet tests bypass the enemy and fly a
 * bullet taken straight from the shared pool. xUnit creates a new instance per test, so a world is
 * never carried from one test to the next.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class ShooterTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>One shooter at the centre facing +Z that never turns round.</summary>
    private Enemy LoadShooter(Action<LevelData>? more = null)
    {
        // Extra buildings, swarms or enemies have to be in the data before Load, which builds the
        // level from it.
        var d = OpponentWorld.Flat();
        d.EnemyPoints.Add(OpponentWorld.At(0, 0, 0, "guard"));
        more?.Invoke(d);
        _w.Load(d);
        var e = _w.Shooter();
        // With turning off, the enemy keeps facing +Z and the angles used in the tests stay
        // measured from a fixed direction.
        e.isCantTurnArround = true;
        return e;
    }

    /// <summary>
    /// The rows bracket the limits: 9.9 is in and 10 is out, so the radius is exclusive; 40 is in
    /// and 50 is out on either side of 45 degrees; -50 covers the other side and 180 the back.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 0f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(6f, 40f, true)]
    [InlineData(6f, 50f, false)]
    [InlineData(6f, -50f, false)]
    [InlineData(6f, 180f, false)]
    public void The_sector_holds_insects_closer_than_10_and_within_45_degrees(float distance, float angle, bool targeted)
    {
        var e = LoadShooter();
        var dir = Angles.YawDirection(angle);
        _w.PlaceLeader(dir * distance);
        _w.Rt.RunFrames(3);
        Assert.Equal(targeted, e.isAttack);
        // Comparing the reference as a bool lets one assertion serve both outcomes: the leader is
        // the target exactly when the enemy attacks.
        Assert.Equal(targeted, ReferenceEquals(e.Target, _w.Level.mainInsect!.Transform));
    }

    [Fact]
    public void Of_two_insects_in_the_sector_the_one_registered_last_is_chosen()
    {
        // A standing enemy swarm of two: its leader registers before its member. The member stands farther away.
        var e = LoadShooter(d => d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 4), Members = 1 }));
        var swarm = _w.Level.Swarms[0];
        var member = swarm.enemySpine.Single(i => !i.isMain);
        // At (1, 0, 8) the member is about 8.06 units away and 7 degrees off the enemy's facing,
        // so it is a valid target too and the choice is a real one.
        member.Transform.Position = new Vector3(1f, 0, 8f);
        _w.Rt.RunFrames(3);
        Assert.True(e.isAttack);
        Assert.Same(member.Transform, e.Target);
        // Both are registered and the swarm's leader stands nearer: registration order decides, not distance.
        int li = _w.Gm.allSpine.IndexOf(swarm.mainInsect!.fSpine!);
        int mi = _w.Gm.allSpine.IndexOf(member.fSpine!);
        // IndexOf gives -1 for a missing entry, which mi > li alone would accept for the leader;
        // li >= 0 rules that out for both.
        Assert.True(li >= 0 && mi > li);
    }

    [Fact]
    public void The_first_bullet_leaves_half_a_second_after_the_attack_starts_then_one_every_half_second()
    {
        var e = LoadShooter();
        _w.Leader.isWudi = true; // a shielded target lives through the volley
        _w.PlaceLeader(new Vector3(0, 0, 6));
        Assert.True(_w.RunUntil(() => e.isAttack, 1));
        double start = _w.Rt.FrameTime;
        var shots = new List<double>();
        int seen = e.ShotsFired;
        _w.RunUntil(() =>
        {
            // The condition doubles as a recorder: whenever the counter has changed since the last
            // poll, it notes the time since the attack was seen.
            if (e.ShotsFired != seen) { seen = e.ShotsFired; shots.Add(_w.Rt.FrameTime - start); }
            return shots.Count == 4;
        }, 3);
        Assert.Equal(4, shots.Count);
        // Events are only seen at frame boundaries, so a time may be off by one frame; the extra
        // 1e-6 absorbs rounding.
        double frame = Runtime.HeadlessFrameSeconds + 1e-6;
        Assert.InRange(shots[0], 0.5 - frame, 0.5 + frame);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 0.5 - frame, 0.5 + frame);
        Assert.True(e.isAttack);
        Assert.True(_w.Level.Swarms.Count == 0 || _w.Level.Swarms.All(s => s.isWorring));
    }

    [Fact]
    public void Each_bullet_hurts_a_lone_leader_once_so_it_falls_to_the_third()
    {
        var e = LoadShooter();
        _w.PlaceLeader(new Vector3(0, 0, 4));
        var leader = _w.Leader;
        // The third bullet leaves about 1.5 s into the attack and the fourth at 2 s, so the leader
        // must fall between them for the count of three to hold.
        Assert.True(_w.RunUntil(() => !leader.isSurvive, 3));
        Assert.Equal(3, e.ShotsFired);
        Assert.False(_w.Ui.LastOutcome);
    }

    [Fact]
    public void A_target_behind_a_building_is_held_without_fire_until_it_leaves_the_radius()
    {
        var e = LoadShooter(d => d.Buildings.Add(new BuildingData { Template = "Build/Wall", Position = new Vector3(0, 0, 3) }));
        _w.PlaceLeader(new Vector3(0, 0, 6));
        // Two seconds would be enough for several shots at one per half second, so a count of zero
        // shows that the wall holds the fire back.
        _w.Rt.RunSeconds(2);
        Assert.Same(_w.Level.mainInsect!.Transform, e.Target);
        Assert.False(e.isAttack);
        Assert.Equal(0, e.ShotsFired);
        // Out of the wall's shadow but still held: no new look, no fire.
        _w.PlaceLeader(new Vector3(6, 0, 6));
        // At (6, 0, 6) the leader is about 8.49 units away, still under 10, so the target is kept.
        _w.Rt.RunSeconds(1);
        Assert.Same(_w.Level.mainInsect!.Transform, e.Target);
        Assert.Equal(0, e.ShotsFired);
        // Fourteen units is beyond the radius of 10, which is what finally releases the target.
        _w.PlaceLeader(new Vector3(0, 0, 14));
        _w.Rt.RunFrames(3);
        Assert.Null(e.Target);
        Assert.False(e.isAttack);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_goes_back_to_the_pool_after_two_seconds_once_per_flight()
    {
        LoadShooter();
        var pool = ObjectPool.GetInstance();
        var b = pool.GetObj(EnemyTemplates.Bullet);
        b.Transform.Position = new Vector3(-20, 3, -20);
        // Aimed steeply upwards from a far corner, the bullet meets nothing and only its timer can
        // end the flight.
        b.Transform.Rotation = Angles.LookRotation(new Vector3(0, 1, 0.2f));
        _w.Rt.RunSeconds(1.9);
        Assert.True(b.ActiveSelf);
        // 1.9 s and 2.05 s bracket the two-second lifetime.
        _w.Rt.RunSeconds(0.15);
        Assert.False(b.ActiveSelf);
        Assert.Single(pool.pool["Bullet"], o => ReferenceEquals(o, b));
        // Waiting longer than another lifetime would expose a second return, which would list the
        // same bullet twice in the pool.
        _w.Rt.RunSeconds(2.5);
        Assert.Single(pool.pool["Bullet"], o => ReferenceEquals(o, b));
    }

    [Fact]
    public void A_bullet_that_hits_a_wall_is_recycled_at_once_with_a_hit_effect_and_its_timer_does_not_cut_the_next_flight()
    {
        LoadShooter(d => d.Buildings.Add(new BuildingData { Template = "Build/Wall", Position = new Vector3(-10, 0, 10) }));
        var pool = ObjectPool.GetInstance();
        var b = pool.GetObj(EnemyTemplates.Bullet);
        b.Transform.Position = new Vector3(-10, 1, 7);
        b.Transform.Rotation = Angles.LookRotation(Vector3.UnitZ);
        Assert.True(_w.RunUntil(() => !b.ActiveSelf, 1));
        double hitAt = _w.Rt.FrameTime;
        Assert.True(pool.pool.TryGetValue("BulletEffect", out _) || _w.Rt.Roots.Any(r => r.Name == "BulletEffect" && r.ActiveSelf));
        var fx = _w.Rt.Roots.Single(r => r.Name == "BulletEffect");
        Assert.True(fx.ActiveSelf);
        // The bullet comes from Z 7 towards a wall placed at Z 10, so an effect shown at the point
        // of impact lies just short of 10.
        Assert.InRange(fx.Transform.Position.Z, 9f, 10f);

        // Fly the same bullet again, away from the wall: it must last a full two seconds.
        var again = pool.GetObj(EnemyTemplates.Bullet);
        // Getting the same object back matters: only a reused bullet could still be cut short by
        // the timer of its earlier flight.
        Assert.Same(b, again);
        again.Transform.Position = new Vector3(20, 3, -20);
        again.Transform.Rotation = Angles.LookRotation(Vector3.UnitY);
        // Had the first flight taken 0.2 s, a leftover timer would go off 1.8 s into this one,
        // inside this window.
        _w.Rt.RunSeconds(1.9);
        Assert.True(again.ActiveSelf, $"recycled early: first flight ended at {hitAt}");
        _w.Rt.RunSeconds(0.2);
        Assert.False(again.ActiveSelf);
        // The hit effect went back to the pool a second after it showed.
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_shooter_killed_by_touch_drops_the_enemy_counter_at_once_and_disappears_six_seconds_later()
    {
        // A second enemy, out of the way, lets the counter be seen going from 2 to 1.
        var e = LoadShooter(d => d.EnemyPoints.Add(OpponentWorld.At(15, 15, 0, "second")));
        _w.Ui.ClickStartBtn();
        _w.Rt.RunFrames(2);
        Assert.Equal("2", _w.Ui.enemyTxt!.Text);
        _w.PlaceLeader(e.Transform.Position + new Vector3(0, 0, 0.3f));
        // The first bullet needs half a second from the start of an attack, so the touch has to
        // kill within that time.
        Assert.True(_w.RunUntil(() => !e.isSurvive, 0.5));
        Assert.Equal("1", _w.Ui.enemyTxt!.Text);
        Assert.DoesNotContain(e, _w.Level.allEnemy);
        Assert.Equal(2, _w.Gm.PlayerInsects.Count); // the kill adds a follower
        double died = _w.Rt.FrameTime;
        Assert.True(_w.RunUntil(() => !e.Object.ActiveSelf, 7));
        Assert.InRange(_w.Rt.FrameTime - died, 6 - 0.05, 6 + 0.05);
    }

    [Fact]
    public void A_shooter_that_never_turns_still_resets_its_turn_timer()
    {
        var e = LoadShooter();
        var ani = e.ani!;
        float before = Angles.Yaw(e.Eye.Forward);
        _w.Rt.RunSeconds(7);
        // Staying between 0 and DefaultTime shows that the timer is restarted although the turn
        // itself is skipped.
        Assert.InRange(e._time, 0f, e.DefaultTime);
        Assert.False(ani.IsInState("TurnAround"));
        Assert.Equal(before, Angles.Yaw(e.Eye.Forward), 2);
        // Clearing the flag brings the turn back, which proves that the flag alone was holding it.
        e.isCantTurnArround = false;
        Assert.True(_w.RunUntil(() => ani.IsInState("TurnAround"), 7));
    }
}
