namespace Crawlsim.Server;

/// <summary>The addresses the game's client calls, relative to the server's base address.</summary>
public static class Routes
{
    public const string ServerTime = "/app/v1/game/gettime";
    /// <summary>Device registration; the game-registration call uses the same address.</summary>
    public const string Register = "/app/v1/mobile/register";
    /// <summary>Guest and platform login.</summary>
    public const string Login = "/app/v1/member/register";
    public const string UploadRank = "/app/v1/rank/upload";
    public const string TotalRank = "/app/v1/rank/total";
    public const string TodayRank = "/app/v1/rank/today";
    public const string CrashReport = "/app/v1/crash/report";
    /// <summary>Followed by the parameter-set identifier (32 lower-case hexadecimal digits).</summary>
    public const string ParamsPrefix = "/gameserver/app/v1/gameParam/";
    /// <summary>The resource folder; "bundle_list.json" in it is the version document.</summary>
    public const string ResourcePrefix = "/gameupdate/frostcart/resource/android/";
}

/// <summary>Where the server keeps its files inside the data folder.</summary>
public static class DataLayout
{
    public const string DatabaseFile = "crawlsim.db";
    public const string DeviceKeyFile = "device.key";
    public const string ParamsFile = "params.json";
    public const string ResourceFolder = "resource";
    public const string CrashFolder = "crash";
}
