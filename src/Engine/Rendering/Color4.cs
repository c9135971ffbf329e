/*
 * Holds colours as floats for blending and scaling, and converts them to and from 8-bit hex text.
 * FromHex goes through FromBytes, while ToString goes through the byte properties and ToByte.
 * Neither the constructor nor WithAlpha clamps, so a channel outside [0, 1] stays as given until
 * Scale or ToByte limits it.
 */
using System.Globalization;

namespace Crawlsim.Engine;

/// <summary>A colour with float channels in [0, 1] (alpha 1 is opaque).</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f);
    public static readonly Color4 Black = new(0f, 0f, 0f);
    public static readonly Color4 Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>From 8-bit channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color4 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // Six digits get an opaque alpha byte, so both forms keep red in the top byte: FF8000
        // becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color4 WithAlpha(float a) => this with { A = a };

    /// <summary>Scales the colour channels (not alpha); values stay within [0, 1].</summary>
    public Color4 Scale(float k) => new(Math.Clamp(R * k, 0f, 1f), Math.Clamp(G * k, 0f, 1f), Math.Clamp(B * k, 0f, 1f), A);

    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping comes before the cast because a byte would wrap: 1.2 gives 306, stored as 255
    /// instead of 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Alpha is written even when opaque, and FromHex can read the result back, to 8-bit precision.
    /// </summary>
    public override string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}
