using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle in canvas units (top-left origin,
/// y down). The anchors pick a point or span of the parent ((0, 0) top-left, (1, 1) bottom-right);
/// <see cref="Size"/> is added to that span, so with equal anchors it is the size and with stretched
/// anchors 0 fills the span. The pivot is the point of this rectangle that sits
/// <see cref="AnchoredPosition"/> away from the anchors' reference point, and the point the
/// transform's scale and z rotation turn about. Siblings later in the hierarchy draw on top.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = UiAnchor.Center, _anchorMax = UiAnchor.Center, _pivot = UiAnchor.Center;
    private Vector2 _position, _size = new(100f, 100f);

    // Layout cache, written by the canvas walk or by Refresh.
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Vector2 _layoutSize;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units (+y down).</summary>
    public Vector2 AnchoredPosition { get => _position; set => _position = value; }
    /// <summary>Added to the span between the anchors.</summary>
    public Vector2 Size { get => _size; set => _size = value; }

    /// <summary>Children outside this rectangle are neither drawn nor hit (scroll viewports).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Extra scale for short visual feedback (a pressed button), on top of the transform's.</summary>
    public float FeedbackScale { get; set; } = 1f;

    /// <summary>Places the rectangle at one anchor point with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _position = position;
        _size = size;
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        _anchorMin = UiAnchor.TopLeft;
        _anchorMax = UiAnchor.BottomRight;
        _pivot = UiAnchor.Center;
        _size = new Vector2(-(left + right), -(top + bottom));
        _position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Size in canvas units after layout.</summary>
    public Vector2 LayoutSize { get { Refresh(); return _layoutSize; } }

    /// <summary>Maps this rectangle's local canvas units (origin at its top-left) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get { Refresh(); return _toScreen; } }

    /// <summary>Screen-pixel bounds (exact unless the rectangle is rotated).</summary>
    public UiRectF ScreenRect { get { Refresh(); return BoundsCached(); } }

    /// <summary>The canvas this rectangle is drawn on (nearest up the parents), or null.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    public bool ContainsScreenPoint(Vector2 screen)
    {
        Refresh();
        return ContainsCached(screen);
    }

    /// <summary>A screen point in this rectangle's local units (origin at its top-left).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Refresh();
        return ScreenToLocalCached(screen);
    }

    /// <summary>Moves the rectangle so that its pivot lands on a screen point.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        GetParentLayout(out var parentToScreen, out var parentSize);
        if (!Matrix3x2.Invert(parentToScreen, out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        var aMin = _anchorMin * parentSize;
        var aMax = _anchorMax * parentSize;
        var reference = aMin + (aMax - aMin) * _pivot;
        _position = local - reference;
    }

    /// <summary>Screen position of the pivot.</summary>
    public Vector2 ScreenPivot
    {
        get { Refresh(); return Vector2.Transform(_layoutSize * _pivot, _toScreen); }
    }

    /// <summary>Recomputes this rectangle's layout through its parent chain.</summary>
    public void Refresh()
    {
        if (Object.GetComponent<Canvas>() is { } canvas && canvas.Enabled)
        {
            canvas.LayoutRoot();
            return;
        }
        GetParentLayout(out var m, out var size);
        Layout(m, size);
    }

    private void GetParentLayout(out Matrix3x2 toScreen, out Vector2 size)
    {
        var parent = FindParentRect();
        if (parent == null)
        {
            toScreen = Matrix3x2.Identity;
            size = Runtime.Ui.ScreenSize;
            return;
        }
        parent.Refresh();
        toScreen = parent._toScreen;
        size = parent._layoutSize;
    }

    private UiRect? FindParentRect()
    {
        for (var p = Object.Parent; p != null; p = p.Parent)
        {
            var r = p.GetComponent<UiRect>();
            if (r != null) return r;
        }
        return null;
    }

    // ----- layout (allocation free; used every frame) -----

    internal Matrix3x2 ToScreenCached => _toScreen;
    internal Vector2 LayoutSizeCached => _layoutSize;

    /// <summary><see cref="LocalToScreen"/> as of the last layout pass (for drawing right after one).</summary>
    public Matrix3x2 LastLocalToScreen => _toScreen;
    /// <summary><see cref="LayoutSize"/> as of the last layout pass.</summary>
    public Vector2 LastLayoutSize => _layoutSize;
    /// <summary><see cref="ScreenRect"/> as of the last layout pass.</summary>
    public UiRectF LastScreenRect => BoundsCached();

    internal void SetRootLayout(Vector2 size, float scale)
    {
        _layoutSize = size;
        _toScreen = Matrix3x2.CreateScale(scale);
    }

    internal void Layout(in Matrix3x2 parentToScreen, Vector2 parentSize)
    {
        var aMin = _anchorMin * parentSize;
        var aMax = _anchorMax * parentSize;
        var size = aMax - aMin + _size;
        var reference = aMin + (aMax - aMin) * _pivot;
        var topLeft = reference + _position - size * _pivot;
        _layoutSize = size;

        var t = Transform;
        var scale = t.LocalScale;
        var rot = t.LocalRotation;
        float fx = scale.X * FeedbackScale, fy = scale.Y * FeedbackScale;
        Matrix3x2 m;
        if (fx == 1f && fy == 1f && rot.Z == 0f)
        {
            m = Matrix3x2.CreateTranslation(topLeft);
        }
        else
        {
            var p = size * _pivot;
            // A positive z angle turns counter-clockwise on screen (y points down, hence the minus).
            float angle = rot.Z == 0f ? 0f : -2f * MathF.Atan2(rot.Z, rot.W);
            m = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(fx, fy) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(p + topLeft);
        }
        _toScreen = m * parentToScreen;

        // Layout groups place their children as soon as their own size is known.
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiLayoutGroup g && comps[i].IsRunning) g.Arrange(this);
    }

    internal bool ContainsCached(Vector2 screen)
    {
        var l = ScreenToLocalCached(screen);
        return l.X >= 0f && l.Y >= 0f && l.X <= _layoutSize.X && l.Y <= _layoutSize.Y;
    }

    internal Vector2 ScreenToLocalCached(Vector2 screen)
    {
        if (!Matrix3x2.Invert(_toScreen, out var inv)) return new Vector2(float.NaN);
        return Vector2.Transform(screen, inv);
    }

    internal UiRectF BoundsCached()
    {
        var a = Vector2.Transform(Vector2.Zero, _toScreen);
        var b = Vector2.Transform(new Vector2(_layoutSize.X, 0f), _toScreen);
        var c = Vector2.Transform(_layoutSize, _toScreen);
        var d = Vector2.Transform(new Vector2(0f, _layoutSize.Y), _toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRectF.FromMinMax(min, max);
    }
}

/// <summary>A component that places its object's children (a grid, a row).</summary>
public interface IUiLayoutGroup
{
    /// <summary>Sets the children's rectangles from <paramref name="rect"/>, whose size is already laid out.</summary>
    void Arrange(UiRect rect);
}
