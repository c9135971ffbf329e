using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>
/// A leader that leaves the play area: the camera keeps the meadow in view, the falling body goes
/// after the death delay, and the defeat panel shows REVIVE disabled with the reason.
/// </summary>
public sealed class LeaderLostTests : IDisposable
{
    private readonly Runtime _rt = new();

    public LeaderLostTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    private static ReviveButtonState ReviveState() => UIManager.instance!.Defeat!.GetComponent<ReviveButtonState>()!;

    [Fact]
    public void After_a_fall_off_the_edge_the_camera_holds_on_the_ground_and_the_body_goes()
    {
        // No volume at the edge of this meadow: the leader walks off and falls, and the volume below
        // the cliff is touched only on the way down.
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        ui.ClickStartBtn();
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        var cam = gm.CameraScript!;
        float groundY = leader.Transform.Position.Y;
        _rt.Input.SetKey(Key.W, true);
        for (int f = 0; f < 60 * 30 && leader.Transform.Position.Y > groundY - 2f; f++) _rt.Step();
        Assert.True(leader.Transform.Position.Y <= groundY - 2f, "the leader never fell off the edge");
        _rt.Input.SetKey(Key.W, false);
        var lastGround = leader.fSpine!.LastGroundPosition;
        Assert.True(MathF.Abs(lastGround.Y - groundY) < 0.5f, $"last ground place {lastGround}");

        leader.OnContactBegin(TestLevels.Touch("OutOf"));
        Assert.False(ui.LastOutcome);
        Assert.Equal(lastGround, cam.ToFollow!.Position);
        _rt.RunSeconds(1.1);
        Assert.False(leader.Object.ActiveSelf); // removed after the death delay
        float bodyY = leader.Transform.Position.Y;
        _rt.RunSeconds(60);
        var camNow = cam.Transform.Position;
        Assert.True(camNow.Y > groundY + 3f, $"the camera followed the body down to {camNow}");
        Assert.Equal(bodyY, leader.Transform.Position.Y);
    }

    [Fact]
    public void Walking_into_the_volume_at_the_meadows_edge_shows_revive_disabled_with_its_reason()
    {
        GameLaunch.Install(_rt, new LaunchOptions { Theme = 1, Level = 1, AutoStart = true, Seed = 3 });
        _rt.RunFrames(5);
        var ui = UIManager.instance!;
        var leader = GameManager.instance!.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        _rt.Input.SetKey(Key.S, true);
        for (int f = 0; f < 60 * 8 && ui.LastOutcome == null; f++) _rt.Step();
        Assert.False(ui.LastOutcome);
        Assert.True(leader.isDeath);
        _rt.Step();

        var state = ReviveState();
        Assert.True(ui.Defeat!.ActiveInHierarchy);
        Assert.Equal(UIManager.LeftPlayAreaNoRevive, ui.ReviveRefusal);
        Assert.False(state.Button!.Interactable);
        Assert.Equal(UIManager.LeftPlayAreaNoRevive, state.Reason!.Text);
        Assert.Equal("button_grey", state.ButtonImage!.Sprite);
        Assert.False(state.VideoIcon!.ActiveSelf);
    }

    [Fact]
    public void A_leader_killed_by_damage_keeps_revive_offered()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        ui.ClickStartBtn();
        var leader = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
        for (int i = 0; i < 3; i++) leader.OnContactBegin(TestLevels.Touch("Bullet"));
        Assert.False(ui.LastOutcome);
        _rt.Step();
        var state = ReviveState();
        Assert.Null(ui.ReviveRefusal);
        Assert.True(state.Button!.Interactable);
        Assert.Equal("button_green", state.ButtonImage!.Sprite);
        Assert.True(state.VideoIcon!.ActiveSelf);
        Assert.Equal(state.DefaultReason, state.Reason!.Text);
        _rt.RunSeconds(2);
        Assert.True(leader.Object.ActiveSelf); // a revivable leader stays where it fell
    }
}
