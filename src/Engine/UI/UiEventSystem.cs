using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// Routes the pointers of each frame to the UI. A press goes to the topmost raycast target under
/// the pointer and from there up its parents to the nearest pointer-down receiver; the lift goes to
/// the up receiver found at the press, wherever the pointer is then. A click is a lift over the same
/// click receiver that was pressed, unless a drag began that went to another object. Moving past
/// <see cref="DragThreshold"/> pixels begins a drag at the nearest drag receiver of the press.
/// Typing and editing keys go to the focused text field. Steady frames allocate nothing.
/// </summary>
public sealed class UiEventSystem : Component
{
    private readonly List<PointerEvent> _active = new();
    private readonly Stack<PointerEvent> _pool = new();
    private readonly List<bool> _seen = new();
    private readonly PointerEvent _hoverEvent = new();
    private SceneObject? _hovered;
    private bool _hoverSeen;
    private Vector2 _lastHoverAt;

    /// <summary>Screen pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Pointers reach the UI (the default). Off, the UI sees no pointer at all (touches held go up)
    /// while gameplay still reads the raw input: for a touch layer that must not press buttons.
    /// </summary>
    public bool TouchesReachUi { get; set; } = true;

    /// <summary>Pointers currently down.</summary>
    public IReadOnlyList<PointerEvent> ActivePointers => _active;

    public override void OnActivate() => Runtime.Ui.SetEventSystem(this);

    public override void OnDeactivate()
    {
        if (Runtime.Ui.EventSystem == null) Runtime.Ui.SetEventSystem(null);
    }

    public override void OnFrame()
    {
        var ui = Runtime.Ui;
        var input = ui.Input;
        ui.LayoutAll();

        _seen.Clear();
        for (int i = 0; i < _active.Count; i++) _seen.Add(false);

        int n = TouchesReachUi ? input.PointerCount : 0;
        for (int i = 0; i < n; i++)
        {
            var s = input.GetPointer(i);
            int idx = Find(s.Id);
            if (s.Pressed)
            {
                // A press of an id still held means we missed its lift: end the old touch first.
                if (idx >= 0) { Release(_active[idx]); RemoveAt(idx); }
                var e = _pool.Count > 0 ? _pool.Pop() : new PointerEvent();
                e.Reset(s.Id, s.Position, Runtime.RealTimeSinceStartup);
                _active.Add(e);
                _seen.Add(true);
                Press(e);
                if (s.Released) { Release(e); RemoveAt(_active.Count - 1); }
                continue;
            }
            if (idx < 0) continue; // held since before we started watching
            _seen[idx] = true;
            var ev = _active[idx];
            Move(ev, s.Position);
            if (s.Released) { Release(ev); RemoveAt(idx); }
        }
        // Pointers that vanished without a lift (focus lost, device gone) end where they were.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_seen[i]) continue;
            Release(_active[i]);
            RemoveAt(i);
        }

        UpdateHover(ui, input);
        ui.Panels.Update();
        if (ui.FocusedField is { } field)
        {
            if (field.IsRunning) field.ApplyInput(input);
            else ui.FocusedField = null;
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].PointerId == id) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        var e = _active[i];
        _active.RemoveAt(i);
        _seen.RemoveAt(i);
        e.DownReceiver = e.ClickReceiver = e.DragReceiver = e.DragCandidate = e.UpReceiver = null;
        e.PressHit = null;
        _pool.Push(e);
    }

    private void Press(PointerEvent e)
    {
        var ui = Runtime.Ui;
        var hit = ui.Raycast(e.Position);
        e.PressHit = hit;
        var start = hit?.Object;
        if (ui.FocusedField is { } field && (start == null || !start.Transform.IsChildOf(field.Transform)))
            field.EndEdit();
        e.DownReceiver = FindReceiver(start, Kind.Down);
        e.UpReceiver = FindReceiver(start, Kind.Up);
        e.ClickReceiver = FindReceiver(start, Kind.Click);
        e.DragCandidate = FindReceiver(start, Kind.Drag);
        Deliver(e.DownReceiver, e, Kind.Down);
    }

    private void Move(PointerEvent e, Vector2 position)
    {
        e.Delta = position - e.Position;
        e.Position = position;
        if (!e.IsDragging)
        {
            if (e.DragCandidate != null && Vector2.Distance(position, e.PressPosition) >= DragThreshold && Usable(e.DragCandidate))
            {
                e.IsDragging = true;
                e.DragReceiver = e.DragCandidate;
                if (e.DragReceiver != e.ClickReceiver) e.ClickEligible = false;
                Deliver(e.DragReceiver, e, Kind.DragBegin);
                Deliver(e.DragReceiver, e, Kind.DragMove);
            }
        }
        else if (e.Delta != Vector2.Zero)
        {
            Deliver(e.DragReceiver, e, Kind.DragMove);
        }
    }

    private void Release(PointerEvent e)
    {
        e.IsPressed = false;
        Deliver(e.UpReceiver, e, Kind.Up);
        if (e.ClickEligible && e.ClickReceiver != null && Usable(e.ClickReceiver))
        {
            var ui = Runtime.Ui;
            ui.LayoutAll();
            var over = FindReceiver(ui.Raycast(e.Position)?.Object, Kind.Click);
            if (over == e.ClickReceiver) Deliver(e.ClickReceiver, e, Kind.Click);
        }
        if (e.IsDragging)
        {
            Deliver(e.DragReceiver, e, Kind.DragEnd);
            e.IsDragging = false;
        }
    }

    private void UpdateHover(UiSystem ui, IUiInput input)
    {
        SceneObject? now = null;
        // A move is a change of place since the last frame; the first place seen is none (a window's
        // first mouse reading jumps from nowhere to wherever the pointer rests).
        var at = input.HoverPosition;
        bool moved = _hoverSeen && at != _lastHoverAt;
        _hoverSeen = true;
        _lastHoverAt = at;
        if (input.HasHover)
        {
            _hoverEvent.PointerId = -1;
            _hoverEvent.Delta = input.HoverPosition - _hoverEvent.Position;
            _hoverEvent.Position = input.HoverPosition;
            now = FindReceiver(ui.Raycast(input.HoverPosition)?.Object, Kind.Hover);
        }
        if (_hovered != null && !Usable(_hovered)) _hovered = null;
        if (now != _hovered)
        {
            var old = _hovered;
            _hovered = now;
            if (old != null) Deliver(old, _hoverEvent, Kind.HoverExit);
            if (now != null) Deliver(now, _hoverEvent, Kind.HoverEnter);
        }
        // Only a moving mouse takes the keyboard focus: a panel that opens under a resting pointer
        // keeps its own first focus instead of whatever button happens to lie under it.
        if (moved && input.HasHover && _hovered != null && _hovered.GetComponent<UiButton>() is { } b) ui.Panels.Hovered(b);
    }

    // ----- receivers -----

    private enum Kind { Down, Up, Click, Drag, DragBegin, DragMove, DragEnd, Hover, HoverEnter, HoverExit }

    private static bool Usable(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private static bool Implements(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownReceiver,
        Kind.Up => c is IPointerUpReceiver,
        Kind.Click => c is IPointerClickReceiver,
        Kind.Drag => c is IDragBeginReceiver || c is IDragMoveReceiver || c is IDragEndReceiver,
        Kind.DragBegin => c is IDragBeginReceiver,
        Kind.DragMove => c is IDragMoveReceiver,
        Kind.DragEnd => c is IDragEndReceiver,
        _ => c is IHoverReceiver,
    };

    /// <summary>The object, from <paramref name="start"/> up its parents, nearest to it with a running receiver.</summary>
    private static SceneObject? FindReceiver(SceneObject? start, Kind kind)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsRunning && Implements(comps[i], kind)) return o;
            if (comps.Count > 0 && o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Deliver(SceneObject? target, PointerEvent e, Kind kind)
    {
        if (target == null || !Usable(target)) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRunning) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownReceiver d) d.OnPointerDown(e); break;
                    case Kind.Up: if (c is IPointerUpReceiver u) u.OnPointerUp(e); break;
                    case Kind.Click: if (c is IPointerClickReceiver k) k.OnPointerClick(e); break;
                    case Kind.DragBegin: if (c is IDragBeginReceiver b) b.OnDragBegin(e); break;
                    case Kind.DragMove: if (c is IDragMoveReceiver m) m.OnDragMove(e); break;
                    case Kind.DragEnd: if (c is IDragEndReceiver x) x.OnDragEnd(e); break;
                    case Kind.HoverEnter: if (c is IHoverReceiver he) he.OnHoverEnter(e); break;
                    case Kind.HoverExit: if (c is IHoverReceiver hx) hx.OnHoverExit(e); break;
                }
            }
            catch (Exception ex) { Runtime.ReportHookFailure(c, $"pointer {kind}", ex); }
            if (target.IsDestroyed) return;
        }
    }
}
