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
}
