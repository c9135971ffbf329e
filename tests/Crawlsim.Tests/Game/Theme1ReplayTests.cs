using Crawlsim.Engine;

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

    private static string FixtureFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crawlsim.Tests.csproj"))) return Path.Combine(dir.FullName, "Fixtures", "replays");
        throw new DirectoryNotFoundException("the test project folder was not found above " + AppContext.BaseDirectory);
    }

    private static string Fixture(int level) => Path.Combine(FixtureFolder(), $"Theme1Level{level}.replay");

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_autoplay_run_wins_the_level(int level)
    {
        string file = Fixture(level);
        if (Environment.GetEnvironmentVariable("CRAWLSIM_RECORD_REPLAYS") == "1") Record(level, file);
        Assert.True(File.Exists(file), $"no recording at {file}");

        using var rt = new Runtime();
        using var log = Log.Capture();
        var launch = GameLaunch.Install(rt, new LaunchOptions { ReplayPath = file });
        var replay = launch.Replayer!;
        Assert.Equal(1, replay.Header.Theme);
        Assert.Equal(level, replay.Header.Level);
        Assert.Equal("1", replay.Header.Get("autoplay"));
        while (!replay.IsFinished) rt.Step();
        rt.RunFrames(2);
        var ui = UIManager.instance!;
        var cur = GameManager.instance!.level.currentLevel!;
        Assert.True(ui.LastOutcome == true,
            $"level {level}: outcome {ui.LastOutcome?.ToString() ?? "none"} after {replay.FrameCount} frames; shooters {cur.allEnemy.Count}, dogs {cur.allDog.Count}, swarms {string.Join(",", cur.Swarms.Select(s => s.enemySpine.Count))}");
        Assert.True(log.Contains("敌人全部消灭，通关"));
        Assert.Empty(cur.allEnemy);
        Assert.Empty(cur.allDog);
        Assert.All(cur.Swarms, s => Assert.Empty(s.enemySpine));
    }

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

    private static void Record(int level, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var rt = new Runtime();
        var launch = GameLaunch.Install(rt, new LaunchOptions { Theme = 1, Level = level, AutoStart = true, Autoplay = true, Seed = level, RecordPath = file });
        var ui = UIManager.instance!;
        for (int f = 0; f < MaxSeconds * 60 && ui.LastOutcome == null; f++) rt.Step();
        launch.Finish();
        Assert.True(ui.LastOutcome == true, $"the autoplay did not win level {level} (outcome {ui.LastOutcome?.ToString() ?? "none"})");
    }
}
