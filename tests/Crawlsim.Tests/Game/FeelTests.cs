/*
 * Checks the feedback effects raised through Feel: camera shake, hit stop, kill bursts, the hurt
 * flash and the counter pop. The constructor sets up services, a main camera and a presenting
 * runtime, and each test triggers an effect and steps frames to watch it start and end. The tests
 * also hold the effects to leaving the game as it was: camera position, time scale, random
 * sequence and colours must come back or stay untouched.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

public sealed class FeelTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly CameraView _cam;

    public FeelTests()
    {
        Log.ToConsole = false;
        GameScenes.EnsureServices();
        var camObj = new SceneObject("Main Camera");
        _cam = camObj.AddComponent<CameraView>();
        _rt.MainCamera = _cam;
        _rt.Presenting = true; // the shake only moves what is drawn
        _rt.Step();
    }

    public void Dispose()
    {
        // This switch is static and outlives the test, so it is turned off here; otherwise a later
        // test could have its time scale changed by a hit stop.
        Feel.HitStopAllowed = false;
        _rt.Dispose();
    }

    [Fact]
    public void A_hit_shakes_the_camera_for_at_most_120_ms_and_the_haptics_switch_turns_it_off()
    {
        var home = new Vector3(0, 5, -10);
        _cam.Transform.Position = home;
        Feel.LeaderHit(0.3f);
        var driver = _cam.Object.GetComponent<FeelDriver>()!;
        float moved = 0f;
        int frames = 0;
        for (int i = 0; i < 30; i++)
        {
            _rt.Step();
            if (driver.Shaking) frames++;
            moved = MathF.Max(moved, driver.Offset.Length());
        }
        // The lower bound proves that the camera moved at all, and the upper one caps the offset
        // at one and a half times the strength, 0.45 for a hit of 0.3.
        Assert.InRange(moved, 0.05f, 0.3f * 1.5f);
        // The limit is rounded up to whole frames at 60 per second: a maximum of 0.12 seconds
        // gives 7.2, so 8 frames may shake.
        Assert.InRange(frames, 1, (int)MathF.Ceiling(Feel.MaxShakeSeconds * 60f));
        Assert.Equal(home, _cam.Transform.Position); // nothing left over once it ends

        VibrationController.instance!.vibrate = false;
        Feel.LeaderHit(0.3f);
        _rt.Step();
        Assert.False(driver.Shaking);
        Assert.Equal(home, _cam.Transform.Position);
    }

    [Fact]
    public void A_hit_stop_lasts_a_few_frames_only_where_allowed_and_never_ends_a_pause()
    {
        Feel.LeaderKill();
        _rt.Step();
        Assert.Equal(1f, _rt.TimeScale); // not allowed: replays and headless runs keep time

        Feel.HitStopAllowed = true;
        Feel.LeaderKill();
        Assert.Equal(Feel.HitStopScale, _rt.TimeScale);
        // Exactly HitStopFrames steps are run, so a stop that lasts even one frame longer fails
        // the next check.
        for (int i = 0; i < Feel.HitStopFrames; i++) _rt.Step();
        Assert.Equal(1f, _rt.TimeScale);

        Feel.LeaderKill();
        // The scale changes to 0 while the hit stop is still running. When the stop runs out it
        // must leave that 0 alone, or the game would resume by itself.
        _rt.TimeScale = 0f; // the game was paused meanwhile
        for (int i = 0; i < 10; i++) _rt.Step();
        Assert.Equal(0f, _rt.TimeScale);
        _rt.TimeScale = 1f;
    }

    [Fact]
    public void Kill_bursts_come_from_the_pool_and_leave_the_games_random_sequence_alone()
    {
        // Records the second draw after seed 5 as the reference. The same seed is then replayed
        // with a kill between the two draws, so a burst that drew from GameRandom would shift the
        // value read at the end.
        GameRandom.Seed(5);
        _ = GameRandom.Value;
        float expected = GameRandom.Value;

        GameRandom.Seed(5);
        _ = GameRandom.Value;
        Feel.Kill(new Vector3(3, 0, 3), Feel.EnemyColor, big: false);
        _rt.Step(); _rt.Step();
        var bursts = new List<ParticleBurst>();
        _rt.FindComponents(bursts);
        var burst = Assert.Single(bursts, b => b.Object.Name.Contains("KillBurst"));
        Assert.True(burst.IsPlaying);
        Assert.InRange(Vector3.Distance(burst.Particles[0].Position, new Vector3(3, 0.4f, 3)), 0f, 1f);
        Assert.Equal(expected, GameRandom.Value);

        // Handed back to the pool after its second, and used again from there.
        _rt.RunFrames(70);
        Assert.False(burst.Object.ActiveSelf);
        // With the first burst inactive, a new kill must switch that same object on again, which
        // shows that it was reused and not built anew.
        Feel.Kill(Vector3.Zero, Feel.InsectColor, big: true);
        _rt.Step();
        Assert.True(burst.Object.ActiveSelf);
    }

    [Fact]
    public void A_hurt_insect_flashes_white_and_gets_its_colours_back()
    {
        var insect = new SceneObject("insect");
        var body = new SceneObject("body", insect).AddComponent<ShapeRenderer>();
        var head = new SceneObject("head", insect).AddComponent<ShapeRenderer>();
        var red = new Color4(1, 0, 0, 1);
        // The head has an override and the body has none, so restoring must bring back both red
        // and null.
        head.ColorOverride = red;
        Feel.Hurt(insect);
        Assert.Equal(new Color4(1, 1, 1, 1), body.DrawColor);
        Assert.Equal(new Color4(1, 1, 1, 1), head.DrawColor);
        _rt.RunFrames(10);
        Assert.Null(body.ColorOverride);
        Assert.Equal(red, head.ColorOverride);
    }

    [Fact]
    public void A_counter_pops_when_its_number_changes_and_settles()
    {
        var holder = new SceneObject("InsectNumber");
        holder.AddComponent<UiRect>();
        var text = new SceneObject("Text", holder).AddComponent<UiText>();
        text.Text = "3";
        CounterPop.AttachAll(holder.Parent ?? holder);
        // Adds the component by hand if AttachAll did not put one on this holder, so the test does
        // not depend on which objects that call picks.
        var pop = holder.GetComponent<CounterPop>() ?? holder.AddComponent<CounterPop>();
        pop.Text ??= text;
        _rt.RunFrames(3);
        Assert.False(pop.Popping); // the first number is no change
        text.Text = "4";
        _rt.RunFrames(6);
        Assert.True(pop.Popping);
        Assert.True(holder.Transform.LocalScale.X > 1.1f);
        _rt.RunFrames(20);
        Assert.False(pop.Popping);
        Assert.Equal(1f, holder.Transform.LocalScale.X, 2);
    }
}
