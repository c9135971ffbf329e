/*
 * Checks the on-screen joystick at three levels: the plain axis calculation, the path of a finger
 * through a scene, and axes set directly by code. Build creates a scene with a touch area of
 * radius 80 and registers a Steering listener, so a test can press, move and release a finger and
 * compare the listener's record with the joystick's own state. Window pixels equal canvas units at
 * the default 1280 x 720, which is why the expected axes are mostly pixel offset over 80.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class TouchJoystickTests
{
    /// <summary>
    /// The length is limited before the direction is applied: (300, -300) is about 424 long, so it
    /// shrinks to 1 along the same diagonal, with y turned over. The dead zone only cuts: 24 / 80
    /// stays 0.3, where rescaling the rest of the range would give 0.125.
    /// </summary>
    [Theory]
    // offset (canvas units, y down), radius, dead zone -> axes (right and up positive)
    [InlineData(40f, 0f, 80f, 0f, 0.5f, 0f)]
    [InlineData(-40f, 0f, 80f, 0f, -0.5f, 0f)]
    [InlineData(0f, -80f, 80f, 0f, 0f, 1f)]       // finger above the centre: forward
    [InlineData(0f, 20f, 80f, 0f, 0f, -0.25f)]
    [InlineData(160f, 0f, 80f, 0f, 1f, 0f)]       // clamped to the ring
    [InlineData(300f, -300f, 80f, 0f, 0.70711f, 0.70711f)] // clamped along the diagonal, not per axis
    [InlineData(8f, 0f, 80f, 0.2f, 0f, 0f)]       // inside the dead zone
    [InlineData(24f, 0f, 80f, 0.2f, 0.3f, 0f)]    // outside it the value is not rescaled
    [InlineData(0f, 0f, 80f, 0f, 0f, 0f)]
    public void Axes_are_the_offset_over_the_radius_clamped_to_the_ring(float dx, float dy, float radius, float dead, float ex, float ey)
    {
        var a = TouchJoystick.AxesFor(new Vector2(dx, dy), radius, dead);
        Assert.Equal(ex, a.X, 4);
        Assert.Equal(ey, a.Y, 4);
        // The small excess over 1 leaves room for float rounding on the diagonal.
        Assert.InRange(a.Length(), 0f, 1.0001f);
    }

    /// <summary>
    /// Reads the axes back inside the callback, so the recorded values are right only if the
    /// joystick stores the new axes before it notifies. Joystick must be set before the first
    /// notification.
    /// </summary>
    private sealed class Steering
    {
        public readonly List<Vector2> Calls = new();
        public TouchJoystick Joystick = null!;
        public void Update() => Calls.Add(Joystick.Axes);
    }

    private static (UiScene scene, TouchJoystick joystick, Steering steering) Build(int w = 1280, int h = 720)
    {
        var s = new UiScene(w, h);
        var area = JoystickTouchArea.Create(s.Root, radius: 80f);
        var st = new Steering { Joystick = area.Joystick! };
        area.Joystick!.OnAxesChanged.Add(st.Update);
        s.Runtime.Step();
        return (s, area.Joystick, st);
    }

    [Fact]
    public void A_touch_shows_the_joystick_under_the_finger_and_the_drag_moves_the_axes()
    {
        var (s, j, st) = Build();
        using var _ = s;
        Assert.False(j.Object.ActiveSelf);

        s.Press(new Vector2(400, 300));
        Assert.True(j.Object.ActiveInHierarchy);
        Assert.True(j.isDraging);
        Assert.Equal(400f, j.GetRect().ScreenPivot.X, 2);
        Assert.Equal(300f, j.GetRect().ScreenPivot.Y, 2);
        // The pivot was just put under the finger, so the offset is zero and the press adds
        // nothing to the recorded calls.
        Assert.Equal(Vector2.Zero, j.Axes);

        s.Move(new Vector2(440, 300));
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);
        // 160 pixels up is twice the radius, so the axis stops at 1. The knob's position keeps y
        // down, hence -80 for a positive Vertical.
        s.Move(new Vector2(400, 140));
        Assert.Equal(0f, j.Horizontal, 3);
        Assert.Equal(1f, j.Vertical, 3);
        // The knob stays on the ring.
        Assert.Equal(new Vector2(0, -80), j.Knob!.AnchoredPosition);
        // Every change of the axes was notified, with the new values.
        Assert.Equal(new[] { new Vector2(0.5f, 0f), new Vector2(0f, 1f) }, st.Calls);

        // Another touch somewhere else later shows it there, not at a fixed place.
        s.Release();
        s.Runtime.Step();
        s.Press(new Vector2(900, 500));
        Assert.Equal(900f, j.GetRect().ScreenPivot.X, 2);
        Assert.Equal(500f, j.GetRect().ScreenPivot.Y, 2);
    }

    [Fact]
    public void Lifting_the_finger_anywhere_zeroes_the_axes_notifies_once_and_hides()
    {
        var (s, j, st) = Build();
        using var _ = s;
        s.Press(new Vector2(400, 300));
        s.Move(new Vector2(460, 240));
        Assert.NotEqual(Vector2.Zero, j.Axes);
        // Remembers how many calls the drag made, so that Skip leaves only those caused by the
        // release.
        int during = st.Calls.Count;

        s.Release(0, new Vector2(1200, 700));
        // Several frames pass so that a zero notified on each idle frame would show up as extra
        // calls.
        s.Runtime.RunFrames(5);
        Assert.False(j.isDraging);
        Assert.Equal(Vector2.Zero, j.Axes);
        Assert.Equal(new[] { Vector2.Zero }, st.Calls.Skip(during));
        Assert.False(j.Object.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_drag_flag_by_hand_runs_the_same_release()
    {
        var (s, j, st) = Build();
        using var _ = s;
        s.Press(new Vector2(400, 300));
        s.Move(new Vector2(400, 380));
        Assert.Equal(-1f, j.Vertical, 3);
        st.Calls.Clear();

        // No finger is lifted here: the cleared flag alone must lead to the zeroed axes, the one
        // notification and the hidden object by the end of the next frame.
        j.isDraging = false;
        s.Runtime.Step();
        Assert.Equal(new[] { Vector2.Zero }, st.Calls);
        Assert.False(j.Object.ActiveSelf);
        // The finger is still down but the joystick no longer follows it.
        s.Move(new Vector2(300, 300));
        Assert.Single(st.Calls);
    }

    [Fact]
    public void The_axes_use_canvas_units_so_a_bigger_window_needs_a_longer_drag()
    {
        // Twice the reference size gives a canvas scale of 2, so the 80 pixel drag is 40 units,
        // half of the radius of 80.
        var (s, j, _) = Build(2560, 1440);
        using var __ = s;
        s.Press(new Vector2(1000, 700));
        s.Move(new Vector2(1080, 700)); // 80 pixels = 40 canvas units
        Assert.Equal(0.5f, j.Horizontal, 3);
    }

    [Fact]
    public void The_control_takes_a_handed_press_and_begin_drag_and_follows_that_finger()
    {
        using var s = new UiScene();
        var j = TouchJoystick.Create(s.Root, 100f);
        // Finger 3 is already down before the joystick hears of it, so the control has to take the
        // pointer from the event it is handed.
        s.Down(3, new Vector2(500, 400));
        s.Runtime.Step();

        // What the play area does by hand, step by step.
        var e = PointerEvent.Create(3, new Vector2(500, 400));
        // The pivot goes to the press point first, because later offsets are measured from it: 450
        // - 500 is -50, over the radius of 100.
        j.GetRect().SetScreenPosition(e.Position);
        j.Object.SetActive(true);
        j.OnPointerDown(e);
        j.OnDragBegin(e);
        j.StartIeDrage(e);
        Assert.Equal(3, j.PointerId);

        s.Move(new Vector2(450, 400), id: 3);
        Assert.Equal(-0.5f, j.Horizontal, 3);
    }

    [Fact]
    public void Other_devices_set_the_axes_clamped_to_the_unit_circle()
    {
        using var s = new UiScene();
        var j = TouchJoystick.Create(s.Root);
        int calls = 0;
        j.OnAxesChanged.Add(() => calls++);
        j.SetAxes(new Vector2(1, 1));
        Assert.Equal(1f, j.Axes.Length(), 4);
        // The stored value is about (0.707, 0.707), so a repeated (1, 1) counts as unchanged only
        // when it is compared after clamping.
        j.SetAxes(new Vector2(1, 1)); // unchanged: no notification
        Assert.Equal(1, calls);
    }
}
