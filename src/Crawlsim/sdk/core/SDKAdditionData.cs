using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Extra switches of the facade, and the stored review flag.</summary>
public sealed class SDKAdditionData
{
    public const string RateUsKey = "_TARNIK_RATE_US_";

    public bool verifyMode;
    public bool showBanner;
    public int interCount;

    /// <summary>True once a review was counted, in this run or an earlier one.</summary>
    public static bool AlreadyReview
    {
        get => StoredSettings.GetInt(RateUsKey, 0) == 1;
        set => StoredSettings.SetInt(RateUsKey, value ? 1 : 0);
    }
}
