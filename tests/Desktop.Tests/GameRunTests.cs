/*
 * Runs the whole game as a child process with no display and judges it by its exit code, its error
 * output and the JSON figures that --stats prints. Refused options, levels and replay files must
 * end with exit code 2 and a message that names the trouble. Runs that go on to play get a fresh
 * data directory, except where a test shares one to see what the first run left behind.
 */
namespace Crawlsim.Desktop.Tests;

public class GameRunTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [Fact]
    public void A_recorded_walk_replays_headless_to_the_same_grown_swarm_every_time()
    {
        // Every call replays the same file in a new data directory, so nothing stored by the first
        // run can alter the second. The swarm size and the leader's JSON text together form the
        // result compared.
        string Run()
        {
            var r = CrawlsimProcess.Run(null, "--headless", "--replay", Fixture("walk.replay"), "--frames", "400", "--stats", "--data-dir", CrawlsimProcess.TempDir());
            Assert.True(r.ExitCode == 0, r.Stderr);
            var s = r.Stats();
            Assert.Equal("playing", s.GetProperty("outcome").GetString());
            // Two runs in which nothing happened would also be equal; this makes sure that the
            // replay really moved the game on.
            Assert.True(s.GetProperty("swarm").GetInt32() > 4, "the walk collects supplies");
            return s.GetProperty("swarm").GetInt32() + " " + s.GetProperty("leader").ToString();
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData("--theme", "9", "--theme needs a whole number from 1 to 5")]
    [InlineData("--seconds", "-1", "--seconds needs a number of seconds above 0")]
    [InlineData("--screen", "shop", "--screen needs one of start, upgrades, levels, result-victory, result-defeat, agreement")]
    public void Game_options_refuse_bad_values(string option, string value, string message)
    {
        var r = CrawlsimProcess.Run(null, "--headless", option, value);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    /// <summary>
    /// Opening the upgrades screen leaves the outcome at playing, while the two result screens must
    /// bring their outcome with them.
    /// </summary>
    [Theory]
    [InlineData("upgrades", "playing")]
    [InlineData("result-victory", "victory")]
    [InlineData("result-defeat", "defeat")]
    public void A_screen_named_on_the_command_line_is_shown_at_once(string screen, string outcome)
    {
        var r = CrawlsimProcess.Run(null, "--headless", "--screen", screen, "--frames", "30", "--stats", "--data-dir", CrawlsimProcess.TempDir());
        Assert.Equal(0, r.ExitCode);
        // Stricter than Stats(): the very last line of the output has to be the JSON.
        var s = System.Text.Json.JsonDocument.Parse(r.Stdout.Trim().Split('\n').Last()).RootElement;
        Assert.Equal(outcome, s.GetProperty("outcome").GetString());
    }

    [Fact]
    public void A_level_that_does_not_ship_is_refused_with_exit_2_and_later_launches_keep_the_stored_level()
    {
        var dir = CrawlsimProcess.TempDir();
        var r = CrawlsimProcess.Run(null, "--headless", "--level", "16", "--data-dir", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("theme 1 level 16 does not ship", r.Stderr);
        // Uses the same directory and names no level, so the level comes from what is stored.
        // Getting 1 shows that the refused 16 was not kept.
        var next = CrawlsimProcess.Run(null, "--headless", "--autostart", "--frames", "5", "--stats", "--data-dir", dir);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Equal(1, next.Stats().GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_broken_replay_file_stops_with_its_name()
    {
        var dir = CrawlsimProcess.TempDir();
        var file = Path.Combine(dir, "bad.replay");
        // The seed is not a number, so the file is refused on its second line.
        File.WriteAllText(file, "crawlsim-input 1\nseed x\n");
        var r = CrawlsimProcess.Run(null, "--headless", "--replay", file, "--data-dir", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.replay", r.Stderr);
    }

    [Fact]
    public void Headless_seconds_stop_the_run_and_stats_report_the_level()
    {
        var r = CrawlsimProcess.Run(null, "--headless", "--theme", "1", "--level", "1", "--autostart", "--seconds", "2", "--stats", "--data-dir", CrawlsimProcess.TempDir());
        Assert.True(r.ExitCode == 0, r.Stderr);
        var s = r.Stats();
        // Compares simulated time, not time on the clock, to two decimals.
        Assert.Equal(2.0, s.GetProperty("simulated_seconds").GetDouble(), 2);
        Assert.Equal(1, s.GetProperty("theme").GetInt32());
        Assert.Equal(1, s.GetProperty("level").GetInt32());
    }
}
