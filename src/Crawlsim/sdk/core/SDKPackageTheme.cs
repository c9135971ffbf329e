namespace Crawlsim;

/// <summary>The role of an SDK package.</summary>
public enum SDKPackageTheme
{
    Analystic = 0,
    Share = 2,
    Ads = 3,
    Feedback = 4,
    Leaderboard = 5,
    Unidentify = 6,
}
