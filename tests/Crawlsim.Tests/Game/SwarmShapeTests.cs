/*
 * Measures the scale of the player's insects and the radii of the leader's formation slots, and
 * follows one follower through a jump. Levels come from TestLevels with a fixed random seed. The
 * shrink choice is made before the start button is clicked, and one more insect is generated
 * afterwards, so the check covers insects born during play too.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>The player's swarm keeps one size and shape: the leader among its followers, through jumps and upgrades.</summary>
public sealed class SwarmShapeTests : IDisposable
{
    private readonly Runtime _rt = new();

    public SwarmShapeTests() { Log.ToConsole = false; GameRandom.Seed(11); }

    public void Dispose() => _rt.Dispose();

    private static MainInsect Leader(GameManager gm) => gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;

    [Theory]
    [InlineData(false, 1.7f)]
    [InlineData(true, 1.2f)]
    public void The_leader_has_the_followers_scale_and_the_shrink_upgrade_narrows_the_formation(bool shrink, float scale)
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 2));
        var ui = UIManager.instance!;
        var leader = Leader(gm);
        Assert.Equal(1.7f, leader.Transform.LocalScale.X, 4);
        // The formation is laid out at its own radii whatever the leader's size.
        var c = leader.Transform.Position;
        // Slot offsets are taken from the leader's position and measured on the ground plane,
        // where this first slot lies 1.5 out.
        var p0 = leader._trans[0].Position - c;
        Assert.Equal(1.5f, new Vector2(p0.X, p0.Z).Length(), 3);

        ui.isClickShrink = shrink;
        ui.ClickStartBtn();
        gm.GenerateFeetle(c + new Vector3(2, 0, 0));
        _rt.RunFrames(2);
        foreach (var mi in gm.PlayerInsects) Assert.Equal(scale, mi.Transform.LocalScale.X, 4);
        var outer = leader._trans[74].Position - leader.Transform.Position;
        // The outer radius shrinks in proportion to the scale: 7.5 at 1.7, and 7.5 * 1.2 / 1.7,
        // about 5.29, with the upgrade.
        Assert.Equal(7.5f * scale / 1.7f, new Vector2(outer.X, outer.Z).Length(), 2);
    }

    [Fact]
    public void A_follower_in_an_attack_range_keeps_moving_forward_while_it_jumps()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(followers: 1), settle: 4);
        var f = gm.PlayerInsects[1];
        Assert.False(f.isOutOfRange);
        var shooter = new SceneObject("shooter").AddComponent<Enemy>();
        var from = f.Transform.Position;
        // The contact is delivered by hand, so the jump begins without placing the shooter's range
        // over the follower.
        f.OnContactBegin(TestLevels.Touch("AttackRound", shooter));
        Assert.True(f.isJumping);
        bool always = true;
        // One bad frame out of the 30 leaves the flag false. Frames in which the follower is out
        // of range are excused.
        for (int i = 0; i < 30; i++) { _rt.Step(); always &= f.fSpine!.MoveForward || f.isOutOfRange; }
        Assert.True(always, "the jumping follower stopped moving forward");
        var p = f.Transform.Position;
        Assert.True(new Vector2(p.X - from.X, p.Z - from.Z).Length() > 0.5f, $"hopped in place: {from} -> {p}");
    }
}
