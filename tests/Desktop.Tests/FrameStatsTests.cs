using Crawlsim.Desktop;
using Xunit;

namespace Crawlsim.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void The_whole_process_figure_sees_what_other_threads_allocate_and_the_main_thread_one_does_not()
    {
        const int Block = 1 << 20, Frames = 10;
        var stats = new FrameStats();
        stats.Start();
        for (int i = 0; i < FrameStats.WarmupFrames; i++) stats.Frame(0);
        byte[]? kept = null;
        var worker = new Thread(() => kept = new byte[Block]);
        worker.Start();
        worker.Join();
        for (int i = 0; i < Frames; i++) stats.Frame(0);
        stats.Stop();
        GC.KeepAlive(kept);
        // What runs after the stop (the limit programs) is not counted. (Tests running beside this one
        // allocate too, so the bound above leaves them room.)
        for (int i = 0; i < 5; i++) stats.Frame(0);
        var again = new Thread(() => kept = new byte[64 * Block]);
        again.Start();
        again.Join();
        Assert.InRange(stats.BytesPerFrameAllThreads, Block / (double)Frames, (Block + 32.0 * Block) / Frames);
        Assert.True(stats.BytesPerFrame < Block / (double)Frames / 10, $"{stats.BytesPerFrame} bytes a frame on the main thread");
    }

    [Fact]
    public void Hitches_are_frames_over_twice_the_median_after_the_first_second_and_the_slowest_is_in_milliseconds()
    {
        // A clock of 1,000 ticks a second: 10 ms frames, a 300 ms load frame inside the first second
        // (left out), then a 40 ms and a 25 ms frame, and a 20 ms one (exactly twice: not a hitch).
        var ends = new List<long> { 300 };
        long t = 300;
        void Add(long length) { t += length; ends.Add(t); }
        for (int i = 0; i < 150; i++) Add(10);
        Add(40);
        for (int i = 0; i < 20; i++) Add(10);
        Add(25);
        Add(20);
        for (int i = 0; i < 20; i++) Add(10);
        var (slowest, hitches) = FrameStats.HitchesOf(ends.ToArray(), 1000);
        Assert.Equal(40, slowest, 6);
        Assert.Equal(2, hitches);

        // Too short a run (nothing after the first second) has no figure.
        Assert.Equal((0d, 0), FrameStats.HitchesOf(new long[] { 100, 200, 900 }, 1000));
    }
}
