/*
 * Checks the geometry behind partly filled images and sprites that keep their proportions. The
 * linear and radial helpers are called directly and work in a unit square with y down, while the
 * last two tests go through an image in a scene.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiFillTests
{
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0.3f, false, 0f, 0f, 0.3f, 1f)]
    [InlineData(UiFillMethod.Horizontal, 0.3f, true, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(UiFillMethod.Vertical, 0.25f, false, 0f, 0.75f, 1f, 0.25f)] // grows from the bottom
    [InlineData(UiFillMethod.Vertical, 0.25f, true, 0f, 0f, 1f, 0.25f)]
    [InlineData(UiFillMethod.Horizontal, 2f, false, 0f, 0f, 1f, 1f)]
    public void Linear_fills_show_a_part_of_the_picture(UiFillMethod m, float amount, bool fromEnd, float x, float y, float w, float h)
    {
        var r = UiFill.Linear(m, amount, fromEnd);
        Assert.Equal(new UiRectF(x, y, w, h), r);
    }

    /// <summary>
    /// A quarter gives the centre, top middle, top right corner and right middle. The full turn has
    /// 7 points: the centre, the start, four corners and the start again. The reversed quarter ends
    /// at the left middle.
    /// </summary>
    [Fact]
    public void A_radial_fill_runs_clockwise_from_twelve_through_the_corners()
    {
        Span<Vector2> p = stackalloc Vector2[UiFill.MaxRadialPoints];
        int n = UiFill.Radial(0.25f, false, p);
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f) },
            p[..n].ToArray().Select(Round));

        n = UiFill.Radial(1f, false, p);
        Assert.Equal(7, n);
        Assert.Equal(new Vector2(0.5f, 0f), Round(p[n - 1]));

        n = UiFill.Radial(0.25f, true, p);
        Assert.Equal(new Vector2(0f, 0.5f), Round(p[n - 1]));
        Assert.Equal(0, UiFill.Radial(0f, false, p));
    }

    /// <summary>
    /// Takes out float noise so that points can be compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    [Fact]
    public void Fill_amount_is_kept_between_0_and_1()
    {
        using var s = new UiScene();
        var img = UiBuild.Image(s.Root, "Bar", "rounded");
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN needs its own case, since an ordinary clamp by comparisons lets it through.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var s = new UiScene();
        var img = UiBuild.Image(s.Root, "Theme", "theme_1"); // 256 x 160
        img.PreserveAspect = true;
        // The width limits the scale: 200 / 256 = 0.78125, so the height is 125 and (200 - 125) /
        // 2 = 37.5 is left above.
        var area = img.DrawArea(new Vector2(200, 200));
        Assert.Equal(new UiRectF(0, 37.5f, 200, 125), area);
    }
}
