/*
 * Plays the part of an input backend for a UI runtime that has one canvas. The Down and Up helpers
 * only write touches into the input state, so a test can change several fingers before one step.
 * Press, Move, Release, Type and Key write and then step the runtime, which gives the UI a frame
 * to react. Recorders attached to scene objects append the events that reach them to a journal,
 * which the test reads afterwards.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

/// <summary>A headless runtime with one canvas, and pointer helpers that step a frame each.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1280, int height = 720)
    {
        Runtime = new Runtime();
        Runtime.Ui.SetScreenSize(width, height);
        Canvas = UiBuild.Canvas();
        // One frame runs before any input is written, so a test's first press is not also the
        // runtime's first step.
        Runtime.Step();
    }

    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.Object;
    public InputState Input => Runtime.Input;
    /// <summary>
    /// Last reported place of each finger that is down, which lets Up lift a finger without being
    /// told where it is.
    /// </summary>
    private readonly Dictionary<int, Vector2> _fingers = new();

    // Writers: what a backend reports between frames.
    public void Down(int id, Vector2 at) { _fingers[id] = at; Input.SetTouch(id, at, true); }
    /// <summary>
    /// Without a position the finger lifts where it last was, and the lookup throws if that finger
    /// is not down. A given position skips the lookup.
    /// </summary>
    public void Up(int id, Vector2? at = null) { var p = at ?? _fingers[id]; _fingers.Remove(id); Input.SetTouch(id, p, false); }

    public void Press(Vector2 at, int id = 0) { Down(id, at); Runtime.Step(); }
    public void Move(Vector2 to, int id = 0) { Down(id, to); Runtime.Step(); }
    public void Release(int id = 0, Vector2? at = null) { Up(id, at); Runtime.Step(); }
    /// <summary>
    /// Takes two frames, so the press and the lift are seen in separate steps.
    /// </summary>
    public void Tap(Vector2 at, int id = 0) { Press(at, id); Release(id); }
    public void Type(string text) { Input.AddText(text); Runtime.Step(); }
    /// <summary>
    /// Both writes come before the single step, so the key is already up again when the frame runs.
    /// </summary>
    public void Key(Key key) { Input.SetKey(key, true); Input.SetKey(key, false); Runtime.Step(); }

    /// <summary>A raycast image at a fixed place (top-left anchored), with a recorder.</summary>
    public Recorder Box(string name, float x, float y, float w, float h, SceneObject? parent = null, List<string>? journal = null)
    {
        var img = UiBuild.Image(parent ?? Root, name, null, raycastTarget: true);
        img.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        var r = img.Object.AddComponent<Recorder>();
        // Boxes that share one journal show the order of events between them; otherwise each box
        // keeps its own list.
        r.Journal = journal ?? new List<string>();
        return r;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes every pointer event it receives as "name.event".</summary>
public sealed class Recorder : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver
{
    public List<string> Journal = new();
    public PointerEvent? Last;

    private void Note(string what, PointerEvent e) { Journal.Add($"{Name}.{what}"); Last = e; }

    public void OnPointerDown(PointerEvent e) => Note("down", e);
    public void OnPointerUp(PointerEvent e) => Note("up", e);
    public void OnPointerClick(PointerEvent e) => Note("click", e);
    public void OnDragBegin(PointerEvent e) => Note("dragbegin", e);
    public void OnDragMove(PointerEvent e) => Note("drag", e);
    public void OnDragEnd(PointerEvent e) => Note("dragend", e);
}

/// <summary>Only takes presses and lifts (a play area without drag handling).</summary>
public sealed class PressRecorder : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public List<string> Journal = new();
    public void OnPointerDown(PointerEvent e) => Journal.Add($"{Name}.down");
    public void OnPointerUp(PointerEvent e) => Journal.Add($"{Name}.up");
}
