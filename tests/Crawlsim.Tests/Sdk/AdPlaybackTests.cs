/*
 * Drives a video ad's playback by hand: Play starts it, Advance moves its clock, and the press,
 * abandon and fail calls end it. The tests check which controls are visible at each moment and
 * compare the observer's calls as a whole sequence, so an extra or repeated call fails too.
 */
namespace Crawlsim.Tests.Sdk;

public sealed class AdPlaybackTests
{
    private sealed class Journal : IAdVideoObserver
    {
        public readonly List<string> Calls = new();
        public void OnVideoStarted() => Calls.Add("started");
        public void OnVideoCompleted() => Calls.Add("completed");
        public void OnVideoSkipped() => Calls.Add("skipped");
        public void OnVideoFailed(string reason) => Calls.Add("failed");
        public void OnVideoClosed() => Calls.Add("closed");
    }

    /// <summary>
    /// Without skipAfter the video never offers a skip control. Start has already run on return, so
    /// "started" heads the journal.
    /// </summary>
    private static (AdPlayback p, Journal j) Play(float duration = 10, float? skipAfter = null)
    {
        var j = new Journal();
        var p = new AdPlayback(new AdVideo { DurationSeconds = duration, SkipAfterSeconds = skipAfter }, j);
        p.Start();
        return (p, j);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_shows_its_close_control_only_once_it_has_run_its_time()
    {
        var (p, j) = Play(10);
        Assert.Equal(10, p.SecondsLeft);
        p.Advance(0.5);
        // The countdown rounds up: 9.5 s left still shows 10, and 0.9 s left after 9.1 s shows 1.
        Assert.Equal(10, p.SecondsLeft);
        p.Advance(8.6);
        Assert.Equal(1, p.SecondsLeft);
        Assert.False(p.CloseVisible);
        Assert.False(p.SkipVisible);
        // A press is refused while its control is hidden, and the journal below shows that the
        // observer hears nothing of it.
        Assert.False(p.PressClose());
        // Brings the clock to 10.1 s; the countdown stops at 0 and does not go negative.
        p.Advance(1);
        Assert.Equal(0, p.SecondsLeft);
        Assert.True(p.CloseVisible);
        Assert.True(p.PressClose());
        Assert.False(p.CloseVisible);
        Assert.Equal(new[] { "started", "completed", "closed" }, j.Calls);
    }

    [Fact]
    public void A_skippable_video_shows_its_skip_control_after_the_delay_and_until_its_end()
    {
        var (p, j) = Play(8, skipAfter: 3);
        p.Advance(2.9);
        Assert.False(p.SkipVisible);
        Assert.False(p.PressSkip());
        p.Advance(0.1);
        Assert.True(p.SkipVisible);
        Assert.True(p.PressSkip());
        Assert.True(p.Closed);
        // Running on past the full length after a skip must not add "completed".
        p.Advance(10);
        Assert.Equal(new[] { "started", "skipped", "closed" }, j.Calls);
    }

    [Fact]
    public void After_its_end_a_skippable_video_offers_close_not_skip()
    {
        var (p, j) = Play(8, skipAfter: 3);
        p.Advance(8);
        Assert.False(p.SkipVisible);
        Assert.True(p.CloseVisible);
        p.PressClose();
        Assert.Equal(new[] { "started", "completed", "closed" }, j.Calls);
    }

    [Fact]
    public void Leaving_and_failing_end_the_video_once()
    {
        var (p, j) = Play();
        p.Advance(2);
        p.Abandon();
        p.Abandon();
        // The video is already closed, so neither the second leave nor this failure reaches the
        // observer.
        p.Fail("late");
        Assert.Equal(new[] { "started", "closed" }, j.Calls);

        var j2 = new Journal();
        var q = new AdPlayback(new AdVideo { DurationSeconds = 5 }, j2);
        // Fails without having been started: there is no "started" call, but "closed" still
        // follows the failure.
        q.Fail("no decoder");
        Assert.Equal(new[] { "failed", "closed" }, j2.Calls);
    }
}
