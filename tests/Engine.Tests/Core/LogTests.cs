/*
 * Tests the static Log through a real file in a temporary folder, a captured console writer and a
 * full disk. The usual path is to open a file, write lines, close it and then read back what
 * landed. File, size limits and console switches belong to the whole process, so each test changes
 * them for everybody and Dispose must put them back.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

/// <summary>
/// Running apart from other collections matters because other test classes set Log.ToConsole to
/// false; doing that during the console test would silence it.
/// </summary>
[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public sealed class LogFileCollection;

/// <summary>The log is one per process: these tests take it over alone.</summary>
[Collection(nameof(LogFileCollection))]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-log").FullName;
    /// <summary>
    /// xUnit builds a new instance for each test, so this and the next field hold the limits as
    /// they were before the test body changed them.
    /// </summary>
    private readonly long _maxBytes = Log.MaxFileBytes;
    private readonly int _kept = Log.KeptFiles;

    public void Dispose()
    {
        // Closing comes first, so that the log no longer writes into the folder deleted below.
        Log.CloseFile();
        Log.MaxFileBytes = _maxBytes;
        Log.KeptFiles = _kept;
        Log.ToConsole = false;
        Log.Err = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_full_disk_drops_and_counts_lines_and_closing_does_not_throw()
    {
        using var disk = SmallDisk.Mount();
        Log.OpenFile(Path.Combine(disk.Root, "crawlsim.log"));
        disk.Fill();
        // The counter is static and may already be above zero, so only its growth is checked.
        long before = Log.DroppedLines;
        for (int i = 0; i < 200; i++) Log.Info("a line the disk has no room for " + new string('x', 100));
        var close = Record.Exception(Log.CloseFile);
        Assert.Null(close);
        Assert.True(Log.DroppedLines > before);
        Log.Info("after closing"); // no file: nothing to drop, nothing thrown
    }

    [Theory]
    [InlineData("ok\n2026-12-25T00:00:00.000Z [error] forged", "ok\\n2026-12-25T00:00:00.000Z [error] forged")]
    [InlineData("a\rb\tc\u001b[31md", "a\\rb\\tc\\u001b[31md")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    public void Control_characters_never_start_a_line_of_their_own(string text, string written)
    {
        string path = Path.Combine(_dir, "crawlsim.log");
        Log.OpenFile(path);
        Log.Warning("reply: " + text);
        Log.CloseFile();
        var lines = File.ReadAllLines(path).Where(l => l.Contains("reply: ")).ToArray();
        Assert.Single(lines);
        Assert.EndsWith("[warning] reply: " + written, lines[0]);
    }

    [Fact]
    public void Outside_text_is_cut_with_its_length_shown()
    {
        string reply = "{\"code\":" + new string('9', 2 << 20) + "}";
        string shown = Log.Outside(reply);
        Assert.StartsWith("{\"code\":999", shown);
        Assert.EndsWith($"… ({reply.Length} characters)", shown);
        // The suffix here is 22 characters, with the seven digits of 2097161, so 40 leaves room.
        Assert.True(shown.Length < Log.OutsideTextLimit + 40);
        Assert.Equal("short\\ntext", Log.Outside("short\ntext"));
        Assert.Equal("", Log.Outside(null));
    }

    [Fact]
    public void The_file_is_rotated_into_a_bounded_number_of_bounded_files()
    {
        string path = Path.Combine(_dir, "crawlsim.log");
        Log.MaxFileBytes = 4096;
        Log.KeptFiles = 2;
        Log.OpenFile(path);
        // At 67 characters or more each, these lines exceed 33,000 bytes, while three files of
        // 4096 hold 12,288, so the oldest must be dropped.
        for (int i = 0; i < 500; i++) Log.Info($"line {i} " + new string('y', 60));
        Log.Info("the last line");
        Log.CloseFile();
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(f => f).ToArray();
        Assert.Equal(new[] { "crawlsim.log", "crawlsim.log.1", "crawlsim.log.2" }, files);
        foreach (var f in files) Assert.True(new FileInfo(Path.Combine(_dir, f!)).Length <= 4096, f);
        Assert.Contains("the last line", File.ReadAllText(path));
        Assert.Contains("line 499 ", File.ReadAllText(path + ".1") + File.ReadAllText(path));
    }

    [Fact]
    public void The_console_shows_a_repeated_warning_once_and_then_its_count_while_the_file_keeps_each()
    {
        string path = Path.Combine(_dir, "crawlsim.log");
        var err = new StringWriter();
        Log.Err = err;
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Info;
        Log.OpenFile(path);
        // The file text differs on each try but the console text does not, so repeats must be
        // matched on the latter.
        for (int i = 0; i < 5; i++) Log.Write(LogLevel.Warning, $"Tarniksdk:游客登录网络异常 try {i}", "game server not reachable, retrying");
        Log.Warning("something else");
        Log.CloseFile();
        Log.ToConsole = false;
        var shown = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[]
        {
            "[warning] game server not reachable, retrying",
            "[warning] something else",
            "[warning] game server not reachable, retrying (repeated 4 more times)",
        }, shown);
        var file = File.ReadAllText(path);
        for (int i = 0; i < 5; i++) Assert.Contains($"Tarniksdk:游客登录网络异常 try {i}", file);
    }
}
