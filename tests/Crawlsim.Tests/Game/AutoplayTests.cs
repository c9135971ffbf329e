/*
 * Runs the autoplay in small flat levels and checks what it collects, what it avoids and how it
 * steers. Each test fills a level description, loads it into an OpponentWorld and starts Autoplay;
 * clicking the start button then begins the level. Results are read from the supplies, the guard
 * and the gamepad state.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class AutoplayTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_lone_leader_takes_the_safe_supply_and_never_walks_into_a_shooters_sector()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -20));
        // A guard at the centre looking south at the leader; one supply right under its eyes, one off to the side.
        d.EnemyPoints.Add(OpponentWorld.At(0, 0, 180));
        // This supply is 14 from the leader, the other about 16.1, so simply going for the nearest
        // would lead into the guard's view.
        d.Supplies.Add(new Vector3(0, 0, -6));
        d.Supplies.Add(new Vector3(-16, 0, -22));
        _w.Load(d);
        var guard = _w.Shooter();
        // The guard must keep facing south, or the sector that the test measures would swing
        // round.
        guard.isCantTurnArround = true;
        var guarded = _w.Level.allSupplies[0];
        var safe = _w.Level.allSupplies[1];
        var ap = Autoplay.Start(_w.Rt);
        _w.Ui.ClickStartBtn();
        var leader = _w.Level.mainInsect!.Transform;
        bool entered = false;
        _w.RunUntil(() =>
        {
            var v = leader.Position - guard.Eye.Position;
            // Inside the sector means nearer than SkillDistance and less than half of SkillJiaodu
            // off the guard's forward direction. It is tested each time the condition is polled,
            // so a brief entry counts too.
            if (v.Length() < guard.SkillDistance && Angles.Between(guard.Eye.Forward, v) < guard.SkillJiaodu / 2f) entered = true;
            return !safe.ActiveSelf;
        }, 15);
        Assert.False(safe.ActiveSelf, "the safe supply is collected");
        Assert.True(guarded.ActiveSelf, "the guarded one is left alone");
        Assert.False(entered, "the leader kept out of the sector");
        Assert.Equal(0, guard.ShotsFired);
        Assert.True(_w.Leader.isSurvive);
    }

    [Fact]
    public void The_autoplay_steers_with_the_gamepad_stick_only_and_writes_it_between_frames()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -20));
        // The supply lies (12, 12) from the leader, an exact diagonal, so the stick's x should be
        // about 0.71, above the 0.5 asked for below.
        d.Supplies.Add(new Vector3(12, 0, -8));
        _w.Load(d);
        var supply = _w.Level.allSupplies[0];
        Autoplay.Start(_w.Rt);
        _w.Ui.ClickStartBtn();
        var input = _w.Rt.Input;
        // Written when a frame ends, the stick shows from the next frame on.
        Assert.False(input.GamepadConnected);
        // The first step ends with the stick being written; only the steps in the loop can read
        // it.
        _w.Rt.Step();
        var seen = new HashSet<Vector2>();
        for (int f = 0; f < 240; f++)
        {
            _w.Rt.Step();
            Assert.True(input.GamepadConnected);
            seen.Add(input.LeftStick);
            Assert.False(input.IsKeyDown(Key.W) || input.IsKeyDown(Key.A) || input.IsKeyDown(Key.S) || input.IsKeyDown(Key.D));
        }
        // Eight headings 45 degrees apart, or rest.
        Assert.All(seen, s => Assert.True(s == Vector2.Zero || MathF.Abs(s.Length() - 1f) < 0.01f, $"stick {s}"));
        Assert.Contains(seen, s => s.X > 0.5f);
        Assert.False(supply.ActiveSelf);
    }

    [Fact]
    public void The_autoplay_leaves_the_stick_at_rest_before_the_level_starts()
    {
        var d = OpponentWorld.Flat(new Vector3(0, 0, -20));
        d.Supplies.Add(new Vector3(12, 0, -8));
        _w.Load(d);
        Autoplay.Start(_w.Rt);
        // The start button is not clicked, so 60 frames must pass without movement or collection.
        _w.Rt.RunFrames(60);
        Assert.Equal(Vector2.Zero, _w.Rt.Input.LeftStick);
        Assert.True(_w.Level.allSupplies[0].ActiveSelf);
    }
}
