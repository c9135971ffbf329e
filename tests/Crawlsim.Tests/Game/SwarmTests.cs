/*
 * Exercises the rival swarms: what they head for, when they walk or pause, who survives a hit, how
 * supplies add members, and how an inactive swarm enters the level. Each test describes a level as
 * data, loads it through OpponentWorld and takes the swarm from the level's list. Many steps are
 * then triggered directly, by calling a contact handler, ChooseNearest or JudgResult, so the rule
 * is tested without waiting for the insects to meet. Where timing matters, the runtime is stepped
 * instead.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class SwarmTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EnemyAIScript Swarm(int i = 0) => _w.Level.Swarms[i];

    [Theory]
    // members besides the leader, supplies left, what the swarm heads for
    [InlineData(1, 5, "Supplies")]
    [InlineData(2, 5, "Enemy")]
    [InlineData(1, 3, "Enemy")]
    public void A_swarm_weighs_shooters_only_when_big_enough_or_supplies_are_scarce(int members, int supplies, string expected)
    {
        // The player's leader stands 28 units from the swarm, farther than the shooter or any
        // supply, so it does not compete as a target.
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = members });
        // At 4 units the shooter is nearer than the closest supply, about 14 away. Heading for
        // supplies in the first row therefore shows that shooters were left out, not that they
        // were farther off.
        d.EnemyPoints.Add(OpponentWorld.At(4, 0, 90));
        for (int i = 0; i < supplies; i++) d.Supplies.Add(new Vector3(-10 - i, 0, 10));
        _w.Load(d);
        var s = Swarm();
        // The list holds the leader as well, hence one more than the members asked for.
        Assert.Equal(members + 1, s.enemySpine.Count);
        s.ChooseNearest();
        Assert.NotNull(s.NearestObj);
        Assert.Equal(expected, s.NearestObj!.Object.Tag);
    }

    [Fact]
    public void Without_nearer_supplies_or_shooters_a_swarm_heads_for_the_players_leader()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -10));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 10), Members = 3 });
        // The supply lies 25 units from the swarm's leader and the player's leader 20, so the
        // player is the nearer target.
        d.Supplies.Add(new Vector3(20, 0, 25));
        _w.Load(d);
        var s = Swarm();
        s.ChooseNearest();
        Assert.Same(_w.Level.mainInsect!.Transform, s.NearestObj);
    }

    [Fact]
    public void An_alarmed_swarm_never_pauses_and_pauses_again_once_the_alarm_is_cleared()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 2 });
        _w.Load(d);
        var s = Swarm();
        _w.Ui.ClickStartBtn();
        s.isWorring = true;
        int standing = 0;
        // Twenty seconds at 60 frames a second, long enough for several walks to end, where a calm
        // swarm would stop.
        for (int f = 0; f < 60 * 20; f++)
        {
            _w.Rt.Step();
            if (!s.IsW) standing++;
        }
        Assert.Equal(0, standing);
        s.isWorring = false;
        Assert.True(_w.RunUntil(() => !s.IsW, 9), "an unalarmed swarm stops at the end of its walk");
    }

    [Fact]
    public void The_members_walk_the_brains_heading_only_while_it_moves()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 2 });
        _w.Load(d);
        var s = Swarm();
        // ToArray fixes the positions now; a lazy query would read them again later and compare
        // each insect with itself.
        var start = s.enemySpine.Select(i => i.Transform.Position).ToArray();
        _w.Rt.RunSeconds(1);
        // Level play has not been started and IsW is unset, so nobody may move beyond a small
        // settling distance.
        Assert.All(s.enemySpine.Zip(start), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) < 0.05f));
        // A heading of 90 degrees points along +X, which is why the movement is expected in X with
        // almost none in Z.
        s.MouseY = 90f;
        s.IsW = true;
        _w.Rt.RunSeconds(0.5);
        foreach (var (ins, from) in s.enemySpine.Zip(start))
        {
            var moved = ins.Transform.Position - from;
            Assert.True(moved.X > 1.5f && MathF.Abs(moved.Z) < 0.3f, $"{ins.Object.Name} moved {moved}");
        }
    }

    /// <summary>
    /// The same rule is run for three kinds of hit. Only the dog's bite needs its source alive, and
    /// that changes how the test ends.
    /// </summary>
    [Theory]
    [InlineData("Bullet")]
    [InlineData("DogAttack")]
    [InlineData("InsectAttack")]
    public void The_leader_insect_survives_hits_while_its_swarm_has_others_and_dies_alone_with_the_victory_check(string source)
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 1 });
        d.Dogs.Add(new DogData { Start = OpponentWorld.At(20, 20) });
        _w.Load(d);
        var s = Swarm();
        var leader = s.mainInsect!;
        var member = s.enemySpine.Single(i => !i.isMain);
        var hit = HitCollider(source);
        // A big player swarm makes no difference to the leader's protection.
        for (int i = 0; i < 10; i++) _w.Gm.GenerateFeetle(new Vector3(10, 0, -25));
        _w.Rt.RunFrames(2);

        // The order matters: the first hit finds a living member and spares the leader, the next
        // removes that member, and the last finds the leader alone.
        leader.OnContactBegin(hit);
        Assert.True(leader.isSurvive);
        member.OnContactBegin(hit);
        Assert.False(member.isSurvive);
        Assert.Single(s.enemySpine);

        // A bite needs a living dog, which keeps the level going; otherwise the dog goes first and the check ends the level.
        bool dogStays = source == "DogAttack";
        if (!dogStays)
        {
            var dog = _w.Level.allDog[0];
            // The test does by hand what a kill involves, clearing the survival flag before
            // calling EnemyDie.
            dog.isSurvive = false;
            dog.EnemyDie();
        }
        using var log = Log.Capture();
        leader.OnContactBegin(hit);
        Assert.False(leader.isSurvive);
        Assert.Empty(s.enemySpine);
        // With the dog alive an opponent remains and no outcome is set; with it gone, the leader's
        // death is the last one and wins the level.
        Assert.Equal(dogStays ? null : true, _w.Ui.LastOutcome);
        Assert.Equal(!dogStays, log.Contains("敌人全部消灭，通关"));
    }

    /// <summary>
    /// Supplies a collider of the wanted kind to pass to a contact handler. The bullet comes from
    /// the pool and is put far from the swarm so that it strikes nothing by itself; the bite needs
    /// a dog in the level, and any other source takes the attack collider of the player's leader.
    /// </summary>
    private Collider HitCollider(string source)
    {
        switch (source)
        {
            case "Bullet":
                var b = ObjectPool.GetInstance().GetObj(EnemyTemplates.Bullet);
                b.Transform.Position = new Vector3(-20, 5, 20);
                return b.GetComponent<Collider>()!;
            case "DogAttack":
                return OpponentWorld.ColliderTagged(_w.Level.allDog[0].Object, "DogAttack");
            default:
                return OpponentWorld.ColliderTagged(_w.Level.mainInsect!, "InsectAttack");
        }
    }

    [Fact]
    public void A_bullet_through_the_leader_insect_shows_the_hit_but_spares_it_while_members_live()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 1 });
        _w.Load(d);
        var s = Swarm();
        var leader = s.mainInsect!;
        // The member is moved out of the line of flight, so the bullet meets the leader while the
        // swarm still has another living insect.
        s.enemySpine.Single(i => !i.isMain).Transform.Position = new Vector3(8, 0, 8);
        var b = ObjectPool.GetInstance().GetObj(EnemyTemplates.Bullet);
        // The bullet starts 2 units to the leader's -X side, slightly raised, and is turned to fly
        // along +X through it.
        b.Transform.Position = leader.Transform.Position + new Vector3(-2, 0.3f, 0);
        b.Transform.Rotation = Angles.LookRotation(Vector3.UnitX);
        _w.Rt.RunSeconds(0.4);
        Assert.True(leader.isSurvive);
        // The effect near the leader proves that the bullet did hit, so its survival is not owed
        // to a miss.
        Assert.Contains(_w.Rt.Roots, r => r.Name == "BulletEffect" && r.ActiveSelf && Vector3.Distance(r.Transform.Position, leader.Transform.Position) < 1f);
    }

    [Fact]
    public void A_member_that_takes_a_supply_adds_an_insect_where_it_lay_and_the_counter_drops()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 1 });
        d.Supplies.Add(new Vector3(6, 0, 6));
        d.Supplies.Add(new Vector3(-15, 0, 15));
        _w.Load(d);
        _w.Ui.ClickStartBtn();
        _w.Rt.RunFrames(2);
        Assert.Equal("2", _w.Ui.suppliesTxt!.Text);
        var s = Swarm();
        var member = s.enemySpine.Single(i => !i.isMain);
        var supply = _w.Level.allSupplies[0];
        // The handler is called directly, so the supply can lie out of reach and the counters can
        // be checked before another frame runs.
        member.OnContactBegin(supply.GetComponent<Collider>()!);
        Assert.False(supply.ActiveSelf);
        Assert.Equal("1", _w.Ui.suppliesTxt!.Text);
        Assert.True(_w.Ui.Enemy1Number!.ActiveSelf);
        // Leader, member and the new insect make three. The label is checked at once, the list
        // itself two frames later.
        Assert.Equal("3", _w.Ui.enemy1Txt!.Text);
        _w.Rt.RunFrames(2);
        Assert.Equal(3, s.enemySpine.Count);
        // A new insect is appended, so the last entry is the one born from the supply.
        var born = s.enemySpine[^1];
        Assert.True(Vector3.Distance(born.Transform.Position, supply.Transform.Position) < 0.2f);
        Assert.Same(s, born.mainEnemy);
        Assert.Contains(born.fSpine!, _w.Gm.allSpine);
    }

    [Fact]
    public void A_swarm_kept_inactive_joins_when_the_last_shooter_dies_and_the_level_is_not_won_yet()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.EnemyPoints.Add(OpponentWorld.At(10, 10));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(-10, 10), Members = 3, Active = false });
        _w.Load(d);
        _w.Ui.ClickStartBtn();
        var s = Swarm();
        Assert.False(s.Object.ActiveInHierarchy);
        // The swarm has no insects while inactive; its list fills when it is activated.
        Assert.Empty(s.enemySpine);
        using var log = Log.Capture();
        var e = _w.Shooter();
        e.isSurvive = false;
        e.EnemyDie();
        // The check is called after the last shooter's death. It answers false because a swarm was
        // still waiting, and that swarm is active and filled with its leader and three members
        // when the call returns.
        Assert.False(_w.Gm.JudgResult());
        Assert.True(s.Object.ActiveInHierarchy);
        Assert.Equal(4, s.enemySpine.Count);
        Assert.Null(_w.Ui.LastOutcome);
        Assert.False(log.Contains("敌人全部消灭，通关"));
        // The swarm that joined late walks: its routines start on activation.
        var from = s.mainInsect!.Transform.Position;
        _w.Rt.RunSeconds(3);
        Assert.True(Vector3.Distance(from, s.mainInsect.Transform.Position) > 2f);
    }

    [Fact]
    public void With_one_living_shooter_the_victory_check_keeps_the_swarms_inactive()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.EnemyPoints.Add(OpponentWorld.At(10, 10));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(-10, 10), Members = 1, Active = false });
        _w.Load(d);
        // A living shooter is enough for the check to answer false and leave the waiting swarm as
        // it is.
        Assert.False(_w.Gm.JudgResult());
        Assert.False(Swarm().Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_dying_member_leaves_its_swarm_at_once_and_its_body_a_second_later()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 2 });
        _w.Load(d);
        var s = Swarm();
        var member = s.enemySpine.First(i => !i.isMain);
        member.Die();
        // Leader and two members were three; the list, the manager's allSpine and the label must
        // all drop the dead one before another frame runs.
        Assert.Equal(2, s.enemySpine.Count);
        Assert.DoesNotContain(member.fSpine!, _w.Gm.allSpine);
        Assert.Equal("2", _w.Ui.enemy1Txt!.Text);
        // The body is looked at after 0.9 and then 1.1 seconds, on both sides of the one second
        // delay, so the test does not hang on the exact frame.
        _w.Rt.RunSeconds(0.9);
        Assert.False(member.Object.IsDestroyed);
        _w.Rt.RunSeconds(0.2);
        Assert.True(member.Object.IsDestroyed);
    }
}
