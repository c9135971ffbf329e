namespace Crawlsim.Desktop.Tests;

public class LevelCommandTests
{
    private static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "levels"))) return Path.Combine(dir.FullName, "content", "levels");
        throw new DirectoryNotFoundException("content/levels not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Check_levels_passes_every_shipped_level_with_one_line_each()
    {
        var r = CrawlsimProcess.Run(null, "--check-levels");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int files = Directory.GetFiles(LevelsFolder(), "Theme*Level*.json", SearchOption.AllDirectories).Length;
        Assert.Equal(files, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^Theme\d/Theme\dLevel\d+: ok  shooters \d+, dogs \d+, swarms \d+ \(\d+ insects\), supplies \d+, buildings \d+", l));
    }
}
