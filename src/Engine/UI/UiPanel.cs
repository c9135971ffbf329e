using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// A screen or dialog that takes the keyboard and gamepad while it is the top panel: it joins the
/// runtime's <see cref="UiPanelStack"/> when its object becomes active and leaves it when it is
/// hidden. Opening grows its box in and fades its scrim up; <see cref="Close"/> plays the reverse
/// before hiding. Hiding the object directly closes at once (no animation).
/// </summary>
public sealed class UiPanel : Component
{
    private float _t = 1f;
    private bool _closing;

    /// <summary>The part that grows in and out (the panel's frame); the panel's own object when unset.</summary>
    public SceneObject? Box { get; set; }

    /// <summary>The darkened backdrop; its colour's alpha is faded with the animation.</summary>
    public UiImage? Scrim { get; set; }
    public UiColor ScrimColor { get; set; } = new(0, 0, 0, 150);

    public float OpenSeconds { get; set; } = 0.18f;
    public float CloseSeconds { get; set; } = 0.12f;
    /// <summary>Scale the box starts from when opening (and shrinks to when closing).</summary>
    public float StartScale { get; set; } = 0.88f;

    /// <summary>
    /// Size of the box's content, to grow it on a screen with room to spare (a portrait window);
    /// zero leaves the box at its size.
    /// </summary>
    public Vector2 FitSize { get; set; }
    public float MaxFitScale { get; set; } = 1.6f;
    private float _fit = 1f;
    private Canvas? _canvas;

    /// <summary>Esc or the pad's east button. No listener means the panel has no way back (Esc does nothing).</summary>
    public UiEvent OnBack { get; } = new();

    /// <summary>Button that takes the focus when the panel opens; the first button when unset.</summary>
    public UiButton? DefaultFocus { get; set; }

    /// <summary>Focus kept while a panel above this one is open.</summary>
    public UiButton? LastFocus { get; internal set; }

    /// <summary>True from activation until it is closed or hidden.</summary>
    public bool IsOpen { get; private set; }
    public bool IsAnimating => _t < 1f;
    internal long OpenedFrame;

    public override void OnActivate()
    {
        IsOpen = true;
        _closing = false;
        _t = OpenSeconds > 0f ? 0f : 1f;
        Apply();
        Runtime.Ui.Panels.Push(this);
    }

    public override void OnDeactivate()
    {
        IsOpen = false;
        _closing = false;
        _t = 1f;
        Apply();
        Runtime.Ui.Panels.Remove(this);
    }

    /// <summary>Shows the panel (on top of the others).</summary>
    public void Open()
    {
        if (Object.ActiveSelf && !_closing) return;
        if (Object.ActiveSelf) Object.SetActive(false);
        Object.SetActive(true);
        Runtime.Ui.Panels.PlaySound("panel.open");
    }

    /// <summary>Stops listening at once and hides the panel once its closing animation has run.</summary>
    public void Close()
    {
        if (!Object.ActiveSelf || _closing) return;
        IsOpen = false;
        Runtime.Ui.Panels.Remove(this);
        Runtime.Ui.Panels.PlaySound("panel.close");
        if (CloseSeconds <= 0f) { Object.SetActive(false); return; }
        _closing = true;
        _t = 1f;
    }

    public override void OnFrame()
    {
        float fit = Fit();
        if (!_closing && _t >= 1f)
        {
            if (fit != _fit) Apply();
            return;
        }
        float dt = Runtime.UnscaledDeltaTime;
        if (_closing)
        {
            _t -= dt / CloseSeconds;
            if (_t <= 0f) { _t = 0f; Object.SetActive(false); return; }
        }
        else _t = Math.Min(1f, _t + dt / Math.Max(OpenSeconds, 1e-4f));
        Apply();
    }

    private float Fit()
    {
        if (FitSize.X <= 0f || FitSize.Y <= 0f) return 1f;
        var r = Object.GetComponent<UiRect>();
        if (r == null) return 1f;
        var size = r.LastLayoutSize;
        var room = size - new Vector2(48f, 48f);
        if (room.X <= 0f || room.Y <= 0f) return 1f;
        // Only a screen taller than the design's shape has room to spare; a landscape one keeps the size.
        _canvas ??= Object.GetComponentInParent<Canvas>();
        var reference = _canvas?.ReferenceSize ?? size;
        float taller = reference.X > 0f && size.X > 0f ? (size.Y / size.X) / (reference.Y / reference.X) : 1f;
        return Math.Clamp(MathF.Min(taller, MathF.Min(room.X / FitSize.X, room.Y / FitSize.Y)), 1f, Math.Max(1f, MaxFitScale));
    }

    private void Apply()
    {
        // Ease out: quick start, gentle landing.
        float e = 1f - (1f - _t) * (1f - _t);
        var box = Box ?? Object;
        _fit = Fit();
        float s = (StartScale + (1f - StartScale) * e) * _fit;
        box.Transform.LocalScale = new Vector3(s, s, 1f);
        if (Scrim != null)
        {
            var c = ScrimColor;
            Scrim.Color = new UiColor(c.R, c.G, c.B, (byte)(c.A * e));
        }
    }
}
