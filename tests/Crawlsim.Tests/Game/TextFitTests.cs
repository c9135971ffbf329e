/*
 * Opens each listed screen in each shipped language and fails when a visible text is wider or
 * higher than its box. Every case stores the language, loads a test level, shows one screen
 * through the catalogue, lets time pass, lays everything out and then measures each text. The
 * measurer, the log switch, the localization and the restart hook are static state, so the
 * constructor sets them before the case and Dispose puts back all but the log switch.
 */
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

/// <summary>No text of the screens runs out of its box, in any of the three languages.</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly Runtime _rt = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the measurer as it was
    /// before the test replaced it.
    /// </summary>
    private readonly ITextMeasurer _oldMeasurer = UiText.DefaultMeasurer;

    /// <summary>The estimate for Latin text; CJK characters a full em wide, as the CJK font draws them.</summary>
    private sealed class CjkAwareMeasurer : ITextMeasurer
    {
        /// <summary>
        /// The excluded middle range, U+2000 to U+2BFF, holds general punctuation, arrows and
        /// symbols, which keep the Latin estimate: '中' (U+4E2D) counts 1 em, '…' (U+2026) does not.
        /// </summary>
        public float Advance(char c, bool bold) => c is >= '\u1100' and <= '\uFFEF' && !(c is >= '\u2000' and <= '\u2BFF') ? 1f : EstimatedTextMeasurer.Instance.Advance(c, bold);
    }

    public TextFitTests()
    {
        Log.ToConsole = false;
        XLocalization.Reset();
        UiText.DefaultMeasurer = new CjkAwareMeasurer();
        // The graphics row's restart note shows, so its text is measured too.
        PlayerPreferences.GraphicsNeedsRestart = _ => true;
    }

    public void Dispose()
    {
        UiText.DefaultMeasurer = _oldMeasurer;
        PlayerPreferences.GraphicsNeedsRestart = null;
        XLocalization.Reset();
        _rt.Dispose();
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var language in NumberManager.ShippedLanguages)
            foreach (var screen in new[] { "skins", "colour-slots", "colours", "settings", "settings-controls", "result-victory", "result-defeat", "upgrades", "levels", "agreement", "start" })
                yield return new object[] { language, screen };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_visible_text_fits_its_box(string language, string screen)
    {
        // The scene's start chooses the language: the player's stored choice wins over the desktop's.
        StoredSettings.SetString(NumberManager.PlayerLanguageKey, language);
        _rt.Ui.SetScreenSize(1280, 720);
        TestLevels.Load(_rt, TestLevels.Flat());
        var ui = UIManager.instance!;
        // Both result screens are shown for a level in play, so the level is started first.
        if (screen.StartsWith("result", StringComparison.Ordinal)) ui.ClickStartBtn();
        Assert.True(ScreenCatalogue.Show(screen, ui));
        _rt.RunSeconds(2.5);
        _rt.Ui.LayoutAll();
        var top = _rt.Ui.Panels.Top;
        // With no panel on top of the stack, the result screen is what gets measured.
        var root = top != null ? top.Object : ui.ResultUI!;
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts);
        int checkedTexts = 0;
        foreach (var t in texts)
        {
            // Hidden and blank texts are skipped and not counted.
            if (!t.Object.ActiveInHierarchy || t.Text.Trim().Length == 0) continue;
            var size = t.Rect.LayoutSize;
            t.UpdateLayout(size);
            float widest = 0f;
            for (int i = 0; i < t.LineCount; i++) widest = MathF.Max(widest, t.GetLine(i).Width);
            // The first line takes one font size and each further line adds font size times
            // spacing: 3 lines at size 20 and spacing 1.2 need 20 + 2 * 24 = 68.
            float height = t.LastFontSize + (t.LineCount - 1) * t.LastFontSize * t.LineSpacing;
            Assert.True(widest <= size.X + 0.5f, $"{language} {screen}: '{t.Text}' ({t.Object.Name}) is {widest:0} wide in a box of {size.X:0}");
            Assert.True(height <= size.Y + 0.5f, $"{language} {screen}: '{t.Text}' ({t.Object.Name}) is {height:0} high in a box of {size.Y:0}");
            checkedTexts++;
        }
        // Without this, a screen where no text was found would pass unmeasured.
        Assert.True(checkedTexts > 0);
        Assert.Equal(language, XLocalization.language);
    }
}
