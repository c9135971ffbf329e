namespace Crawlsim;

public enum EngineAdShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>How a placement of the engine's ad service is shown; without a result callback nothing is reported.</summary>
public sealed class EngineAdShowOptions
{
    public Action<EngineAdShowResult>? ResultCallback { get; init; }
}

/// <summary>The engine's own ad service: it prepares its placements by itself once initialised.</summary>
public interface IEngineAdService
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows the placement; the result callback, if any, is called once on the main thread.</summary>
    void Show(string placementId, EngineAdShowOptions? options = null);
}
