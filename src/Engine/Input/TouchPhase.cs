namespace Crawlsim.Engine;

/// <summary>Where a touch is in its life, for the current frame.</summary>
public enum TouchPhase : byte
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger is down and moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away this frame; the touch is gone next frame.</summary>
    Canceled,
}
