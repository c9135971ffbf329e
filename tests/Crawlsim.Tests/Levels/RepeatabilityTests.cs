using System.Globalization;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Levels;

/// <summary>
/// The replays and the level benchmark need a run to be a pure function of its level, seed and input:
/// the same autoplay run, with a worn skin or a skin swapped mid-level (which replaces every insect),
/// played twice in one process traces the same leader, swarm and opponents every second.
/// </summary>
public sealed class RepeatabilityTests
{
    public RepeatabilityTests() { Log.ToConsole = false; }

    private static string Trace(int theme, int level, int skin, int seed, int seconds, int changeAt = -1, int changeTo = 0)
    {
        using var rt = new Runtime();
        StoredSettings.SetInt("CurrentSkinId", skin);
        GameLaunch.Install(rt, new LaunchOptions { Theme = theme, Level = level, AutoStart = true, Autoplay = true, Seed = seed });
        var sb = new StringBuilder();
        for (int s = 0; s < seconds; s++)
        {
            if (s == changeAt) { StoredSettings.SetInt("CurrentSkinId", changeTo); UIManager.instance!.StartSkinApplication(); }
            rt.RunFrames(60);
            var cur = GameManager.instance!.level.currentLevel!;
            var p = cur.mainInsect?.Transform.Position ?? default;
            sb.Append(CultureInfo.InvariantCulture, $"{s}: {p.X:R} {p.Y:R} {p.Z:R} n={GameManager.instance.PlayerInsects.Count} e={cur.allEnemy.Count} skin={UIManager.instance!._SkinId}\n");
        }
        return sb.ToString();
    }

    /// <summary><paramref name="changeAt"/>: the second at which the skin <paramref name="changeTo"/> is put on (-1: none).</summary>
    [Theory]
    [InlineData(2, 3, 0)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 5, 5)]
    [InlineData(2, 3, 0, 8, 4)]
    [InlineData(3, 5, 2, 5, 6)]
    public void The_same_seeded_autoplay_run_twice_traces_the_same_game(int theme, int level, int skin, int changeAt = -1, int changeTo = 0)
    {
        var a = Trace(theme, level, skin, 7, 40, changeAt, changeTo);
        var b = Trace(theme, level, skin, 7, 40, changeAt, changeTo);
        Assert.EndsWith($"skin={(changeAt >= 0 ? changeTo : skin)}\n", a); // the swarm wore the skin asked for
        Assert.Equal(a, b);
    }
}
