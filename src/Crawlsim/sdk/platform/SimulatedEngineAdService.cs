/*
 * Simulates an ad service that keeps named placements stocked with videos. Initialize checks the
 * game identifier and starts preparing the configured placements; Prepare then waits a random
 * time, draws whether the load was filled and schedules another try if not. Show uses up a ready
 * placement and passes the presenter an Observer, which remembers how the video went. When the
 * video closes, the Observer queues the result for the caller and starts preparing the placement
 * again. The Ready, Preparing and Showing flags of a placement carry all the state between these
 * steps.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The engine's ad service on the desktop: once initialised it prepares each placement by itself
/// (a random time, filled at the set rate, tried again later when not filled) and prepares it
/// anew after every show. Its videos can be skipped. With <see cref="AutoPrepare"/> off (tests),
/// placements are ready only when <see cref="SetReady"/> says so.
/// </summary>
public sealed class SimulatedEngineAdService : IEngineAdService
{
    private sealed class Placement
    {
        public bool Ready;
        /// <summary>
        /// True while a load is under way, which keeps a second one from starting beside it.
        /// </summary>
        public bool Preparing;
        public bool Showing;
    }

    private readonly PlatformDeliveries _deliveries;
    private readonly SimulatedAdSettings _settings;
    private readonly Random _random;
    /// <summary>
    /// Filled on demand and never emptied. Names are compared exactly, so "Video" and "video" are
    /// two placements.
    /// </summary>
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private bool _usable;

    public SimulatedEngineAdService(Runtime runtime, IAdPresenter presenter, SimulatedAdSettings? settings = null, bool autoPrepare = true)
    {
        _deliveries = PlatformDeliveries.For(runtime);
        Presenter = presenter;
        _settings = settings ?? new SimulatedAdSettings();
        // The offset gives a different sequence from the ad network's when both share a seed: seed
        // 7 there is 8 here.
        _random = _settings.Seed != 0 ? new Random(_settings.Seed + 1) : new Random();
        AutoPrepare = autoPrepare;
    }

    public IAdPresenter Presenter { get; set; }
    public bool AutoPrepare { get; set; }
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>Placements shown, in order.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>
    /// Only the first call takes effect. Later ones are just counted, even when the first
    /// identifier was unusable.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        InitializeCalls++;
        if (IsInitialized) return;
        IsInitialized = true;
        TestMode = testMode;
        // The empty check is needed because All returns true for an empty string.
        _usable = !string.IsNullOrEmpty(gameId) && gameId.All(char.IsAsciiDigit);
        if (!_usable)
        {
            // The identifier itself stays out of the log: it is a key of the build.
            Log.Error("engine ad service: the game identifier is missing or not a number; no placement will be ready");
            return;
        }
        foreach (var p in _settings.ServicePlacements) Get(p);
    }

    /// <summary>
    /// Asking also starts work: an unknown placement is created and begins to load, so the first
    /// answer is false and a later one may be true.
    /// </summary>
    public bool IsReady(string placementId)
    {
        if (!IsInitialized || !_usable || string.IsNullOrEmpty(placementId)) return false;
        var p = Get(placementId);
        // Showing is checked as well because SetReady can mark a placement ready while its video
        // is still playing.
        return p.Ready && !p.Showing;
    }

    /// <summary>Makes a placement ready or not (for tests; also works with automatic preparing).</summary>
    public void SetReady(string placementId, bool ready)
    {
        // Skips preparing, so that setting the flag does not itself start a load.
        var p = Get(placementId, prepare: false);
        p.Ready = ready;
    }

    /// <summary>
    /// Uses up the placement and plays its video. The result always goes through the delivery
    /// queue, also on failure, so the callback never runs inside this call.
    /// </summary>
    public void Show(string placementId, EngineAdShowOptions? options = null)
    {
        var callback = options?.ResultCallback;
        if (!IsReady(placementId))
        {
            Log.Warning($"engine ad service: placement '{placementId}' is not ready");
            if (callback != null) _deliveries.After(0, () => callback(EngineAdShowResult.Failed));
            return;
        }
        var p = Get(placementId);
        // Both flags change before the presenter is called; a close within that call would
        // otherwise have its changes overwritten.
        p.Ready = false;
        p.Showing = true;
        Shown.Add(placementId);
        var video = new AdVideo
        {
            Kind = AdVideoKind.ServiceVideo,
            Title = "Engine ad · " + placementId,
            DurationSeconds = _settings.ServiceVideoSeconds,
            SkipAfterSeconds = _settings.ServiceSkipAfterSeconds,
        };
        Presenter.PlayVideo(video, new Observer(this, placementId, p, callback));
    }

    private sealed class Observer : IAdVideoObserver
    {
        private readonly SimulatedEngineAdService _s;
        private readonly string _id;
        private readonly Placement _p;
        private readonly Action<EngineAdShowResult>? _callback;
        /// <summary>
        /// The result if the video closes with neither completion nor failure reported.
        /// </summary>
        private EngineAdShowResult _result = EngineAdShowResult.Skipped;

        public Observer(SimulatedEngineAdService s, string id, Placement p, Action<EngineAdShowResult>? callback)
        {
            _s = s; _id = id; _p = p; _callback = callback;
        }

        public void OnVideoStarted() { }
        public void OnVideoCompleted() => _result = EngineAdShowResult.Finished;
        public void OnVideoSkipped() => _result = EngineAdShowResult.Skipped;
        public void OnVideoFailed(string reason)
        {
            Log.Warning($"engine ad service: placement '{_id}' failed to show: {reason}");
            _result = EngineAdShowResult.Failed;
        }

        public void OnVideoClosed()
        {
            // Must come before Prepare, which does nothing while the placement is showing.
            _p.Showing = false;
            var result = _result;
            var cb = _callback;
            if (cb != null) _s._deliveries.After(0, () => cb(result));
            _s.Prepare(_id, _p);
        }
    }

    private Placement Get(string id, bool prepare = true)
    {
        if (!_placements.TryGetValue(id, out var p)) _placements[id] = p = new Placement();
        if (prepare) Prepare(id, p);
        return p;
    }

    private void Prepare(string id, Placement p)
    {
        // Makes repeated calls harmless: polling IsReady each frame during a load does not stack
        // up further loads.
        if (!AutoPrepare || !_usable || p.Ready || p.Preparing || p.Showing) return;
        p.Preparing = true;
        double latency = _settings.LoadSecondsMin + _random.NextDouble() * (_settings.LoadSecondsMax - _settings.LoadSecondsMin);
        _deliveries.After(latency, () =>
        {
            // Cleared before the outcome is drawn, or the retry would be stopped by the check
            // above.
            p.Preparing = false;
            // With a rate of 0.9 a draw of 0.4 makes the placement ready, while 0.95 leaves it
            // empty and schedules a new try with a fresh latency.
            if (_random.NextDouble() < _settings.FillRate) { p.Ready = true; return; }
            _deliveries.After(_settings.ServiceRetrySeconds, () => Prepare(id, p));
        });
    }
}
