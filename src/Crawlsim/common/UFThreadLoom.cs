using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Hands work from worker threads back to the main thread, optionally after a delay, and runs
/// actions on pooled worker threads with a cap on how many run at once.
/// </summary>
public sealed class UFThreadLoom : Component
{
    /// <summary>An action to run at or after an engine time.</summary>
    public struct DelayedQueueItem
    {
        public float time;
        public Action action;
    }

    public static int maxThreads = 8;
    private static int _numThreads;
    public static int numThreads => Volatile.Read(ref _numThreads);

    private static UFThreadLoom? _current;
    private static bool initialized;
    // Engine time of the last pass, readable from worker threads that queue delayed work.
    private static double _lastEngineTime;

    // The queues outlive any one instance, so work queued while no instance exists is not lost.
    private static readonly List<Action> _actions = new();
    private static readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    public static bool Initialized => initialized;

    /// <summary>The live instance; on the main thread one is made when none exists.</summary>
    public static UFThreadLoom? Current
    {
        get
        {
            Initialize();
            return Usable(_current) ? _current : null;
        }
    }

    private static bool Usable(UFThreadLoom? c) =>
        c != null && !c.IsDestroyed && !c.Object.IsDestroyed && (Runtime.Current == null || ReferenceEquals(c.Object.Runtime, Runtime.Current));

    /// <summary>Makes the instance when none is live. Only the main thread (which has a runtime) can make one.</summary>
    public static void Initialize()
    {
        if (Usable(_current)) return;
        if (Runtime.Current == null) return; // a worker thread: the queues keep the work until an instance runs
        initialized = true;
        var obj = new SceneObject("UFThreadLoom");
        // Survives scene loads, so replies of requests started in one scene reach the next.
        obj.KeepAcrossSceneLoads();
        _current = obj.AddComponent<UFThreadLoom>();
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Runtime.Current != null) Initialize();
        if (time != 0f)
        {
            double now = Runtime.Current?.Time ?? Volatile.Read(ref _lastEngineTime);
            lock (_delayed) _delayed.Add(new DelayedQueueItem { time = (float)(now + time), action = action });
        }
        else
        {
            lock (_actions) _actions.Add(action);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the thread pool once fewer than <see cref="maxThreads"/> run.</summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        while (Volatile.Read(ref _numThreads) >= maxThreads) Thread.Sleep(1);
        Interlocked.Increment(ref _numThreads);
        ThreadPool.QueueUserWorkItem(static a =>
        {
            try { a(); }
            catch (Exception) { /* background failures are the action's own business */ }
            finally { Interlocked.Decrement(ref _numThreads); }
        }, action, preferLocal: false);
    }

    public override void OnCreate()
    {
        _current = this;
        initialized = true;
    }

    public override void OnDeactivate()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public override void OnFrame()
    {
        var rt = Runtime;
        double now = rt.Time;
        Volatile.Write(ref _lastEngineTime, now);

        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (int i = 0; i < _currentActions.Count; i++) Run(_currentActions[i]);
        _currentActions.Clear();

        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
                if (_delayed[i].time <= now + 1e-6) _currentDelayed.Add(_delayed[i]);
            for (int i = _delayed.Count - 1; i >= 0; i--)
                if (_delayed[i].time <= now + 1e-6) _delayed.RemoveAt(i);
        }
        for (int i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].action);
        _currentDelayed.Clear();
    }

    // A failing action is logged and the rest of the pass still runs: nothing queued is lost.
    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Log.Error($"main-thread action {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Drops everything queued (tests start clean).</summary>
    public static void ClearQueues()
    {
        lock (_actions) _actions.Clear();
        lock (_delayed) _delayed.Clear();
    }
}
