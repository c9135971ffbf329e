/*
 * Tests the development panel: who may open it, what its buttons report, and how they change saved
 * progress. The constructor loads a flat level so that UIManager.instance exists for the panel to
 * open on. Tests reach the buttons in two ways: panel.Press by label, or FindButton, which
 * searches the scene tree and fires the button's click event. Opening needs GameLaunch.DevMode, a
 * static that Dispose turns off again.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class DevPanelTests : IDisposable
{
    private readonly Runtime _rt = new();

    public DevPanelTests()
    {
        Log.ToConsole = false;
        GameScenes.RegisterAll();
        TestLevels.Load(_rt, TestLevels.Flat());
    }

    public void Dispose()
    {
        GameLaunch.DevMode = false;
        _rt.Dispose();
    }

    private UIManager Ui => UIManager.instance!;

    /// <summary>
    /// One step sees the key down and the next sees it up, so a second Tap counts as a new press.
    /// </summary>
    private void Tap(Key k)
    {
        _rt.Input.SetKey(k, true);
        _rt.Step();
        _rt.Input.SetKey(k, false);
        _rt.Step();
    }

    [Fact]
    public void Without_dev_mode_neither_the_key_nor_the_screen_name_reaches_the_panel()
    {
        GameLaunch.DevMode = false;
        Tap(DevPanel.OpenKey);
        Assert.Null(_rt.FindComponent<DevPanel>());
        // True here only means that the name was recognised, not that a panel opened; the checks
        // after it tell the two apart.
        Assert.True(ScreenCatalogue.Show("devpanel", Ui)); // the name is known …
        Assert.Null(_rt.FindComponent<DevPanel>());       // … and refused without --dev
        Assert.Null(DevPanel.Show(Ui));
    }

    [Fact]
    public void In_dev_mode_its_key_opens_and_closes_it()
    {
        GameLaunch.DevMode = true;
        Tap(DevPanel.OpenKey);
        var panel = _rt.FindComponent<DevPanel>()!;
        Assert.True(panel.IsOpen);
        _rt.RunFrames(20);
        Tap(DevPanel.OpenKey);
        _rt.RunFrames(20);
        // The same component is asked again, so the second tap has to close the panel that the
        // first one opened.
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Each_operation_shows_its_result_and_the_log_lines_it_caused()
    {
        GameLaunch.DevMode = true;
        var panel = DevPanel.Show(Ui)!;
        Assert.True(panel.Press("Video: show"));
        _rt.RunFrames(5);
        // The output is a running list: a "> label" line for the press, followed by indented lines
        // for its result and log. Searching from this index leaves out earlier output.
        int at = panel.Lines.ToList().IndexOf("> Video: show");
        Assert.True(at >= 0, string.Join("\n", panel.Lines));
        Assert.Contains(panel.Lines.Skip(at), l => l.StartsWith("  = ", StringComparison.Ordinal));
        // What the call logged is shown under it.
        Assert.Contains(panel.Lines.Skip(at), l => l.StartsWith("  [error] ", StringComparison.Ordinal) || l.StartsWith("  log: ", StringComparison.Ordinal));
        Assert.Contains("> Video: show", panel.OutputText);

        // Every SDK operation the panel lists runs without taking the game down.
        foreach (var label in panel.Buttons.Keys.ToList())
        {
            Assert.True(panel.Press(label));
            Assert.Contains("> " + label, panel.Lines);
        }
        // A failing operation is reported as a "  = failed:" line, so an exception-free loop alone
        // would not prove success.
        Assert.DoesNotContain(panel.Lines, l => l.StartsWith("  = failed:", StringComparison.Ordinal));
        Assert.True(panel.Buttons.Count >= 25);
    }

    [Fact]
    public void Coins_unlocks_and_a_confirmed_reset()
    {
        GameLaunch.DevMode = true;
        var panel = DevPanel.Show(Ui)!;
        float coins = GameData.coinFloat;
        FindButton("Add coins").OnClick.Invoke();
        // The sum is read from the stored settings, which shows that the coins were saved and not
        // just displayed.
        Assert.Equal(coins + 1000, StoredSettings.GetFloat("coinFloat"));
        Assert.Contains("  = coins: " + (coins + 1000), panel.Lines);

        StoredSettings.SetInt("Theme3isUnclock", 1);
        StoredSettings.SetInt("Theme2Level4isUnclock", 1);
        // The first press only asks; anything else in between disarms it.
        var reset = FindButton("Reset progress");
        // The first press arms the reset, "Event count" disarms it, the second press arms it
        // again, and only the third, directly after, clears the data.
        reset.OnClick.Invoke();
        Assert.Equal(1, StoredSettings.GetInt("Theme3isUnclock"));
        panel.Press("Event count");
        reset.OnClick.Invoke();
        Assert.Equal(1, StoredSettings.GetInt("Theme3isUnclock"));
        reset.OnClick.Invoke();
        Assert.False(StoredSettings.HasKey("Theme3isUnclock"));
        Assert.False(StoredSettings.HasKey("Theme2Level4isUnclock"));
        Assert.False(StoredSettings.HasKey("coinFloat"));
        // With its key gone, the coin count reads as the default of 100.
        Assert.Equal(100f, GameData.coinFloat);
    }

    [Fact]
    public void Unlock_all_unlocks_every_theme_and_its_levels()
    {
        GameLaunch.DevMode = true;
        DevPanel.Show(Ui);
        FindButton("Unlock all").OnClick.Invoke();
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
        {
            Assert.Equal(1, StoredSettings.GetInt($"Theme{t}isUnclock"));
            // Not every theme has a second level, so the library is asked first; level 2 stands
            // for the theme's levels here.
            if (LevelLibrary.Levels.ContainsKey($"Theme{t}/Theme{t}Level2")) Assert.Equal(1, StoredSettings.GetInt($"Theme{t}Level2isUnclock"));
        }
    }

    private UiButtonRef FindButton(string name)
    {
        // The panel must have been shown before this is called. Throwing with the missing name
        // gives a clearer failure than a null reference later.
        var panelObj = _rt.FindObject("Screens/Canvas/DevPanel") ?? throw new InvalidOperationException("no DevPanel object");
        var b = FindIn(panelObj, name) ?? throw new InvalidOperationException("no button " + name);
        return new UiButtonRef(b);
    }

    private static Engine.UI.UiButton? FindIn(SceneObject o, string name)
    {
        // Depth first, parent before children, first match wins. An object with the right name but
        // no button is not a match, and the search goes on below it.
        if (o.Name == name && o.GetComponent<Engine.UI.UiButton>() is { } b) return b;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (FindIn(o.Transform.GetChild(i).Object, name) is { } found) return found;
        return null;
    }

    private sealed record UiButtonRef(Engine.UI.UiButton Button)
    {
        public Engine.UI.UiEvent OnClick => Button.OnClick;
    }
}
