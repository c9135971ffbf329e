using Crawlsim.Engine.UI;
using StbImageSharp;

namespace Crawlsim.Engine;

/// <summary>
/// Turns picture files (PNG, JPEG, BMP, GIF, TGA) into run-time textures and textures into PNG files.
/// Pixels are straight-alpha RGBA rows from the top, as <see cref="UiTexture"/> keeps them.
/// </summary>
public static class PictureCodec
{
    public const int MaxSide = 16384;

    /// <summary>The decoded picture, or null with the reason when the bytes are not a picture this can read.</summary>
    public static UiTexture? Decode(ReadOnlySpan<byte> data, string name, out string error)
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
            return new UiTexture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = "not a readable picture: " + e.Message;
            return null;
        }
    }

    /// <summary>Replaces the texture's pixels with the decoded picture, taking its size; false (unchanged) when unreadable.</summary>
    public static bool LoadInto(UiTexture texture, ReadOnlySpan<byte> data)
    {
        var decoded = Decode(data, texture.Name, out _);
        if (decoded == null) return false;
        texture.SetPixels(decoded.Width, decoded.Height, decoded.Pixels);
        return true;
    }

    /// <summary>The texture as a PNG file (8-bit RGBA).</summary>
    public static byte[] EncodePng(UiTexture texture) => PngWriter.Encode(texture.Width, texture.Height, texture.Pixels);
}
