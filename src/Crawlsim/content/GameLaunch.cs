using System.Globalization;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>How the game is started from the command line.</summary>
public sealed class LaunchOptions
{
    public int? Theme;
    public int? Level;
    /// <summary>Start the level at once, as the start button does.</summary>
    public bool AutoStart;
    /// <summary>Stop after this many simulated seconds.</summary>
    public double? Seconds;
    public string? RecordPath;
    public string? ReplayPath;
    public bool Autoplay;
    public int Seed;
    /// <summary>Development keys and the developer panel are reachable (never in a player's run).</summary>
    public bool Dev;
    /// <summary>Show this screen of the catalogue at once (screenshots and tests).</summary>
    public string? Screen;
}

/// <summary>
/// Installs the game into a runtime for a launch: scenes, the chosen level, auto-start, input
/// recording and replay. Recording and replay run the game on fixed frames, so a replay with the
/// same seed and level reproduces the run exactly, headless or in a window.
/// </summary>
public sealed class GameLaunch
{
    private readonly Runtime _rt;
    private readonly LaunchOptions _o;
    private InputRecorder? _recorder;
    private InputReplayer? _replayer;
    private bool _started;

    private GameLaunch(Runtime rt, LaunchOptions o) { _rt = rt; _o = o; }

    /// <summary>
    /// True only when the game was started with --dev: development keys (level skip and the like) and
    /// the developer panel act only then, so a player's keyboard cannot reach them.
    /// </summary>
    public static bool DevMode { get; set; }

    /// <summary>Set by the opponents' autoplay: it attaches to a runtime and steers the leader.</summary>
    public static Action<Runtime>? AttachAutoplay;

    public LaunchOptions Options => _o;
    /// <summary>The game must advance by fixed frames (recording, replaying, or the autoplay steering).</summary>
    public bool FixedFrames => _recorder != null || _replayer != null || _o.Autoplay;
    public InputReplayer? Replayer => _replayer;

    /// <summary>Sets up the game; throws <see cref="InputRecordingException"/> for a broken replay file.</summary>
    public static GameLaunch Install(Runtime rt, LaunchOptions o)
    {
        var launch = new GameLaunch(rt, o);
        launch.Setup();
        return launch;
    }

    private void Setup()
    {
        if (_o.ReplayPath != null)
        {
            _replayer = InputReplayer.Load(_o.ReplayPath);
            var h = _replayer.Header;
            if (h.Theme > 0) _o.Theme = h.Theme;
            if (h.Level > 0) _o.Level = h.Level;
            _o.Seed = (int)h.Seed;
            _o.AutoStart = h.Get("autostart") != "0";
            _o.Autoplay = false; // the recorded input already holds what the autoplay did
            if (int.TryParse(h.Get("screenW"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(h.Get("screenH"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int hh))
                _rt.Ui.SetScreenSize(w, hh);
        }
        GameRandom.Seed(_o.Seed);
        DevMode = _o.Dev;
        GameScenes.RegisterAll();
        if (_replayer == null && (_o.Theme.HasValue || _o.Level.HasValue))
        {
            // A level asked for that does not ship is refused before anything is stored: stored, it
            // would bring every later launch back to a level that cannot load.
            int t = _o.Theme ?? StoredSettings.GetInt("ThemeId", 1), l = _o.Level ?? StoredSettings.GetInt("LevelId", 1);
            if (!LevelShips(t, l))
                throw new LaunchRefusedException($"no such level: theme {t} level {l} does not ship (no file levels/Theme{t}/Theme{t}Level{l}.json in '{Content.Root}')");
        }
        // A replay steers with the keys it was recorded with; a live run with the player's.
        if (_replayer != null) PlayerPreferences.DecodeBindings(_replayer.Header.Get("keys"), _rt.Input.Bindings);
        else PlayerPreferences.LoadBindings(_rt.Input.Bindings);
        if (_o.Theme.HasValue) StoredSettings.SetInt("ThemeId", _o.Theme.Value);
        if (_o.Level.HasValue) StoredSettings.SetInt("LevelId", _o.Level.Value);

        if (_o.RecordPath != null)
        {
            var header = new InputRecordingHeader
            {
                Seed = _o.Seed,
                Theme = StoredSettings.GetInt("ThemeId", 1),
                Level = StoredSettings.GetInt("LevelId", 1),
                FrameTime = Runtime.HeadlessFrameSeconds,
            };
            header.Set("autostart", _o.AutoStart ? "1" : "0");
            if (!_rt.Input.Bindings.IsDefault) header.Set("keys", PlayerPreferences.EncodeBindings(_rt.Input.Bindings));
            header.Set("screenW", ((int)_rt.Ui.ScreenSize.X).ToString(CultureInfo.InvariantCulture));
            header.Set("screenH", ((int)_rt.Ui.ScreenSize.Y).ToString(CultureInfo.InvariantCulture));
            if (_o.Autoplay) header.Set("autoplay", "1");
            _recorder = InputRecorder.Create(_o.RecordPath, header);
            _recorder.Attach(_rt);
        }
        _replayer?.Attach(_rt);
        PausePanel.PauseOnFocusLoss = !FixedFrames;

        bool direct = _o.Theme.HasValue || _o.Level.HasValue || _o.AutoStart || _replayer != null || _o.Screen != null;
        // A launch straight into a level, or a recorded one, is not a player's first start.
        if (direct || _recorder != null || _o.Screen != null) UserProtocol.ShowOnFirstStart = false;
        // A chosen level skips the boot wait; the services the boot scene makes are made by the theme scene too.
        _rt.Scenes.LoadNow(direct ? "Theme" + StoredSettings.GetInt("ThemeId", 1) : GameScenes.Boot);
        if (_o.AutoStart) _rt.OnFrameEnded(StartWhenReady);
        if (_o.Screen != null) _rt.OnFrameEnded(ShowScreenWhenReady);
        if (_o.Autoplay) (AttachAutoplay ?? Autoplay.Attach).Invoke(_rt);
    }

    /// <summary>A level file for theme <paramref name="theme"/>, level <paramref name="level"/> ships in the content folder.</summary>
    public static bool LevelShips(int theme, int level)
    {
        if (theme < 1 || level < 1) return false;
        var name = $"Theme{theme}";
        return File.Exists(Path.Combine(Content.Root, "levels", name, $"{name}Level{level}.json"));
    }

    private void StartWhenReady()
    {
        if (_started) return;
        var ui = UIManager.instance;
        var gm = GameManager.instance;
        // The screens have run their first frame once the start screen shows.
        if (ui == null || gm == null || !ui.IsStarted || gm.level?.currentLevel == null) return;
        _started = true;
        ui.ClickStartBtn();
    }

    private bool _shown;

    private void ShowScreenWhenReady()
    {
        if (_shown || _o.Screen == null) return;
        var ui = UIManager.instance;
        if (ui == null || !ui.IsStarted) return;
        _shown = true;
        // The result panels need a level in play to end.
        if (_o.Screen.StartsWith("result", StringComparison.Ordinal) && GameManager.instance is { gameStatus: GameStatus.Ready }) ui.ClickStartBtn();
        if (!ScreenCatalogue.Show(_o.Screen, ui)) Log.Error($"no screen named '{_o.Screen}'");
    }

    /// <summary>Ends recording: the file gets its closing line.</summary>
    public void Finish()
    {
        _recorder?.Dispose();
        _recorder = null;
    }

    /// <summary>Swarm size and outcome for the --stats line, as JSON members (no braces).</summary>
    public static string StatsMembers()
    {
        var gm = GameManager.instance;
        var ui = UIManager.instance;
        int swarm = gm?.PlayerInsects.Count ?? 0;
        string outcome = ui?.LastOutcome switch { true => "victory", false => "defeat", null => gm == null ? "none" : "playing" };
        var sb = new StringBuilder();
        sb.Append("\"swarm\":").Append(swarm.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"outcome\":\"").Append(outcome).Append('"');
        var cur = gm?.level;
        if (cur != null) sb.Append(",\"theme\":").Append(cur.theme.ToString(CultureInfo.InvariantCulture)).Append(",\"level\":").Append(cur.level.ToString(CultureInfo.InvariantCulture));
        var lc = cur?.currentLevel;
        if (lc != null)
        {
            sb.Append(",\"supplies_left\":").Append(lc.allSupplies.Count.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"opponents_left\":").Append((lc.allEnemy.Count + lc.allDog.Count).ToString(CultureInfo.InvariantCulture));
            var leader = lc.mainInsect;
            if (leader != null)
            {
                var p = leader.Transform.Position;
                sb.Append(",\"leader\":[").Append(p.X.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
                  .Append(p.Y.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
                  .Append(p.Z.ToString("0.###", CultureInfo.InvariantCulture)).Append(']');
            }
        }
        return sb.ToString();
    }
}

/// <summary>The launch asked for something the game cannot start with; the message says what.</summary>
public sealed class LaunchRefusedException : Exception
{
    public LaunchRefusedException(string message) : base(message) { }
}
