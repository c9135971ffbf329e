using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The open panels, most recent on top, and the one keyboard and gamepad focus. Only the top panel
/// listens: arrows, the d-pad and the left stick move the focus to the nearest button that way, Tab
/// (Shift+Tab) walks the buttons in order, Enter, Space or the pad's south button press the focused
/// button, Esc or the pad's east button run the panel's way back. With no panel open (a level in
/// play) nothing here listens. A focused slider takes left and right itself. Hovering a button of the top panel with the mouse moves the focus.
/// </summary>
public sealed class UiPanelStack
{
    private readonly List<UiPanel> _panels = new();
    private readonly List<UiButton> _scratch = new();
    private readonly Runtime _runtime;
    private int _stickDir = -1;
    private long _handledFrame = -1;

    public UiPanelStack(Runtime runtime) { _runtime = runtime; }

    /// <summary>Asked to play a UI sound by event name ("ui.move", "ui.select", "ui.back", "ui.locked", "panel.open", "panel.close").</summary>
    public Action<string>? Sound { get; set; }

    public UiPanel? Top
    {
        get
        {
            Prune();
            return _panels.Count > 0 ? _panels[^1] : null;
        }
    }

    public int Count { get { Prune(); return _panels.Count; } }

    public UiButton? Focused { get; private set; }

    /// <summary>True when a key or pad button was taken by a panel this frame (other Esc handlers stand back).</summary>
    public bool HandledThisFrame => _handledFrame == _runtime.FrameCount;

    public void PlaySound(string name) => Sound?.Invoke(name);

    internal void Push(UiPanel p)
    {
        _panels.Remove(p);
        var below = _panels.Count > 0 ? _panels[^1] : null;
        if (below != null) below.LastFocus = Focused;
        _panels.Add(p);
        p.OpenedFrame = _runtime.FrameCount;
        // Its buttons may not be running yet: the focus lands on them at the next update.
        SetFocus(p.DefaultFocus is { } d && Focusable(d, p) ? d : null);
    }

    internal void Remove(UiPanel p)
    {
        int i = _panels.IndexOf(p);
        if (i < 0) return;
        bool wasTop = i == _panels.Count - 1;
        _panels.RemoveAt(i);
        if (!wasTop) return;
        var top = Top;
        if (top == null) { SetFocus(null); return; }
        SetFocus(top.LastFocus is { } last && Focusable(last, top) ? last : top.DefaultFocus is { } d && Focusable(d, top) ? d : FirstButton(top));
    }

    private void Prune()
    {
        for (int i = _panels.Count - 1; i >= 0; i--)
            if (!_panels[i].IsRunning || !_panels[i].Object.ActiveInHierarchy) _panels.RemoveAt(i);
    }

    /// <summary>Moves the focus to a button (null clears it).</summary>
    public void SetFocus(UiButton? b)
    {
        if (ReferenceEquals(b, Focused)) return;
        if (Focused != null && !Focused.IsDestroyed) Focused.SetFocused(false);
        Focused = b;
        b?.SetFocused(true);
    }

    /// <summary>A button of the top panel was hovered by the mouse.</summary>
    public void Hovered(UiButton b)
    {
        var top = Top;
        if (top != null && Focusable(b, top)) SetFocus(b);
    }

    /// <summary>Reads this frame's keys and pad buttons for the top panel.</summary>
    public void Update()
    {
        var top = Top;
        if (top == null) { _stickDir = -1; return; }
        // Buttons start running after their panel: the focus lands once they do.
        if (Focused == null || !Focusable(Focused, top))
            SetFocus(top.DefaultFocus is { } d && Focusable(d, top) ? d : FirstButton(top));
        if (_runtime.Ui.IsEditingText) return;
        // A panel opened this frame by some key waits for the next press.
        if (top.OpenedFrame == _runtime.FrameCount) return;
        var input = _runtime.Input;

        if (input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.FaceRight)) { Handled(); Back(); return; }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter) || input.WasKeyPressed(Key.Space)
            || input.WasPadButtonPressed(PadButton.FaceDown)) { Handled(); Press(); return; }
        if (input.WasKeyPressed(Key.Tab))
        {
            Handled();
            Step(input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? -1 : 1);
            return;
        }
        int dir = -1;
        if (input.WasKeyPressed(Key.Up) || input.WasPadButtonPressed(PadButton.DpadUp)) dir = 0;
        else if (input.WasKeyPressed(Key.Down) || input.WasPadButtonPressed(PadButton.DpadDown)) dir = 1;
        else if (input.WasKeyPressed(Key.Left) || input.WasPadButtonPressed(PadButton.DpadLeft)) dir = 2;
        else if (input.WasKeyPressed(Key.Right) || input.WasPadButtonPressed(PadButton.DpadRight)) dir = 3;
        // The stick moves once each time it is pushed past half-way (no repeat while held).
        var st = input.LeftStick;
        int stick = st.Length() < 0.5f ? -1 : MathF.Abs(st.X) > MathF.Abs(st.Y) ? (st.X > 0 ? 3 : 2) : (st.Y > 0 ? 0 : 1);
        if (dir < 0 && stick >= 0 && stick != _stickDir) dir = stick;
        _stickDir = stick;
        if (dir < 0) return;
        Handled();
        // A focused slider takes left and right for itself.
        if (dir >= 2 && Focused != null && Adjustable(Focused) is { } adj && adj.Adjust(dir == 2 ? -1 : 1)) return;
        Move(dir switch { 0 => new Vector2(0, -1), 1 => new Vector2(0, 1), 2 => new Vector2(-1, 0), _ => new Vector2(1, 0) });
    }

    private void Handled() => _handledFrame = _runtime.FrameCount;

    /// <summary>The top panel's way back; does nothing for a panel that has none.</summary>
    public void Back()
    {
        var top = Top;
        if (top == null || top.OnBack.Count == 0) return;
        PlaySound("ui.back");
        top.OnBack.Invoke();
    }

    /// <summary>Presses the focused button; a button that cannot be pressed says so with the locked sound.</summary>
    public void Press()
    {
        var b = Focused;
        if (b == null || b.IsDestroyed) return;
        if (!b.Interactable) { PlaySound("ui.locked"); return; }
        PlaySound("ui.select");
        b.Click();
    }

    /// <summary>Moves the focus to the nearest button of the top panel in a screen direction (y down).</summary>
    public bool Move(Vector2 dir)
    {
        var top = Top;
        if (top == null) return false;
        Collect(top);
        if (_scratch.Count == 0) return false;
        if (Focused == null || !_scratch.Contains(Focused)) { SetFocus(_scratch[0]); PlaySound("ui.move"); return true; }
        var from = Centre(Focused);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var b = _scratch[i];
            if (ReferenceEquals(b, Focused)) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats diagonal: sideways distance weighs double.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return false;
        SetFocus(best);
        PlaySound("ui.move");
        return true;
    }

    /// <summary>Tab order: the panel's buttons in tree order, wrapping.</summary>
    public void Step(int delta)
    {
        var top = Top;
        if (top == null) return;
        Collect(top);
        if (_scratch.Count == 0) return;
        int i = Focused == null ? -1 : _scratch.IndexOf(Focused);
        int n = _scratch.Count;
        int next = i < 0 ? (delta > 0 ? 0 : n - 1) : ((i + delta) % n + n) % n;
        SetFocus(_scratch[next]);
        PlaySound("ui.move");
    }

    /// <summary>The buttons the top panel offers to the focus, in tree order.</summary>
    public IReadOnlyList<UiButton> FocusableButtons()
    {
        var top = Top;
        _scratch.Clear();
        if (top != null) Collect(top);
        return _scratch;
    }

    private static IFocusAdjustable? Adjustable(UiButton b)
    {
        var comps = b.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusAdjustable a && comps[i].IsRunning) return a;
        return null;
    }

    private static Vector2 Centre(UiButton b)
    {
        var r = b.Object.GetComponent<UiRect>();
        if (r == null) return Vector2.Zero;
        var s = r.ScreenRect;
        return new Vector2(s.X + s.Width * 0.5f, s.Y + s.Height * 0.5f);
    }

    private void Collect(UiPanel p)
    {
        _scratch.Clear();
        CollectFrom(p.Object, p);
    }

    private void CollectFrom(SceneObject o, UiPanel owner)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiPanel other && !ReferenceEquals(other, owner)) return; // a panel of its own
            if (comps[i] is UiButton b && b.IsRunning && b.Focusable) _scratch.Add(b);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectFrom(ch[i].Object, owner);
    }

    private UiButton? FirstButton(UiPanel p)
    {
        Collect(p);
        return _scratch.Count > 0 ? _scratch[0] : null;
    }

    private static bool Focusable(UiButton b, UiPanel p)
    {
        if (b.IsDestroyed || !b.IsRunning || !b.Focusable || !b.Object.ActiveInHierarchy) return false;
        for (var o = b.Object; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, p.Object)) return true;
            var other = o.GetComponent<UiPanel>();
            if (other != null) return false;
        }
        return false;
    }
}
