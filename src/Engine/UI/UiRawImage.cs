namespace Crawlsim.Engine.UI;

/// <summary>
/// Pixels made at run time (a downloaded picture, a generated preview), straight-alpha RGBA rows
/// from the top. The desktop uploads them when first drawn and again after each <see cref="SetPixels"/>.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(string name, int width, int height, byte[] rgba)
    {
        Name = name;
        SetPixels(width, height, rgba);
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Grows with every change, so a drawing side knows when to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{Name}': size {width} x {height} is not positive");
        if (rgba == null || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{Name}': expected {width * height * 4} bytes of RGBA, got {rgba?.Length ?? 0}");
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }
}

/// <summary>Draws a <see cref="UiTexture"/> (or nothing without one) over its rectangle.</summary>
public sealed class UiRawImage : UiGraphic
{
    public UiTexture? Texture { get; set; }

    /// <summary>Part of the texture shown, in unit coordinates (y down).</summary>
    public UiRectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
