/*
 * Checks how an InputState turns raw reports of keys, mouse buttons, wheel and pointer into
 * readings that hold for one frame. Most tests drive an instance by hand: BeginFrame opens a
 * frame, the Set and Add calls report into it, and reads show the result at once. Two tests let a
 * Runtime open the frames through Step instead, while a KeyWatcher component records what game
 * code sees in OnFrame. A press or release edge lasts one frame, and a change that cannot be shown
 * in the open frame is carried into the next.
 */
using System.Numerics;

namespace Crawlsim.Engine.Tests.Input;

public class InputStateKeyTests
{
    /// <summary>
    /// The order is held, pressed, released, so (true, true, false) is a key that went down in this
    /// frame.
    /// </summary>
    private static (bool held, bool pressed, bool released) Read(InputState s, Key k) =>
        (s.IsKeyDown(k), s.WasKeyPressed(k), s.WasKeyReleased(k));

    [Fact]
    public void Key_goes_pressed_then_held_then_released_then_rests()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetKey(Key.Space, true);
        Assert.Equal((true, true, false), Read(s, Key.Space));

        s.BeginFrame();
        s.SetKey(Key.Space, true); // a backend that reports the held key every frame
        Assert.Equal((true, false, false), Read(s, Key.Space));

        s.BeginFrame();
        // Nothing was reported in this frame and the key still reads held, so a backend that sends
        // only changes works as well.
        Assert.Equal((true, false, false), Read(s, Key.Space));
        s.SetKey(Key.Space, false);
        Assert.Equal((false, false, true), Read(s, Key.Space));

        s.BeginFrame();
        Assert.Equal((false, false, false), Read(s, Key.Space));
        Assert.Equal((false, false, false), Read(s, Key.Enter));
    }

    [Fact]
    public void Tap_shorter_than_a_frame_is_pressed_in_one_frame_and_released_in_the_next()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetKey(Key.N, true);
        // The release does not erase the press: the key still reads held in this frame, and the
        // release edge waits for the next. Code reading once per frame would otherwise miss the
        // tap.
        s.SetKey(Key.N, false);
        Assert.Equal((true, true, false), Read(s, Key.N));

        s.BeginFrame();
        Assert.Equal((false, false, true), Read(s, Key.N));

        s.BeginFrame();
        Assert.Equal((false, false, false), Read(s, Key.N));
    }

    [Fact]
    public void Down_up_down_in_one_frame_ends_held_after_the_waiting_release()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetKey(Key.W, true);
        s.SetKey(Key.W, false);
        s.SetKey(Key.W, true);
        Assert.Equal((true, true, false), Read(s, Key.W));

        // The release is shown, then the second press, and the key stays down as last reported.
        s.BeginFrame();
        Assert.Equal((true, true, true), Read(s, Key.W));
        s.BeginFrame();
        Assert.Equal((true, false, false), Read(s, Key.W));
    }

    [Fact]
    public void Writes_between_frames_wait_for_the_next_frame_instead_of_aging_unseen()
    {
        var s = new InputState();
        s.BeginFrame();
        s.EndFrame();
        // No frame is open after EndFrame, so the press stays unseen until the next BeginFrame
        // brings it in with its edge.
        s.SetKey(Key.Escape, true);
        Assert.False(s.IsKeyDown(Key.Escape));

        s.BeginFrame();
        Assert.Equal((true, true, false), Read(s, Key.Escape));
    }

    private sealed class KeyWatcher : Component
    {
        public readonly List<(long frame, bool held, bool pressed, bool released)> Seen = new();
        public override void OnFrame()
        {
            var i = Runtime.Input;
            Seen.Add((Runtime.FrameCount, i.IsKeyDown(Key.N), i.WasKeyPressed(Key.N), i.WasKeyReleased(Key.N)));
        }
    }

    [Fact]
    public void Runtime_frames_see_keys_written_before_Step_and_inside_the_frame_start()
    {
        using var rt = new Runtime();
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();

        rt.Input.SetKey(Key.N, true);   // a host polling before Tick
        rt.Step();
        rt.Step();
        // The flag limits the callback to a single write, in the third step, so the fourth step
        // can show the key at rest.
        bool release = false;
        rt.OnFrameStarting(() => { if (release) { rt.Input.SetKey(Key.N, false); release = false; } });
        release = true;                 // a host polling when the frame starts
        rt.Step();
        rt.Step();

        Assert.Equal(new[]
        {
            (1L, true, true, false),
            (2L, true, false, false),
            (3L, false, false, true),
            (4L, false, false, false),
        }, watcher.Seen);
    }

    [Fact]
    public void Opening_a_runtimes_input_by_hand_is_refused_so_the_frame_keeps_its_edges()
    {
        using var rt = new Runtime();
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        using var log = Log.Capture();

        rt.Input.BeginFrame(); // a host that also opens frames itself
        rt.Input.SetKey(Key.N, true);
        // Had this call opened a frame, the press would have aged before Step and frame 1 would
        // read held without pressed.
        rt.Input.BeginFrame();
        rt.Step();

        Assert.Equal((1L, true, true, false), watcher.Seen[0]);
        Assert.Contains("input: BeginFrame ignored: the runtime opens and closes the frames of its input itself", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Mouse_buttons_follow_the_same_edges_and_the_wheel_sums_per_frame()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetMouse(new Vector2(10, 20), left: true, right: false, middle: false, wheel: 1f);
        s.AddMouseWheel(0.5f);
        Assert.True(s.WasMouseButtonPressed(PointerButton.Left));
        Assert.True(s.IsMouseButtonDown(PointerButton.Left));
        Assert.False(s.IsMouseButtonDown(PointerButton.Right));
        Assert.Equal(1.5f, s.MouseWheel);
        Assert.Equal(new Vector2(10, 20), s.MousePosition);
        Assert.Equal(Vector2.Zero, s.MouseDelta); // the first position is not a jump from the origin

        s.BeginFrame();
        s.SetMouse(new Vector2(13, 16), left: false, right: true);
        Assert.Equal(0f, s.MouseWheel);
        // The delta is taken from the last frame's position: 13 - 10 and 16 - 20.
        Assert.Equal(new Vector2(3, -4), s.MouseDelta);
        Assert.True(s.WasMouseButtonReleased(PointerButton.Left));
        Assert.True(s.WasMouseButtonPressed(PointerButton.Right));

        s.BeginFrame();
        Assert.Equal(Vector2.Zero, s.MouseDelta);
        Assert.Equal(new Vector2(13, 16), s.MousePosition);
    }

    [Fact]
    public void Bad_values_from_a_backend_are_ignored()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetMousePosition(new Vector2(5, 5));
        // One bad component drops the whole position, so the valid Y of 1 is not taken either.
        s.SetMousePosition(new Vector2(float.NaN, 1));
        s.AddMouseWheel(float.PositiveInfinity);
        // A key outside the known range must be harmless both to write here and to read below.
        s.SetKey((Key)9999, true);
        s.SetKey(Key.None, true);
        Assert.Equal(new Vector2(5, 5), s.MousePosition);
        Assert.Equal(0f, s.MouseWheel);
        Assert.False(s.IsKeyDown((Key)9999));
        Assert.False(s.IsKeyDown(Key.None));
    }
}
