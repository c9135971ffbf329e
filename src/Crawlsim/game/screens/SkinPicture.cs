using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// A picture of a skin (one colour layer of its model) that can be shown partly filled from the
/// bottom, as the progress of a skin being earned; its colour is the colour of its layer.
/// </summary>
public sealed class SkinPicture : Component
{
    private float _fill = 1f;

    public UiRawImage? Image => GetComponent<UiRawImage>();

    /// <summary>Shown part of the picture, 0..1 from the bottom.</summary>
    public float Fill
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            var rect = GetComponent<UiRect>();
            var img = Image;
            if (rect == null) return;
            // The picture keeps its place: its rectangle is cut from the top and its texture with it
            // (a group of pictures keeps its children at full size and clips them).
            rect.AnchorMin = new Vector2(0f, 1f - _fill);
            rect.AnchorMax = Vector2.One;
            if (img != null) img.UvRect = new UiRectF(0f, 1f - _fill, 1f, _fill);
        }
    }

    public UiColor Color
    {
        get => Image?.Color ?? UiColor.White;
        set { var i = Image; if (i != null) i.Color = value; }
    }
}
