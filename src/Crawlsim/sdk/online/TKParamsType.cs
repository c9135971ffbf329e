namespace Crawlsim;

/// <summary>Names of the online parameters the game can ask for; each value's name is the name on the server.</summary>
public enum TKParamsType
{
    ZYVersion = 0,
    ZYIrate = 1,
    ZYBug = 2,
    ZYAdgame = 3,
    Inter_VorlanAds = 4,
    Inter_Admob = 5,
    Inter_Vungle = 6,
    Inter_Facebook = 7,
    Video_VorlanAds = 8,
    Video_Vungle = 9,
    Video_Facebook = 10,
    ShowBanner = 11,
    InterCount = 12,
    MiniProgram = 13,
    VerifyMode = 14,
}
