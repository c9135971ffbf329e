/*
 * Builds the Linux release with the packaging script, unpacks it and checks it as a player would
 * receive it. The ReleasePackage fixture does the slow work once in its constructor, and its
 * properties pass the results to the tests. A failed build leaves Tarball and Folder null instead
 * of throwing, so the tests can report the script's output. Exec runs every program involved, from
 * the script and tar to the unpacked game, with changes to the environment chosen by the caller.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Crawlsim.Desktop.Tests;

/// <summary>Builds the release tarball once (it takes a while) and checks what it holds and that it runs.</summary>
public sealed class ReleasePackage : IDisposable
{
    public ReleasePackage()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "scripts", "package.sh"))) dir = dir.Parent;
        // dir is null when the climb passed the file system root without finding the script.
        Repo = dir?.FullName ?? throw new InvalidOperationException("scripts/package.sh not found above " + AppContext.BaseDirectory);
        var build = Exec(Repo, "bash", new[] { "scripts/package.sh" }, new Dictionary<string, string?>(), 600_000);
        BuildOutput = build.Stdout + build.Stderr;
        // The script's last output line names the tarball, relative to the repository; lines
        // before it are build chatter. Path.Combine keeps an absolute path as it is.
        Tarball = build.ExitCode == 0 ? Path.Combine(Repo, build.Stdout.Trim().Split('\n')[^1].Trim()) : null;
        if (Tarball == null) return;
        Unpacked = Path.Combine(Path.GetTempPath(), "crawlsim-release-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Unpacked);
        var tar = Exec(Unpacked, "tar", new[] { "-xzf", Tarball }, new Dictionary<string, string?>(), 120_000);
        if (tar.ExitCode != 0) throw new InvalidOperationException("tar failed: " + tar.Stderr);
        // Single also enforces that the tarball holds exactly one top-level folder, so unpacking
        // does not scatter files.
        Folder = Directory.GetDirectories(Unpacked).Single();
    }

    public void Dispose()
    {
        // Unpacked is null when the build failed. The tarball itself stays in the repository; only
        // the unpacked copy goes.
        try { if (Unpacked != null) Directory.Delete(Unpacked, recursive: true); }
        catch (IOException) { }
    }

    public string Repo { get; }
    public string BuildOutput { get; }
    public string? Tarball { get; }
    public string? Unpacked { get; }
    public string? Folder { get; }

    public sealed record Run(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs a program with an environment that has no .NET in reach: no dotnet on PATH, no DOTNET_ROOT.</summary>
    public static Run Exec(string cwd, string file, string[] args, Dictionary<string, string?> env, int timeoutMs)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment and env only edits it: null removes a
        // variable, any other value sets it. An empty dictionary changes nothing, which is how the
        // build still finds dotnet.
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Read in the background so that a child filling stderr cannot block while stdout is being
        // read to its end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // Kill(true) takes the child processes down too; a build script starts several.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"{file} did not finish in {timeoutMs / 1000} s"); }
        return new Run(p.ExitCode, output, err.Result);
    }
}

/// <summary>
/// xUnit creates one ReleasePackage for the class and hands it to each test instance, so the
/// package is built once.
/// </summary>
public class ReleasePackageTests : IClassFixture<ReleasePackage>
{
    private readonly ReleasePackage _p;

    public ReleasePackageTests(ReleasePackage p) { _p = p; }

    private string Folder
    {
        get
        {
            // Tests reach the files through this property, so a failed build shows the script's
            // output instead of a null reference.
            Assert.True(_p.Tarball != null, "scripts/package.sh failed:\n" + _p.BuildOutput);
            return _p.Folder!;
        }
    }

    /// <summary>
    /// Hides an installed .NET and any display from the game: only system folders remain on PATH,
    /// and DOTNET_ROOT points nowhere.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDotnet = new()
    {
        ["PATH"] = "/usr/bin:/bin",
        ["DOTNET_ROOT"] = "/nonexistent",
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    [Fact]
    public void The_tarball_is_named_by_version_and_holds_the_game_its_content_licences_desktop_file_icon_and_note()
    {
        // The expected name comes from the game assembly's version, so raising the version needs
        // no edit here.
        var version = typeof(GameHost).Assembly.GetName().Version!;
        Assert.Equal($"crawlsim-{version.Major}.{version.Minor}.{version.Build}-linux-x64.tar.gz", Path.GetFileName(_p.Tarball ?? "(not built)"));
        foreach (var f in new[] { "crawlsim", "libraylib.so", "libcoreclr.so", "content/Configs/SDKConfig.json", "content/fonts/DejaVuSans.ttf",
                                  "licences/THIRD-PARTY.txt", "licences/zlib.txt", "licences/LICENSE-DejaVu.txt", "crawlsim.desktop", "crawlsim.png", "INSTALL.txt" })
            Assert.True(File.Exists(Path.Combine(Folder, f)), $"{f} is missing from the release");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Folder, "content", "levels"), "*", SearchOption.AllDirectories));
        if (!OperatingSystem.IsWindows())
            Assert.True((File.GetUnixFileMode(Path.Combine(Folder, "crawlsim")) & UnixFileMode.UserExecute) != 0, "crawlsim is not executable");
        var png = File.ReadAllBytes(Path.Combine(Folder, "crawlsim.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The width follows the 8-byte signature, the 4-byte chunk length and the 4-byte chunk
        // name, so it starts at byte 16, highest byte first: 0, 0, 1, 0 is 256.
        Assert.Equal(256, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]); // IHDR width
        var desktop = File.ReadAllText(Path.Combine(Folder, "crawlsim.desktop"));
        Assert.Contains("Exec=crawlsim", desktop);
        Assert.Contains("Icon=crawlsim", desktop);
        Assert.DoesNotContain("VERSION", File.ReadAllText(Path.Combine(Folder, "INSTALL.txt")));
        // Self-contained: the runtime travels with it, no framework is asked for.
        Assert.DoesNotContain("\"framework\"", File.ReadAllText(Path.Combine(Folder, "Crawlsim.Desktop.runtimeconfig.json")));
    }

    [Fact]
    public void The_unpacked_game_prints_its_version_and_plays_headless_without_dotnet()
    {
        var exe = Path.Combine(Folder, "crawlsim");
        var v = ReleasePackage.Exec(Folder, exe, new[] { "--version" }, NoDotnet, 60_000);
        Assert.True(v.ExitCode == 0, v.Stderr);
        Assert.Equal("crawlsim " + GameHost.VersionText, v.Stdout.Trim());

        // Started from another folder: content is found beside the executable, not in the working folder.
        var data = Path.Combine(_p.Unpacked!, "data");
        var r = ReleasePackage.Exec(_p.Unpacked!, exe, new[] { "--headless", "--theme", "1", "--level", "1", "--autostart", "--autoplay", "--seconds", "4", "--stats", "--data-dir", data }, NoDotnet, 120_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Other output may come before the stats, so the last line that opens a JSON object is
        // taken.
        var line = r.Stdout.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        var s = JsonDocument.Parse(line).RootElement;
        Assert.Equal(4.0, s.GetProperty("simulated_seconds").GetDouble(), 1);
        Assert.Equal(1, s.GetProperty("theme").GetInt32());
        Assert.True(s.GetProperty("swarm").GetInt32() >= 1);
        Assert.True(File.Exists(Path.Combine(data, "crawlsim.log")));
    }
}
