using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// Pictures the world can show before (or without) the user-interface sprite registry: a warning
/// sign for names with "warn" in them. Other names get none (a plain coloured quad).
/// </summary>
internal sealed class FallbackSprites : IDisposable
{
    private Texture2D? _warning;

    public Texture2D? Get(string name)
    {
        if (name.Contains("warn", StringComparison.OrdinalIgnoreCase)) return _warning ??= MakeWarning();
        return null;
    }

    private static Texture2D MakeWarning()
    {
        const int s = 128;
        var img = Raylib.GenImageColor(s, s, new Color(0, 0, 0, 0));
        var outline = new Color(60, 30, 10, 255);
        var fill = new Color(255, 196, 38, 255);
        // Rounded-looking triangle: a dark one with a slightly smaller bright one inside.
        Raylib.ImageDrawTriangle(ref img, new(s / 2f, 6), new(4, s - 10), new(s - 4, s - 10), outline);
        Raylib.ImageDrawTriangle(ref img, new(s / 2f, 20), new(15, s - 17), new(s - 15, s - 17), fill);
        Raylib.ImageDrawRectangle(ref img, s / 2 - 6, 44, 12, 40, outline);
        Raylib.ImageDrawCircle(ref img, s / 2, 96, 7, outline);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        if (_warning.HasValue) Raylib.UnloadTexture(_warning.Value);
        _warning = null;
    }
}
