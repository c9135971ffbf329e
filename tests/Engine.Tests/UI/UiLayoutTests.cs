/*
 * Checks how rectangles get from anchors, pivot, position and size to pixels on the screen. The
 * tests build small trees under a scene's root and compare ScreenRect with numbers worked out by
 * hand, going from single placement through nesting, canvas scale, transform scale and rotation to
 * the grid. The reference canvas is 1280 x 720 with y down, so at that window size a canvas unit
 * is a pixel. Apart from the grid, which needs layout passes, results are read straight after the
 * values are set, so the rectangles must be up to date without a frame.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Compares each component within 0.01, because scaling and rotation leave float noise. A
    /// failure reports both rectangles.
    /// </summary>
    private static void AssertRect(UiRectF expected, UiRectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Size is added to the span between the anchors, so a negative size leaves margins. In the
    /// bottom row of 80 units the width is 1280 - 32 = 1248. Its lower edge is at 720 - 16 = 704,
    /// which puts the top at 624. For the bottom right case the pivot lands on (1270, 700), and
    /// taking off 30 x 40 gives (1240, 660).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRectF> Placements => new()
    {
        // anchor min, anchor max, pivot, position, size -> screen rect on a 1280 x 720 canvas at scale 1
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new(100, 50), new(590, 335, 100, 50) },
        { UiAnchor.TopLeft, UiAnchor.TopLeft, UiAnchor.TopLeft, new(10, 20), new(30, 40), new(10, 20, 30, 40) },
        { UiAnchor.BottomRight, UiAnchor.BottomRight, UiAnchor.BottomRight, new(-10, -20), new(30, 40), new(1240, 660, 30, 40) },
        { UiAnchor.Top, UiAnchor.Top, UiAnchor.Top, new(0, 8), new(200, 60), new(540, 8, 200, 60) },
        // pivot differs from the anchor: the pivot point sits on the anchor
        { UiAnchor.TopLeft, UiAnchor.TopLeft, UiAnchor.Center, new(100, 100), new(50, 50), new(75, 75, 50, 50) },
        // stretched horizontally along the bottom, 80 high, 16 margins
        { UiAnchor.BottomLeft, UiAnchor.BottomRight, UiAnchor.Bottom, new(0, -16), new(-32, 80), new(16, 624, 1248, 80) },
        // full stretch with zero size fills the canvas
        { UiAnchor.TopLeft, UiAnchor.BottomRight, UiAnchor.Center, Vector2.Zero, Vector2.Zero, new(0, 0, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRectF expected)
    {
        using var s = new UiScene();
        var r = UiBuild.Rect(s.Root, "R");
        r.AnchorMin = aMin; r.AnchorMax = aMax; r.Pivot = pivot; r.AnchoredPosition = pos; r.Size = size;
        AssertRect(expected, r.ScreenRect);
    }

    [Fact]
    public void Stretch_with_margins_and_nesting_go_through_the_parent_chain()
    {
        using var s = new UiScene();
        // The margins are left, top, right and bottom, so the width is 1280 - 10 - 30 and the
        // height 720 - 20 - 40.
        var panel = UiBuild.Rect(s.Root, "Panel").Stretch(10, 20, 30, 40);
        AssertRect(new UiRectF(10, 20, 1240, 660), panel.ScreenRect);

        var box = UiBuild.Rect(panel.Object, "Box").Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(200, 200));
        var corner = UiBuild.Rect(box.Object, "Corner").Place(UiAnchor.BottomRight, new Vector2(-10, -10), new Vector2(50, 50));
        // The box starts at (110, 120) on the screen, panel offset included. Its far corner is 200
        // further on, and the 10 margin plus the 50 size come off that.
        AssertRect(new UiRectF(110 + 200 - 60, 120 + 200 - 60, 50, 50), corner.ScreenRect);

        // A plain object in between passes its parent's rectangle through.
        var plain = new SceneObject("Group", box.Object);
        var inner = UiBuild.Rect(plain, "Inner").Stretch(5, 5, 5, 5);
        AssertRect(new UiRectF(115, 125, 190, 190), inner.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]     // follow the width
    [InlineData(1280, 1440, 1f, 2f)]     // follow the height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // log blend of 2 and 1
    [InlineData(640, 360, 0.5f, 0.5f)]
    public void Canvas_scale_follows_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var s = new UiScene(w, h);
        s.Canvas.MatchHeight = match;
        // The blend is taken on logarithms, so factors 2 and 1 at one half give the square root of
        // 2. A plain average would give 1.5.
        Assert.Equal(expected, s.Canvas.Scale, 3);
        // The canvas spans the whole screen in canvas units.
        var size = s.Canvas.Rect.LayoutSize;
        Assert.Equal(w / expected, size.X, 1);
        Assert.Equal(h / expected, size.Y, 1);
    }

    [Fact]
    public void Rectangles_scale_with_the_screen_and_the_user_scale()
    {
        using var s = new UiScene(2560, 1440);
        var r = UiBuild.Rect(s.Root, "R").Place(UiAnchor.Center, Vector2.Zero, new Vector2(100, 50));
        AssertRect(new UiRectF(1180, 670, 200, 100), r.ScreenRect);
        var corner = UiBuild.Rect(s.Root, "C").Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(20, 20));
        AssertRect(new UiRectF(20, 20, 40, 40), corner.ScreenRect);

        // The user scale multiplies the screen scale: 2 x 1.5 = 3 pixels a unit, so position 10
        // becomes 30 and size 20 becomes 60.
        s.Canvas.UserScale = 1.5f;
        AssertRect(new UiRectF(30, 30, 60, 60), corner.ScreenRect);
    }

    [Fact]
    public void Transform_scale_grows_about_the_pivot_and_feedback_scale_multiplies()
    {
        using var s = new UiScene();
        var r = UiBuild.Rect(s.Root, "R").Place(UiAnchor.Center, Vector2.Zero, new Vector2(100, 50));
        r.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        AssertRect(new UiRectF(640 - 60, 360 - 30, 120, 60), r.ScreenRect);
        // Both scales apply together: 1.2 x 0.5 = 0.6, so 100 x 50 shrinks to 60 x 30 while the
        // centre pivot stays at (640, 360).
        r.FeedbackScale = 0.5f;
        AssertRect(new UiRectF(640 - 30, 360 - 15, 60, 30), r.ScreenRect);
    }

    [Fact]
    public void A_quarter_turn_about_z_swaps_the_bounds()
    {
        using var s = new UiScene();
        var r = UiBuild.Rect(s.Root, "R").Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 50));
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new UiRectF(640 - 25, 360 - 100, 50, 200), r.ScreenRect);
        // A point left of centre lies outside the turned rectangle, one above it inside.
        Assert.False(r.ContainsScreenPoint(new Vector2(640 - 80, 360)));
        Assert.True(r.ContainsScreenPoint(new Vector2(640, 360 - 80)));
    }

    [Fact]
    public void SetScreenPosition_puts_the_pivot_on_the_point_under_a_scaled_parent()
    {
        using var s = new UiScene(1920, 1080);
        var panel = UiBuild.Rect(s.Root, "Panel").Place(UiAnchor.TopLeft, new Vector2(100, 50), new Vector2(400, 300));
        var r = UiBuild.Rect(panel.Object, "R").Place(UiAnchor.BottomRight, Vector2.Zero, new Vector2(40, 40), UiAnchor.Center);
        // The point has to be taken back through the scale of 1.5 and the parent: it is (222, 148)
        // in canvas units, and the panel's bottom right anchor is at (500, 350). The anchored
        // position therefore becomes (-278, -202).
        r.SetScreenPosition(new Vector2(333, 222));
        Assert.Equal(333f, r.ScreenPivot.X, 2);
        Assert.Equal(222f, r.ScreenPivot.Y, 2);
    }

    [Fact]
    public void Grid_places_active_children_in_rows_and_fits_its_height()
    {
        using var s = new UiScene();
        // The height of 10 is too small on purpose, as FitContent has to replace it.
        var grid = UiBuild.Rect(s.Root, "Grid").Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 10));
        var g = grid.Object.AddComponent<UiGridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(20, 10);
        g.Columns = 3;
        // Three columns take 340 of the 400 units, so centring would shift the cells away from x =
        // 0.
        g.CenterHorizontally = false;
        g.FitContent = true;
        var cells = new List<UiRect>();
        for (int i = 0; i < 5; i++) cells.Add(UiBuild.Rect(grid.Object, "Cell" + i));
        UiBuild.Rect(grid.Object, "Hidden", active: false);
        s.Runtime.Ui.LayoutAll();
        // The second pass starts from what the first one set, so the checks read the settled
        // layout.
        s.Runtime.Ui.LayoutAll();

        AssertRect(new UiRectF(0, 0, 100, 50), cells[0].ScreenRect);
        AssertRect(new UiRectF(240, 0, 100, 50), cells[2].ScreenRect);
        // Index 4 is row 1, column 1. Cells repeat every 120 across and 60 down. Two rows make the
        // height 50 + 10 + 50 = 110.
        AssertRect(new UiRectF(120, 60, 100, 50), cells[4].ScreenRect);
        Assert.Equal(110f, grid.Size.Y, 2);
    }
}
