/*
 * Delivers contacts by hand to a swarm of one leader and two members, leader first, and reads the
 * last outcome after each loss, so the win has to come from the contact that empties the swarm.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>An enemy swarm whose leader insect left the play area can still be beaten.</summary>
public sealed class EnemyLeaderLostTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Bullet")]
    [InlineData("InsectAttack")]
    public void The_member_that_empties_a_leaderless_swarm_wins_the_level(string source)
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -28));
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(0, 0), Members = 2 });
        _w.Load(d);
        var s = _w.Level.Swarms[0];
        var members = s.enemySpine.Where(i => !i.isMain).ToArray();
        Assert.Equal(2, members.Length);

        s.mainInsect!.OnContactBegin(TestLevels.Touch("OutOf"));
        Assert.False(s.mainInsect.isSurvive);
        Assert.Null(_w.Ui.LastOutcome);

        // One collider serves for both members, either a pooled bullet or one tagged as the
        // player's attack, so both ways of killing must lead to the win.
        Collider hit = source switch
        {
            "Bullet" => ObjectPool.GetInstance().GetObj(EnemyTemplates.Bullet).GetComponent<Collider>()!,
            _ => OpponentWorld.ColliderTagged(_w.Level.mainInsect!, "InsectAttack"),
        };
        members[0].OnContactBegin(hit);
        Assert.Null(_w.Ui.LastOutcome); // one member left: not yet
        // The capture has to start before the last contact, because the victory message is logged
        // during that call.
        using var log = Log.Capture();
        members[1].OnContactBegin(hit);
        Assert.Empty(s.enemySpine);
        Assert.True(_w.Ui.LastOutcome);
        Assert.True(log.Contains("敌人全部消灭，通关"));
    }
}
