/*
 * Drives keyboard, gamepad and mouse input through a UiScene and checks which button of the open
 * panel holds the focus. A test builds its panels with Panel, opens them, steps the runtime so
 * input is handled, then compares Panels.Focused and the contents of _log. Sounds, button clicks
 * and back handlers append to that one list, so it also shows their order. xUnit makes a new
 * instance for each test, so scene and log start fresh, and Dispose ends the scene.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public sealed class PanelFocusTests : IDisposable
{
    private readonly UiScene _s = new();
    private readonly List<string> _log = new();

    public PanelFocusTests()
    {
        // The prefix keeps sounds apart from clicks, which log the bare button name:
        // "sound:ui.select" followed by "c" means the sound came before the click handler ran.
        _s.Runtime.Ui.Panels.Sound = n => _log.Add("sound:" + n);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a panel that is not yet open, so a test can still set DefaultFocus, OnBack or
    /// Interactable before calling Open. The returned buttons keep the order of the arguments,
    /// which is also the order Tab walks.
    /// </summary>
    private (UiPanel panel, UiButton[] buttons) Panel(string name, params (string name, float x, float y)[] buttons)
    {
        var o = new SceneObject(name, _s.Root, active: false);
        o.AddComponent<UiRect>().Stretch();
        var p = o.AddComponent<UiPanel>();
        var list = new UiButton[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (bn, x, y) = buttons[i];
            var b = UiBuild.Button(o, bn, bn, "button", () => _log.Add(bn));
            // Places are measured from the top left with y growing downwards, so a button at y 300
            // is below one at y 100. Each covers 100 by 60: one at (300, 100) reaches to (400,
            // 160).
            b.Object.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(100, 60));
            list[i] = b;
        }
        return (p, list);
    }

    /// <summary>
    /// Because this method shares its name with the enum, a plain Key in an expression means the
    /// method; the tests therefore write Crawlsim.Engine.Key.
    /// </summary>
    private void Key(Key k) => _s.Key(k);

    /// <summary>
    /// Holds the button for one frame and releases it for another, so a second call with the same
    /// button counts as a new press. It also centres both sticks, which ends any stick direction a
    /// test was holding.
    /// </summary>
    private void Pad(PadButton b)
    {
        _s.Input.SetGamepad(true, Vector2.Zero, Vector2.Zero);
        _s.Input.SetPadButton(b, true);
        _s.Runtime.Step();
        _s.Input.SetPadButton(b, false);
        _s.Runtime.Step();
    }

    [Fact]
    public void Arrows_move_the_focus_on_a_grid_and_enter_presses_it()
    {
        // 2 x 2 grid: a b / c d
        var (p, b) = Panel("grid", ("a", 100, 100), ("b", 300, 100), ("c", 100, 300), ("d", 300, 300));
        p.Open();
        _s.Runtime.Step();
        Assert.Same(b[0], _s.Runtime.Ui.Panels.Focused);
        Assert.True(b[0].IsFocused);
        Key(Crawlsim.Engine.Key.Right);
        Assert.Same(b[1], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Down);
        Assert.Same(b[3], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Down); // nothing further down: stays
        Assert.Same(b[3], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Left);
        Assert.Same(b[2], _s.Runtime.Ui.Panels.Focused);
        Assert.False(b[3].IsFocused);
        Key(Crawlsim.Engine.Key.Enter);
        // Four arrows give only three move sounds, since the blocked Down is silent. The focus set
        // on opening plays no move sound either.
        Assert.Equal(new[] { "sound:panel.open", "sound:ui.move", "sound:ui.move", "sound:ui.move", "sound:ui.select", "c" }, _log);
    }

    [Fact]
    public void Tab_walks_in_order_and_wraps_shift_tab_walks_back()
    {
        var (p, b) = Panel("list", ("a", 100, 100), ("b", 100, 200), ("c", 100, 300));
        p.Open();
        _s.Runtime.Step();
        Key(Crawlsim.Engine.Key.Tab);
        Key(Crawlsim.Engine.Key.Tab);
        // From a, three Tabs go to b, c and round to a again.
        Key(Crawlsim.Engine.Key.Tab);
        Assert.Same(b[0], _s.Runtime.Ui.Panels.Focused);
        // Shift is set directly and stays down while Key presses and releases Tab; going back from
        // a wraps to c.
        _s.Input.SetKey(Crawlsim.Engine.Key.LeftShift, true);
        Key(Crawlsim.Engine.Key.Tab);
        _s.Input.SetKey(Crawlsim.Engine.Key.LeftShift, false);
        Assert.Same(b[2], _s.Runtime.Ui.Panels.Focused);
    }

    [Fact]
    public void Only_the_top_panel_listens_and_closing_it_gives_the_focus_back()
    {
        var (under, ub) = Panel("under", ("u1", 100, 100), ("u2", 300, 100));
        under.OnBack.Add(() => _log.Add("under.back"));
        under.Open();
        _s.Runtime.Step();
        // Leaves the first button, so that finding ub[1] focused later proves the old focus was
        // restored and not merely reset to the first.
        Key(Crawlsim.Engine.Key.Right);
        Assert.Same(ub[1], _s.Runtime.Ui.Panels.Focused);

        var (top, tb) = Panel("top", ("t1", 500, 400));
        // Escape only runs the OnBack listeners; the panel closes because this one calls Close.
        top.OnBack.Add(() => top.Close());
        top.Open();
        _s.Runtime.Step();
        Assert.Same(tb[0], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Left); // the panel below does not move
        Assert.Same(tb[0], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Escape);
        Assert.DoesNotContain("under.back", _log);
        Assert.False(top.IsOpen);
        Assert.Same(ub[1], _s.Runtime.Ui.Panels.Focused);
        // The close animation runs, then the panel hides.
        Assert.True(top.Object.ActiveSelf);
        // Longer than the close animation, after which the object goes inactive. Focus had already
        // returned to the panel below while it was still visible.
        _s.Runtime.RunSeconds(0.3);
        Assert.False(top.Object.ActiveSelf);
        Pad(PadButton.FaceRight);
        Assert.Contains("under.back", _log);
    }

    [Fact]
    public void A_panel_without_a_way_back_ignores_esc_and_nothing_listens_with_no_panel_open()
    {
        var (p, b) = Panel("noback", ("a", 100, 100));
        p.Open();
        _s.Runtime.Step();
        Key(Crawlsim.Engine.Key.Escape);
        Assert.True(p.IsOpen);
        Assert.DoesNotContain("sound:ui.back", _log);
        // Hiding the object without Close must also take the panel out of Top and clear the focus
        // by the next step.
        p.Object.SetActive(false);
        _s.Runtime.Step();
        Assert.Null(_s.Runtime.Ui.Panels.Top);
        Assert.Null(_s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Enter);
        Assert.DoesNotContain("a", _log);
        Assert.False(_s.Runtime.Ui.Panels.HandledThisFrame);
    }

    [Fact]
    public void Pad_and_stick_navigate_and_a_locked_button_plays_the_locked_sound()
    {
        var (p, b) = Panel("pad", ("a", 100, 100), ("b", 100, 300));
        // A locked button can still take the focus; pressing it plays the locked sound and does
        // not run its click handler.
        b[1].Interactable = false;
        p.Open();
        _s.Runtime.Step();
        _s.Input.SetGamepad(true, new Vector2(0, -0.9f), Vector2.Zero); // stick down (y up positive)
        _s.Runtime.Step();
        _s.Runtime.Step(); // held: no repeat
        Assert.Same(b[1], _s.Runtime.Ui.Panels.Focused);
        _s.Input.SetGamepad(true, Vector2.Zero, Vector2.Zero);
        _s.Runtime.Step();
        Pad(PadButton.FaceDown);
        Assert.Contains("sound:ui.locked", _log);
        Assert.DoesNotContain("b", _log);
        Pad(PadButton.DpadUp);
        Pad(PadButton.FaceDown);
        Assert.Contains("a", _log);
    }

    [Fact]
    public void Hovering_a_button_moves_the_focus_and_a_panel_grows_in()
    {
        var (p, b) = Panel("hover", ("a", 100, 100), ("b", 300, 100));
        p.Open();
        // Read before any step: Open itself sets the smaller starting scale, and the animation
        // brings it to 1.
        Assert.True(p.Object.Transform.LocalScale.X < 1f);
        _s.Runtime.Step();
        _s.Input.SetMousePosition(new Vector2(340, 120));
        _s.Runtime.Step();
        // Both positions lie inside b, which spans 300 to 400 by 100 to 160, so the second is a
        // movement made over the button.
        _s.Input.SetMousePosition(new Vector2(350, 130));
        _s.Runtime.Step();
        Assert.Same(b[1], _s.Runtime.Ui.Panels.Focused);
        _s.Runtime.RunSeconds(0.3);
        Assert.Equal(1f, p.Object.Transform.LocalScale.X, 3);
    }
    [Fact]
    public void A_panel_opening_under_a_resting_pointer_keeps_its_first_focus_until_the_mouse_moves()
    {
        var (p, b) = Panel("rest", ("a", 100, 100), ("b", 300, 100));
        p.DefaultFocus = b[0];
        // The pointer rests where b will appear, before the panel opens.
        _s.Input.SetMousePosition(new Vector2(340, 120));
        _s.Runtime.Step();
        p.Open();
        // Several frames with an unmoved pointer over b, so a hover noticed late would show up as
        // well.
        for (int i = 0; i < 3; i++) _s.Runtime.Step();
        Assert.Same(b[0], _s.Runtime.Ui.Panels.Focused);
        Assert.False(b[1].IsFocused);
        // Arrows still work from there, and the first real move of the mouse takes the focus.
        Key(Crawlsim.Engine.Key.Right);
        Assert.Same(b[1], _s.Runtime.Ui.Panels.Focused);
        Key(Crawlsim.Engine.Key.Left);
        Assert.Same(b[0], _s.Runtime.Ui.Panels.Focused);
        _s.Input.SetMousePosition(new Vector2(345, 122));
        _s.Runtime.Step();
        Assert.Same(b[1], _s.Runtime.Ui.Panels.Focused);
    }
}
