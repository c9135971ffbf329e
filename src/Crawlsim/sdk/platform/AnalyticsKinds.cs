namespace Crawlsim;

/// <summary>The "kind" column of the analytics database: which call of the service wrote the row.</summary>
public static class AnalyticsKinds
{
    public const string Start = "start";
    public const string Event = "event";
    public const string PageBegin = "page_begin";
    public const string PageEnd = "page_end";
    public const string UserLevel = "user_level";
    public const string LevelStart = "level_start";
    public const string LevelFinish = "level_finish";
    public const string LevelFail = "level_fail";
    public const string Pay = "pay";
    public const string PayItem = "pay_item";
    public const string Buy = "buy";
    public const string Use = "use";
    public const string Bonus = "bonus";
}
