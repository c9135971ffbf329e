/*
 * Runs a switch, a hit filter, a scrolling list and the demo panel through simulated input and
 * compares the visible state and the events raised. Each test builds its own scene and places its
 * widgets at known pixels, so taps can be given as plain coordinates. Frames are stepped where a
 * result needs time or fresh input, such as the sliding knob or the mouse wheel.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiControlsTests
{
    [Fact]
    public void A_switch_flips_on_click_shows_its_state_objects_and_slides_its_knob()
    {
        using var s = new UiScene();
        var on = UiBuild.Rect(s.Root, "SoundOn").Object;
        var off = UiBuild.Rect(s.Root, "SoundOff").Object;
        var t = UiBuild.Toggle(s.Root, "Sound", isOn: true);
        t.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 50));
        t.OnObject = on;
        t.OffObject = off;
        var changes = new List<bool>();
        t.OnValueChanged.Add(changes.Add);
        s.Runtime.Step();
        Assert.Equal(1f, t.KnobPosition);

        s.Tap(new Vector2(50, 25));
        Assert.False(t.IsOn);
        Assert.Equal(new[] { false }, changes);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.InRange(t.KnobPosition, 0.01f, 0.99f); // still sliding
        // Twenty frames are enough for the slide to finish exactly at 0.
        s.Runtime.RunFrames(20);
        Assert.Equal(0f, t.KnobPosition);

        // Interactable blocks only the user. The silent setter still changes the state and swaps
        // the state objects, but adds no entry to the changes.
        t.Interactable = false;
        s.Tap(new Vector2(50, 25));
        Assert.False(t.IsOn);
        t.SetIsOnWithoutNotify(true);
        Assert.Single(changes);
        Assert.True(on.ActiveSelf);
    }

    /// <summary>
    /// Accepts only points within 20 pixels of the centre of the graphic's screen rectangle.
    /// </summary>
    private sealed class CircleOnly : Component, IUiHitFilter
    {
        public bool Accepts(UiGraphic graphic, Vector2 screen) => Vector2.Distance(screen, graphic.Rect.ScreenRect.Center) <= 20f;
    }

    [Fact]
    public void Hit_filters_on_the_object_narrow_where_its_graphic_is_hit()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("Back", 0, 0, 400, 400, journal: log);
        var round = s.Box("Round", 100, 100, 100, 100, journal: log);
        round.Object.AddComponent<CircleOnly>();
        s.Tap(new Vector2(150, 150));
        // This point is inside the square but about 64 pixels from its centre at (150, 150). The
        // filter refuses it, and the tap falls through to the box behind.
        s.Tap(new Vector2(105, 105));
        Assert.Equal(new[] { "Round.down", "Round.up", "Round.click", "Back.down", "Back.up", "Back.click" }, log);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_mouse_within_its_bounds()
    {
        using var s = new UiScene();
        var view = UiBuild.ScrollView(s.Root, "List", horizontal: false, vertical: true);
        view.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        view.Content!.Size = new Vector2(300, 400);
        s.Input.SetMousePosition(new Vector2(100, 100));
        s.Input.AddMouseWheel(-1f);
        s.Runtime.Step();
        Assert.Equal(-60f, view.Content.AnchoredPosition.Y, 2);
        // One notch moved the content by 60, so five more would reach -360. The limit is view
        // height less content height, 300 - 400 = -100.
        s.Input.AddMouseWheel(-5f);
        s.Runtime.Step();
        Assert.Equal(-100f, view.Content.AnchoredPosition.Y, 2); // content 400 in a view of 300
        s.Input.SetMousePosition(new Vector2(900, 100));
        s.Input.AddMouseWheel(3f);
        s.Runtime.Step();
        Assert.Equal(-100f, view.Content.AnchoredPosition.Y, 2); // not over the list
    }

    [Fact]
    public void The_demo_panel_counts_presses_and_greets_the_typed_name()
    {
        using var s = new UiScene();
        var d = DemoPanel.Build(s.Root);
        s.Runtime.Step();
        // The centre is read after a frame has run and is reused for both taps.
        var button = d.Button.GetRect().ScreenRect.Center;
        s.Tap(button);
        s.Tap(button);
        Assert.Equal(2, d.Presses);
        Assert.Equal("Pressed 2 times.", d.Message.Text);

        s.Tap(d.NameField.GetRect().ScreenRect.Center);
        s.Type("Ants");
        s.Key(Key.Enter);
        Assert.Equal("Go, Ants!", d.Message.Text);

        s.Tap(d.Switch.Rect.ScreenRect.Center);
        Assert.Equal("Sound off", d.SwitchLabel.Text);
    }
}
