using System.Numerics;

namespace Crawlsim.Engine.UI;

public enum UiFillMethod
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>A left part (or right part, from the end) of the width.</summary>
    Horizontal,
    /// <summary>A bottom part (or top part, from the end) of the height.</summary>
    Vertical,
    /// <summary>A sector from twelve o'clock, clockwise (counter-clockwise from the end).</summary>
    Radial,
}

/// <summary>A vertical colour ramp that replaces an image's colour: top colour at the top edge, bottom at the bottom.</summary>
public readonly record struct UiGradient(UiColor Top, UiColor Bottom);

/// <summary>
/// A picture from the sprite registry, or a plain colour block when it has no sprite. It can be
/// filled partly (progress bars, timers), keep its sprite's aspect ratio, and carry a vertical
/// gradient. Sprites with borders are drawn nine-sliced, so rounded panels keep their corners.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private string? _sprite;
    private SpriteDef? _def;
    private float _fill = 1f;

    /// <summary>Sprite name; null draws a plain colour block. An unknown name draws a placeholder (one warning).</summary>
    public string? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _def = value == null ? null : Object.Runtime.Ui.Sprites.Get(value);
        }
    }

    /// <summary>The resolved sprite (the placeholder for an unknown name), or null for a colour block.</summary>
    public SpriteDef? SpriteDef => _def;

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;

    /// <summary>Part shown, 0 to 1, for a fill method other than <see cref="UiFillMethod.None"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fill from the right, from the top, or counter-clockwise.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Draw the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public UiGradient? Gradient { get; set; }

    /// <summary>Canvas units per sprite pixel for the nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>True when the image is drawn nine-sliced (a sprite with borders, not filled, aspect free).</summary>
    public bool IsSliced => _def != null && !_def.Border.IsZero && FillMethod == UiFillMethod.None && !PreserveAspect;

    /// <summary>Area the picture covers in the rectangle's local units (smaller than the rectangle with <see cref="PreserveAspect"/>).</summary>
    public UiRectF DrawArea(Vector2 rectSize)
    {
        if (!PreserveAspect || _def == null || _def.Width <= 0 || _def.Height <= 0 || rectSize.X <= 0 || rectSize.Y <= 0)
            return new UiRectF(0, 0, rectSize.X, rectSize.Y);
        float aspect = (float)_def.Width / _def.Height;
        float w = rectSize.X, h = rectSize.X / aspect;
        if (h > rectSize.Y) { h = rectSize.Y; w = h * aspect; }
        return new UiRectF((rectSize.X - w) * 0.5f, (rectSize.Y - h) * 0.5f, w, h);
    }

    /// <summary>Colour at the top and at the bottom edge (equal without a gradient), state tint applied.</summary>
    public void EdgeColors(out UiColor top, out UiColor bottom)
    {
        if (Gradient is { } g) { top = g.Top * StateTint; bottom = g.Bottom * StateTint; }
        else top = bottom = DrawColor;
    }
}
