using Crawlsim.Engine;

namespace Crawlsim.Tests.Levels;

/// <summary>
/// The recorded winning runs of the levels (Fixtures/replays, one a level): where they are, how one
/// is recorded anew (CRAWLSIM_RECORD_REPLAYS=1), and the check that replaying it wins.
/// </summary>
internal static class LevelReplays
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crawlsim.Tests.csproj"))) return Path.Combine(dir.FullName, "Fixtures", "replays");
        throw new DirectoryNotFoundException("the test project folder was not found above " + AppContext.BaseDirectory);
    }

    public static string PathOf(int theme, int level) => Path.Combine(Folder(), $"Theme{theme}Level{level}.replay");

    /// <summary>
    /// Replays the level's recording from its input alone and asserts that it wins with every
    /// opponent gone. With CRAWLSIM_RECORD_REPLAYS=1 the autoplay first records it anew, trying the
    /// seeds in turn for at most <paramref name="maxSeconds"/> each.
    /// </summary>
    public static void AssertRecordedRunWins(int theme, int level, double maxSeconds, params int[] seeds)
    {
        string file = PathOf(theme, level);
        if (Environment.GetEnvironmentVariable("CRAWLSIM_RECORD_REPLAYS") == "1") Record(theme, level, file, maxSeconds, seeds);
        Assert.True(File.Exists(file), $"no recording at {file}");

        using var rt = new Runtime();
        using var log = Log.Capture();
        var launch = GameLaunch.Install(rt, new LaunchOptions { ReplayPath = file });
        var replay = launch.Replayer!;
        Assert.Equal(theme, replay.Header.Theme);
        Assert.Equal(level, replay.Header.Level);
        Assert.Equal("1", replay.Header.Get("autoplay"));
        while (!replay.IsFinished) rt.Step();
        rt.RunFrames(2);
        var ui = UIManager.instance!;
        var cur = GameManager.instance!.level.currentLevel!;
        Assert.True(ui.LastOutcome == true,
            $"Theme{theme}Level{level}: outcome {ui.LastOutcome?.ToString() ?? "none"} after {replay.FrameCount} frames; shooters {cur.allEnemy.Count}, dogs {cur.allDog.Count}, swarms {string.Join(",", cur.Swarms.Select(s => s.enemySpine.Count))}, supplies {cur.allSupplies.Count}");
        Assert.True(log.Contains("敌人全部消灭，通关"));
        Assert.Empty(cur.allEnemy);
        Assert.Empty(cur.allDog);
        Assert.All(cur.Swarms, s => Assert.Empty(s.enemySpine));
    }

    private static void Record(int theme, int level, string file, double maxSeconds, int[] seeds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string? last = null;
        foreach (int seed in seeds)
        {
            using var rt = new Runtime();
            var launch = GameLaunch.Install(rt, new LaunchOptions { Theme = theme, Level = level, AutoStart = true, Autoplay = true, Seed = seed, RecordPath = file });
            var ui = UIManager.instance!;
            for (int f = 0; f < maxSeconds * 60 && ui.LastOutcome == null; f++) rt.Step();
            launch.Finish();
            if (ui.LastOutcome == true) return;
            var cur = GameManager.instance!.level.currentLevel!;
            last = $"seed {seed}: outcome {ui.LastOutcome?.ToString() ?? "none"} at {rt.FrameTime:0}s, swarm {GameManager.instance.PlayerInsects.Count}, shooters {cur.allEnemy.Count}, dogs {cur.allDog.Count}, swarms {string.Join(",", cur.Swarms.Select(s => s.enemySpine.Count))}, supplies {cur.allSupplies.Count}";
        }
        File.Delete(file);
        Assert.Fail($"the autoplay did not win Theme{theme}Level{level} ({last})");
    }
}
