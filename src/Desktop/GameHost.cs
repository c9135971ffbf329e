using System.Diagnostics;
using System.Globalization;
using Crawlsim.Desktop.Audio;
using Crawlsim.Desktop.Input;
using Crawlsim.Desktop.Rendering;
using Crawlsim.Desktop.Ui;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop;

/// <summary>
/// The executable's composition point: reads the command line, sets up the data folder, the log
/// and the random source, installs the scenes (<see cref="InstallScenes"/>, the demo until the
/// game's own scenes exist) and runs the frame loop, headless or in a window.
/// </summary>
public sealed class GameHost
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    private readonly DesktopOptions _options;

    public GameHost(DesktopOptions options)
    {
        _options = options;
        InstallScenes = DemoScene.Install;
    }

    /// <summary>Registers the scenes and loads the first one; the demo until the game's scenes exist.</summary>
    public Action<Runtime, GameHost> InstallScenes { get; set; }

    public DesktopOptions Options => _options;

    public RenderStats LastFrameStats { get; private set; }

    /// <summary>The level of detail the window draws with (set when the window opens).</summary>
    public RenderDetail Detail { get; private set; } = RenderDetail.Default;
    private string? _renderer;

    /// <summary>Advance every frame by the fixed headless frame time (input recording and replay need it).</summary>
    public bool FixedFrames { get; set; }

    /// <summary>Stop once this much game time has passed.</summary>
    public double? StopAfterSeconds { get; set; }

    /// <summary>More members for the --stats line (JSON members without braces).</summary>
    public Func<string>? StatsExtra { get; set; }

    /// <summary>A one-off command (checking levels, rendering previews) that runs instead of the game; its result is the exit code.</summary>
    public Func<int>? Command { get; set; }

    /// <summary>Runs once when the frame loop ends, before the runtime goes.</summary>
    public event Action<Runtime>? Exiting;

    private bool TimeIsUp(Runtime rt) => StopAfterSeconds.HasValue && rt.FrameTime >= StopAfterSeconds.Value - 1e-9;

    /// <summary>Lets later parts of the game add command-line options before parsing.</summary>
    public static event Action<CommandLine, DesktopOptions>? ConfigureCommandLine;

    /// <summary>The game's version as built (the informational version, without a source revision suffix).</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(GameHost).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static int Start(string[] args, Action<GameHost>? configure = null)
    {
        StartupTrace.Mark("main");
        var options = new DesktopOptions();
        var cl = options.CreateCommandLine();
        ConfigureCommandLine?.Invoke(cl, options);
        try { cl.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"crawlsim: {e.Message}");
            return 2;
        }
        if (options.Version)
        {
            Console.Out.WriteLine("crawlsim " + VersionText);
            return 0;
        }
        if (options.WriteIconPath != null)
        {
            try { File.WriteAllBytes(options.WriteIconPath, Release.AppIcon.Png()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"crawlsim: cannot write the icon '{options.WriteIconPath}': {e.Message}");
                return 1;
            }
            return 0;
        }
        if (options.Help)
        {
            Console.Out.Write(cl.HelpText("usage: crawlsim [options]"));
            return 0;
        }
        if (options.AnalyticsReport)
        {
            if (options.DataDir != null) DataFolder.Path = options.DataDir;
            if (DataFolder.Problem() is { } why)
            {
                Console.Error.WriteLine($"crawlsim: {why}");
                return 2;
            }
            return Crawlsim.AnalyticsReport.Print(DataFolder.File(LocalAnalyticsService.FileName), Console.Out);
        }
        var host = new GameHost(options);
        configure?.Invoke(host);
        StartupTrace.Mark("options and setup");
        return host.Run();
    }

    public int Run()
    {
        if (Command != null) return Command();
        if (_options.DataDir != null) DataFolder.Path = _options.DataDir;
        // Settings, log and downloads all live there: without it the game cannot keep anything.
        if (DataFolder.Problem() is { } why)
        {
            Console.Error.WriteLine($"crawlsim: {why} (choose another with --data-dir)");
            return 2;
        }
        Log.OpenFile(DataFolder.File("crawlsim.log"));
        if (_options.Server != null) OnlineSettings.Override(_options.Server);
        GameRandom.Seed(_options.Seed ?? Environment.TickCount);
        HeapPages.Start();
        StartupTrace.Mark("data folder and log");
        try
        {
            return _options.Headless ? RunHeadless() : RunWindowed();
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>
    /// The runtime notes which methods start-up compiles, in a file of the data folder, and at the next
    /// start compiles them ahead on other cores while this thread opens the window: a build without
    /// ahead-of-time code then waits far less for the JIT. A missing or unreadable file only costs the time.
    /// </summary>
    private static void RecordStartupMethods()
    {
        try
        {
            // The runtime rewrites the file in place at exit, keeping its mode: made owner-only like the
            // folder's other files (an empty one is simply written anew).
            var file = DataFolder.File(StartupProfileName);
            if (!File.Exists(file)) new FileStream(file, DataFolder.PrivateFile(FileMode.CreateNew, FileAccess.Write, FileShare.None)).Dispose();
            else DataFolder.MakePrivate(file);
            System.Runtime.ProfileOptimization.SetProfileRoot(DataFolder.Path);
            System.Runtime.ProfileOptimization.StartProfile(StartupProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"start-up profile not used: {e.Message}");
        }
    }

    /// <summary>The file in the data folder that lists the methods start-up compiles.</summary>
    public const string StartupProfileName = "startup.jitprofile";

    private int RunHeadless()
    {
        using var runtime = new Runtime(headless: true);
        InstallScenes(runtime, this);
        var stats = new FrameStats();
        int frames = _options.Frames ?? (StopAfterSeconds.HasValue ? int.MaxValue : _options.FrameLimit ?? DesktopOptions.DefaultHeadlessFrames);
        stats.Start();
        for (int i = 0; i < frames && !TimeIsUp(runtime) && !AppInfo.QuitRequested; i++)
        {
            runtime.Step();
            stats.Frame(0);
        }
        stats.SimulatedSeconds = runtime.FrameTime;
        stats.Stop();
        Exiting?.Invoke(runtime);
        if (_options.Stats) Console.Out.WriteLine(stats.ToJson(StatsExtra?.Invoke()));
        return 0;
    }

    /// <summary>Why no window can open here, or null when a display is named.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x || wayland ? null : "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run)";
    }

    private int RunWindowed()
    {
        var missing = MissingDisplayReason();
        if (missing != null)
        {
            Console.Error.WriteLine($"crawlsim: {missing}");
            return NoDisplayExitCode;
        }

        RecordStartupMethods();
        // The UI atlas needs no GL until its upload: it is read and packed on another core while this
        // thread reads the settings and opens the window, which mostly waits on the X server and the GL.
        // Disposed in the window loop: its textures must go while the GL context is still there.
        var ui = new UiRenderer();
        var uiPrepared = Task.Run(() => ui.Prepare());
        try { return OpenWindow(ui, uiPrepared); }
        finally { Finish(uiPrepared); }
    }

    // The atlas is never left being filled behind the window's back, and a fault in it is not lost.
    private static void Finish(Task prepared)
    {
        try { prepared.Wait(); }
        catch (AggregateException) { }
    }

    private int OpenWindow(UiRenderer ui, Task uiPrepared)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        MouseButtonHook.FindAhead(); // raylib's library is loaded now
        var graphics = GraphicsChoice.Read(_options.Quality);
        Detail = graphics.Detail;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (_options.MaxFps > 0) flags |= ConfigFlags.VSyncHint;
        bool multisample = _options.Msaa && Detail.Multisample;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("graphics choice");
        Raylib.InitWindow(_options.Width, _options.Height, "Crawlsim");
        StartupTrace.Mark("window and GL context");
        if (!Raylib.IsWindowReady())
        {
            // Nothing was opened, so nothing is closed: raylib must not touch a window it never made.
            Console.Error.WriteLine("crawlsim: the window could not be opened (no usable display or OpenGL 3.3)");
            return NoDisplayExitCode;
        }
        graphics.Learn(GlCalls.Renderer());
        Detail = graphics.Detail;
        _renderer = graphics.Renderer;
        Log.Info($"graphics: {graphics.Renderer ?? "unknown GL"}, quality {RenderDetail.Name(graphics.Quality)}, multisampling {(multisample ? "4x" : "off")}");
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
            unsafe { MouseButtonHook.Install((IntPtr)Raylib.GetWindowHandle()); }
            Raylib.SetWindowMinSize(320, 200);
            Raylib.SetTargetFPS(_options.MaxFps);
            if (_options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            StartupTrace.Mark("window set up");
            return WindowLoop(ui, uiPrepared);
        }
        finally
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private int WindowLoop(UiRenderer ui, Task uiPrepared)
    {
        using var runtime = new Runtime(headless: false);
        bool fixedStep = _options.ScreenshotPath != null || FixedFrames;
        StartupTrace.Mark("runtime");
        using var sound = OpenAudio(runtime, fixedStep);
        StartupTrace.Mark("audio");
        using var renderer = new WorldRenderer { Detail = Detail };
        renderer.Load();
        StartupTrace.Mark("world renderer");
        // The UI draws over the world; its sprite registry also gives world billboards their pictures.
        using var uiTextures = ui;
        uiPrepared.GetAwaiter().GetResult();
        StartupTrace.Mark("UI atlas prepared");
        ui.Load();
        StartupTrace.Mark("UI atlas");
        renderer.SpriteLookup = ui.TryGetTexture;
        InstallScenes(runtime, this);
        StartupTrace.Mark("scenes installed");
        // The settings' window mode: the stored choice at start, and each change at once (F11 is stored too).
        if (!_options.WindowModeGiven && PlayerPreferences.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        Action<bool> applyWindowMode = on => { if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed(); };
        PlayerPreferences.FullScreenChanged += applyWindowMode;
        // The settings' graphics quality: the levels of detail follow at once, the rest at the next start.
        var running = Detail;
        bool software = RenderDetail.IsSoftware(_renderer);
        Action<string> applyQuality = name =>
        {
            if (RenderDetail.TryParse(name, out var q)) renderer.Detail = running with { DetailScale = RenderDetail.For(q, software).DetailScale };
        };
        PlayerPreferences.GraphicsQualityChanged += applyQuality;
        PlayerPreferences.GraphicsNeedsRestart = name => RenderDetail.TryParse(name, out var q) && RenderDetail.NeedsRestart(running, RenderDetail.For(q, software), _options.Msaa);
        try { return RunFrames(runtime, renderer, ui, sound); }
        finally
        {
            PlayerPreferences.FullScreenChanged -= applyWindowMode;
            PlayerPreferences.GraphicsQualityChanged -= applyQuality;
            PlayerPreferences.GraphicsNeedsRestart = null;
        }
    }

    private int RunFrames(Runtime runtime, WorldRenderer renderer, UiRenderer ui, RaylibSoundBackend? sound)
    {
        bool fixedStep = _options.ScreenshotPath != null || FixedFrames;
        var input = new DesktopInput();
        var stats = new FrameStats();
        int? limit = _options.FrameLimit;
        runtime.Presenting = true;
        bool focused = true;
        StartupTrace.Mark("frame loop");
        stats.Start();
        // Each frame is drawn and handed to the rasteriser, then the next game step runs and the
        // renderer gathers its next frame while it rasterises (a software GL does that in threads of
        // its own), and only then is the frame shown: on a software renderer the game's step and the
        // culling cost no frame time of their own. The picture shows the state one step behind the game.
        bool drawn = false;
        RenderStats shown = default;
        while (!Raylib.WindowShouldClose() && !AppInfo.QuitRequested)
        {
            input.Poll(runtime.Input);
            if (input.FullscreenPressed)
            {
                Raylib.ToggleBorderlessWindowed();
                PlayerPreferences.NoteFullScreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Log.Info(focused ? "window focus regained" : "window focus lost");
                AppInfo.SetFocus(focused); // one pause call per change, and AppInfo.HasFocus kept in step
            }

            double dt = fixedStep ? Runtime.HeadlessFrameSeconds : Raylib.GetFrameTime();
            int loads = runtime.Scenes.LoadCount;
            runtime.Tick(dt);
            if (stats.Frames == 0) StartupTrace.Mark("tick");
            sound?.Update();
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            renderer.Prepare(runtime, width, height);
            if (stats.Frames == 0) StartupTrace.Mark("prepared");
            if (drawn)
            {
                Raylib.EndDrawing();
                drawn = false;
                Presented(runtime, stats, shown);
                // A resize shows at the swap: the draw gathers again for the new size.
                width = Raylib.GetRenderWidth(); height = Raylib.GetRenderHeight();
            }
            // A scene built at the end of this tick has not had its first frame: its camera is not placed
            // and its screens are not set up. The last picture (the splash or the loading cover) stays up
            // one frame longer instead of a flash of the unprepared scene.
            if (runtime.Scenes.LoadCount != loads && stats.Frames > 0) continue;

            var frame = new RenderStats();
            Raylib.BeginDrawing();
            renderer.Draw(runtime, width, height, ref frame);
            ui.Draw(runtime);
            frame.DrawCalls += ui.LastDrawCalls;
            bool last = limit.HasValue && stats.Frames + 1 >= limit.Value;
            if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                return 1;
            }
            if (last || TimeIsUp(runtime))
            {
                Raylib.EndDrawing();
                Presented(runtime, stats, frame);
                break;
            }
            if (stats.Frames == 0) StartupTrace.Mark("drawn");
            Rlgl.DrawRenderBatchActive();
            GlCalls.Flush();
            drawn = true;
            shown = frame;
        }
        if (drawn)
        {
            Raylib.EndDrawing();
            Presented(runtime, stats, shown);
        }
        stats.SimulatedSeconds = runtime.FrameTime;
        stats.Stop();
        var (batchLimitFps, batchLimitInstances) = _options.LimitFrames > 0 ? LimitRun(runtime, renderer, _options.LimitFrames, minimal: false) : (0, 0);
        var (limitFps, limitInstances) = _options.LimitFrames > 0 ? LimitRun(runtime, renderer, _options.LimitFrames, minimal: true) : (0, 0);
        Exiting?.Invoke(runtime);
        if (_options.Stats)
        {
            var extra = StatsExtra?.Invoke();
            var mine = string.Create(CultureInfo.InvariantCulture, $"\"median_fps\":{stats.MedianFps:0.#}");
            if (_options.LimitFrames > 0) mine += string.Create(CultureInfo.InvariantCulture, $",\"limit_fps\":{limitFps:0.#},\"batch_limit_fps\":{batchLimitFps:0.#},\"limit_instances\":{limitInstances},\"batch_limit_instances\":{batchLimitInstances}");
            Console.Out.WriteLine(stats.ToJson(string.IsNullOrEmpty(extra) ? mine : mine + "," + extra));
        }
        return 0;
    }

    private void Presented(Runtime runtime, FrameStats stats, in RenderStats frame)
    {
        LastFrameStats = frame;
        RenderWorld.Of(runtime).LastFrame = frame;
        stats.Frame(frame.DrawCalls, frame.Instances, frame.Triangles);
        if (stats.Frames == 1) StartupTrace.Mark("first frame shown");
        if (stats.Frames == 1 && _options.ReportFirstFrame)
        {
            double s = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_s = {s:0.###}"));
        }
    }

    /// <summary>
    /// The renderer's limit: the last frame's shapes drawn again and again with the same camera, the
    /// same shader and the same multisampling, and nothing else, as the plain instanced program
    /// (<paramref name="minimal"/>) or as the game's own batches. Returns frames per second and the
    /// instances of a frame.
    /// </summary>
    private static (double fps, long instances) LimitRun(Runtime runtime, WorldRenderer renderer, int frames, bool minimal)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var watch = Stopwatch.StartNew();
        long instances = 0;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            var frame = new RenderStats();
            Raylib.BeginDrawing();
            renderer.DrawLimit(runtime, width, height, ref frame, minimal);
            Raylib.EndDrawing();
            instances = frame.Instances;
        }
        return (frames / watch.Elapsed.TotalSeconds, instances);
    }

    /// <summary>
    /// Opens the audio device and makes it the runtime's sound backend. Without a device the runtime
    /// keeps its silent backend (same timing, no output) and one warning says so.
    /// </summary>
    private static RaylibSoundBackend? OpenAudio(Runtime runtime, bool fixedStep)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device: sound is off");
            return null;
        }
        // Fixed-frame runs (replays, screenshots) keep sound time on the frames too, so a replay ends
        // and limits its voices exactly as it did when recorded, however fast the window draws.
        Func<double> clock = fixedStep ? () => runtime.UnscaledFrameTime : () => runtime.RealTimeSinceStartup;
        var backend = new RaylibSoundBackend(clock);
        runtime.Sound = backend;
        return backend;
    }

    /// <summary>Writes the back buffer (world and UI) as a PNG; call before EndDrawing.</summary>
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crawlsim: cannot create the folder of screenshot '{path}': {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"crawlsim: could not write screenshot '{path}'");
        else Log.Info($"screenshot saved to {full}");
        return ok;
    }
}
