using System.Data.Common;

namespace Crawlsim.Server.Storage;

/// <summary>The statements SQLite and PostgreSQL storage both run, and their parameters. Both drivers take
/// <c>@name</c> parameters; where the dialects part (the larger of two values, telling an insert from an update),
/// each storage adds its own ending.</summary>
internal static class StorageSql
{
    /// <summary>The device upsert, without its terminator: PostgreSQL adds a RETURNING clause.</summary>
    public const string DeviceUpsert = """
        INSERT INTO devices (udid, game_code, device_key, mobile_type, created_ms)
        VALUES (@udid, @game, @key, @mobile, @now)
        ON CONFLICT (game_code, device_key) DO UPDATE SET mobile_type = excluded.mobile_type, udid = excluded.udid
        """;

    public const string FindAccount = "SELECT id, account, nickname, head FROM accounts WHERE account = @account AND game_code = @game;";

    /// <summary>The account upsert up to its RETURNING list, which starts with id, account, nickname, head.</summary>
    public const string AccountUpsert = """
        INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
        VALUES (@account, @game, @platform, @user, @device, @nick, @head, @now)
        ON CONFLICT (game_code, platform, platform_user) DO UPDATE SET
            device_id = excluded.device_id,
            account = excluded.account,
            nickname = CASE WHEN @refresh AND NOT @keepNick THEN excluded.nickname ELSE accounts.nickname END,
            head = CASE WHEN @refresh THEN excluded.head ELSE accounts.head END
        RETURNING id, account, nickname, head
        """;

    public const string GameUpsert = """
        INSERT INTO games (platform_id, platform_url, platform_version, name, mobile_type, updated_ms)
        VALUES (@id, @url, @version, @name, @mobile, @now)
        ON CONFLICT (platform_id) DO UPDATE SET
            platform_url = excluded.platform_url, platform_version = excluded.platform_version,
            name = excluded.name, mobile_type = excluded.mobile_type, updated_ms = excluded.updated_ms;
        """;

    /// <summary>Keeps the better score of the account in the all-time ranking (the day's with
    /// <paramref name="daily"/>); <paramref name="greatest"/> is the dialect's larger-of-two function. Returns
    /// the score kept.</summary>
    public static string BestScoreUpsert(string greatest, bool daily)
    {
        string table = RankTable(daily);
        string day = daily ? "day, " : "";
        string dayValue = daily ? "@day, " : "";
        return $"""
            INSERT INTO {table} (game_code, rank_name, {day}account_id, score, user_name, user_head, achieved_ms)
            VALUES (@game, @rank, {dayValue}@account, @score, @name, @head, @now)
            ON CONFLICT (game_code, rank_name, {day}account_id) DO UPDATE SET
                user_name = excluded.user_name,
                user_head = excluded.user_head,
                achieved_ms = CASE WHEN excluded.score > {table}.score THEN excluded.achieved_ms ELSE {table}.achieved_ms END,
                score = {greatest}({table}.score, excluded.score)
            RETURNING score;
            """;
    }

    /// <summary>The best <c>@limit</c> entries of a ranking (the day's with <paramref name="daily"/>): name, head, score.</summary>
    public static string RankList(bool daily) => $"""
        SELECT user_name, user_head, score FROM {RankTable(daily)}
        WHERE game_code = @game AND rank_name = @rank{(daily ? " AND day = @day" : "")}
        ORDER BY score DESC, achieved_ms, account_id
        LIMIT @limit;
        """;

    /// <summary>The entry of <c>@account</c> in a ranking: name, head, score and its place in the order of
    /// <see cref="RankList"/>.</summary>
    public static string RankPlace(bool daily) => $"""
        SELECT me.user_name, me.user_head, me.score,
            (SELECT COUNT(*) FROM {RankTable(daily)} other
             WHERE other.game_code = me.game_code AND other.rank_name = me.rank_name{(daily ? " AND other.day = me.day" : "")}
               AND (other.score > me.score
                    OR (other.score = me.score AND (other.achieved_ms < me.achieved_ms
                        OR (other.achieved_ms = me.achieved_ms AND other.account_id < me.account_id))))) + 1
        FROM {RankTable(daily)} me
        WHERE me.game_code = @game AND me.rank_name = @rank{(daily ? " AND me.day = @day" : "")} AND me.account_id = @account;
        """;

    private static string RankTable(bool daily) => daily ? "rank_daily" : "rank_total";

    public static void BindDevice(DbCommand command, string udidDigest, string gameCode, string deviceKey, string mobileType, long nowMs)
    {
        Add(command, "udid", udidDigest);
        Add(command, "game", gameCode);
        Add(command, "key", deviceKey);
        Add(command, "mobile", mobileType);
        Add(command, "now", nowMs);
    }

    public static void BindFindAccount(DbCommand command, string tokenDigest, string gameCode)
    {
        Add(command, "account", tokenDigest);
        Add(command, "game", gameCode);
    }

    public static void BindAccount(DbCommand command, string gameCode, string platform, string platformUser, long deviceId,
        string tokenDigest, string nickname, string head, bool refreshProfile, bool keepNickname, long nowMs)
    {
        Add(command, "account", tokenDigest);
        Add(command, "game", gameCode);
        Add(command, "platform", platform);
        Add(command, "user", platformUser);
        Add(command, "device", deviceId);
        Add(command, "nick", nickname);
        Add(command, "head", head);
        Add(command, "refresh", refreshProfile);
        Add(command, "keepNick", keepNickname);
        Add(command, "now", nowMs);
    }

    /// <summary>The parameters of both best-score upserts; <paramref name="day"/> only for the day's.</summary>
    public static void BindScore(DbCommand command, long accountId, string gameCode, string rankName, string? day,
        double score, string userName, int userHead, long nowMs)
    {
        BindRankKey(command, gameCode, rankName, day);
        Add(command, "account", accountId);
        Add(command, "score", score);
        Add(command, "name", userName);
        Add(command, "head", userHead);
        Add(command, "now", nowMs);
    }

    /// <summary>The ranking's key: game, ranking, and the day for a day's ranking.</summary>
    public static void BindRankKey(DbCommand command, string gameCode, string rankName, string? day)
    {
        Add(command, "game", gameCode);
        Add(command, "rank", rankName);
        if (day != null) Add(command, "day", day);
    }

    public static void BindGame(DbCommand command, string platformId, string platformUrl, string platformVersion, string name,
        string mobileType, long nowMs)
    {
        Add(command, "id", platformId);
        Add(command, "url", platformUrl);
        Add(command, "version", platformVersion);
        Add(command, "name", name);
        Add(command, "mobile", mobileType);
        Add(command, "now", nowMs);
    }

    public static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@" + name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
