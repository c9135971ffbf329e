/*
 * Numbers the packages explicitly; the text before an underscore matches an SDKPackageTheme name,
 * though the numbers of the two enums are unrelated.
 */
namespace Crawlsim;

/// <summary>Every package the SDK layer knows, named theme_package.</summary>
public enum SDKPackageType
{
    Analystic_Umeng = 0,
    Analystic_FaceBookAnalystic = 1,
    Analystic_AppsFlyer = 2,
    Analystic_Flurry = 3,
    Analystic_Adjust = 4,
    Analystic_Moonton = 5,
    Analystic_LionKit = 6,
    Analystic_Ohayoo = 7,
    Analystic_DataRanger = 8,
    Analystic_Bugly = 9,
    /// <summary>
    /// 10 and 11 are unassigned; without the explicit 12 this member would become 10.
    /// </summary>
    Share_Share = 12,
    Ads_IronSource = 13,
    Ads_TouTiaoAds = 14,
    Ads_MetaAds = 15,
    Ads_VorlanAds = 16,
    Ads_Admob = 17,
    Ads_Topon = 18,
    Ads_OhayooAds = 19,
    Feedback_AliFeedback = 20,
    Leaderboard_GameCenter = 21,
    /// <summary>
    /// Has no underscore, so the whole name is the theme's; its value there is 6, not 22, so a cast
    /// between the enums would not match.
    /// </summary>
    Unidentify = 22,
}
