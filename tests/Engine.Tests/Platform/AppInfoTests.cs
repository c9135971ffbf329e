/*
 * Tests what AppInfo offers a game for dealing with its host: opening links, following focus and
 * asking to quit. Each test makes its own Runtime, and the opener, focus and quit state are then
 * reached through the static AppInfo. Link tests swap or inspect the opener and read the captured
 * log, since both the returned flag and the logged text matter.
 */
namespace Crawlsim.Engine.Tests.Platform;

public class AppInfoTests
{
    [Fact]
    public void Links_go_to_the_opener_and_by_default_are_recorded_and_logged()
    {
        using var rt = new Runtime();
        using var log = Log.Capture();
        // A new runtime starts with the recording opener, so these calls only fill a list. The
        // cast also gives access to that list.
        var recorder = Assert.IsType<RecordingUrlOpener>(AppInfo.UrlOpener);

        Assert.True(AppInfo.OpenUrl("https://example.com/app?id=com.example&ref=abc"));
        Assert.True(AppInfo.OpenUrl("http://example.com"));

        // The opener gets the whole address, query included. Only the log line leaves the query
        // out.
        Assert.Equal(new[] { "https://example.com/app?id=com.example&ref=abc", "http://example.com" }, recorder.Opened);
        Assert.Contains("open url https://example.com/app (query left out)", log.Texts(LogLevel.Info));
        Assert.Contains("open url http://example.com", log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Each row pairs an address with the reason expected in the warning. Refusal means three
    /// things together: a false result, nothing passed to the opener and a logged reason.
    /// </summary>
    [Theory]
    [InlineData(null, "the address is empty")]
    [InlineData("", "the address is empty")]
    [InlineData("market://details?id=com.example", "only http and https links are opened, not market")]
    [InlineData("file:///etc/passwd", "only http and https links are opened, not file")]
    [InlineData("javascript:alert(1)", "only http and https links are opened, not javascript")]
    [InlineData("/usr/bin/xterm", "only http and https links are opened, not file")]
    [InlineData("calc.exe", "not an absolute address")]
    [InlineData("https://example.com/a b", "the address contains spaces or control characters")]
    [InlineData("https://example.com/\n--help", "the address contains spaces or control characters")]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string? url, string reason)
    {
        using var rt = new Runtime();
        var recorder = new RecordingUrlOpener();
        AppInfo.UrlOpener = recorder;
        using var log = Log.Capture();

        Assert.False(AppInfo.OpenUrl(url));

        Assert.Empty(recorder.Opened);
        // The address is quoted in the warning, so the last condition makes sure that a line break
        // inside it cannot split the log entry.
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("not opening '") && t.EndsWith("': " + reason) && !t.Contains('\n'));
    }

    private sealed class ThrowingOpener : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no display");
    }

    [Fact]
    public void An_opener_that_fails_is_logged_and_reported_as_not_opened()
    {
        using var rt = new Runtime();
        AppInfo.UrlOpener = new ThrowingOpener();
        using var log = Log.Capture();
        // The opener's exception must not reach the caller. It becomes a false result and an error
        // entry with the exception's type and message.
        Assert.False(AppInfo.OpenUrl("https://example.com/"));
        Assert.Contains("opening 'https://example.com/' failed: InvalidOperationException: no display", log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Keeps the pause calls in order, so that repeats and wrong order both show.
    /// </summary>
    private sealed class PauseWatcher : Component
    {
        public readonly List<bool> Calls = new();
        public override void OnAppPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Focus_changes_pause_and_resume_the_components_once_per_change()
    {
        using var rt = new Runtime();
        var watcher = new SceneObject("w").AddComponent<PauseWatcher>();
        // Focus is held at the start, which makes the first SetFocus(false) below a real change.
        Assert.True(AppInfo.HasFocus);

        AppInfo.SetFocus(false);
        AppInfo.SetFocus(false); // polled every frame by the host: no repeat
        Assert.False(AppInfo.HasFocus);
        Assert.True(AppInfo.IsPaused);
        AppInfo.SetFocus(true);

        // Three SetFocus calls give two notifications, because the second false changes nothing.
        Assert.Equal(new[] { true, false }, watcher.Calls);
        Assert.False(AppInfo.IsPaused);
    }

    /// <summary>
    /// Quit only raises a flag, and the code after it goes on running.
    /// </summary>
    [Fact]
    public void Quit_is_a_request_the_host_reads()
    {
        using var rt = new Runtime();
        Assert.False(AppInfo.QuitRequested);
        AppInfo.Quit();
        Assert.True(AppInfo.QuitRequested);
        // The inner runtime is the current one inside this statement, so AppInfo answers for it
        // and not for the outer one that was asked to quit.
        using (new Runtime()) Assert.False(AppInfo.QuitRequested); // another runtime was not asked
    }
}
