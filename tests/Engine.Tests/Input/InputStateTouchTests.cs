/*
 * Follows touches through an InputState from their first report until they are gone. The tests
 * feed SetTouch an id, a position and whether the finger is down, open frames with BeginFrame, and
 * read touches back by index or by id. Phases are worked out per frame: an ended or canceled touch
 * stays listed for the frame that shows it, and the next BeginFrame removes it. The later tests
 * cover the left mouse button acting as a touch, and the hit test that marks touches beginning
 * over widgets.
 */
using System.Numerics;

namespace Crawlsim.Engine.Tests.Input;

public class InputStateTouchTests
{
    /// <summary>
    /// The first frame is already open on return, so a test's reports show at once instead of
    /// waiting for a BeginFrame.
    /// </summary>
    private static InputState Fresh(bool mouseActsAsTouch = true)
    {
        var s = new InputState { MouseActsAsTouch = mouseActsAsTouch };
        s.BeginFrame();
        return s;
    }

    [Fact]
    public void Touch_runs_through_began_stationary_moved_ended_and_is_then_gone()
    {
        var s = Fresh();
        s.SetTouch(7, new Vector2(100, 200), true);
        Assert.Equal(1, s.TouchCount);
        // The arguments are id, phase, position, delta, start position and the over-widget mark.
        Assert.Equal(new Touch(7, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero, new Vector2(100, 200), false), s.GetTouch(0));

        s.BeginFrame();
        s.SetTouch(7, new Vector2(100, 200), true);
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);

        s.BeginFrame();
        s.SetTouch(7, new Vector2(104, 190), true);
        // The delta spans both reports, from (100, 200) to (110, 180), and not just the last one,
        // which would give (6, -10).
        s.SetTouch(7, new Vector2(110, 180), true);
        var moved = s.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(110, 180), moved.Position);
        Assert.Equal(new Vector2(10, -20), moved.Delta); // the whole frame's movement
        Assert.Equal(new Vector2(100, 200), moved.StartPosition);

        s.BeginFrame();
        // The lifting report carries a position too, so the ended touch still moves by 111 - 110 =
        // 1.
        s.SetTouch(7, new Vector2(111, 180), false);
        var ended = s.GetTouch(0);
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.Equal(new Vector2(1, 0), ended.Delta);
        Assert.False(ended.IsDown);

        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetTouch(0));
    }

    [Fact]
    public void Touch_lifted_in_the_frame_it_began_shows_both_phases()
    {
        var s = Fresh();
        s.SetTouch(1, new Vector2(5, 5), true);
        // Began has to be seen for a frame, so the lift waits for the next one and brings its
        // position (6, 5) along.
        s.SetTouch(1, new Vector2(6, 5), false);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);

        s.BeginFrame();
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        Assert.Equal(new Vector2(6, 5), s.GetTouch(0).Position);

        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);
    }

    [Fact]
    public void Reports_between_frames_keep_where_the_finger_went_down_and_where_it_is_now()
    {
        var s = Fresh();
        s.SetTouch(2, new Vector2(10, 10), true);
        s.BeginFrame();
        // With the frame closed, the reports below gather until the next BeginFrame. Touch 2 then
        // shows the sum of its five moves, from 10 to 15. Touch 8 is new, so its move from 70 to
        // 75 shows in its start position and not as a delta.
        s.EndFrame();
        for (int i = 1; i <= 5; i++) s.SetTouch(2, new Vector2(10 + i, 10), true); // a slow frame
        s.SetTouch(8, new Vector2(70, 70), true);
        s.SetTouch(8, new Vector2(75, 70), true);
        s.BeginFrame();

        Assert.Equal(new Touch(2, TouchPhase.Moved, new Vector2(15, 10), new Vector2(5, 0), new Vector2(10, 10), false), s.GetTouch(0));
        Assert.Equal(new Touch(8, TouchPhase.Began, new Vector2(75, 70), Vector2.Zero, new Vector2(70, 70), false), s.GetTouch(1));
    }

    [Fact]
    public void Same_id_down_again_after_ending_begins_a_new_touch_next_frame()
    {
        var s = Fresh();
        s.SetTouch(3, new Vector2(1, 1), true);
        s.BeginFrame();
        s.SetTouch(3, new Vector2(1, 1), false);
        // The ended touch still holds id 3 in this frame, so the new one waits. It must start at
        // (50, 50) and inherit nothing from the old touch.
        s.SetTouch(3, new Vector2(50, 50), true);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);

        s.BeginFrame();
        Assert.Equal(1, s.TouchCount);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);
        Assert.Equal(new Vector2(50, 50), s.GetTouch(0).StartPosition);
    }

    [Fact]
    public void Canceled_touch_reads_canceled_once_and_older_touches_stay_first()
    {
        var s = Fresh();
        s.SetTouch(10, new Vector2(1, 1), true);
        s.SetTouch(20, new Vector2(2, 2), true);
        s.BeginFrame();
        s.CancelTouch(10);
        Assert.Equal(TouchPhase.Canceled, s.GetTouch(0).Phase);
        Assert.True(s.TryGetTouchById(20, out var second));
        Assert.Equal(TouchPhase.Stationary, second.Phase);

        s.BeginFrame();
        // With touch 10 gone, touch 20 slides from index 1 to index 0. An index is good for one
        // frame only; the id is what follows a finger across frames.
        Assert.Equal(1, s.TouchCount);
        Assert.Equal(20, s.GetTouch(0).Id);
        Assert.False(s.TryGetTouchById(10, out _));
    }

    [Fact]
    public void Lifting_an_unknown_finger_or_more_fingers_than_kept_changes_nothing_else()
    {
        var s = Fresh();
        s.SetTouch(99, new Vector2(1, 1), false);
        Assert.Equal(0, s.TouchCount);
        // The first MaxTouches fingers are kept and the three beyond them are dropped, so the last
        // kept id is MaxTouches - 1.
        for (int i = 0; i < InputFrame.MaxTouches + 3; i++) s.SetTouch(i, new Vector2(i, i), true);
        Assert.Equal(InputFrame.MaxTouches, s.TouchCount);
        Assert.Equal(InputFrame.MaxTouches - 1, s.GetTouch(InputFrame.MaxTouches - 1).Id);
    }

    [Fact]
    public void Left_mouse_button_acts_as_a_touch_that_follows_the_pointer()
    {
        var s = Fresh();
        // Moving the pointer makes no touch by itself; the button press begins one where the
        // pointer already is.
        s.SetMousePosition(new Vector2(30, 40));
        Assert.Equal(0, s.TouchCount);
        s.SetMouseButton(PointerButton.Left, true);
        Assert.Equal(new Touch(InputState.MouseTouchId, TouchPhase.Began, new Vector2(30, 40), Vector2.Zero, new Vector2(30, 40), false), s.GetTouch(0));

        s.BeginFrame();
        s.SetMousePosition(new Vector2(35, 40));
        Assert.Equal(TouchPhase.Moved, s.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), s.GetTouch(0).Delta);

        s.BeginFrame();
        s.SetMouseButton(PointerButton.Left, false);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);

        var plain = Fresh(mouseActsAsTouch: false);
        plain.SetMouse(new Vector2(1, 1), left: true);
        Assert.Equal(0, plain.TouchCount);
        Assert.True(plain.IsMouseButtonDown(PointerButton.Left));
    }

    [Fact]
    public void Turning_the_mouse_touch_off_while_dragging_cancels_it()
    {
        var s = Fresh();
        s.SetMouse(new Vector2(1, 1), left: true);
        s.BeginFrame();
        // The switch acts within the open frame. The drag reads Canceled and not Ended, so a
        // reader can tell it from a real lift.
        s.MouseActsAsTouch = false;
        Assert.Equal(TouchPhase.Canceled, s.GetTouch(0).Phase);
        s.BeginFrame();
        Assert.Equal(0, s.TouchCount);
    }

    [Theory]
    [InlineData(true, 10f, true)]    // begins over a widget: marked
    [InlineData(true, 300f, false)]  // begins on the play area
    [InlineData(false, 10f, false)]  // compatibility off: nothing is marked
    public void Touches_beginning_over_widgets_are_marked_while_compatibility_is_on(bool compatibility, float x, bool overUi)
    {
        var s = Fresh();
        s.UiCompatibility = compatibility;
        // The hit test must be in place before SetTouch, because the mark is decided when the
        // touch begins.
        s.UiHitTest = p => p.X < 100f; // a panel along the left edge
        s.SetTouch(1, new Vector2(x, 50), true);
        Assert.Equal(overUi, s.GetTouch(0).OverUi);

        // The mark is fixed where the touch began, wherever it goes.
        s.BeginFrame();
        // This takes a touch from 10 to 490, off the panel, and one from 300 to 200, which is
        // still off it.
        s.SetTouch(1, new Vector2(500 - x, 50), true);
        Assert.Equal(overUi, s.GetTouch(0).OverUi);
    }

    [Fact]
    public void A_failing_hit_test_is_logged_and_leaves_the_touch_unmarked()
    {
        using var log = Log.Capture();
        var s = Fresh();
        // The exception must not reach the caller of SetTouch: it ends up in the log with its type
        // and message, and the touch still begins.
        s.UiHitTest = _ => throw new InvalidOperationException("layout not ready");
        s.SetTouch(1, new Vector2(1, 1), true);
        Assert.False(s.GetTouch(0).OverUi);
        Assert.Contains("input: the user-interface hit test failed: InvalidOperationException: layout not ready", log.Texts(LogLevel.Error));
    }
}
