namespace Crawlsim;

/// <summary>Addresses of the online services, built from <see cref="OnlineSettings"/> each time they are read,
/// so a run-time override applies to the next request.</summary>
public static class ParamsDefine
{
    public const string ParamsPath = "/gameserver/app/v1/gameParam/";
    public const string ResourcePath = "/gameupdate/frostcart/resource/android/";

    public static string TKPARAMS_URL => OnlineSettings.ParamServerBase + ParamsPath + OnlineSettings.ParamSetId;
    public static string TKSERVERTIME_URL => OnlineSettings.GameServerBase + "/app/v1/game/gettime";
    public static string TKSERVER_URL_REGISTER => OnlineSettings.GameServerBase + "/app/v1/mobile/register";
    /// <summary>Game registration shares the device registration's address.</summary>
    public static string TKSERVER_URL_GAME => OnlineSettings.GameServerBase + "/app/v1/mobile/register";
    /// <summary>Guest and platform login.</summary>
    public static string TKSERVER_URL_LOGIN => OnlineSettings.GameServerBase + "/app/v1/member/register";
    public static string TKSERVER_URL_UPLOADRANK => OnlineSettings.GameServerBase + "/app/v1/rank/upload";
    public static string TKSERVER_URL_TOTALRANK => OnlineSettings.GameServerBase + "/app/v1/rank/total";
    public static string TKSERVER_URL_TODAYRANK => OnlineSettings.GameServerBase + "/app/v1/rank/today";
    public static string TKSERVER_URL_CRASHREPORT => OnlineSettings.GameServerBase + "/app/v1/crash/report";
    /// <summary>The resource server's folder of downloadable files, ending with "/".</summary>
    public static string SERVER_RES_URL => OnlineSettings.ResourceServerBase + ResourcePath;

    /// <summary>Stored-settings key of the last good online-parameter set.</summary>
    public const string TKPARAMS_SAVE_STRING = "TKParams";
}
