namespace Crawlsim.Engine.Tests.Core;

public sealed class WorkerGangTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void EveryPartRunsOnceInEachRunAndNothingLeaksIntoTheNext(int threads)
    {
        using var gang = new WorkerGang(threads);
        // Back-to-back runs with part counts below, at and above the gang's width: a thread woken late
        // for one run must never take a part of the next (that would count a part twice or skip one).
        for (int run = 0; run < 400; run++)
        {
            int parts = 1 + run % 9;
            var counts = new int[parts];
            gang.Run(parts, i => Interlocked.Increment(ref counts[i]));
            Assert.All(counts, c => Assert.Equal(1, c));
        }
    }

    [Fact]
    public void PartsRunOnSeveralThreads()
    {
        using var gang = new WorkerGang(3);
        var seen = new HashSet<int>();
        var gate = new Barrier(2);
        // Two parts that each wait for the other can only finish if they run at the same time.
        gang.Run(2, _ =>
        {
            lock (seen) seen.Add(Environment.CurrentManagedThreadId);
            Assert.True(gate.SignalAndWait(TimeSpan.FromSeconds(10)));
        });
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AThrowingPartIsReportedAfterTheOthersAndTheGangGoesOn()
    {
        using var gang = new WorkerGang(2);
        int done = 0;
        var e = Assert.Throws<InvalidOperationException>(() => gang.Run(6, i =>
        {
            if (i == 2) throw new InvalidOperationException("part 2 failed");
            Thread.Sleep(5);
            Interlocked.Increment(ref done);
        }));
        Assert.Equal("part 2 failed", e.Message);
        Assert.Equal(5, done);

        var counts = new int[4];
        gang.Run(4, i => Interlocked.Increment(ref counts[i]));
        Assert.All(counts, c => Assert.Equal(1, c));
    }
}
