/*
 * Feeds key and stick states into the runtime's input and checks both the manager's direction
 * flags and how far the leader really walked. A test loads a flat level, presses input before or
 * after the start button, runs frames, and compares positions on the ground plane. The order of
 * press and start is the point: input already down when play begins has to be released and pressed
 * again before it steers.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Keyboard and gamepad steering act only while the level plays, and only from input pressed after it began.</summary>
public sealed class SteeringGateTests : IDisposable
{
    private readonly Runtime _rt = new();

    public SteeringGateTests() { Log.ToConsole = false; GameRandom.Seed(5); }

    public void Dispose() => _rt.Dispose();

    private static Vector3 LeaderPos() => GameManager.instance!.level.currentLevel!.mainInsect!.Transform.Position;

    /// <summary>
    /// Distance on the ground plane; height is left out so that settling or bobbing does not count
    /// as walking.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// The step after the change lets a frame see the new key state; two changes without a step
    /// between them would hide the first.
    /// </summary>
    private void Hold(Key k, bool down) { _rt.Input.SetKey(k, down); _rt.Step(); }

    [Fact]
    public void Keys_do_not_steer_before_play_or_behind_the_result_panel()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var start = LeaderPos();
        Hold(Key.W, true);
        _rt.RunSeconds(1);
        Assert.False(gm.IsW);
        Assert.True(Flat(start, LeaderPos()) < 0.05f, $"moved before PLAY to {LeaderPos()}");

        // W is released first so that the next Hold is a new press made after the start.
        Hold(Key.W, false);
        UIManager.instance!.ClickStartBtn();
        Hold(Key.W, true);
        _rt.RunSeconds(0.5);
        Assert.True(gm.IsW);
        Assert.True(Flat(start, LeaderPos()) > 1f, $"moved {Flat(start, LeaderPos())} to {LeaderPos()}, status {gm.gameStatus}, T={_rt.FrameTime}");

        UIManager.instance.ShowResultPanel(true);
        var atResult = LeaderPos();
        Hold(Key.D, true); // a fresh key behind the panel does nothing either
        _rt.RunSeconds(1);
        Assert.False(gm.IsW || gm.isD);
        // The leader may still come to rest from its walk, hence 0.6 here against 0.05 where it
        // has not moved at all.
        Assert.True(Flat(atResult, LeaderPos()) < 0.6f, $"kept walking behind the panel: {Flat(atResult, LeaderPos())}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Input_held_across_a_replay_does_nothing_until_pressed_again(bool stick)
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        ui.ClickStartBtn();
        // Pushes or releases the same backward direction by stick or by key, so both cases can be
        // checked through isS.
        void Down(bool d)
        {
            if (stick) _rt.Input.SetGamepad(true, d ? new Vector2(0, -1) : Vector2.Zero, Vector2.Zero);
            else _rt.Input.SetKey(Key.S, d);
            _rt.Step();
        }
        Down(true);
        _rt.RunSeconds(0.3);
        Assert.True(gm.isS);

        ui.RestartGame();
        // The replay brings a new UIManager some frames later. The loop waits until the instance
        // has changed and reports started, and gives up after 120 frames so that a failed reload
        // ends in the assertion below.
        for (int i = 0; i < 120 && (UIManager.instance == ui || !UIManager.instance!.IsStarted); i++) _rt.Step();
        Assert.NotSame(ui, UIManager.instance);
        // The manager is fetched again, since the flags to check belong to the reloaded level.
        gm = GameManager.instance!;
        var start = LeaderPos();
        _rt.RunSeconds(2.5); // still held on the new start screen
        Assert.Null(UIManager.instance!.LastOutcome);
        Assert.True(Flat(start, LeaderPos()) < 0.05f, $"walked on the start screen to {LeaderPos()}");

        UIManager.instance.ClickStartBtn();
        _rt.RunSeconds(0.5); // held since before the level began: still nothing
        Assert.False(gm.isS);
        Assert.True(Flat(start, LeaderPos()) < 0.05f);

        // Down steps a frame, so the release is seen before the new press; this is what makes the
        // held input count again.
        Down(false);
        Down(true);
        _rt.RunSeconds(0.5);
        Assert.True(gm.isS);
        Assert.True(Flat(start, LeaderPos()) > 1f);
    }

    [Fact]
    public void A_fresh_key_steers_while_a_stale_one_is_still_held()
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat());
        // S goes down before the start and stays stale, while D is pressed after it; staleness
        // therefore has to be kept per key and not for the keyboard as a whole.
        Hold(Key.S, true);
        UIManager.instance!.ClickStartBtn();
        Hold(Key.D, true);
        _rt.RunSeconds(0.2);
        Assert.True(gm.isD);
        Assert.False(gm.isS);
    }
}
