namespace Crawlsim.Engine;

/// <summary>Counters of the latest physics step, for diagnostics and benchmarks.</summary>
public struct PhysicsStats
{
    /// <summary>Registered (active, enabled) colliders.</summary>
    public int Colliders;
    /// <summary>Colliders that belong to a body and are re-binned every step.</summary>
    public int Moving;
    /// <summary>Colliders without a body, indexed once and re-indexed when they change.</summary>
    public int Static;
    /// <summary>Static colliders re-indexed in the latest step.</summary>
    public int StaticReindexed;
    /// <summary>Pairs whose bounds overlapped and went to the exact shape test.</summary>
    public int ShapeTests;
    /// <summary>Pairs in contact after the latest step.</summary>
    public int Contacts;
    public int Begins;
    public int Ends;
    /// <summary>Time spent finding contacts in the latest step (moving bodies, syncing, grid, shape tests, pair diff).</summary>
    public double DetectMilliseconds;
    /// <summary>Time spent delivering the latest step's contacts to components (game code included).</summary>
    public double DeliverMilliseconds;
}
