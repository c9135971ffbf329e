/*
 * Describes the icon as a list of vector shapes, which Png rasterises and encodes in memory. Later
 * shapes paint over earlier ones, so the order of calls in Definition decides what is visible.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Desktop.Release;

/// <summary>The application icon, painted by the game's own sprite rasteriser: a red beetle on a leaf-green tile.</summary>
public static class AppIcon
{
    /// <summary>
    /// The literal coordinates in Definition are laid out for this size: the tile spans 8 to 248,
    /// leaving a margin of 8 on each side.
    /// </summary>
    public const int Size = 256;

    private static Vector2 V(float x, float y) => new(x, y);

    public static SpriteDef Definition()
    {
        var ink = new UiColor(38, 36, 48);
        var r = new SpriteRecipe()
            .RoundRect(8, 8, 240, 240, 52, UiColor.Hex("#8BE36C"), UiColor.Hex("#2E9E4F"), UiColor.Hex("#1F6B37"), 6)
            .Ellipse(128, 210, 70, 16, new UiColor(0, 0, 0, 70), soft: 10);
        // Legs and antennae first, so the shell covers their roots.
        float[] ys = { 118, 146, 174 };
        foreach (float y in ys)
        {
            // Each leg bends up 14 and then ends 8 below its root: for y = 118 it runs (128,118),
            // (52,104), (40,126). The right leg mirrors it at 256 - x, so 52 becomes 204.
            r.Line(9, ink, V(128, y), V(52, y - 14), V(40, y + 8));
            r.Line(9, ink, V(128, y), V(204, y - 14), V(216, y + 8));
        }
        r.Line(7, ink, V(116, 70), V(96, 36), V(80, 30));
        r.Line(7, ink, V(140, 70), V(160, 36), V(176, 30));
        // The head comes before the shell, which overlaps its lower edge; the wing line, spots,
        // highlight and eyes follow so that they stay on top.
        r.Circle(128, 78, 28, UiColor.Hex("#3A3850"), UiColor.Hex("#24222F"), ink, 4)
         .Ellipse(128, 150, 66, 76, UiColor.Hex("#FF6A4D"), UiColor.Hex("#C92E2E"), stroke: ink, strokeWidth: 6)
         .Line(5, ink, V(128, 78), V(128, 224))
         .Circle(100, 134, 11, new UiColor(40, 30, 40, 150)).Circle(156, 134, 11, new UiColor(40, 30, 40, 150))
         .Circle(104, 182, 10, new UiColor(40, 30, 40, 150)).Circle(152, 182, 10, new UiColor(40, 30, 40, 150))
         .Ellipse(100, 110, 16, 9, new UiColor(255, 255, 255, 150), rotation: -40)
         .Circle(116, 70, 6, UiColor.White).Circle(140, 70, 6, UiColor.White)
         .Circle(117, 71, 3, ink).Circle(141, 71, 3, ink);
        return new SpriteDef("app_icon", Size, Size, r);
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png() => PngWriter.Encode(Size, Size, SpriteRasterizer.Rasterize(Definition()));
}
