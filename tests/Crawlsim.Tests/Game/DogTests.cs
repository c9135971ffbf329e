/*
 * Checks how a dog patrols, senses insects, locks onto a target, bites and dies, in a flat world
 * held by _w. Each test gets its dog from LoadDog, which has to run first because it fills
 * _w.Level, and then sets flags, moves insects or delivers a contact by hand. Stepping the runtime
 * lets the dog's own code react before the result is read. Tests that need exact positions stop
 * the dog's routines and movement beforehand. xUnit builds a new instance for each test case, so
 * no world is shared, and Dispose releases it.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class DogTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The dog starts at the origin, and calling without patrol points gives it an empty patrol
    /// list. The more callback edits the level data before the load, since an addition made
    /// afterwards would not be in the loaded level.
    /// </summary>
    private MainDogScript LoadDog(Action<LevelData>? more = null, params Vector3[] patrol)
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Dogs.Add(new DogData { Start = OpponentWorld.At(0, 0, 0, "rex"), Patrol = patrol.ToList() });
        more?.Invoke(d);
        _w.Load(d);
        return _w.Level.allDog[0];
    }

    [Fact]
    public void A_dog_patrols_its_points_in_order_and_loops()
    {
        var dog = LoadDog(null, new Vector3(0, 0, 6), new Vector3(6, 0, 6), new Vector3(6, 0, 0));
        var visited = new List<int> { dog.PointNum };
        int last = dog.PointNum;
        // The condition doubles as the recorder: it notes PointNum only when it changes, so a
        // point held for many frames counts once. If the limit of 90 runs out first, the list is
        // too short and the comparison below fails.
        _w.RunUntil(() =>
        {
            if (dog.PointNum != last)
            {
                last = dog.PointNum;
                visited.Add(last);
            }
            return visited.Count >= 5;
        }, 90);
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, visited.Take(5));
        // The fifth entry is point 1, reached after wrapping from 2 to 0, so the dog must now be
        // heading for that point.
        Assert.Same(dog.MoveTargetPoints[1].Transform, dog.NearestObj);
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(1.1f, 0)]
    public void The_dog_takes_the_next_point_within_one_unit_heights_ignored(float distance, int expected)
    {
        var dog = LoadDog(null, new Vector3(10, 0, 10), new Vector3(-10, 0, 10));
        dog.isMove = false;
        dog.StopAllRoutines();
        var p = dog.MoveTargetPoints[0].Transform;
        // The point is raised to 5 while the dog is put back at height 0. At a horizontal 0.9 the
        // full distance is about 5.1, so the point can count as reached only if height is left
        // out.
        p.Position = new Vector3(p.Position.X, 5f, p.Position.Z);
        dog.Transform.Position = p.Position + new Vector3(distance, -5f, 0);
        dog.dogScript!.Enabled = false;
        _w.Rt.Step();
        Assert.Equal(expected, dog.PointNum);
    }

    [Theory]
    [InlineData(4.9f, 0f, true)]
    [InlineData(5.1f, 0f, false)]
    [InlineData(4f, 40f, true)]
    [InlineData(4f, 50f, false)]
    public void A_dog_attacks_an_insect_inside_its_five_unit_sector(float distance, float angle, bool attacked)
    {
        var dog = LoadDog();
        dog.StopAllRoutines();
        dog.isMove = false;
        _w.Rt.Step();
        // The angle is measured from where dogScript faces, not from a world axis. The cases put
        // the sector's reach between 4.9 and 5.1 units and its edge between 40 and 50 degrees to
        // the tested side.
        var fwd = dog.dogScript!.Transform.Forward;
        float yaw = Angles.Yaw(fwd) + angle;
        _w.PlaceLeader(dog.Transform.Position + Angles.YawDirection(yaw) * distance);
        _w.Rt.Step();
        _w.Rt.Step();
        Assert.Equal(attacked, dog.isWorring);
        // Comparing references as a bool lets one line cover both outcomes: the target is the
        // leader when attacked, and is not when the insect is outside.
        Assert.Equal(attacked, ReferenceEquals(dog.Target, _w.Level.mainInsect!.Transform));
        Assert.Equal(attacked, dog._Projector!.ActiveSelf);
    }

    [Fact]
    public void An_insect_seen_outside_the_sector_ends_an_unlocked_attack_and_the_scan_may_pick_another_in_that_frame()
    {
        // Registered in this order: the swarm's leader (ahead), its member (far off), then the player's leader (ahead).
        var dog = LoadDog(d => d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0.5f, 3f), Members = 1 }));
        dog.StopAllRoutines();
        dog.isMove = false;
        var swarm = _w.Level.Swarms[0];
        var member = swarm.enemySpine.Single(i => !i.isMain);
        // About 28 units from the dog, so this insect is outside the sector and can end the
        // attack.
        member.Transform.Position = new Vector3(-20, 0, -20);
        _w.PlaceLeader(new Vector3(-0.5f, 0, 3f));
        dog.dogScript!.Enabled = false;
        _w.Rt.Step();
        _w.Rt.Step();
        // Both leaders stand about 3 units ahead. A scan that stopped at its first find would keep
        // the player's leader, and one that gave up after the far member would have no target.
        // Only a scan that goes on ends with the swarm's leader.
        Assert.True(dog.isWorring);
        // The scan reaches the player's leader first (registered last), then the far member, then the swarm's leader.
        Assert.Same(swarm.mainInsect!.Transform, dog.Target);
    }

    [Fact]
    public void A_locked_dog_keeps_its_target_whatever_the_scan_sees_until_the_target_dies()
    {
        var dog = LoadDog(d => d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(-15, 15), Members = 2 }));
        // Eight units away is beyond the five-unit sector, so the scan alone would not hold this
        // target; the lock has to.
        _w.PlaceLeader(new Vector3(0, 0, -8));
        _w.Rt.RunFrames(2);
        var target = _w.Level.mainInsect!.Transform;
        dog.LockTarget(target);
        _w.Rt.RunSeconds(1);
        Assert.True(dog.isWorring);
        Assert.True(dog.isLocking);
        Assert.Same(target, dog.Target);
        _w.Leader.isSurvive = false;
        _w.Rt.RunFrames(2);
        Assert.False(dog.isLocking);
        Assert.False(dog.isWorring);
        Assert.Null(dog.Target);
    }

    [Fact]
    public void A_dead_dog_cannot_be_locked()
    {
        var dog = LoadDog();
        dog.isSurvive = false;
        dog.EnemyDie();
        dog.LockTarget(_w.Level.mainInsect!.Transform);
        Assert.False(dog.isLocking);
        Assert.Null(dog.Target);
    }

    [Fact]
    public void A_dog_killed_by_an_attack_collider_leaves_the_registry_without_redrawing_the_counter()
    {
        // The extra enemy point makes the counter start at 2, which leaves a visible number to
        // compare after the dog dies.
        var dog = LoadDog(d => d.EnemyPoints.Add(OpponentWorld.At(20, 20)));
        _w.Ui.ClickStartBtn();
        _w.Rt.RunFrames(2);
        Assert.Equal("2", _w.Ui.enemyTxt!.Text);
        // The contact goes straight to the dog, with no physics involved. The dog leaves allDog
        // within this call, yet the text still reads 2.
        dog.OnContactBegin(OpponentWorld.ColliderTagged(_w.Level.mainInsect!, "InsectAttack"));
        Assert.False(dog.isSurvive);
        Assert.Empty(_w.Level.allDog);
        Assert.Equal("2", _w.Ui.enemyTxt!.Text);
        Assert.False(dog.dogScript!.MoveForward);
        double died = _w.Rt.FrameTime;
        Assert.True(_w.RunUntil(() => dog.Object.IsDestroyed, 6));
        // Destruction is timed from the contact and must come 5 seconds later, within 0.05; the
        // wait above allows 6 so that a late removal is still measured.
        Assert.InRange(_w.Rt.FrameTime - died, 5 - 0.05, 5 + 0.05);
    }

    [Fact]
    public void A_dog_whose_body_is_touched_dies_through_its_death_handling_and_the_counter_drops_at_once()
    {
        var dog = LoadDog(d => d.EnemyPoints.Add(OpponentWorld.At(20, 20)));
        _w.Ui.ClickStartBtn();
        _w.Rt.RunFrames(2);
        // Here the insect receives the contact and the dog's collider is the argument, so the
        // death starts from the insect's side. No frame runs before the checks, so the counter
        // must fall from 2 to 1 inside this call.
        _w.Leader.OnContactBegin(OpponentWorld.ColliderTagged(dog.Object, "EnemyDog"));
        Assert.False(dog.isSurvive);
        Assert.Equal("1", _w.Ui.enemyTxt!.Text);
        // The pattern passes for a missing animator as well as for a disabled one.
        Assert.False(dog.FsAnimator is { Enabled: true });
        Assert.False(dog.isMove);
        Assert.Equal(2, _w.Gm.PlayerInsects.Count);
        Assert.True(dog.EffectBlood!.ActiveSelf);
    }

    [Fact]
    public void An_insect_walking_into_a_dogs_bite_takes_a_hit()
    {
        var dog = LoadDog();
        var f = _w.Gm;
        f.GenerateFeetle(new Vector3(8, 0, -20));
        _w.Rt.RunFrames(2);
        // Single also requires that exactly one follower joined; after the bite only the leader is
        // left in the list.
        var follower = f.PlayerInsects.Single(i => !i.isMain);
        follower.OnContactBegin(OpponentWorld.ColliderTagged(dog.Object, "DogAttack"));
        Assert.False(follower.isSurvive);
        Assert.Single(f.PlayerInsects);
    }
}
