/*
 * Plays a scripted walk under a recording launch, then feeds the recorded file to a fresh runtime
 * and compares the two outcomes. Each run has its own Runtime, disposed before the next starts, so
 * only the file carries over. Capture reads the live GameManager and therefore has to run before
 * its runtime is disposed. A second test covers a file that is not a recording at all.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-replay").FullName;

    public ReplayTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The fields are asserted one at a time, because record equality would compare the Insects
    /// arrays by reference.
    /// </summary>
    private sealed record RunResult(int Swarm, Vector3 Leader, int SuppliesLeft, Vector3[] Insects);

    private static RunResult Capture()
    {
        var gm = GameManager.instance!;
        var cur = gm.level.currentLevel!;
        return new RunResult(gm.PlayerInsects.Count, cur.mainInsect!.Transform.Position, cur.allSupplies.Count,
            gm.PlayerInsects.Select(i => i.Transform.Position).ToArray());
    }

    [Fact]
    public void A_recorded_walk_replays_to_the_same_swarm_positions_and_supplies()
    {
        string file = Path.Combine(_dir, "walk.replay");
        RunResult recorded;
        using (var rt = new Runtime())
        {
            var launch = GameLaunch.Install(rt, new LaunchOptions { Theme = 1, Level = 1, AutoStart = true, Seed = 5, RecordPath = file });
            // A walk up the meadow with a few turns, keys pressed and released between frames.
            var script = new (int frame, Key key, bool down)[]
            {
                (30, Key.W, true), (200, Key.D, true), (240, Key.D, false), (400, Key.A, true), (470, Key.A, false), (700, Key.W, false),
            };
            for (int f = 0; f < 760; f++)
            {
                // Keys change before the step of the same index: W goes down ahead of step 30 and
                // up ahead of step 700, leaving 60 steps without input.
                foreach (var s in script) if (s.frame == f) rt.Input.SetKey(s.key, s.down);
                rt.Step();
            }
            recorded = Capture();
            launch.Finish();
        }
        // Guards the comparison below: two runs that collected nothing could match without proving
        // much.
        Assert.True(recorded.Swarm > 4, $"the walk should collect supplies, swarm {recorded.Swarm}");

        using (var rt = new Runtime())
        {
            // Only the path is passed; theme, level, seed and start are not repeated here.
            GameLaunch.Install(rt, new LaunchOptions { ReplayPath = file });
            rt.RunFrames(760);
            var replayed = Capture();
            Assert.Equal(recorded.Swarm, replayed.Swarm);
            Assert.Equal(recorded.SuppliesLeft, replayed.SuppliesLeft);
            // Exact equality without tolerance, so any drift in the simulation fails the test.
            Assert.Equal(recorded.Leader, replayed.Leader);
            Assert.Equal(recorded.Insects, replayed.Insects);
        }
    }

    [Fact]
    public void A_broken_replay_file_is_refused_with_its_name()
    {
        string file = Path.Combine(_dir, "broken.replay");
        File.WriteAllText(file, "this is not a recording\n");
        using var rt = new Runtime();
        var e = Assert.Throws<InputRecordingException>(() => GameLaunch.Install(rt, new LaunchOptions { ReplayPath = file }));
        Assert.Contains("broken.replay", e.Message);
    }
}
