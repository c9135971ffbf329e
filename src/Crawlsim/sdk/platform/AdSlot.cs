namespace Crawlsim;

public enum AdOrientation { Vertical = 0, Horizontal = 1 }

/// <summary>What an ad request asks the ad network for: the slot's code identifier and how the ad may look.</summary>
public sealed class AdSlot
{
    public string CodeId { get; init; } = "";
    public bool SupportDeepLink { get; init; }
    public int ImageAcceptedWidth { get; init; }
    public int ImageAcceptedHeight { get; init; }
    /// <summary>Size an express (network-rendered) ad may take; 0 when not an express request.</summary>
    public float ExpressViewWidth { get; init; }
    public float ExpressViewHeight { get; init; }
    public string UserId { get; init; } = "";
    public string MediaExtra { get; init; } = "";
    public AdOrientation Orientation { get; init; } = AdOrientation.Vertical;
    public int AdCount { get; init; } = 1;

    public override string ToString() =>
        $"slot {CodeId} ({Orientation}, image {ImageAcceptedWidth}x{ImageAcceptedHeight}, express {ExpressViewWidth}x{ExpressViewHeight}, count {AdCount})";
}
