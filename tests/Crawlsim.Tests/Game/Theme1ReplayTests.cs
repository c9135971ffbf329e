using Crawlsim.Engine;
using Crawlsim.Tests.Levels;

namespace Crawlsim.Tests.Game;

/// <summary>
/// Every level of the first theme is won by a recorded run of the autoplay, replayed here headless
/// from its input alone. Set CRAWLSIM_RECORD_REPLAYS=1 to record the runs anew (after a change of the
/// game that makes the old recordings play out differently).
/// </summary>
public sealed class Theme1ReplayTests
{
    private const double MaxSeconds = 240;

    public Theme1ReplayTests() { Log.ToConsole = false; }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_autoplay_run_wins_the_level(int level) =>
        LevelReplays.AssertRecordedRunWins(1, level, MaxSeconds, level);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_leader_that_walks_off_the_meadow_loses_the_level(int level)
    {
        using var rt = new Runtime();
        using var log = Log.Capture();
        GameLaunch.Install(rt, new LaunchOptions { Theme = 1, Level = level, AutoStart = true, Seed = 3 });
        rt.RunFrames(5);
        // Straight back from the start: the south edge of every meadow is a few seconds away.
        rt.Input.SetKey(Key.S, true);
        var ui = UIManager.instance!;
        for (int f = 0; f < 60 * 8 && ui.LastOutcome == null; f++) rt.Step();
        Assert.False(ui.LastOutcome);
        Assert.True(log.Contains(MainInsect.LogDeath));
        Assert.True(GameManager.instance!.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!.isDeath);
    }
}
