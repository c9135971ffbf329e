/*
 * Runs the built game as a child process and judges it from outside: exit codes, output, and the
 * files it leaves behind. Most tests go through CrawlsimProcess.Run, whose null first argument
 * means no display. Two start dotnet themselves, one to change the environment variable that sets
 * the default data folder and one to kill the game while it runs. Tests that let the game write
 * data use temporary folders, so the user's own settings are not touched.
 */
namespace Crawlsim.Desktop.Tests;

public class HostTests
{
    [Fact]
    public void Headless_run_steps_the_fixed_frame_time_and_prints_one_stats_line()
    {
        var dir = CrawlsimProcess.TempDir();
        var r = CrawlsimProcess.Run(null, "--headless", "--frames", "45", "--stats", "--seed", "5", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var s = r.Stats();
        Assert.Equal(45, s.GetProperty("frames").GetInt32());
        // Simulated time follows the frame count, not the clock: 45 frames of 1/60 s make 0.75 s
        // however fast the machine is.
        Assert.Equal(0.75, s.GetProperty("simulated_seconds").GetDouble(), 3);
        Assert.True(s.GetProperty("wall_seconds").GetDouble() > 0);
        Assert.Equal(0, s.GetProperty("draw_calls_max").GetInt32());
        Assert.True(s.TryGetProperty("bytes_allocated_per_frame", out _));
        Assert.True(File.Exists(Path.Combine(dir, "crawlsim.log")));
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_error()
    {
        // Leaving out --headless asks for a real window, which cannot open without a display.
        var r = CrawlsimProcess.Run(null, "--frames", "1", "--data-dir", CrawlsimProcess.TempDir());
        Assert.Equal(GameHost.NoDisplayExitCode, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [Fact]
    public void Help_lists_the_options_and_bad_options_exit_with_2()
    {
        var help = CrawlsimProcess.Run(null, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout);
        var bad = CrawlsimProcess.Run(null, "--frames", "x");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames needs a whole number", bad.Stderr);
    }

    [Fact]
    public void An_unusable_data_folder_or_recording_path_is_named_and_exits_with_2()
    {
        var dir = CrawlsimProcess.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // Three ways a folder can be unusable: the path is a file, a parent of it is a file, or it
        // lies under /proc, where even root cannot create folders.
        foreach (var (dataDir, expect) in new[]
                 {
                     (file, $"data folder '{file}' is a file"),
                     (Path.Combine(file, "sub"), $"'{file}' is a file"),
                     ("/proc/crawlsim-no-folder-here", "data folder '/proc/crawlsim-no-folder-here' cannot be created"),
                 })
        {
            var r = CrawlsimProcess.Run(null, "--headless", "--frames", "2", "--data-dir", dataDir);
            Assert.True(r.ExitCode == 2, $"{dataDir}: exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains(expect, r.Stderr);
            Assert.DoesNotContain("Unhandled exception", r.Stderr);
        }
        // The data folder is usable here, so the recording path, which runs through a plain file,
        // is the only thing that can fail.
        var rec = CrawlsimProcess.Run(null, "--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "data"), "--record", Path.Combine(file, "walk.rec"));
        Assert.True(rec.ExitCode == 2, $"exit {rec.ExitCode}\n{rec.Stderr}");
        Assert.Contains("cannot create the recording", rec.Stderr);
        Assert.DoesNotContain("Unhandled exception", rec.Stderr);
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_for_the_owner_alone()
    {
        // Unix file modes do not exist on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        var home = CrawlsimProcess.TempDir();
        // An older build left the default folder and its database readable by everyone.
        var folder = Path.Combine(home, "crawlsim");
        Directory.CreateDirectory(folder);
        // Binary for rwxr-xr-x (755), so the run has to tighten a folder that already exists, not
        // just create a new one well.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var dll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--frames", "30" }) psi.ArgumentList.Add(a);
        // No --data-dir is passed, so the game falls back to its default folder, which this
        // variable moves under the temporary home.
        psi.Environment["XDG_DATA_HOME"] = home;
        psi.Environment.Remove("DISPLAY");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Stderr is read in the background while stdout is drained; read one after the other,
            // a full pipe could block the child and hang the test.
            var err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000));
            Assert.True(p.ExitCode == 0, await err);
        }
        // Folders end as rwx for the owner only (700) and the files below as rw (600); a folder
        // needs the execute bit to be entered.
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
        foreach (var name in new[] { "settings.db", "crawlsim.log" })
        {
            var file = Path.Combine(folder, name);
            Assert.True(File.Exists(file), name);
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(file));
        }
        // A folder named on the command line is made owner-only when the game creates it.
        var named = Path.Combine(home, "named", "data");
        // Neither "named" nor "data" exists yet, so the game has to create both levels.
        var r = CrawlsimProcess.Run(null, "--headless", "--frames", "5", "--data-dir", named);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(named));
    }

    [Fact]
    public async Task A_kill_right_after_the_game_stored_a_setting_loses_nothing()
    {
        var dir = CrawlsimProcess.TempDir();
        var dll = Path.Combine(AppContext.BaseDirectory, "Crawlsim.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The level given is stored at launch; the server's registration starts once the level's scene is up.
        foreach (var a in new[] { dll, "--headless", "--frames", "100000000", "--theme", "1", "--level", "4", "--data-dir", dir, "--server", "http://127.0.0.1:9" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            string? line;
            bool seen = false;
            // The loop ends at the awaited line, or at null when the game exits early and closes
            // its output; seen tells the two apart.
            while ((line = await p.StandardOutput.ReadLineAsync()) != null)
                if (line.StartsWith("Tarniksdk:", StringComparison.Ordinal)) { seen = true; break; }
            p.Kill(); // SIGKILL: nothing runs after it
            Assert.True(p.WaitForExit(20_000));
            // The message is built even when the check passes, so stderr is awaited only after the
            // kill has closed the pipe; earlier it would wait forever.
            Assert.True(seen, "the game never reached its server registration: " + await err);
        }
        // Opening the database again from this process shows only what the game had handed to the
        // file system before it died.
        using var store = new Crawlsim.Engine.SqliteSettingsStore(Path.Combine(dir, "settings.db"));
        Assert.True(store.IsPersistent);
        Assert.Equal(1, store.GetInt("ThemeId"));
        Assert.Equal(4, store.GetInt("LevelId"));
    }
}
