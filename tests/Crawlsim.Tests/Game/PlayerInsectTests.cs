/*
 * Tests the player's swarm: the points around the leader that followers aim for, following,
 * damage, upgrades, jumping, supplies and falling. Most tests load a flat level through TestLevels
 * and call OnContactBegin with a made-up touch, which gives the effect at once without moving
 * anything into contact. Tests of time and movement step the runtime instead.
 * GameManager.PlayerInsects is the shared registry behind much of this: the leader stands at index
 * 0 when a level starts, and an insect's index decides its point. The last two tests need no level
 * and check the heading formula and the animation choice by themselves.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class PlayerInsectTests : IDisposable
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// A fixed seed makes the random choices the same on every run.
    /// </summary>
    public PlayerInsectTests() { Log.ToConsole = false; GameRandom.Seed(11); }

    public void Dispose() => _rt.Dispose();

    private static MainInsect Leader(GameManager gm) => gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;

    [Fact]
    public void The_leader_carries_75_points_on_five_rings()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var leader = Leader(gm);
        Assert.Equal(75, leader._trans.Count);
        var c = leader.Transform.Position;
        int k = 0;
        for (int ring = 0; ring < 5; ring++)
            for (int i = 0; i < 5 * (ring + 1); i++, k++)
            {
                var p = leader._trans[k].Position - c;
                // The radius grows by 1.5 per ring, from 1.5 to 7.5, and is measured on the ground
                // plane only.
                Assert.Equal(1.5f * (ring + 1), new Vector2(p.X, p.Z).Length(), 3);
            }
        // The first point lies straight ahead of the leader. It has the leader's own index, so the
        // followers start at point 1.
        var first = leader._trans[0].Position - c;
        Assert.True(Vector3.Distance(leader.Transform.Forward * 1.5f, first) < 1e-3f);
    }

    [Fact]
    public void Followers_take_points_by_registry_index_and_move_up_when_one_dies()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 3));
        var leader = Leader(gm);
        Assert.Equal(4, gm.PlayerInsects.Count);
        Assert.Same(leader, gm.PlayerInsects[0]);
        var f = gm.PlayerInsects.Skip(1).ToArray();
        for (int i = 0; i < 3; i++) Assert.Same(leader._trans[i + 1], f[i]._targetTransform);

        // The hit is handled within this call: the dead follower leaves the registry, and the one
        // at index 2 moves to index 1 and takes point 1 before any step is run.
        f[0].OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.False(f[0].isSurvive);
        Assert.Same(leader._trans[1], f[1]._targetTransform);
        Assert.Same(leader._trans[2], f[2]._targetTransform);
        Assert.Equal(3, gm.PlayerInsects.Count);
        // The number shown includes the leader.
        Assert.Equal("3", UIManager.instance!.numberTxt!.Text);
        _rt.RunSeconds(1.1);
        Assert.True(f[0].Object.IsDestroyed); // a dead follower is removed after a second
    }

    [Fact]
    public void Followers_beyond_the_points_share_them_at_random()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 80), settle: 2);
        var leader = Leader(gm);
        // The leader and 80 followers fill the indices 0 to 80, so this is the last insect, well
        // past the 75 points.
        var late = gm.PlayerInsects[80];
        Assert.Contains(late._targetTransform!, leader._trans);
    }

    [Fact]
    public void Every_change_of_a_big_swarm_aims_each_insect_by_its_index_drawing_in_registry_order()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 120), settle: 3);
        var leader = Leader(gm);
        var points = leader._trans;
        Assert.Equal(121, gm.PlayerInsects.Count);

        // Seeds the generator as it was before the change and replays the draws. With 121 insects
        // the indices 75 to 120 make 46 draws; one draw too many, or two insects in a different
        // order, would shift those after it and fail here.
        void Check(int seed)
        {
            // The points beyond the 75th are drawn one per insect, in registry order.
            GameRandom.Seed(seed);
            for (int i = 0; i < gm.PlayerInsects.Count; i++)
            {
                var insect = gm.PlayerInsects[i];
                // Skipped because the leader has no point to follow.
                if (insect.isMain) continue;
                var expected = i < points.Count ? points[i] : points[GameRandom.Range(0, points.Count)];
                Assert.Same(expected, insect._targetTransform);
            }
        }

        // Index 40 is below 75, so taking this one out shifts insects with fixed points as well as
        // those with drawn ones.
        var gone = gm.PlayerInsects[40];
        GameRandom.Seed(5);
        // Passing false takes the insect out of the registry.
        gm.UpdateSpine(gone.fSpine!, false);
        Check(5);
        Assert.DoesNotContain(gone, gm.PlayerInsects);

        // Back again (a revived swarm registers anew), once however often it asks.
        GameRandom.Seed(6);
        gone.UpdateSpine();
        Check(6);
        gone.UpdateSpine();
        Assert.Single(gm.PlayerInsects, x => ReferenceEquals(x, gone));
        // A returning insect goes to the end and does not get its old index back.
        Assert.Same(gone, gm.PlayerInsects[^1]);

        GameRandom.Seed(7);
        gm.GenerateFeetle(leader.Transform.Position);
        Check(7);
        // 121 less one, plus the one that came back, plus the new one.
        Assert.Equal(122, gm.PlayerInsects.Count);
    }

    [Fact]
    public void A_follower_chases_only_beyond_one_unit()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 1), settle: 4);
        var f = gm.PlayerInsects[1];
        // This copies the point's position. It stays good for the later checks because play has
        // not started and the leader stands still.
        var target = f._targetTransform!.Position;
        // Exactly 1 unit away: still in range.
        f.isOutOfRange = false;
        f.Transform.Position = target + new Vector3(1f, 0, 0);
        // Called directly, so the distance is judged exactly where the follower was just put, with
        // no movement in between.
        f.OnFrame();
        Assert.False(f.isOutOfRange);
        f.Transform.Position = target + new Vector3(1.01f, 0, 0);
        f.OnFrame();
        Assert.True(f.isOutOfRange);
        _rt.RunSeconds(2);
        var p = f.Transform.Position;
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() <= 1.2f, $"follower at {p}, point at {target}");
    }

    [Fact]
    public void A_follower_out_of_play_does_not_follow_and_follows_again_once_back()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 1), settle: 4);
        var f = gm.PlayerInsects[1];
        var target = f._targetTransform!.Position;
        f.Object.SetActive(false);
        f.Transform.Position = target + new Vector3(3f, 0, 0);
        f.isOutOfRange = true;
        // An arbitrary heading used as a marker: if it is unchanged after half a second, the
        // following code did not run.
        f.MouseY = 123f;
        _rt.RunSeconds(0.5);
        Assert.Equal(123f, f.MouseY);
        // Back in play it heads for its point at once (the point lies along -x: a heading of 270).
        f.Object.SetActive(true);
        // No step lies between this and the activation, so the heading must be set by the
        // activation itself.
        Assert.Equal(270f, f.MouseY, 2);
        _rt.RunSeconds(2);
        var p = f.Transform.Position;
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() <= 1.2f, $"follower at {p}, point at {target}");
    }

    [Fact]
    public void The_leader_is_hurt_only_when_alone()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 1));
        var leader = Leader(gm);
        var enemy = new SceneObject("enemy").AddComponent<EnemyInsect>();
        var attack = TestLevels.Touch("EnemyAttack", enemy);
        leader.OnContactBegin(attack);
        // With a follower still alive the attack costs the leader nothing.
        Assert.Equal(3, leader.Blood);
        gm.PlayerInsects[1].OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.Single(gm.PlayerInsects);
        using var log = Log.Capture();
        // Once the leader is alone, a single attack of this kind takes all 3 points, whereas a
        // bullet takes one.
        leader.OnContactBegin(attack);
        Assert.False(leader.isSurvive);
        Assert.False(leader.isDeath); // revivable
        Assert.False(GameManager.GameIsPlaying);
        // LastOutcome can be empty as well, so comparing with false also makes sure that an
        // outcome was recorded.
        Assert.Equal(false, UIManager.instance!.LastOutcome);
        Assert.Contains(MainInsect.LogDeath, log.Texts());
        leader.Revive();
        Assert.True(leader.isSurvive);
        Assert.Equal(leader.MaxBlood, leader.Blood);
        // Dying took the leader out of the registry, and reviving has to put it back as well as
        // refill its blood.
        Assert.Contains(leader, gm.PlayerInsects);
    }

    [Fact]
    public void A_lone_leader_takes_three_bullets_or_five_with_the_health_upgrade()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var leader = Leader(gm);
        // Each bullet takes one of the leader's 3 points, so two leave it with one.
        for (int i = 0; i < 2; i++) leader.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.True(leader.isSurvive);
        leader.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.False(leader.isSurvive);

        // The upgrade is tried in a second runtime, so that the leader starts fresh and not from
        // the defeat above.
        using var rt2 = new Runtime();
        var gm2 = TestLevels.Load(rt2, TestLevels.Flat());
        var l2 = Leader(gm2);
        l2.ChooseBlood();
        for (int i = 0; i < 4; i++) l2.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.True(l2.isSurvive);
        l2.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.False(l2.isSurvive);
        // Makes the first runtime current again before rt2 is disposed at the end of the method.
        _rt.MakeCurrent();
    }

    [Fact]
    public void A_follower_with_the_health_upgrade_absorbs_four_hits()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 1));
        var f = gm.PlayerInsects[1];
        // Without the upgrade one bullet kills a follower; with it the fifth does.
        f.ChooseBlood();
        for (int i = 0; i < 4; i++) f.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.True(f.isSurvive);
        f.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.False(f.isSurvive);
    }

    [Fact]
    public void Shield_is_on_for_three_seconds_of_every_six_and_blocks_hits()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var leader = Leader(gm);
        leader.ChooseShield();
        var seen = new List<(double t, bool on)>();
        for (int i = 0; i < 60 * 10; i++)
        {
            _rt.Step();
            // Time is counted from the choice of the shield, half a second into the runtime's
            // clock.
            seen.Add((_rt.Time - 0.5, leader.isWudi));
        }
        // The checks leave 0.05 seconds free on both sides of each switch at 3, 6 and 9, so a step
        // falling just beside one does not matter.
        Assert.All(seen.Where(s => s.t < 2.95), s => Assert.False(s.on));
        Assert.All(seen.Where(s => s.t > 3.05 && s.t < 5.95), s => Assert.True(s.on));
        Assert.All(seen.Where(s => s.t > 6.05 && s.t < 8.95), s => Assert.False(s.on));
        // The loop ran 600 steps, or 10 seconds, which lies in the second shielded stretch from 9
        // to 12. That is why the bullet takes nothing.
        leader.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.Equal(3, leader.Blood);
    }

    [Fact]
    public void Jumps_do_not_restart_within_a_second()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var leader = Leader(gm);
        var shooter = new SceneObject("shooter").AddComponent<Enemy>();
        var range = TestLevels.Touch("AttackRound", shooter);
        leader.OnContactBegin(range);
        Assert.True(leader.isJumping);
        float vy = leader.fSpine!.YVelocity;
        _rt.RunSeconds(0.5);
        leader.OnContactBegin(range);
        // Gravity has been lowering the speed since the jump began; a second push would have
        // raised it again.
        Assert.True(leader.fSpine.YVelocity < vy); // no new push while jumping
        // Together with the half second above this makes 1.1 seconds, just past the time a jump
        // blocks the next.
        _rt.RunSeconds(0.6);
        Assert.False(leader.isJumping);
        leader.Attack();
        Assert.True(leader.isJumping);
    }

    [Fact]
    public void Leaving_the_play_area_loses_the_level_for_good()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var leader = Leader(gm);
        using var log = Log.Capture();
        leader.OnContactBegin(TestLevels.Touch("OutOf"));
        // A leader killed by a hit keeps isDeath false and can be revived; leaving the area sets
        // it, and the level goes to its result.
        Assert.True(leader.isDeath);
        Assert.False(leader.isSurvive);
        Assert.Empty(gm.PlayerInsects);
        Assert.Equal(GameStatus.Result, gm.gameStatus);
        Assert.Contains(MainInsect.LogDeath, log.Texts());
        // The movement flags are cleared too, so no direction stays held after the defeat.
        Assert.False(gm.IsW || gm.isA || gm.isS || gm.isD);
    }

    [Fact]
    public void Each_supply_is_collected_once_and_grows_the_swarm()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(edit: d => d.Supplies.Add(new Vector3(0, 0, 4))));
        var cur = gm.level.currentLevel!;
        var supply = cur.allSupplies[0].GetComponent<Collider>()!;
        var leader = Leader(gm);
        leader.OnContactBegin(supply);
        // The second touch with the same supply must do nothing, or the swarm would grow to 3.
        leader.OnContactBegin(supply);
        Assert.Empty(cur.allSupplies);
        Assert.False(supply.Object.ActiveSelf);
        Assert.Equal(2, gm.PlayerInsects.Count);
        Assert.Equal("0", UIManager.instance!.suppliesTxt!.Text);
    }

    [Fact]
    public void Walking_into_a_supply_collects_it_through_physics()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(edit: d => d.Supplies.Add(new Vector3(0, 0, 4))));
        UIManager.instance!.ClickStartBtn();
        _rt.Input.SetKey(Key.W, true);
        _rt.RunSeconds(1.5);
        Assert.Empty(gm.level.currentLevel!.allSupplies);
        Assert.Equal(2, gm.PlayerInsects.Count);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands()
    {
        // A block 8 units high, deeper than the ground ray reaches; the leader walks off its edge.
        Content.Register("Test/Block", new Template("Block", r =>
        {
            r.Tag = "Build";
            r.Layer = Layers.Ground;
            // The box is centred 4 up and is 8 high, so its top is at 8, where the leader starts.
            // Its edge lies 4 units ahead.
            var box = r.AddComponent<BoxCollider>();
            box.Size = new Vector3(8, 8, 8);
            box.Center = new Vector3(0, 4, 0);
        }));
        var gm = TestLevels.Load(_rt, TestLevels.Flat(edit: d =>
        {
            d.Buildings.Add(new BuildingData { Template = "Test/Block", Position = Vector3.Zero, HasHeight = true });
            d.Leader = new PlacedPoint { Position = new Vector3(0, 8, 0), HasHeight = true };
        }));
        var leader = Leader(gm);
        var mover = leader.fSpine!;
        Assert.InRange(leader.Transform.Position.Y, 7.9f, 8.1f);
        UIManager.instance!.ClickStartBtn();
        _rt.Input.SetKey(Key.W, true);
        // NaN stands for "no fall seen yet", so that only the first step in the air sets the
        // starting speed.
        float startVy = float.NaN, lowestBeforeLanding = float.MaxValue;
        bool landed = false;
        // 240 steps are 4 seconds; a leader that has not landed by then fails the check below.
        for (int i = 0; i < 240 && !landed; i++)
        {
            bool wasInAir = mover.inAir;
            _rt.Step();
            if (mover.inAir && !wasInAir && float.IsNaN(startVy)) startVy = mover.YVelocity;
            if (mover.inAir) lowestBeforeLanding = MathF.Min(lowestBeforeLanding, leader.Transform.Position.Y);
            if (wasInAir && !mover.inAir) landed = true;
        }
        Assert.True(landed, "the leader should fall and land");
        Assert.InRange(startVy, -1.5f, 0f); // a fall starts slow and gravity takes over
        // Fitting to the ground has to be on after the landing, or the leader would not follow the
        // terrain as it walks on.
        Assert.True(mover.fittingEnabled);
        // Landing keeps the last step's overshoot as a small height offset.
        Assert.InRange(leader.Transform.Position.Y, -0.25f, 0.3f);
        Assert.True(lowestBeforeLanding > -0.5f, $"fell to {lowestBeforeLanding} before landing");
    }

    [Fact]
    public void The_follow_heading_is_the_look_at_yaw_of_the_flat_offset()
    {
        var o = new SceneObject("looker");
        o.Transform.Position = new Vector3(1.5f, 0.25f, -2f);
        o.Transform.EulerAngles = new Vector3(0, 37, 0);
        var p = o.Transform.Position;
        // With no flat offset there is no direction to work out, so the third argument comes back
        // as the heading.
        Assert.Equal(37f, MainInsect.FlatHeading(p, p + new Vector3(0, 3, 0), 37f)); // straight above: kept
        for (int i = 0; i < 64; i++)
        {
            // 64 steps of 5.625 degrees make one full circle. The distance grows from 0.5 to 63.5
            // and the height varies from -1.4 to 1.4, which must not affect the heading.
            float a = i * 5.625f * Angles.Deg2Rad;
            var t = p + new Vector3(MathF.Sin(a) * (0.5f + i), (i % 5 - 2) * 0.7f, MathF.Cos(a) * (0.5f + i));
            float expected = MainInsect.GetLookAtEuler(o.Transform, new Vector3(t.X, p.Y, t.Z)).Y;
            float got = MainInsect.FlatHeading(p, t, 0f);
            Assert.InRange(got, 0f, 360f);
            // Takes the difference the short way round: 359.9995 against 0 gives 539.9995, wrapped
            // to 179.9995, and so 0.0005 and not almost 360.
            float diff = MathF.Abs(Angles.Wrap360(got - expected + 180f) - 180f);
            Assert.True(diff < 1e-3f, $"target {t}: heading {got}, look-at yaw {expected}");
        }
    }

    [Fact]
    public void Cross_fades_follow_states_added_after_the_first_ask()
    {
        var o = new SceneObject("walker");
        var ac = o.AddComponent<AnimationController>();
        ac.AddState("Idle", 1f);
        ac.AddState("Walk", 0.5f);
        var mover = o.AddComponent<InsectMover>();
        mover.animator = ac;

        mover.CrossfadeTo("Run", 0.25f); // no "Run": walks instead
        // lastAnim holds the state really played, not the one asked for.
        Assert.Equal("Walk", mover.lastAnim);
        Assert.Equal("Walk", ac.NextState());
        mover.CrossfadeTo("Fly", 0.25f); // unknown and no fallback: nothing
        Assert.Equal("Walk", mover.lastAnim);

        // "Run" was asked for before it existed and answered with "Walk". If the mover kept that
        // answer once the state is added, the next request would still walk.
        ac.AddState("Run", 0.35f);
        mover.CrossfadeTo("Run", 0.25f);
        Assert.Equal("Run", mover.lastAnim);
        Assert.Equal("Run", ac.NextState());
        mover.CrossfadeTo("Idle", 0.25f);
        Assert.Equal("Idle", mover.lastAnim);
    }
}
