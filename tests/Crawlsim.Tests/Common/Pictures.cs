/*
 * Builds small in-memory RGBA textures for tests, reads and writes single pixels, and turns
 * pictures into PNG bytes.
 */
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests;

/// <summary>Small pictures for tests.</summary>
public static class Pictures
{
    public static UiTexture Make(int width, int height, byte r = 0, byte g = 0, byte b = 0, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new UiTexture("test", width, height, px);
    }

    public static void Set(UiTexture t, int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        // Rows follow one another at four bytes a pixel, so at width 3 the pixel (1, 2) starts at
        // (2 * 3 + 1) * 4 = 28. x must stay below the width, or the index falls into the next row.
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
    }

    public static (int R, int G, int B, int A) Pixel(UiTexture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    public static byte[] Png(UiTexture t) => PictureCodec.EncodePng(t);

    public static byte[] Png(int width, int height, byte r, byte g, byte b) => Png(Make(width, height, r, g, b));
}
