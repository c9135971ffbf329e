/*
 * Opens panels by name at several screen sizes and checks the rectangles of their focusable
 * buttons. The member data pairs panel names with Sizes; a test sets the screen size, loads a flat
 * level and passes the name on to the shared check. That check shows the panel through
 * ScreenCatalogue, waits for it to settle, lays it out and compares the buttons. The static event
 * sink is swapped for the length of a test and put back in Dispose.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

/// <summary>
/// Every panel keeps its buttons on screen and apart, from 9:16 to 21:9; the skin, colour and
/// settings panels at the largest interface size the settings offer.
/// </summary>
public sealed class PanelLayoutTests : IDisposable
{
    /// <summary>
    /// In order 16:9, 4:3, about 21:9 and 9:16.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = { (1280, 720), (1024, 768), (2560, 1080), (720, 1280) };

    private readonly Runtime _rt = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the sink that was set
    /// before the test put in its own.
    /// </summary>
    private readonly GameFlowEvents.ISink? _old = GameFlowEvents.Sink;

    public PanelLayoutTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = new RecordingSink { VideoResult = false };
    }

    public void Dispose()
    {
        GameFlowEvents.Sink = _old;
        _rt.Dispose();
    }

    private static IEnumerable<object[]> AtEverySize(params string[] screens)
    {
        foreach (var screen in screens)
            foreach (var (w, h) in Sizes) yield return new object[] { screen, w, h };
    }

    public static IEnumerable<object[]> LevelPanels() =>
        AtEverySize("upgrades", "levels", "result-victory", "result-defeat", "agreement", "start");

    public static IEnumerable<object[]> SkinAndSettingsPanels() =>
        AtEverySize("skins", "colour-slots", "colours", "settings", "settings-controls");

    [Theory]
    [MemberData(nameof(LevelPanels))]
    public void Buttons_are_on_screen_and_do_not_overlap(string screen, int w, int h)
    {
        _rt.Ui.SetScreenSize(w, h);
        TestLevels.Load(_rt, TestLevels.Flat());
        AssertButtonsOnScreenAndApart(screen, w, h);
    }

    [Theory]
    [MemberData(nameof(SkinAndSettingsPanels))]
    public void Buttons_are_on_screen_and_do_not_overlap_at_the_largest_interface_size(string screen, int w, int h)
    {
        _rt.Ui.SetScreenSize(w, h);
        // Stored before the level loads, so that the canvas starts with it. The check on UserScale
        // below proves it arrived; without it the test could pass at the normal size.
        StoredSettings.SetFloat(PlayerPreferences.UiScaleKey, PlayerPreferences.UiScales[^1]);
        TestLevels.Load(_rt, TestLevels.Flat());
        Assert.Equal(PlayerPreferences.UiScales[^1], _rt.FindComponent<Canvas>()!.UserScale);
        AssertButtonsOnScreenAndApart(screen, w, h);
    }

    private void AssertButtonsOnScreenAndApart(string screen, int w, int h)
    {
        var ui = UIManager.instance!;
        // The result panels belong to a level in play, so play is started first.
        if (screen.StartsWith("result", StringComparison.Ordinal)) ui.ClickStartBtn();
        Assert.True(ScreenCatalogue.Show(screen, ui));
        _rt.RunSeconds(2.5); // open animations and the delayed next element
        _rt.Ui.LayoutAll();
        var buttons = _rt.Ui.Panels.FocusableButtons().ToList();
        Assert.NotEmpty(buttons);
        var rects = buttons.Select(b => (b.Name, r: b.Object.GetComponent<UiRect>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{screen}: {name} at {r} leaves the {w}x{h} screen");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // Two buttons count as overlapping only when they share more than half a pixel in
                // both directions. With one ending at 100 and the next starting at 99.8, 99.8 <
                // 99.5 is false, so rounding at a shared edge passes.
                bool overlap = ra.X < rb.Right - 0.5f && rb.X < ra.Right - 0.5f && ra.Y < rb.Bottom - 0.5f && rb.Y < ra.Bottom - 0.5f;
                Assert.False(overlap, $"{screen} at {w}x{h}: {a} {ra} overlaps {b} {rb}");
            }
    }
}
