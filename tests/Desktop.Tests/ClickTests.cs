/*
 * Starts the built game on the test display at a very low frame rate, clicks PLAY through xdotool
 * and then looks in the stored analytics for the start of the level. The game and the later report
 * run share one data directory, which is how the result gets from one process to the other. A
 * second test needs no window: it checks the symbol lookup in the raylib library that lies next to
 * the tests.
 */
using System.Diagnostics;
using Crawlsim.Desktop.Input;

namespace Crawlsim.Desktop.Tests;

/// <summary>A mouse click shorter than one frame still reaches the game.</summary>
public class ClickTests
{
    /// <summary>
    /// Searches the PATH directories in order, or /usr/bin if PATH is unset. Null means not found,
    /// which the click test turns into a message that says how to install it.
    /// </summary>
    private static string? Xdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "xdotool");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands over each argument as it is, with no shell between, so a pattern such
        // as ^Crawlsim$ needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    [WindowFact]
    public void A_press_and_release_within_one_frame_on_PLAY_starts_the_level()
    {
        Assert.True(Xdotool() != null, "xdotool is not installed (scripts/install-deps.sh installs it)");
        var display = TestDisplay.Get();
        var dir = CrawlsimProcess.TempDir();
        var dll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll");
        // Five frames a second: both halves of the click surely land between two polls of the window.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 60 frames at 5 a second take about 12 s, which leaves time for the click before the game
        // ends by itself.
        foreach (var a in new[] { dll, "--windowed", "1280x720", "--theme", "1", "--level", "1", "--max-fps", "5", "--frames", "60", "--no-msaa",
                     "--data-dir", dir, "--server", "http://127.0.0.1:9" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var game = Process.Start(psi)!;
        // Both streams are drained in the background; otherwise a full pipe could block the game
        // while the test waits for it.
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            var sw = Stopwatch.StartNew();
            // An empty search result means the window is not up yet. The loop also ends when the
            // game exits early, so a crash does not cost the full 30 s.
            while (window.Length == 0 && sw.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                window = Xdo(display, "search", "--name", "^Crawlsim$").Split('\n')[0];
                if (window.Length == 0) Thread.Sleep(200);
            }
            Assert.True(window.Length > 0, "the game window did not appear");
            Thread.Sleep(1500); // the start screen is up
            // PLAY sits at the bottom right: 300 by 104, 60 from the right and 50 from the bottom.
            Xdo(display, "mousemove", "--window", window, "1070", "618");
            // The pointer is sent to the centre of PLAY: 1280 - 60 - 150 = 1070 and 720 - 50 - 52
            // = 618.
            Thread.Sleep(500);
            // Press and release go in one xdotool call, so no process start falls between them; a
            // frame lasts 200 ms here.
            Xdo(display, "mousedown", "1", "mouseup", "1");
            Assert.True(game.WaitForExit(60_000), "the game did not finish its frames");
        }
        finally
        {
            // After a failed check the game may still be running, and its window would stay on the
            // display shared with other tests.
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(game.ExitCode == 0, err.Result + output.Result);
        var report = CrawlsimProcess.Run(null, "--analytics-report", "--data-dir", dir);
        Assert.Contains("StartLevel1", report.Stdout);
    }

    [Fact]
    public void The_button_callback_setter_is_found_in_the_shipped_raylib_library()
    {
        var lib = Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories)
            .FirstOrDefault(f => f.Contains("linux-x64", StringComparison.Ordinal));
        Assert.True(lib != null, "no linux-x64 libraylib.so next to the tests");
        // The result has one slot per name, in the order asked: non-zero for a symbol found, 0 for
        // one that is missing. Data that is not an ELF file gives null instead of an array.
        var found = MouseButtonHook.FindSymbols(File.ReadAllBytes(lib!), "glfwSetMouseButtonCallback", "InitWindow", "noSuchSymbolHere");
        Assert.NotNull(found);
        Assert.NotEqual(0UL, found![0]);
        Assert.NotEqual(0UL, found[1]);
        Assert.Equal(0UL, found[2]);
        Assert.Null(MouseButtonHook.FindSymbols("not an ELF file at all, just text"u8.ToArray(), "InitWindow"));
    }
}
