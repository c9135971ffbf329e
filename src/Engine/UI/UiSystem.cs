using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The UI state of one runtime: the screen size, the active canvases in drawing order, the text
/// field being edited, the input the event system reads and the sprites images are drawn from.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private int _sequence;
    private UiEventSystem? _events;

    public UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        Input = new RuntimeUiInput(runtime);
        Panels = new UiPanelStack(runtime);
        // Touches that begin over a widget are marked as such, so world touch handling can leave them.
        runtime.Input.UiHitTest = IsOverWidget;
    }

    public Runtime Runtime { get; }

    /// <summary>Screen (render target) size in pixels. The host sets it each frame; headless it stays 1280 x 720.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    public void SetScreenSize(int width, int height)
    {
        ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>The input the event system reads each frame: the runtime's input unless replaced.</summary>
    public IUiInput Input { get; set; }

    /// <summary>The open panels and the keyboard and gamepad focus.</summary>
    public UiPanelStack Panels { get; }

    public SpriteRegistry Sprites { get; set; } = SpriteRegistry.Shared;

    /// <summary>Active canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The text field being edited, if any.</summary>
    public UiInputField? FocusedField { get; internal set; }

    /// <summary>True while a text field takes the keyboard: hosts should not treat keys as shortcuts then.</summary>
    public bool IsEditingText => FocusedField != null && FocusedField.IsRunning;

    /// <summary>Every button click, after the button's own listeners (for a click sound).</summary>
    public UiEvent<UiButton> ButtonClicked { get; } = new();

    public UiEventSystem? EventSystem => _events != null && _events.IsRunning ? _events : null;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void SortCanvases()
    {
        // Insertion sort: stable, allocation free, and the list is short.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], x) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    internal void SetEventSystem(UiEventSystem? es)
    {
        if (es == null) { _events = null; return; }
        if (_events != null && _events != es && _events.IsRunning)
            Log.Warning("a second UI event system was activated; the newer one now routes the pointers");
        _events = es;
    }

    /// <summary>Creates the event system (kept across scene loads) unless one is running.</summary>
    public UiEventSystem EnsureEventSystem()
    {
        if (EventSystem is { } es) return es;
        var obj = new SceneObject("UiEventSystem");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<UiEventSystem>();
    }

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void LayoutAll()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Layout();
    }

    /// <summary>Topmost raycast target under a screen point, across canvases (layout must be current).</summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].Raycast(screen);
            if (hit != null) return hit;
        }
        return null;
    }

    private bool IsOverWidget(Vector2 screen)
    {
        LayoutAll();
        return Raycast(screen) != null;
    }

    /// <summary>Current position of a pointer that is down (or was lifted this frame).</summary>
    public bool TryGetPointer(int id, out Vector2 position)
    {
        var input = Input;
        for (int i = 0; i < input.PointerCount; i++)
        {
            var s = input.GetPointer(i);
            if (s.Id == id) { position = s.Position; return true; }
        }
        position = default;
        return false;
    }
}
