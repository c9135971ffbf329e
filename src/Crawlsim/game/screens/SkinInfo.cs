namespace Crawlsim;

/// <summary>Progress a win added to a skin: its points before the win, and the entry (which holds the new points).</summary>
public sealed class SkinInfo
{
    public float lastSchedule;
    public SkinItem item = null!;
}
