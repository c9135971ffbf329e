namespace Crawlsim.Engine.UI;

/// <summary>
/// A named picture: its pixel size, the borders that stay unscaled when it is drawn nine-sliced,
/// and the recipe that paints it. The drawing side rasterises the recipe once at start.
/// </summary>
public sealed class SpriteDef
{
    public SpriteDef(string name, int width, int height, SpriteRecipe recipe, UiInsets border = default)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentException($"sprite '{name}': size {width} x {height} is outside 1..4096");
        Name = name;
        Width = width;
        Height = height;
        Recipe = recipe ?? throw new ArgumentNullException(nameof(recipe));
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public UiInsets Border { get; }
    public SpriteRecipe Recipe { get; }
    public bool IsPlaceholder { get; internal init; }

    public override string ToString() => $"sprite {Name} ({Width} x {Height})";
}
