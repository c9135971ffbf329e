namespace Crawlsim;

/// <summary>
/// Build settings the SDK layer reads, by their names. The values come from the SDK settings file
/// (<see cref="SDKSettings"/>), so no key of the build is compiled in.
/// </summary>
public static class SDKData
{
    private static SDKBuildSettings B => SDKSettings.Current.Build;

    public static string APP_VERSION => B.APP_VERSION;
    public static string APP_ID => B.APP_ID;
    public static string APP_PACKAGE_NAME => B.APP_PACKAGE_NAME;
    public static string APP_CHANNEL => B.APP_CHANNEL;
    public static string TARNIK_KEY => B.TARNIK_KEY;
    public static string UMENG_KEY_ANDROID => B.UMENG_KEY_ANDROID;
    public static string TTADS_ANDROID_INTER_KEY => B.TTADS_ANDROID_INTER_KEY;
    public static string TTADS_ANDROID_VIDEO_KEY => B.TTADS_ANDROID_VIDEO_KEY;
    public static string TTADS_ANDROID_BANNER_KEY => B.TTADS_ANDROID_BANNER_KEY;
    public static string VORLAN_ANDROID_KEY => B.VORLAN_ANDROID_KEY;
    public static string VORLAN_INTER_ZONEID => B.VORLAN_INTER_ZONEID;
    public static string VORLAN_VIDEO_ZONEID => B.VORLAN_VIDEO_ZONEID;
}
