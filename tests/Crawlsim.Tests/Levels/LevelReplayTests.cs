using Crawlsim.Engine;

namespace Crawlsim.Tests.Levels;

/// <summary>
/// Every level past the meadow's first ten is won by a recorded run of the autoplay, replayed here
/// headless from its input alone, and lost by walking straight off its back edge. Set
/// CRAWLSIM_RECORD_REPLAYS=1 to record the runs anew (after a change of the game or of a level
/// that makes the old recordings play out differently); a level the autoplay cannot win with any
/// of a few seeds fails the recording.
/// </summary>
public sealed class LevelReplayTests
{
    private const double MaxSeconds = 300;

    public LevelReplayTests() { Log.ToConsole = false; }

    /// <summary>Every shipped level but the meadow's first ten (their own tests replay those).</summary>
    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (t, l) in ShippedLevels())
            if (t != 1 || l > 10) data.Add(t, l);
        return data;
    }

    internal static List<(int theme, int level)> ShippedLevels()
    {
        var list = new List<(int, int)>();
        var root = Path.Combine(Content.Root, "levels");
        foreach (var f in Directory.GetFiles(root, "Theme*Level*.json", SearchOption.AllDirectories))
        {
            var m = System.Text.RegularExpressions.Regex.Match(Path.GetFileName(f), @"^Theme(\d+)Level(\d+)\.json$");
            if (m.Success) list.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
        }
        list.Sort();
        return list;
    }

    [Fact]
    public void Every_level_the_game_reaches_ships_and_loads()
    {
        // The themes' ten levels, and the meadow's bonus levels 11-15 of the bonus chain.
        var expected = new List<(int, int)>();
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
            for (int l = 1; l <= (t == 1 ? 15 : 10); l++) expected.Add((t, l));
        expected.Sort();
        Assert.Equal(expected, ShippedLevels());
        GameScenes.RegisterAll();
        foreach (var (t, l) in expected)
        {
            var path = LevelManager.ResourcePath(t, l);
            Assert.True(Content.LoadTemplate(path) != null, $"{path}: {LevelLibrary.FailureFor(path) ?? "not registered"}");
            Assert.True(File.Exists(LevelReplays.PathOf(t, l)), $"no winning recording for {path}");
            // The level panel's picture, drawn by --render-previews: a PNG of 320 x 180.
            var preview = Path.Combine(Content.Root, "previews", $"Theme{t}Level{l}.png");
            Assert.True(File.Exists(preview), $"no preview picture for {path} (run crawlsim --render-previews content/previews)");
            var head = new byte[24];
            using (var f = File.OpenRead(preview)) Assert.Equal(24, f.Read(head, 0, 24));
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(head, 1, 3));
            Assert.Equal((320, 180), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_autoplay_run_wins_the_level(int theme, int level) =>
        LevelReplays.AssertRecordedRunWins(theme, level, MaxSeconds, level, level + 100, level + 200, level + 300, level + 400, level + 500);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_leader_that_walks_off_the_back_edge_loses_the_level(int theme, int level)
    {
        using var rt = new Runtime();
        using var log = Log.Capture();
        GameLaunch.Install(rt, new LaunchOptions { Theme = theme, Level = level, AutoStart = true, Seed = 3 });
        rt.RunFrames(5);
        var cur = GameManager.instance!.level.currentLevel!;
        var start = cur.mainInsect!.Transform.Position;
        // Straight back from the start: the back edge is behind the camera, the walk ends there.
        rt.Input.SetKey(Key.S, true);
        var ui = UIManager.instance!;
        for (int f = 0; f < 60 * 20 && ui.LastOutcome == null; f++) rt.Step();
        Assert.False(ui.LastOutcome);
        Assert.True(log.Contains(MainInsect.LogDeath));
        var leader = cur.mainInsect!.GetComponent<MainInsect>()!;
        Assert.True(leader.isDeath, "the leader was lost by leaving the play area");
        Assert.True(cur.mainInsect.Transform.Position.Z < start.Z - 15f, "the start is well inside the back edge");
    }
}
