using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the world. It is laid out at <see cref="ReferenceSize"/> and
/// scaled to the screen: the scale follows the screen's width, its height, or a blend of the two
/// (<see cref="MatchHeight"/> 0 = width, 1 = height, blended logarithmically), times
/// <see cref="UserScale"/>. The canvas rectangle then spans the whole screen in canvas units.
/// Canvases draw in <see cref="SortOrder"/>, equal orders in activation order; later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private UiRect? _rect;

    /// <summary>Layout size the screens are designed at; the game's screens are designed landscape.</summary>
    public Vector2 ReferenceSize { get; set; } = new(1280f, 720f);
    public float MatchHeight { get; set; } = 0.5f;
    /// <summary>
    /// Fit the reference size inside any window: follow the height when the window is wider than the
    /// reference and the width when it is narrower (overrides <see cref="MatchHeight"/>).
    /// </summary>
    public bool FitInside { get; set; }
    /// <summary>Player's UI size preference, multiplied into the scale.</summary>
    public float UserScale { get; set; } = 1f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsRunning) Runtime.Ui.SortCanvases();
        }
    }

    internal int Sequence;

    public UiRect Rect => _rect ??= Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float Scale => ScaleFor(Runtime.Ui.ScreenSize);

    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f || ReferenceSize.X <= 0f || ReferenceSize.Y <= 0f) return Math.Max(UserScale, 0.01f);
        float lw = MathF.Log2(screen.X / ReferenceSize.X);
        float lh = MathF.Log2(screen.Y / ReferenceSize.Y);
        float m = FitInside ? (screen.X * ReferenceSize.Y > ReferenceSize.X * screen.Y ? 1f : 0f) : Math.Clamp(MatchHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m) * Math.Max(UserScale, 0.01f);
    }

    /// <summary>Canvas units to screen pixels for a point.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public override void OnCreate() => _ = Rect;

    public override void OnActivate()
    {
        Runtime.Ui.Register(this);
        Runtime.Ui.EnsureEventSystem();
    }

    public override void OnDeactivate() => Runtime.Ui.Unregister(this);

    internal void LayoutRoot()
    {
        var screen = Runtime.Ui.ScreenSize;
        float s = ScaleFor(screen);
        Rect.SetRootLayout(screen / s, s);
    }

    /// <summary>Lays out the whole tree for the current screen size.</summary>
    public void Layout()
    {
        LayoutRoot();
        var r = Rect;
        LayoutChildren(Object, r.ToScreenCached, r.LayoutSizeCached);
    }

    private static void LayoutChildren(SceneObject obj, in Matrix3x2 toScreen, Vector2 size)
    {
        var ch = obj.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].Object;
            if (!c.ActiveInHierarchy) continue;
            var r = c.GetComponent<UiRect>();
            if (r == null)
            {
                // A plain object in the tree passes its parent's rectangle through.
                LayoutChildren(c, toScreen, size);
                continue;
            }
            r.Layout(toScreen, size);
            LayoutChildren(c, r.ToScreenCached, r.LayoutSizeCached);
        }
    }

    /// <summary>Topmost raycast target of this canvas under a screen point (layout must be current).</summary>
    public UiGraphic? Raycast(Vector2 screen) => RaycastTree(Object, screen, out var hit) ? hit : null;

    private static bool PassesFilters(IReadOnlyList<Component> comps, UiGraphic g, Vector2 p)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiHitFilter f && comps[i].IsRunning && !f.Accepts(g, p)) return false;
        return true;
    }

    private static bool RaycastTree(SceneObject obj, Vector2 p, out UiGraphic? hit)
    {
        var rect = obj.GetComponent<UiRect>();
        if (rect == null || !rect.ClipChildren || rect.ContainsCached(p))
        {
            var ch = obj.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                var c = ch[i].Object;
                if (!c.ActiveInHierarchy) continue;
                if (RaycastTree(c, p, out hit)) return true;
            }
        }
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is UiGraphic g && g.IsRunning && g.RaycastTarget && g.HitTest(p) && PassesFilters(comps, g, p))
            {
                hit = g;
                return true;
            }
        }
        hit = null;
        return false;
    }
}
