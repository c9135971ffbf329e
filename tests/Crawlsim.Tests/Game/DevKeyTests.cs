/*
 * Checks that the N key advances the stored level number only when dev mode is on. The test sets
 * the flag itself, and Dispose restores its earlier value because it is static.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Development keys act only in a run started with --dev.</summary>
public sealed class DevKeyTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly bool _wasDev = GameLaunch.DevMode;

    public DevKeyTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        GameLaunch.DevMode = _wasDev;
        _rt.Dispose();
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 5)]
    public void N_skips_the_level_only_in_development_mode(bool dev, int levelAfter)
    {
        TestLevels.Load(_rt, TestLevels.Flat());
        GameLaunch.DevMode = dev;
        StoredSettings.SetInt("LevelId", 4); // as if level 4 were in play
        // Press and release both come before a frame runs, yet the press must still count: with
        // dev mode on, 4 becomes 5.
        _rt.Input.SetKey(Key.N, true);
        _rt.Input.SetKey(Key.N, false);
        _rt.RunFrames(3);
        Assert.Equal(levelAfter, StoredSettings.GetInt("LevelId"));
    }
}
