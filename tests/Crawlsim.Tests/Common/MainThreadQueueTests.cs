/*
 * Tests UFThreadLoom, which takes actions from any thread and runs them on the main thread as
 * frames pass, and its RunAsync, which limits concurrent workers. Each test owns a Runtime and
 * advances it by hand, so a queued action runs only once the test steps a frame. The queues are
 * static and are therefore cleared before and after each test. The last test covers EventManager,
 * which passes an EventInfo to the listeners of a named event.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

[Collection("UFThreadLoom")]
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly Runtime _rt = new();

    public MainThreadQueueTests()
    {
        Log.ToConsole = false;
        UFThreadLoom.ClearQueues();
    }

    public void Dispose()
    {
        UFThreadLoom.ClearQueues();
        _rt.Dispose();
    }

    [Fact]
    public void Actions_run_next_frame_in_order_and_a_failing_one_does_not_drop_the_rest()
    {
        var ran = new List<int>();
        using var log = Log.Capture();
        UFThreadLoom.QueueOnMainThread(() => ran.Add(1));
        // The exception must end up in the error log with its type and message, while the action
        // queued after it still runs in the same frame.
        UFThreadLoom.QueueOnMainThread(() => throw new InvalidOperationException("bad"));
        UFThreadLoom.QueueOnMainThread(() => { ran.Add(3); UFThreadLoom.QueueOnMainThread(() => ran.Add(4)); });
        Assert.Empty(ran);
        _rt.Step();
        Assert.Equal(new[] { 1, 3 }, ran); // queued during the pass: next frame
        _rt.Step();
        Assert.Equal(new[] { 1, 3, 4 }, ran);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("InvalidOperationException: bad"));
    }

    [Fact]
    public void Delayed_items_run_on_the_first_frame_at_or_after_their_time()
    {
        // Starting at 0.1 s shows that the delay counts from the moment of queueing. At 60 frames
        // a second 0.5 s is 30 frames, so the action is due at frame 36: not yet after 6 + 29, but
        // one frame later.
        _rt.RunFrames(6); // 0.1 s
        bool ran = false;
        UFThreadLoom.QueueOnMainThread(() => ran = true, 0.5f);
        _rt.RunFrames(29);
        Assert.False(ran);
        _rt.RunFrames(1);
        Assert.True(ran);
    }

    [Fact]
    public void Work_queued_from_a_worker_thread_reaches_the_main_thread()
    {
        // Read here first, so the worker thread is not the first to ask for the instance.
        _ = UFThreadLoom.Current;
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => UFThreadLoom.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining before the step guarantees that the action is already queued when the frame
        // runs.
        t.Join();
        _rt.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void The_queue_survives_a_scene_load()
    {
        SceneDirectory.Register("QueueTests.Empty", _ => { });
        var first = UFThreadLoom.Current;
        _rt.Scenes.LoadNow("QueueTests.Empty");
        Assert.Same(first, UFThreadLoom.Current);
        bool ran = false;
        UFThreadLoom.QueueOnMainThread(() => ran = true);
        _rt.Step();
        Assert.True(ran);
    }

    [Fact]
    public void RunAsync_caps_concurrent_workers()
    {
        _ = UFThreadLoom.Current;
        using var release = new ManualResetEventSlim(false);
        int running = 0, peak = 0;
        var done = new CountdownEvent(UFThreadLoom.maxThreads + 1);
        // The calls come from a thread of their own because RunAsync blocks its caller at the
        // limit; on the test thread, release.Set() would not be reached in time.
        var starter = new Thread(() =>
        {
            for (int i = 0; i < UFThreadLoom.maxThreads + 1; i++)
                UFThreadLoom.RunAsync(() =>
                {
                    int now = Interlocked.Increment(ref running);
                    int p;
                    // Raises peak to now without a lock. If another worker changes peak between
                    // the read and the exchange, the exchange fails and the loop reads again: with
                    // now 3 and peak meanwhile 4, it stops and leaves 4.
                    while ((p = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, p) != p) { }
                    release.Wait(TimeSpan.FromSeconds(10));
                    Interlocked.Decrement(ref running);
                    done.Signal();
                });
        });
        starter.Start();
        // The ninth call waits while eight run.
        SpinWait.SpinUntil(() => Volatile.Read(ref running) == UFThreadLoom.maxThreads, TimeSpan.FromSeconds(10));
        // Still alive because its last call is waiting for a free worker.
        Assert.True(starter.IsAlive);
        release.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        starter.Join();
        // The extra worker may start only after another has ended, so the peak equals the limit
        // and does not pass it.
        Assert.Equal(UFThreadLoom.maxThreads, peak);
    }

    [Fact]
    public void Event_hub_delivers_to_listeners_and_ignores_unknown_events()
    {
        new SceneObject("hub").AddComponent<EventManager>();
        int got = 0;
        void L(EventInfo e) => got += e.eventInteger["n"];
        EventManager.StartListening("Ping", L);
        var info = new EventInfo();
        info.eventInteger["n"] = 2;
        EventManager.TriggerEvent("Ping", info);
        EventManager.TriggerEvent("Nobody", info);
        // Both uses of L convert to delegates with the same target and method, which compare
        // equal, so this removes the listener. Were it still there, the last Ping would bring got
        // to 4.
        EventManager.StopListening("Ping", L);
        EventManager.TriggerEvent("Ping", info);
        Assert.Equal(2, got);
    }
}
