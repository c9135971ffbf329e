/*
 * Checks that the start and boot screens fit at several screen sizes, upright and wide. Each test
 * sets the screen size first, loads a scene, steps the runtime so that layout runs, and then reads
 * rectangles in screen coordinates. TextBox, Overlap and Inside do the geometry. The last test
 * follows the marching ants frame by frame and checks that their jump back is hidden by fading.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

/// <summary>The boot and start screens hold their layout at any aspect from 9:16 to 21:9.</summary>
public sealed class AspectLayoutTests : IDisposable
{
    private readonly Runtime _rt = new();

    public AspectLayoutTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The aspects run from 720 / 1280 = 0.56 to 2560 / 1080 = 2.37, with 4:3 in between.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 720, 1280 }, { 1080, 1920 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    /// <summary>Where a single-line label's text is drawn (its rect's centre, the laid-out line's width and font size).</summary>
    private static UiRectF TextBox(UiText t)
    {
        var r = t.Rect.ScreenRect;
        float scale = t.Rect.Canvas!.Scale;
        var line = t.Lines[0];
        float w = line.Width * scale, h = t.LaidOutFontSize * scale;
        return new UiRectF(r.Center.X - w / 2f, r.Center.Y - h / 2f, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: a right edge at 100
    /// against a left edge at 100 gives false.
    /// </summary>
    private static bool Overlap(UiRectF a, UiRectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static void Inside(UiRectF r, Vector2 screen, string what) =>
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= screen.X + 0.5f && r.Bottom <= screen.Y + 0.5f, $"{what} at {r} leaves the {screen} screen");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_start_screens_title_stays_clear_of_the_coins_and_everything_is_on_screen(int w, int h)
    {
        _rt.Ui.SetScreenSize(w, h);
        TestLevels.Load(_rt, TestLevels.Flat());
        _rt.Step();
        var screen = new Vector2(w, h);
        var start = UIManager.instance!.StartUI!;
        var title = start.Find("Title")!.GetComponent<UiText>()!;
        var coins = start.Find("Coins")!.GetComponent<UiRect>()!.ScreenRect;
        // The drawn text is measured rather than the label's rectangle, which may be wider than
        // its words.
        var titleBox = TextBox(title);
        Assert.False(Overlap(titleBox, coins), $"title text {titleBox} runs under the coin box {coins}");
        Inside(titleBox, screen, "the title");
        Inside(coins, screen, "the coin box");
        Inside(TextBox(start.Find("LevelBox/Level")!.GetComponent<UiText>()!), screen, "the level number");
        Inside(TextBox(start.Find("Hint")!.GetComponent<UiText>()!), screen, "the hint");
        Inside(start.Find("Play")!.GetComponent<UiRect>()!.ScreenRect, screen, "PLAY");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_boot_screen_fits_and_its_bar_fill_keeps_round_ends(int w, int h)
    {
        _rt.Ui.SetScreenSize(w, h);
        GameScenes.RegisterAll();
        _rt.Scenes.LoadNow(GameScenes.Boot);
        _rt.Step();
        var splash = _rt.FindComponent<SplashScreen>()!;
        var screen = new Vector2(w, h);
        var canvas = splash.Canvas!.Object;
        Inside(TextBox(canvas.Find("Title")!.GetComponent<UiText>()!), screen, "the boot title");
        Inside(TextBox(canvas.Find("Tip")!.GetComponent<UiText>()!), screen, "the tip");
        var track = canvas.Find("BarBack")!.GetComponent<UiRect>()!.ScreenRect;
        Inside(track, screen, "the bar");
        foreach (var m in splash.Marchers) Inside(m.ScreenRect, screen, "a marching ant");

        // The fill is the track's own rounded sprite drawn sliced, never cut: its width grows from one
        // cap's width to the whole track.
        var bar = splash.Bar!;
        Assert.Equal(UiFillMethod.None, bar.FillMethod);
        Assert.True(bar.IsSliced);
        _rt.RunSeconds(1);
        var fill = bar.Rect.ScreenRect;
        Assert.Equal(track.Height, fill.Height, 2);
        Assert.Equal(track.X, fill.X, 2);
        // One second in, the fill must be near half the track. The wide range avoids tying the
        // test to exact frame counts.
        Assert.InRange(fill.Width, track.Width * 0.4f, track.Width * 0.6f);
        // The width has a floor of one bar height, room for the two round ends, so progress of
        // 0.001 gives that floor and not a sliver. Full progress gives the whole width.
        Assert.Equal(SplashScreen.BarHeight, SplashScreen.BarFillWidth(0.001f));
        Assert.Equal(SplashScreen.BarWidth, SplashScreen.BarFillWidth(1f));
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_marching_ant_that_wraps_round_is_faded_out_on_both_sides_of_the_jump(int w, int h)
    {
        _rt.Ui.SetScreenSize(w, h);
        GameScenes.RegisterAll();
        _rt.Scenes.LoadNow(GameScenes.Boot);
        _rt.Step();
        var splash = _rt.FindComponent<SplashScreen>()!;
        var images = splash.MarcherImages;
        Assert.Equal(splash.Marchers.Count, images.Count);
        var lastX = new float[images.Count];
        var lastA = new byte[images.Count];
        // Positions and alphas after the first step are the baseline for the frame-to-frame
        // comparison below.
        for (int i = 0; i < images.Count; i++) { lastX[i] = splash.Marchers[i].AnchoredPosition.X; lastA[i] = images[i].Color.A; }
        int wraps = 0, opaque = 0;
        // Short of the boot wait, so the scene stays.
        for (int f = 0; f < 90; f++)
        {
            _rt.Step();
            for (int i = 0; i < images.Count; i++)
            {
                float x = splash.Marchers[i].AnchoredPosition.X;
                byte a = images[i].Color.A;
                // A drop in x of more than 50 within one frame is taken as the jump back to the
                // start; normal marching does not count.
                if (x < lastX[i] - 50f)
                {
                    wraps++;
                    // Both the frame before and the frame after the jump must be nearly
                    // transparent, below 40 of 255.
                    Assert.True(lastA[i] < 40 && a < 40, $"ant {i} jumped from {lastX[i]} to {x} while seen (alpha {lastA[i]} then {a})");
                }
                if (a == 255) opaque++;
                lastX[i] = x; lastA[i] = a;
            }
        }
        // These two checks keep the test from passing emptily: at least one jump must have been
        // seen, and the ants must not be faded out all the time.
        Assert.True(wraps > 0, "no ant wrapped round in the frames watched");
        Assert.True(opaque > 0, "the ants never show fully");
    }
}
