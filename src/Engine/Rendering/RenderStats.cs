namespace Crawlsim.Engine;

/// <summary>What the host drew in its last frame.</summary>
public struct RenderStats
{
    /// <summary>Draw calls issued for the world and the user interface.</summary>
    public int DrawCalls;
    /// <summary>Shape instances drawn (segments, buildings, shadows, particles …).</summary>
    public int Instances;
    /// <summary>Triangles submitted.</summary>
    public long Triangles;

    public override readonly string ToString() => $"{DrawCalls} draw calls, {Instances} instances, {Triangles} triangles";
}
