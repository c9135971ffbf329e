/*
 * Checks the volume-style slider under taps, drags, keys and a gamepad. Rig builds a panel with
 * the slider above a button and records two kinds of event: Moved for each change while the value
 * moves, and Committed for values that are final. Tests aim with At, which turns a fraction of the
 * track into a screen point. They then compare the value, the two lists and the panel's focus.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public sealed class UiSliderTests
{
    /// <summary>
    /// Owns the scene, so each test disposes the rig to release it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly UiScene S;
        public readonly UiSlider Slider;
        public readonly UiButton Other;
        public readonly UiPanel Panel;
        public readonly List<float> Moved = new(), Committed = new();

        public Rig(int w = 1280, int h = 720)
        {
            S = new UiScene(w, h);
            // The panel stays inactive while its widgets are built and wired, and is shown by Open
            // at the end.
            var o = new SceneObject("panel", S.Root, active: false);
            o.AddComponent<UiRect>().Stretch();
            Panel = o.AddComponent<UiPanel>();
            Slider = UiBuild.Slider(o, "volume", 0.5f);
            Slider.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(200, 200), new Vector2(400, 30));
            Slider.KeyStep = 0.1f;
            Other = UiBuild.Button(o, "below", "below", "button", () => { });
            Other.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(200, 320), new Vector2(200, 60));
            Slider.OnValueChanged.Add(Moved.Add);
            Slider.OnCommitted.Add(Committed.Add);
            // Set before Open, so that opening the panel puts the focus on the slider. The key
            // tests depend on that.
            Panel.DefaultFocus = Slider.GetComponent<UiButton>();
            Panel.Open();
            S.Runtime.Step();
            S.Runtime.Step();
        }

        public UiRectF Track => Slider.GetComponent<UiRect>()!.ScreenRect;
        /// <summary>
        /// Reads the track anew on each call, so it stays right for window sizes where the canvas
        /// is scaled. At 1280 x 720, At(0.25) is (300, 215).
        /// </summary>
        public Vector2 At(float t) => new(Track.X + Track.Width * t, Track.Y + Track.Height * 0.5f);
        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void A_tap_on_the_track_jumps_there_and_commits_once(int w, int h)
    {
        using var r = new Rig(w, h);
        r.S.Tap(r.At(0.25f));
        Assert.Equal(0.25f, r.Slider.Value, 2);
        Assert.Single(r.Committed);
        Assert.Equal(0.25f, r.Committed[0], 2);
        Assert.False(r.Slider.IsHeld);
    }

    [Fact]
    public void A_drag_applies_as_it_moves_commits_on_release_and_clamps_past_the_ends()
    {
        using var r = new Rig();
        r.S.Press(r.At(0.1f));
        r.S.Move(r.At(0.4f));
        r.S.Move(r.At(0.8f));
        Assert.True(r.Slider.IsHeld);
        Assert.Empty(r.Committed);
        Assert.Equal(0.8f, r.Moved[^1], 2);
        // The press itself moves the value to 0.1, and the two moves make at least two more
        // events.
        Assert.True(r.Moved.Count >= 3);
        // Past the right end and off the track: still held, pinned at the maximum.
        r.S.Move(new Vector2(r.Track.Right + 300, r.Track.Y + 200));
        Assert.Equal(1f, r.Slider.Value);
        r.S.Release();
        // The whole drag stores one value, the last one, although many were notified on the way.
        Assert.Equal(new[] { 1f }, r.Committed);
        // A refresh from a stored value while not held shows it without events.
        r.Slider.SetValueWithoutNotify(0.3f);
        Assert.Equal(0.3f, r.Slider.Value);
        Assert.Single(r.Committed);
    }

    [Fact]
    public void A_stored_refresh_cannot_snap_it_back_mid_drag()
    {
        using var r = new Rig();
        r.S.Press(r.At(0.9f));
        // While the slider is held the silent setter is ignored, so the release commits the
        // finger's value and not the refreshed one.
        r.Slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(0.9f, r.Slider.Value, 2);
        r.S.Release();
        Assert.Equal(0.9f, r.Committed[^1], 2);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        using var r = new Rig();
        r.S.Tap(r.At(0.75f));
        Assert.Equal(0.75f, r.Slider.Fill!.FillAmount, 2);
        var handle = r.Slider.Handle!.ScreenRect.Center;
        // Zero decimals: the handle only has to match to the whole pixel.
        Assert.Equal(r.At(0.75f).X, handle.X, 0);
    }

    [Fact]
    public void Focused_it_takes_left_and_right_from_keys_and_the_pad_while_up_and_down_move_on()
    {
        using var r = new Rig();
        var panels = r.S.Runtime.Ui.Panels;
        Assert.Same(r.Slider.GetComponent<UiButton>(), panels.Focused);
        r.S.Key(Key.Right);
        Assert.Equal(0.6f, r.Slider.Value, 3);
        Assert.Same(r.Slider.GetComponent<UiButton>(), panels.Focused);
        r.S.Key(Key.Left);
        r.S.Key(Key.Left);
        Assert.Equal(0.4f, r.Slider.Value, 3);
        // Each key step is a finished change, so it commits at once, unlike a drag.
        Assert.Equal(3, r.Committed.Count);

        r.S.Input.SetGamepad(true, Vector2.Zero, Vector2.Zero);
        r.S.Input.SetPadButton(PadButton.DpadRight, true);
        r.S.Runtime.Step();
        // The button is let go after one frame, so the press counts as one step from 0.4 to 0.5.
        r.S.Input.SetPadButton(PadButton.DpadRight, false);
        r.S.Runtime.Step();
        Assert.Equal(0.5f, r.Slider.Value, 3);
        Assert.Equal(4, r.Committed.Count);

        // At the end a further step changes and stores nothing.
        r.Slider.SetValueWithoutNotify(1f);
        r.S.Key(Key.Right);
        Assert.Equal(1f, r.Slider.Value);
        Assert.Equal(4, r.Committed.Count);

        // The slider uses only left and right, so down is free to move the focus to the button
        // beneath it.
        r.S.Key(Key.Down);
        Assert.Same(r.Other, panels.Focused);
        r.S.Key(Key.Left); // a button does not take left: the focus has nowhere to go, the slider is untouched
        Assert.Equal(1f, r.Slider.Value);
    }

    [Fact]
    public void A_dragged_value_steps_to_whole_key_steps()
    {
        using var r = new Rig();
        r.S.Tap(r.At(0.43f));
        r.S.Key(Key.Right);
        // Adding the step to 0.43 would give 0.53, but a key press lands on a multiple of KeyStep.
        Assert.Equal(0.5f, r.Slider.Value, 3);
    }
}
