using System.Globalization;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Game;

/// <summary>
/// Puts the game into the desktop host: its command-line options, its scenes instead of the demo,
/// haptics, the stop after a number of seconds, and its part of the --stats line.
/// </summary>
public static class GameSetup
{
    private static readonly LaunchOptions Launch = new();
    private static bool _demo;
    private static bool _axes;
    private static bool _checkLevels;
    private static string? _previewDir;

    /// <summary>Adds the game's options to the command line.</summary>
    public static void AddOptions(CommandLine cl, DesktopOptions o)
    {
        cl.Value("--theme", "T", "start in theme T (1 to 5)", v => Launch.Theme = Whole("--theme", v, 1, 5));
        cl.Value("--level", "L", "start at level L of the theme (a level that ships)", v => Launch.Level = Whole("--level", v, 1, 99));
        cl.Flag("--autostart", "start the level at once, as the start button does", () => Launch.AutoStart = true);
        cl.Value("--seconds", "S", "stop after S seconds of game time", v =>
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 1e6)
                throw new CommandLineException($"option --seconds needs a number of seconds above 0, not '{v}'");
            Launch.Seconds = s;
        });
        cl.Value("--record", "FILE", "write the input the game receives, frame by frame", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("option --record needs a file name");
            Launch.RecordPath = v;
        });
        cl.Value("--replay", "FILE", "feed a recorded input back (its level and seed come with it)", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("option --replay needs a file name");
            Launch.ReplayPath = v;
        });
        cl.Flag("--autoplay", "the game steers the swarm by itself", () => Launch.Autoplay = true);
        cl.Value("--screen", "NAME", "show one screen at once: " + string.Join(", ", ScreenCatalogue.Names), v =>
        {
            if (!ScreenCatalogue.Contains(v))
                throw new CommandLineException($"option --screen needs one of {string.Join(", ", ScreenCatalogue.Names)}, not '{v}'");
            Launch.Screen = v;
        });
        cl.Flag("--dev", "development mode: development keys and the developer panel", () => Launch.Dev = true);
        cl.Flag("--demo", "show the engine demo scene instead of the game", () => _demo = true);
        cl.Flag("--check-levels", "check every shipped level (references, placement, reachability), one line each; exit 1 at the first error", () => _checkLevels = true);
        cl.Value("--render-previews", "DIR", "draw a small preview picture of every shipped level into DIR, then exit", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("option --render-previews needs a folder name");
            _previewDir = v;
        });
        cl.Flag("--axes", "show the orientation check instead of the game: a red box at +X, a green sphere at +Y, seen along +Z", () => _axes = true);
    }

    private static int CheckLevels()
    {
        Log.ToConsole = false;
        var reports = LevelChecker.CheckAll(Path.Combine(Content.Root, "levels"), Console.Out);
        return reports.Count > 0 && reports.TrueForAll(r => r.Ok) ? 0 : 1;
    }

    private static int Whole(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException($"option {name} needs a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    /// <summary>Installs the game into the host (the demo stays reachable with --demo).</summary>
    public static void Configure(GameHost host)
    {
        if (_checkLevels) { host.Command = CheckLevels; return; }
        if (_previewDir != null) { string dir = _previewDir; host.Command = () => LevelPreviews.RenderAll(dir); return; }
        if (_axes) { host.InstallScenes = AxisCheckScene.Install; return; }
        if (_demo) return;
        Runtime? current = null;
        VibrationController.Haptics = new DesktopHaptics(() => current);
        AudioPlayerBase.Table = new Audio.DesktopSoundTable();
        GameLaunch? launch = null;
        host.StopAfterSeconds = Launch.Seconds;
        // The autoplay is nobody's live play: on fixed frames its run is the same on every machine and
        // window size (the level benchmark and autoplay screenshots compare such runs).
        host.FixedFrames = Launch.RecordPath != null || Launch.ReplayPath != null || Launch.Autoplay;
        host.InstallScenes = (rt, h) =>
        {
            current = rt;
            // Slowing game time is for a player watching live; recordings, replays and headless runs keep time exact.
            Feel.HitStopAllowed = !h.Options.Headless && !h.FixedFrames && h.Options.ScreenshotPath == null;
            StoredSettings.Open();
            Launch.Seed = h.Options.Seed ?? Launch.Seed;
            try { launch = GameLaunch.Install(rt, Launch); }
            catch (Exception e) when (e is InputRecordingException or LaunchRefusedException)
            {
                Log.Error(e.Message);
                Console.Error.WriteLine($"crawlsim: {e.Message}");
                throw new GameSetupException(e.Message);
            }
        };
        host.StatsExtra = () => GameLaunch.StatsMembers() + "," + SoundRequests.StatsMembers();
        host.Exiting += _ => launch?.Finish();
    }
}

/// <summary>The game could not start with what the command line gave it.</summary>
public sealed class GameSetupException : Exception
{
    public GameSetupException(string message) : base(message) { }
}
