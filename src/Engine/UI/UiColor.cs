using System.Globalization;
using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>A 32-bit RGBA colour, 8 bits a channel, straight (not premultiplied) alpha.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Gray = new(128, 128, 128);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static UiColor Hex(string hex)
    {
        var s = hex.AsSpan();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static UiColor FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static UiColor FromVector4(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public UiColor WithAlpha(byte a) => new(R, G, B, a);

    public UiColor WithAlpha(float a) => new(R, G, B, ToByte(a));

    /// <summary>Same colour with its alpha multiplied by <paramref name="factor"/>.</summary>
    public UiColor FadeBy(float factor) => new(R, G, B, ToByte(A / 255f * factor));

    /// <summary>Channel-wise product (a tint).</summary>
    public static UiColor operator *(UiColor a, UiColor b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>Each channel moved from <paramref name="a"/> towards <paramref name="b"/> by t in [0, 1], truncated.</summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>The colour with its RGB scaled (alpha kept): below 1 darker, above 1 lighter.</summary>
    public UiColor Shade(float factor) =>
        new(ToByte(R / 255f * factor), ToByte(G / 255f * factor), ToByte(B / 255f * factor), A);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
