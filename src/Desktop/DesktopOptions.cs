using System.Globalization;

namespace Crawlsim.Desktop;

/// <summary>
/// Settings of one run of the executable, from the command line. Later parts of the game add their
/// options through <see cref="CreateCommandLine"/>'s result (or <see cref="GameHost.ConfigureCommandLine"/>).
/// </summary>
public sealed class DesktopOptions
{
    public const int DefaultScreenshotFrames = 120;
    public const int DefaultHeadlessFrames = 600;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>The command line chose the window mode; otherwise the player's stored choice applies.</summary>
    public bool WindowModeGiven { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Stats { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Write the application icon as a PNG and exit.</summary>
    public string? WriteIconPath { get; set; }
    /// <summary>Print the analytics recorded in the data folder and exit.</summary>
    public bool AnalyticsReport { get; set; }
    /// <summary>Frame cap; 0 leaves frames unlimited (and vsync off), for measuring.</summary>
    public int MaxFps { get; set; } = 60;
    public bool Msaa { get; set; } = true;
    /// <summary>Graphics quality for this run instead of the stored choice, or null.</summary>
    public Rendering.GraphicsQuality? Quality { get; set; }
    /// <summary>Print the seconds from process start to the first drawn frame.</summary>
    public bool ReportFirstFrame { get; set; }
    /// <summary>Game, parameter and resource server for this run, or null for the online settings' own.</summary>
    public string? Server { get; set; }
    /// <summary>Frames of the bare instanced draw after the run (0: none), for the renderer's limit.</summary>
    public int LimitFrames { get; set; }
    /// <summary>Number of insects in the demo swarm.</summary>
    public int DemoInsects { get; set; } = 24;

    /// <summary>Frames to run before exiting, or null to run until the window closes.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : Headless ? DefaultHeadlessFrames : null);

    public CommandLine CreateCommandLine()
    {
        var cl = new CommandLine();
        cl.Value("--windowed", "WxH", "window size in pixels (default 1280x720)", v =>
        {
            var (w, h) = ParseSize(v);
            Width = w; Height = h; Fullscreen = false; WindowModeGiven = true;
        });
        cl.Flag("--fullscreen", "start in full screen (F11 toggles)", () => { Fullscreen = true; WindowModeGiven = true; });
        cl.Value("--data-dir", "DIR", "folder for settings and the log (default ~/.local/share/crawlsim)", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("option --data-dir needs a folder name");
            DataDir = v;
        });
        cl.Value("--seed", "N", "seed of the random source, for repeatable runs", v => Seed = ParseInt("--seed", v, int.MinValue));
        cl.Flag("--headless", $"no window: run the game at its fixed frame time as fast as possible (default {DefaultHeadlessFrames} frames)", () => Headless = true);
        cl.Value("--frames", "N", "run N frames, then exit", v => Frames = ParseInt("--frames", v, 1));
        cl.Value("--screenshot", "FILE", $"render the frames (default {DefaultScreenshotFrames}), save the last as a PNG, exit", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("option --screenshot needs a file name");
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandLineException($"option --screenshot writes a PNG: '{v}' must end in .png");
            ScreenshotPath = v;
        });
        cl.Flag("--stats", "at exit print one JSON line: frames, seconds, draw calls, allocations", () => Stats = true);
        cl.Value("--max-fps", "N", "frame cap (default 60; 0 = unlimited, vsync off)", v => MaxFps = ParseInt("--max-fps", v, 0));
        cl.Flag("--no-msaa", "no multisampling", () => Msaa = false);
        cl.Value("--quality", "Q", "graphics quality for this run: auto, low, medium or high (default: the stored setting)", v =>
            Quality = Rendering.RenderDetail.TryParse(v, out var q) ? q : throw new CommandLineException($"option --quality needs auto, low, medium or high, not '{v}'"));
        cl.Flag("--first-frame-time", "print the seconds from process start to the first drawn frame", () => ReportFirstFrame = true);
        cl.Value("--limit-frames", "N", "after the run, draw its last frame's shapes N more times with nothing else (one instanced call per mesh); --stats gives both frame rates", v => LimitFrames = ParseInt("--limit-frames", v, 1));
        cl.Value("--demo-insects", "N", "insects in the demo swarm (default 24)", v => DemoInsects = ParseInt("--demo-insects", v, 1));
        cl.Flag("--analytics-report", "print the recorded analytics (counts per event, level funnel) and exit", () => AnalyticsReport = true);
        cl.Value("--server", "URL", $"game, parameter and resource server (default {OnlineSettings.DefaultServer})", v =>
            Server = OnlineSettings.CheckServer(v) is { } problem ? throw new CommandLineException("option --server: " + problem) : v);
        cl.Flag("--version", "print the version and exit", () => Version = true);
        cl.Value("--write-icon", "FILE", "write the application icon (PNG) and exit", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new CommandLineException($"option --write-icon writes a PNG: '{v}' must end in .png");
            WriteIconPath = v;
        });
        cl.Flag("--help", "list the options", () => Help = true);
        return cl;
    }

    public static DesktopOptions Parse(params string[] args)
    {
        var o = new DesktopOptions();
        o.CreateCommandLine().Parse(args);
        return o;
    }

    private static (int, int) ParseSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new CommandLineException($"option --windowed needs a size like 1280x720 (from 320x200 to 16384x16384), got '{v}'");
    }

    private static int ParseInt(string option, string v, int min)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        throw new CommandLineException(min == int.MinValue
            ? $"option {option} needs a whole number, got '{v}'"
            : $"option {option} needs a whole number of at least {min}, got '{v}'");
    }
}
