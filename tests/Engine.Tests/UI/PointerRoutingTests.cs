/*
 * Sends touches and mouse input at fixed points into a UiScene and checks which objects receive
 * the down, drag, up and click events. Boxes made by Box record what they get, either in a log
 * shared by several boxes, which shows the order between them, or in their own Journal. Press,
 * Move, Release and Tap can be followed directly by an assert, while Down, Up and the Input
 * setters need a Runtime.Step before their effect is seen. Each test owns its scene and disposes
 * it at the end.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void The_later_of_overlapping_siblings_gets_the_press()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("A", 100, 100, 200, 200, journal: log);
        s.Box("B", 200, 200, 200, 200, journal: log);

        // A spans 100 to 300 and B 200 to 400 on both axes, so this point is in both, and B wins
        // as the later sibling.
        s.Tap(new Vector2(250, 250)); // overlap
        s.Tap(new Vector2(150, 150)); // A only
        s.Tap(new Vector2(350, 350)); // B only
        s.Tap(new Vector2(600, 600)); // nothing
        Assert.Equal(new[] { "B.down", "B.up", "B.click", "A.down", "A.up", "A.click", "B.down", "B.up", "B.click" }, log);
    }

    [Fact]
    public void A_child_is_on_top_of_its_parent_and_non_targets_let_touches_through()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var parent = s.Box("Parent", 100, 100, 300, 300, journal: log);
        // Placed relative to the parent, so on screen it spans 150 to 250.
        s.Box("Child", 50, 50, 100, 100, parent.Object, log);
        // A decoration over the child: drawn on top, but not a raycast target.
        var deco = UiBuild.Image(parent.Object, "Deco", null, raycastTarget: false);
        deco.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        // A label inside the parent is never a target.
        var label = UiBuild.Text(parent.Object, "Label", "hello");
        label.Rect.Place(UiAnchor.TopLeft, new Vector2(200, 200), new Vector2(80, 40));

        s.Press(new Vector2(180, 180)); s.Release();
        // This point lies under both the decoration and the label, yet the parent gets the press
        // because neither is a target.
        s.Press(new Vector2(320, 320)); s.Release();
        Assert.Equal(new[] { "Child.down", "Child.up", "Child.click", "Parent.down", "Parent.up", "Parent.click" }, log);
    }

    [Fact]
    public void A_target_without_receivers_passes_the_event_to_the_nearest_parent_that_has_one()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var button = s.Box("Button", 100, 100, 200, 100, journal: log);
        var icon = UiBuild.Image(button.Object, "Icon", "star", raycastTarget: true);
        icon.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(50, 50));

        s.Press(new Vector2(200, 150)); // on the icon
        // PressHit keeps the graphic that was struck, while DownReceiver is the object that took
        // the event after the search went up the parents.
        Assert.Same(icon, button.Last!.PressHit);
        Assert.Same(button.Object, button.Last.DownReceiver);
        s.Release();
        Assert.Equal(new[] { "Button.down", "Button.up", "Button.click" }, log);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_hit()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("Under", 0, 0, 400, 400, journal: log);
        var hidden = s.Box("Hidden", 0, 0, 400, 400, journal: log);
        var disabled = s.Box("Disabled", 0, 0, 400, 400, journal: log);
        // Both covers were made after Under and would win the press if they still counted.
        hidden.Object.SetActive(false);
        disabled.Object.GetComponent<UiImage>()!.Enabled = false;

        s.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "Under.down", "Under.up", "Under.click" }, log);
    }

    [Fact]
    public void The_lift_goes_to_the_pressed_object_and_a_click_needs_both_on_it()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("A", 0, 0, 100, 100, journal: log);
        s.Box("B", 200, 0, 100, 100, journal: log);

        s.Press(new Vector2(50, 50));
        // Going 200 pixels passes the drag threshold. A keeps receiving the events although the
        // finger is now over B, and no click follows because the lift is outside A.
        s.Move(new Vector2(250, 50));
        s.Release();
        Assert.Equal(new[] { "A.down", "A.dragbegin", "A.drag", "A.up", "A.dragend" }, log);

        log.Clear();
        // Leaving and coming back before lifting still clicks.
        s.Press(new Vector2(250, 50));
        // This move is about 5.4 pixels long and stays inside B, so it is below the threshold and
        // gives no drag events.
        s.Move(new Vector2(255, 52));
        s.Release();
        Assert.Equal(new[] { "B.down", "B.up", "B.click" }, log);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_a_press_a_lift_and_a_click()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("A", 0, 0, 100, 100, journal: log);
        // Press and lift both arrive before a step. They are spread over two frames, so the down
        // is seen alone first, then the up and click together.
        s.Down(0, new Vector2(10, 10));
        s.Up(0);
        s.Runtime.Step();
        Assert.Equal(new[] { "A.down" }, log);
        s.Runtime.Step();
        Assert.Equal(new[] { "A.down", "A.up", "A.click" }, log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_with_deltas_and_ends_at_the_lift()
    {
        using var s = new UiScene();
        var rec = s.Box("D", 0, 0, 600, 600);
        s.Press(new Vector2(100, 100));
        s.Move(new Vector2(105, 103)); // under 10 pixels: no drag yet
        Assert.Equal(new[] { "D.down" }, rec.Journal);

        s.Move(new Vector2(130, 100));
        // The move that crosses the threshold gives both the begin and the first drag event.
        Assert.Equal(new[] { "D.down", "D.dragbegin", "D.drag" }, rec.Journal);
        Assert.True(rec.Last!.IsDragging);
        // Counted from the previous position (105, 103), not from the press at (100, 100): 130 -
        // 105 = 25 and 100 - 103 = -3.
        Assert.Equal(new Vector2(25, -3), rec.Last.Delta);

        s.Runtime.Step(); // no movement: no drag event
        s.Move(new Vector2(160, 120));
        // Again from the last position: 160 - 130 = 30 and 120 - 100 = 20. PressPosition stays at
        // the start of the touch.
        Assert.Equal(new Vector2(30, 20), rec.Last.Delta);
        Assert.Equal(new Vector2(100, 100), rec.Last.PressPosition);
        s.Release();
        // A plain receiver is still clicked after a drag if the lift is on it, and the drag ends
        // only after the click. The scroll view in the next test behaves differently.
        Assert.Equal(new[] { "D.down", "D.dragbegin", "D.drag", "D.drag", "D.up", "D.click", "D.dragend" }, rec.Journal);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_button_under_the_finger()
    {
        using var s = new UiScene();
        var view = UiBuild.ScrollView(s.Root, "List", horizontal: false, vertical: true);
        view.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 300));
        // Content of 1000 in a view of 300 can scroll by 700, so its y offset runs from 0 down to
        // -700.
        view.Content!.Size = new Vector2(300, 1000);
        int clicks = 0;
        var button = UiBuild.Button(view.Content.Object, "Item", "Item", onClick: () => clicks++);
        button.GetRect().Place(UiAnchor.TopLeft, new Vector2(0, 100), new Vector2(300, 80));

        // Shows that the button, spanning y 100 to 180, can be clicked at this point before the
        // same point is used for a drag.
        s.Tap(new Vector2(150, 140));
        Assert.Equal(1, clicks);

        s.Press(new Vector2(150, 140));
        s.Move(new Vector2(150, 100));
        s.Move(new Vector2(150, 60));
        // The finger went from y 140 to 60, and the content followed by the full 80 pixels, with
        // nothing lost to the drag threshold.
        Assert.Equal(-80f, view.Content.AnchoredPosition.Y, 1);
        s.Release();
        // The button has scrolled to y 20 to 100 and is still under the finger at 60, so it is the
        // drag, not the place of the lift, that prevents the click.
        Assert.Equal(1, clicks);
        // The list glides on in the direction of the drag and stays inside its bounds.
        s.Runtime.RunFrames(120);
        float y = view.Content.AnchoredPosition.Y;
        // At least one pixel beyond the -80 reached by hand proves the glide; -700 is the end of
        // the list.
        Assert.InRange(y, -700f, -81f);
    }

    [Fact]
    public void Children_clipped_by_a_viewport_are_not_hit_outside_it()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("Back", 0, 0, 1280, 720, journal: log);
        var viewport = UiBuild.Rect(s.Root, "Viewport").Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 200));
        viewport.ClipChildren = true;
        // Spans x 150 to 350, of which the viewport shows only the part up to 200. The tap at 260
        // is inside the box but outside the viewport.
        s.Box("Inside", 150, 0, 200, 100, viewport.Object, log);

        s.Tap(new Vector2(180, 50));  // visible part
        s.Tap(new Vector2(260, 50));  // clipped part: the back gets it
        Assert.Equal(new[] { "Inside.down", "Inside.up", "Inside.click", "Back.down", "Back.up", "Back.click" }, log);
    }

    [Fact]
    public void Two_fingers_are_routed_independently()
    {
        using var s = new UiScene();
        var log = new List<string>();
        s.Box("Left", 0, 0, 400, 720, journal: log);
        s.Box("Right", 800, 0, 480, 720, journal: log);
        s.Down(1, new Vector2(100, 100));
        s.Down(2, new Vector2(900, 100));
        s.Runtime.Step();
        // The lifts come in the opposite order to the presses, so matching them by order instead
        // of by id would fail.
        s.Release(2);
        s.Release(1);
        Assert.Equal(new[] { "Left.down", "Right.down", "Right.up", "Right.click", "Left.up", "Left.click" }, log);
    }

    [Fact]
    public void Higher_sort_order_canvases_are_on_top()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var overlay = UiBuild.Canvas("Overlay", sortOrder: 5);
        s.Box("Base", 0, 0, 400, 400, journal: log);
        s.Box("Top", 0, 0, 400, 400, overlay.Object, log);
        s.Runtime.Step();
        s.Tap(new Vector2(10, 10));
        // Changing the order of a live canvas takes effect at the next tap: it now lies below
        // Base.
        overlay.SortOrder = -1;
        s.Tap(new Vector2(10, 10));
        Assert.Equal(new[] { "Top.down", "Top.up", "Top.click", "Base.down", "Base.up", "Base.click" }, log);
    }

    [Fact]
    public void Ellipse_hit_shape_ignores_the_corners()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var round = s.Box("Round", 0, 0, 100, 100, journal: log);
        round.Object.GetComponent<UiImage>()!.HitShape = UiHitShape.Ellipse;
        // Inside the rectangle but about 64 pixels from the centre at (50, 50), beyond the radius
        // of 50.
        s.Tap(new Vector2(5, 5));
        s.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "Round.down", "Round.up", "Round.click" }, log);
    }

    [Fact]
    public void Button_clicks_run_listeners_in_order_only_while_interactable()
    {
        using var s = new UiScene();
        var calls = new List<string>();
        var b = UiBuild.Button(s.Root, "Go", "Go");
        b.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 80));
        b.OnClick.Add(() => calls.Add("first"));
        // A listener that throws is logged as an error and must not stop the ones after it, nor
        // the ButtonClicked event, which comes after the button's own listeners.
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => calls.Add("second"));
        s.Runtime.Ui.ButtonClicked.Add(x => calls.Add("sound:" + x.Name));

        using (var cap = Log.Capture())
        {
            s.Tap(new Vector2(100, 40));
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        }
        Assert.Equal(new[] { "first", "second", "sound:Go" }, calls);

        // With the mouse (the left button acts as a touch): pressed look, then hover once lifted.
        s.Input.SetMouse(new Vector2(100, 40), left: true);
        s.Runtime.Step();
        var img = b.Object.GetComponent<UiImage>()!;
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedTint, img.StateTint);
        Assert.True(img.Rect.FeedbackScale < 1f);
        s.Input.SetMouse(new Vector2(100, 40), left: false);
        s.Runtime.Step();
        Assert.Equal(b.HoverTint, img.StateTint);
        Assert.Equal(1f, img.Rect.FeedbackScale);
        // Each click adds three entries (first, second, sound:Go), so two clicks make six.
        Assert.Equal(6, calls.Count); // the mouse click clicked too
        s.Input.SetMouse(new Vector2(900, 600), left: false);
        s.Runtime.Step();
        Assert.Equal(UiColor.White, img.StateTint);

        int before = calls.Count;
        b.Interactable = false;
        s.Tap(new Vector2(100, 40));
        // Calling Click directly is refused as well, so the check is not only in the pointer
        // routing.
        b.Click();
        Assert.Equal(before, calls.Count);
        Assert.Equal(b.DisabledTint, img.StateTint);
    }

    [Fact]
    public void A_receiver_destroyed_while_pressed_gets_nothing_more()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var a = s.Box("A", 0, 0, 100, 100, journal: log);
        s.Press(new Vector2(50, 50));
        // Destroyed between press and lift: the touch must drop its receiver, so neither up nor
        // click arrives.
        SceneObject.Destroy(a.Object);
        s.Runtime.Step();
        s.Release();
        Assert.Equal(new[] { "A.down" }, log);
    }

    [Fact]
    public void Steady_frames_with_a_held_drag_allocate_nothing()
    {
        using var s = new UiScene();
        DemoPanel.Build(s.Root);
        var area = JoystickTouchArea.Create(s.Root);
        s.Press(new Vector2(800, 400));
        // Warms up first: the drag begins and one-time allocations happen here, outside the
        // measured part. The points repeat within 800 to 830 by 384 to 400.
        for (int i = 0; i < 30; i++) s.Move(new Vector2(800 + (i % 7) * 5, 400 - (i % 5) * 4));

        // Counts only this thread's allocations, so other tests running at the same time do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) s.Move(new Vector2(800 + (i % 7) * 5, 400 - (i % 5) * 4));
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Proves the joystick was still being dragged, so the measured frames did drag work and
        // were not idle.
        Assert.True(area.Joystick!.isDraging);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Touches_that_begin_over_a_widget_are_marked_for_world_touch_code()
    {
        using var s = new UiScene();
        s.Box("A", 0, 0, 100, 100);
        // Both touches stay down, so each can be looked up by its id with its own mark.
        s.Press(new Vector2(50, 50), id: 1);
        s.Press(new Vector2(600, 400), id: 2);
        Assert.True(s.Input.TryGetTouchById(1, out var over) && over.OverUi);
        Assert.True(s.Input.TryGetTouchById(2, out var world) && !world.OverUi);
    }
}
