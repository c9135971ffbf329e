using System.Runtime.CompilerServices;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Notifications of the simulated platform facilities, delivered on the main thread at the end of a
/// frame once their real-time delay has passed, in the order they were queued. Real time, so a game
/// paused by a time scale of 0 still gets its ads.
/// </summary>
public sealed class PlatformDeliveries
{
    private static readonly ConditionalWeakTable<Runtime, PlatformDeliveries> PerRuntime = new();

    private readonly Runtime _rt;
    private readonly List<(double at, long seq, Action action)> _pending = new();
    private readonly List<(double at, long seq, Action action)> _due = new();
    private long _seq;

    private PlatformDeliveries(Runtime rt)
    {
        _rt = rt;
        rt.OnFrameEnded(Pump);
    }

    public static PlatformDeliveries For(Runtime rt) => PerRuntime.GetValue(rt, static r => new PlatformDeliveries(r));

    public double Now => _rt.RealTimeSinceStartup;

    public int PendingCount => _pending.Count;

    /// <summary>Delivers <paramref name="action"/> at the end of the first frame at least <paramref name="seconds"/> from now.</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Add((Now + Math.Max(0, seconds), _seq++, action));
    }

    private void Pump()
    {
        if (_pending.Count == 0) return;
        double now = Now + 1e-9;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].at <= now) _due.Add(_pending[i]);
        if (_due.Count == 0) return;
        // Compact by hand: a lambda capturing 'now' would allocate on every frame with anything pending.
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
            if (_pending[r].at > now) _pending[w++] = _pending[r];
        _pending.RemoveRange(w, _pending.Count - w);
        _due.Sort(static (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, action) in _due)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"platform notification {action.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
        _due.Clear();
    }
}
