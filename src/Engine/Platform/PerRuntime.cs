using System.Runtime.CompilerServices;

namespace Crawlsim.Engine;

/// <summary>
/// State that belongs to the runtime of the calling thread, with one more for the process as a
/// whole (used when no runtime exists, and as the fallback for values a runtime leaves unset).
/// Each test builds its own runtime, so what one test sets is not seen by another running beside it.
/// </summary>
internal sealed class PerRuntime<T> where T : class, new()
{
    private readonly ConditionalWeakTable<Runtime, T> _byRuntime = new();

    public T Process { get; } = new();

    /// <summary>The state of the current runtime, or null when the thread has none.</summary>
    public T? Runtime => Engine.Runtime.Current is { } rt ? _byRuntime.GetOrCreateValue(rt) : null;

    /// <summary>The current runtime's state, or the process's when there is no runtime: where a write goes.</summary>
    public T Target => Runtime ?? Process;
}
