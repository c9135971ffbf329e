/*
 * Checks the clip player, which moves scene objects along keyed clips and reports when a clip
 * ends. Tests add clips to a player, start one, step the runtime by frames of 1/60 s, and look at
 * transforms, callbacks or warnings. Most timing checks stop one frame before an expected end and
 * then step once more, so they pin the exact frame. The door tests share BuildDoor, whose script
 * learns its state only through end callbacks.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ClipPlayerTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>A door as the game has it: its flags change only when its clips say they ended.</summary>
    private sealed class Door : Component
    {
        /// <summary>
        /// The two flags are opposites, and only the end callbacks change them. They tell which
        /// clip last ran to its end, not where the hinge is now.
        /// </summary>
        public bool IsOpen, IsClose = true;
        public void DoorIsOpen() { IsOpen = true; IsClose = false; }
        public void DoorIsClose() { IsOpen = false; IsClose = true; }
    }

    private static (SceneObject door, ClipPlayer player, Door script, Transform hinge) BuildDoor()
    {
        var root = new SceneObject("Door");
        var hinge = new SceneObject("Hinge", root).Transform;
        var player = root.AddComponent<ClipPlayer>();
        // Keys find their target by name below the player's object, so "Hinge" must match the
        // child's name. An empty name, used in other tests, moves the player's own object.
        player.AddClip(new AnimationClip("OpenDoor", 0.5f).EulerKey("Hinge", 0f, Vector3.Zero).EulerKey("Hinge", 0.5f, new Vector3(0, 90, 0)));
        player.AddClip(new AnimationClip("CloseDoor", 0.5f).EulerKey("Hinge", 0f, new Vector3(0, 90, 0)).EulerKey("Hinge", 0.5f, Vector3.Zero));
        var script = root.AddComponent<Door>();
        // Callbacks belong to a named clip, which must already have been added: registering one
        // for an unknown clip throws.
        player.AddEndCallback("OpenDoor", script.DoorIsOpen);
        player.AddEndCallback("CloseDoor", script.DoorIsClose);
        return (root, player, script, hinge);
    }

    [Fact]
    public void End_callback_fires_once_in_the_frame_the_clip_ends()
    {
        var obj = new SceneObject("clip-end");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Blink", 0.5f));
        var calls = new List<long>();
        // Storing the frame number and not just a count shows both that the callback ran once and
        // that it ran in frame 30. The runtime is new, so its count starts from this test.
        player.AddEndCallback("Blink", () => calls.Add(_rt.FrameCount));
        var ended = new List<string>();
        player.ClipEnded += ended.Add;

        Assert.True(player.Play("Blink"));
        _rt.RunFrames(29);
        Assert.Empty(calls);
        Assert.True(player.IsPlaying("Blink"));
        _rt.Step(); // frame 30: 30/60 s = the clip's length
        Assert.Equal(new long[] { 30 }, calls);
        Assert.Equal(new[] { "Blink" }, ended);
        Assert.False(player.IsPlaying());
        _rt.RunFrames(60);
        Assert.Single(calls);
    }

    [Fact]
    public void Door_swings_open_and_closed_and_learns_it_from_its_clips()
    {
        var (_, player, door, hinge) = BuildDoor();
        player.Play("OpenDoor");
        _rt.RunFrames(15);
        // 15 frames are 0.25 s, half of the clip, so the hinge is halfway between 0 and 90
        // degrees.
        Assert.Equal(45f, hinge.LocalEulerAngles.Y, 1);
        Assert.True(door.IsClose); // still counts as closed while the clip plays
        _rt.RunFrames(15);
        Assert.True(door.IsOpen);
        Assert.False(door.IsClose);
        Assert.Equal(90f, hinge.LocalEulerAngles.Y, 1);

        player.Play("CloseDoor");
        Assert.Equal(90f, hinge.LocalEulerAngles.Y, 1); // the first key applies at once
        _rt.RunFrames(30);
        Assert.True(door.IsClose);
        // The result is checked as an angular difference, because 0 and 360 degrees are the same
        // pose.
        Assert.Equal(0f, Angles.DeltaAngle(0f, hinge.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Playing_again_restarts_and_the_end_comes_once_after_the_restart()
    {
        var (_, player, door, _) = BuildDoor();
        int opened = 0;
        // This callback is added beside the door script's own for the same clip, and both must
        // run.
        player.AddEndCallback("OpenDoor", () => opened++);
        player.Play("OpenDoor");
        _rt.RunFrames(20);
        player.Play("OpenDoor"); // another insect walks in
        // 49 frames have now passed since the first Play, more than the clip's 30. The count is
        // still 0, so the first run left no end behind; the 30th frame after the restart brings
        // the only one.
        _rt.RunFrames(29);
        Assert.Equal(0, opened);
        Assert.False(door.IsOpen);
        _rt.Step();
        Assert.Equal(1, opened);
        Assert.True(door.IsOpen);
    }

    [Fact]
    public void Stopping_or_deactivating_ends_a_clip_without_its_callback()
    {
        var (root, player, door, _) = BuildDoor();
        player.Play("OpenDoor");
        _rt.RunFrames(10);
        player.Stop();
        // 40 frames are longer than the whole clip, so an end that was merely delayed would show
        // up here.
        _rt.RunFrames(40);
        Assert.False(door.IsOpen);

        player.Play("OpenDoor");
        _rt.RunFrames(10);
        root.SetActive(false);
        Assert.False(player.IsPlaying());
        // Activating the object again doesn't resume the interrupted clip, so the door stays
        // closed as far as its script knows.
        root.SetActive(true);
        _rt.RunFrames(40);
        Assert.False(door.IsOpen);
    }

    [Fact]
    public void An_end_callback_may_chain_the_next_clip()
    {
        var obj = new SceneObject("chain");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("A", 0.1f)).AddClip(new AnimationClip("B", 0.1f));
        player.AddEndCallback("A", () => player.Play("B"));
        int bEnded = 0;
        player.AddEndCallback("B", () => bEnded++);
        player.Play("A");
        // Each clip lasts 6 frames. A ends in the sixth and its callback starts B from inside the
        // player's own update. B then gets its full 6 frames, and A's end must not stop it.
        _rt.RunFrames(6);
        Assert.True(player.IsPlaying("B"));
        _rt.RunFrames(6);
        Assert.Equal(1, bEnded);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Looping_clip_never_ends_and_its_events_fire_every_pass()
    {
        var obj = new SceneObject("loop");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Spin", 0.25f, loop: true).PositionKey("", 0f, Vector3.Zero).PositionKey("", 0.25f, new Vector3(0, 0, 1)));
        int ends = 0, beats = 0;
        player.AddEndCallback("Spin", () => ends++);
        // One pass is 15 frames, so the event at 0.1 s falls in frames 6, 21, 36 and 51, giving
        // four beats.
        player.AddEvent("Spin", 0.1f, () => beats++);
        player.Play("Spin");
        _rt.RunFrames(60); // one second: four passes
        Assert.Equal(4, beats);
        Assert.Equal(0, ends);
        Assert.True(player.IsPlaying("Spin"));
        Assert.InRange(obj.Transform.LocalPosition.Z, 0f, 1f);
    }

    [Fact]
    public void Keys_interpolate_linearly_between_them()
    {
        var root = new SceneObject("lerp");
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Grow", 1f)
            .PositionKey("", 0f, Vector3.Zero).PositionKey("", 1f, new Vector3(2, 0, 4))
            .ScaleKey("", 0f, Vector3.One).ScaleKey("", 1f, new Vector3(3, 3, 3)));
        player.Play("Grow");
        // A quarter of the way, X is 2 × 0.25 = 0.5, Z is 4 × 0.25 = 1 and the scale is 1 + 2 ×
        // 0.25 = 1.5.
        _rt.RunFrames(15);
        Assert.Equal(0.5f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, root.Transform.LocalPosition.Z, 3);
        Assert.Equal(1.5f, root.Transform.LocalScale.Y, 3);
        _rt.RunFrames(45);
        // After 60 frames the clip is over, and the object keeps the last key's exact value, hence
        // no tolerance.
        Assert.Equal(new Vector3(3, 3, 3), root.Transform.LocalScale);
    }

    [Fact]
    public void Missing_clip_or_target_warns_once_and_nothing_throws()
    {
        using var log = Log.Capture();
        var root = new SceneObject("Gate-5b21");
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Swing", 0.2f).EulerKey("NoHinge", 0f, Vector3.Zero));
        Assert.False(player.Play("Fly"));
        Assert.False(player.Play("Fly"));
        // A clip whose target is missing still plays and returns true; only an unknown clip makes
        // Play return false. The second run adds no new warning.
        Assert.True(player.Play("Swing"));
        _rt.RunFrames(20);
        Assert.True(player.Play("Swing"));
        var mine = log.Texts(LogLevel.Warning).Where(t => t.Contains("'Gate-5b21'")).ToList();
        Assert.Equal(new[]
        {
            "clip player on 'Gate-5b21': no clip \"Fly\"",
            "clip player on 'Gate-5b21': clip \"Swing\" moves \"NoHinge\", which is not below this object",
        }, mine);
        Assert.Throws<ArgumentException>(() => player.AddEndCallback("Fly", () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", 1f).PositionKey("", 2f, Vector3.Zero));
    }

    [Fact]
    public void Default_clip_plays_on_each_activation()
    {
        // The object starts inactive so that the clip and its settings are in place before the
        // first activation, which is what starts playback.
        var root = new SceneObject("effect", null, active: false);
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("EffectShieldEnd", 0.3f));
        player.DefaultClip = "EffectShieldEnd";
        player.PlayOnActivate = true;
        int ends = 0;
        player.ClipEnded += _ => ends++;
        root.SetActive(true);
        // The clip lasts 18 frames, so it ends before the object is switched off. Each of the two
        // activations then adds one end.
        _rt.RunFrames(20);
        root.SetActive(false);
        root.SetActive(true);
        _rt.RunFrames(20);
        Assert.Equal(2, ends);
    }
}
