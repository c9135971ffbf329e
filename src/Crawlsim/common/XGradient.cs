using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>One vertex of a UI graphic's mesh, as the gradient sees it.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public UiColor Color;
    public Vector2 Uv;

    public UiVertex(Vector2 position, UiColor color, Vector2 uv = default)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// A vertical colour gradient for a UI graphic: the lowest vertices take <see cref="bottomColor"/>,
/// the highest <see cref="topColor"/>, linear in between. A colour tween on the object drives the
/// top colour and an alpha tween both alphas. On our graphics the mesh is the image's quad, so the
/// result is handed to the image as its gradient every frame the effect runs.
/// </summary>
public sealed class XGradient : Component
{
    public UiColor topColor = UiColor.White;
    public UiColor bottomColor = new(0, 0, 0);

    private UiImage? _image;
    private readonly List<UiVertex> _quad = new(4);

    /// <summary>Recolours <paramref name="vertices"/> in place (a triangle list or any other list).</summary>
    public void ModifyVertices(List<UiVertex> vertices)
    {
        TakeTweens();
        if (!IsRunning || vertices.Count == 0) return;
        Paint(vertices, topColor, bottomColor);
    }

    /// <summary>The recolouring itself: height over the list's height, clamped; a flat list takes the top colour.</summary>
    public static void Paint(List<UiVertex> vertices, UiColor top, UiColor bottom)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int i = 0; i < vertices.Count; i++)
        {
            float y = vertices[i].Position.Y;
            if (y < low) low = y;
            if (y > high) high = y;
        }
        float span = high - low;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // All at one height: nothing to spread over, so it is painted the top colour (no division by zero).
            float t = span > 0f ? Math.Clamp((v.Position.Y - low) / span, 0f, 1f) : 1f;
            v.Color = new UiColor(Mix(bottom.R, top.R, t), Mix(bottom.G, top.G, t), Mix(bottom.B, top.B, t), Mix(bottom.A, top.A, t));
            vertices[i] = v;
        }
    }

    private static byte Mix(byte a, byte b, float t) => (byte)(int)(a + (b - a) * t);

    private void TakeTweens()
    {
        var colour = GetComponent<UiColorTween>();
        if (colour != null) topColor = colour.Current;
        var alpha = GetComponent<UiAlphaTween>();
        if (alpha != null)
        {
            byte a = (byte)(int)(Math.Clamp(alpha.Current, 0f, 1f) * 255f);
            topColor = new UiColor(topColor.R, topColor.G, topColor.B, a);
            bottomColor = new UiColor(bottomColor.R, bottomColor.G, bottomColor.B, a);
        }
    }

    public override void OnFrame()
    {
        _image ??= GetComponent<UiImage>();
        if (_image == null) return;
        // The image's quad, in UI space with y up: two vertices at the top, two at the bottom.
        _quad.Clear();
        _quad.Add(new UiVertex(new Vector2(0, 1), topColor));
        _quad.Add(new UiVertex(new Vector2(1, 1), topColor));
        _quad.Add(new UiVertex(new Vector2(0, 0), bottomColor));
        _quad.Add(new UiVertex(new Vector2(1, 0), bottomColor));
        ModifyVertices(_quad);
        _image.Gradient = new UiGradient(_quad[0].Color, _quad[2].Color);
    }

    public override void OnDeactivate()
    {
        if (_image != null) _image.Gradient = null;
    }
}

/// <summary>A colour that moves from one value to another over a time, on unscaled time.</summary>
public sealed class UiColorTween : Component
{
    public UiColor from = UiColor.White, to = UiColor.White;
    public float duration = 1f;
    public bool pingPong;
    private float _t;

    public UiColor Current
    {
        get
        {
            float k = duration > 0f ? _t / duration : 1f;
            if (pingPong) k = 1f - MathF.Abs(1f - (k % 2f));
            k = Math.Clamp(k, 0f, 1f);
            return new UiColor((byte)(from.R + (to.R - from.R) * k), (byte)(from.G + (to.G - from.G) * k), (byte)(from.B + (to.B - from.B) * k), (byte)(from.A + (to.A - from.A) * k));
        }
    }

    public override void OnFrame() => _t += Runtime.UnscaledDeltaTime;
}

/// <summary>An alpha (0 to 1) that moves from one value to another over a time, on unscaled time.</summary>
public sealed class UiAlphaTween : Component
{
    public float from = 1f, to = 1f;
    public float duration = 1f;
    private float _t;

    public float Current => from + (to - from) * Math.Clamp(duration > 0f ? _t / duration : 1f, 0f, 1f);

    public override void OnFrame() => _t += Runtime.UnscaledDeltaTime;
}
