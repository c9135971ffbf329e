namespace Crawlsim.Engine;

/// <summary>Surface pattern a renderer may draw; a hint, the colour is what counts.</summary>
public enum MaterialPattern
{
    Plain = 0,
    Stripes = 1,
    Spots = 2,
}

/// <summary>
/// Surface of drawn shapes, shared between renderers: changing <see cref="Color"/> recolours every
/// renderer that uses this material on the next drawn frame.
/// </summary>
public sealed class Material
{
    private Color4 _color;
    private float _emissive;

    public Material(string name, Color4 color, float emissive = 0f, MaterialPattern pattern = MaterialPattern.Plain)
    {
        Name = name;
        _color = color;
        Emissive = emissive;
        Pattern = pattern;
    }

    /// <summary>White, unlit-free default for renderers without a material.</summary>
    public static Material Default { get; } = new("Default", new Color4(0.85f, 0.85f, 0.85f));

    public string Name { get; }

    public Color4 Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Version++; } }
    }

    /// <summary>0 = fully lit by the scene's light, 1 = shows its colour regardless of light.</summary>
    public float Emissive
    {
        get => _emissive;
        set { float v = Math.Clamp(value, 0f, 1f); if (v != _emissive) { _emissive = v; Version++; } }
    }

    public MaterialPattern Pattern { get; set; }

    /// <summary>Grows on every change, so a renderer can cache what it derived from the material.</summary>
    public int Version { get; private set; }

    public override string ToString() => $"material {Name} {_color}";
}
