using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

/// <summary>
/// A recorded level run (theme 1, level 1: every supply taken, the shooter killed, victory) played
/// back in a window with sound on ALSA's null device, and headless: both must ask for the same
/// effects and music, by event, and the counts must match what happened in the level.
/// </summary>
public class LevelSoundTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private static Dictionary<string, int> Counts(JsonElement stats, string member)
    {
        var d = new Dictionary<string, int>();
        foreach (var p in stats.GetProperty(member).EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }

    private static string NullAlsaConfig()
    {
        var conf = Path.Combine(Path.GetTempPath(), $"crawlsim-alsa-null-run-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return conf;
    }

    [WindowFact]
    public void A_recorded_victory_asks_for_the_sounds_of_what_happened_with_a_sound_device_and_headless()
    {
        LevelLibrary.LoadAll();
        var level = LevelLibrary.Levels["Theme1/Theme1Level1"];
        var args = new[] { "--replay", Fixture("victory.replay"), "--seconds", "28", "--stats" };

        var headless = CrawlsimProcess.Run(null, [.. args, "--headless", "--data-dir", CrawlsimProcess.TempDir()]);
        Assert.True(headless.ExitCode == 0, headless.Stderr);
        var hs = headless.Stats();

        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullAlsaConfig() };
        var windowed = CrawlsimProcess.RunWith(env, TestDisplay.Get(), [.. args, "--windowed", "320x200", "--no-msaa", "--max-fps", "0", "--data-dir", CrawlsimProcess.TempDir()]);
        Assert.True(windowed.ExitCode == 0, windowed.Stderr);
        var ws = windowed.Stats();
        Assert.True(ws.GetProperty("audio_device").GetBoolean(), "the window run had no audio device: " + windowed.Stderr);
        Assert.False(hs.GetProperty("audio_device").GetBoolean());

        Assert.Equal("victory", ws.GetProperty("outcome").GetString());
        Assert.Equal(0, ws.GetProperty("supplies_left").GetInt32());
        var fx = Counts(ws, "sounds");
        // Every supply taken was one pick-up sound; the level's one shooter, one kill; one victory, no defeat.
        Assert.Equal(level.Supplies.Count, fx.GetValueOrDefault(SoundEvents.Pickup));
        Assert.Equal(level.EnemyPoints.Count, fx.GetValueOrDefault(SoundEvents.KillShooter));
        Assert.Equal(1, fx.GetValueOrDefault(SoundEvents.Victory));
        Assert.Equal(0, fx.GetValueOrDefault(SoundEvents.Defeat));
        Assert.True(fx.GetValueOrDefault(SoundEvents.ShooterShot) >= 1, "the shooter fired before it died");
        Assert.True(fx.GetValueOrDefault(SoundEvents.ShooterWarning) >= 1, "the shooter warned before it fired");
        Assert.Equal(new Dictionary<string, int> { [SoundEvents.ThemeMusic(1)] = 1 }, Counts(ws, "music"));

        // The real audio path and the silent one hear the same run.
        Assert.Equal(Counts(hs, "sounds"), fx);
        Assert.Equal(Counts(hs, "music"), Counts(ws, "music"));
        Assert.Equal(hs.GetProperty("voices_started").GetInt32(), ws.GetProperty("voices_started").GetInt32());
        Assert.True(ws.GetProperty("voices_started").GetInt32() > 10);
        Assert.DoesNotContain("no sound is mapped", windowed.Stdout + windowed.Stderr);
    }
}
