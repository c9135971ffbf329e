namespace Crawlsim;

/// <summary>Wall-clock time for the SDK layer (calendar days, time away from the game); tests set it.</summary>
public interface ISdkClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemSdkClock : ISdkClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualSdkClock : ISdkClock
{
    public ManualSdkClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
    public void Advance(double seconds) => UtcNow += TimeSpan.FromSeconds(seconds);
}
