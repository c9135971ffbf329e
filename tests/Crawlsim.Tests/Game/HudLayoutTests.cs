/*
 * Lays out the play screen at several pairs of resolution and interface scale, then compares the
 * resulting rectangles with the screen and with one another. Screen size and scale are set before
 * the level loads, and the rectangles are read only after a further step, once the extra counters
 * and the goal line have been switched on.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

/// <summary>The in-play counters, the coins and the goal line stay on screen and apart at any aspect.</summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly Runtime _rt = new();

    public HudLayoutTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        // The scale is a player preference, so it is put back to 1 while the runtime still exists.
        PlayerPreferences.SetUiScale(1f);
        _rt.Dispose();
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: one ending at x 100 and another starting at 100 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(UiRectF a, UiRectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 1920, 1.15f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 1.15f)]
    [InlineData(1920, 1080, 0.85f)]
    [InlineData(2560, 1080, 1f)]
    public void Counters_coins_and_goal_are_on_screen_and_apart(int w, int h, float uiScale)
    {
        _rt.Ui.SetScreenSize(w, h);
        PlayerPreferences.SetUiScale(uiScale);
        TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        ui.ClickStartBtn();
        _rt.Step();
        // Every counter showing, as in a level with opponents, supplies and an enemy swarm.
        foreach (var o in new[] { ui.InsectNumber!, ui.EnemyNumber!, ui.SuppliesNumber!, ui.Enemy1Number! }) o.SetActive(true);
        var goal = ui.GameUI!.Find("Tutorial/Goal")!;
        goal.SetActive(true);
        // Lets the layout take in the objects just activated before their rectangles are read.
        _rt.Step();

        var named = new (string name, UiRectF rect)[]
        {
            ("swarm", ui.InsectNumber!.GetComponent<UiRect>()!.ScreenRect),
            ("opponents", ui.EnemyNumber!.GetComponent<UiRect>()!.ScreenRect),
            ("supplies", ui.SuppliesNumber!.GetComponent<UiRect>()!.ScreenRect),
            ("enemy swarm", ui.Enemy1Number!.GetComponent<UiRect>()!.ScreenRect),
            ("coins", ui.GameUI.Find("Coins")!.GetComponent<UiRect>()!.ScreenRect),
            ("goal", goal.GetComponent<UiRect>()!.ScreenRect),
        };
        // Half a pixel of tolerance absorbs rounding at the screen edges.
        foreach (var (name, r) in named)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{name} at {r} leaves the {w}x{h} screen");
        // Starting j after i compares each pair once and no rectangle with itself: 15 pairs for
        // the six entries.
        for (int i = 0; i < named.Length; i++)
            for (int j = i + 1; j < named.Length; j++)
                Assert.False(Overlap(named[i].rect, named[j].rect), $"{named[i].name} {named[i].rect} overlaps {named[j].name} {named[j].rect} at {w}x{h}");
    }
}
