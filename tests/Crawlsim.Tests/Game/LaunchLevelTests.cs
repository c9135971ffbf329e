/*
 * Calls GameLaunch.Install with different launch options and then reads StoredSettings to see what
 * was kept. Refusals must throw before either key is written, while an accepted level is stored
 * and becomes the current one. The last test swaps the content folder to show that LevelShips
 * looks for the file itself.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>A level asked for at launch must ship as a file; one that does not is refused and nothing is stored.</summary>
public sealed class LaunchLevelTests : IDisposable
{
    private readonly Runtime _rt = new();

    public LaunchLevelTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(1, 16)]
    [InlineData(1, 99)]
    [InlineData(2, 11)]
    [InlineData(5, 12)]
    public void A_level_that_does_not_ship_is_refused_and_nothing_is_stored(int theme, int level)
    {
        // Seeds a known pair that differs from the requested one, so a write of either key before
        // the refusal would show.
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", 4);
        var e = Assert.Throws<LaunchRefusedException>(() => GameLaunch.Install(_rt, new LaunchOptions { Theme = theme, Level = level }));
        Assert.Contains($"theme {theme} level {level} does not ship", e.Message);
        Assert.Equal(1, StoredSettings.GetInt("ThemeId"));
        Assert.Equal(4, StoredSettings.GetInt("LevelId"));
    }

    [Fact]
    public void The_stored_theme_completes_a_level_given_alone()
    {
        StoredSettings.SetInt("ThemeId", 2);
        Assert.Throws<LaunchRefusedException>(() => GameLaunch.Install(_rt, new LaunchOptions { Level = 12 }));
        Assert.Equal(2, StoredSettings.GetInt("ThemeId"));
        // The key was absent before the call and must stay absent, not be created with a default.
        Assert.False(StoredSettings.HasKey("LevelId"));
    }

    [Fact]
    public void A_shipped_level_is_stored_and_loads()
    {
        GameLaunch.Install(_rt, new LaunchOptions { Theme = 1, Level = 10 });
        _rt.RunFrames(2);
        Assert.Equal(10, StoredSettings.GetInt("LevelId"));
        Assert.Equal(10, GameManager.instance!.level.currentLevel!.levelId);
    }

    [Fact]
    public void What_counts_is_the_file_not_a_range_of_numbers()
    {
        // Content.Root is shared state, so the old value is kept for the finally block, which
        // restores it before deleting the folder.
        var old = Content.Root;
        var dir = Directory.CreateTempSubdirectory("crawlsim-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "levels", "Theme1"));
            // Saves the level 1 file under the name for level 13. Now 13 ships and 1 does not, the
            // reverse of what a range check starting at 1 would say.
            File.Copy(Path.Combine(old, "levels", "Theme1", "Theme1Level1.json"), Path.Combine(dir.FullName, "levels", "Theme1", "Theme1Level13.json"));
            Content.Root = dir.FullName;
            Assert.True(GameLaunch.LevelShips(1, 13));
            Assert.False(GameLaunch.LevelShips(1, 1));
            Assert.False(GameLaunch.LevelShips(0, 13));
        }
        finally
        {
            Content.Root = old;
            dir.Delete(recursive: true);
        }
    }
}
