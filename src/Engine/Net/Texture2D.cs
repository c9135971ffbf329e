using StbImageSharp;

namespace Crawlsim.Engine;

/// <summary>
/// A picture held in memory as 8-bit RGBA pixels, rows from the top. Loading PNG, JPEG, BMP, GIF or TGA
/// bytes replaces the pixels and takes the picture's own size; <see cref="EncodeToPng"/> writes it back out.
/// The renderer uploads what it needs from <see cref="Pixels"/>.
/// </summary>
public sealed class Texture2D
{
    public const int MaxSide = 16384;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to {MaxSide} pixels a side, not {width} x {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; private set; }

    public string Name { get; set; } = "";

    /// <summary>Replaces the pixels with the decoded picture and takes its size. False (pixels unchanged)
    /// when the bytes are not a picture this can read.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        var decoded = Decode(data, out _);
        if (decoded == null) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        return true;
    }

    /// <summary>Decodes a picture, or returns null with the reason.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.IsEmpty) { error = "no picture data"; return null; }
        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width < 1 || image.Height < 1 || image.Width > MaxSide || image.Height > MaxSide)
            {
                error = $"picture size {image.Width} x {image.Height} is not supported";
                return null;
            }
            var t = new Texture2D(image.Width, image.Height);
            Buffer.BlockCopy(image.Data, 0, t.Pixels, 0, t.Pixels.Length);
            return t;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = "not a readable picture: " + e.Message;
            return null;
        }
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = Index(x, y);
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    /// <summary>The picture as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPng() => PngWriter.Encode(Width, Height, Pixels);
}
