using System.Runtime.ExceptionServices;

namespace Crawlsim.Engine;

/// <summary>
/// A few threads kept for splitting one loop of a frame into parts (the renderer's gathering, a big
/// swarm's step). <see cref="Run"/> hands out the parts, takes some itself, and returns only when
/// every part is done and every thread it woke has gone back to waiting, so nothing of one run can
/// leak into the next. Nothing is allocated per run: callers pass a delegate they keep.
/// A body must only touch what its part owns (or reads what nobody writes during the run).
/// </summary>
public sealed class WorkerGang : IDisposable
{
    private static readonly Lazy<WorkerGang> SharedGang = new(() => new WorkerGang(DefaultThreads()));

    /// <summary>The process's gang: up to seven threads besides the caller, fewer on small machines.</summary>
    public static WorkerGang Shared => SharedGang.Value;

    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _start = new(0);
    private readonly ManualResetEventSlim _done = new(false, spinCount: 200);
    private readonly object _runLock = new();
    private Action<int>? _body;
    private int _parts;
    private int _next;
    private int _active;
    private Exception? _error;
    private volatile bool _disposed;

    public WorkerGang(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"crawlsim worker {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>Threads that take parts in a run, the caller included.</summary>
    public int Width => _threads.Length + 1;

    private static int DefaultThreads() => Math.Clamp(Environment.ProcessorCount / 2 - 1, 0, 7);

    /// <summary>
    /// Calls <paramref name="body"/> once for each part 0 .. parts-1, on this thread and the gang's,
    /// in no set order, and returns when all are done. The first exception a part throws is thrown
    /// here after the others have finished.
    /// </summary>
    public void Run(int parts, Action<int> body)
    {
        if (parts <= 0) return;
        if (parts == 1 || _threads.Length == 0 || _disposed)
        {
            for (int i = 0; i < parts; i++) body(i);
            return;
        }
        lock (_runLock)
        {
            int wake = Math.Min(parts - 1, _threads.Length);
            _body = body;
            _parts = parts;
            _next = 0;
            _error = null;
            _active = wake + 1;
            _done.Reset();
            _start.Release(wake);
            Work();
            Leave();
            _done.Wait();
            _body = null;
            var error = _error;
            _error = null;
            if (error != null) ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    private void Work()
    {
        var body = _body!;
        while (true)
        {
            int i = Interlocked.Increment(ref _next) - 1;
            if (i >= _parts) return;
            try { body(i); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
        }
    }

    private void Leave()
    {
        if (Interlocked.Decrement(ref _active) == 0) _done.Set();
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_disposed) return;
            Work();
            Leave();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_threads.Length > 0) _start.Release(_threads.Length);
    }
}
