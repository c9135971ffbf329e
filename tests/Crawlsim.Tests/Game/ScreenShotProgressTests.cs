using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Showing a result screen from the command line plays a level to its end without counting it.</summary>
public sealed class ScreenShotProgressTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ScreenShotProgressTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("result-victory", true)]
    [InlineData("result-defeat", false)]
    public void A_result_screen_leaves_the_stored_progress_as_it_was(string screen, bool victory)
    {
        var stored = new WatchedStore();
        _rt.Settings = stored;
        stored.SetInt("AnalysticLevel", 3);
        stored.SetInt("ThemeId", 1);
        stored.SetInt("LevelId", 2);
        stored.SetInt("Coin", 40);
        stored.Writes.Clear();

        GameLaunch.Install(_rt, new LaunchOptions { Screen = screen });
        _rt.RunSeconds(3);

        Assert.Equal(victory, UIManager.instance!.LastOutcome);
        // The run itself saw the start it made...
        Assert.Equal(4, StoredSettings.GetInt("AnalysticLevel"));
        // ...and the store underneath did not.
        Assert.Empty(stored.Writes);
        Assert.Equal((3, 2, 40), (stored.GetInt("AnalysticLevel"), stored.GetInt("LevelId"), stored.GetInt("Coin")));
    }

    [Fact]
    public void Other_screens_store_as_before()
    {
        var stored = new MemorySettingsStore();
        _rt.Settings = stored;
        GameLaunch.Install(_rt, new LaunchOptions { Screen = "settings", Theme = 1, Level = 3 });
        _rt.RunSeconds(1);
        Assert.Same(stored, _rt.Settings);
        Assert.Equal(3, stored.GetInt("LevelId"));
    }

    /// <summary>A memory store that notes every key written or deleted in it.</summary>
    private sealed class WatchedStore : MemorySettingsStore
    {
        public readonly List<string> Writes = new();
        protected override void Written(string key, Value v) => Writes.Add(key);
        protected override void Deleted(string key) => Writes.Add("-" + key);
        protected override void DeletedAll() => Writes.Add("*");
    }
}
