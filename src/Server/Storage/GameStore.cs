using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Storage;

internal sealed record Account(long Id, string Token, string Nickname, string Head);

internal sealed record RankEntry(int Rank, string Name, int Head, double Score);

internal sealed record RankPage(IReadOnlyList<RankEntry> Entries, RankEntry? Self);

/// <summary>Devices, accounts, scores and registered games. All statements are parameterised.</summary>
internal sealed class GameStore(Database db)
{
    public const string GuestPlatform = "guest";

    /// <summary>Returns the device identifier of this device for this game, issuing one on first sight.</summary>
    public Task<(string Udid, bool Created)> RegisterDeviceAsync(string gameCode, string deviceKey, string mobileType, long nowMs)
    {
        string fresh = Identifiers.NewId();
        return db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO devices (udid, game_code, device_key, mobile_type, created_ms)
                VALUES ($udid, $game, $key, $mobile, $now)
                ON CONFLICT (game_code, device_key) DO UPDATE SET mobile_type = excluded.mobile_type
                RETURNING udid;
                """;
            command.Parameters.AddWithValue("$udid", fresh);
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$key", deviceKey);
            command.Parameters.AddWithValue("$mobile", mobileType);
            command.Parameters.AddWithValue("$now", nowMs);
            string udid = (string)command.ExecuteScalar()!;
            return (udid, udid == fresh);
        });
    }

    public long? FindDevice(string udid, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM devices WHERE udid = $udid AND game_code = $game;";
        command.Parameters.AddWithValue("$udid", udid);
        command.Parameters.AddWithValue("$game", gameCode);
        return command.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>The guest account of a device, created on its first login with the nickname it sent.</summary>
    public async Task<(Account Account, bool Created)> GuestLoginAsync(long deviceId, string udid, string gameCode, string nickname, long nowMs)
    {
        var existing = FindByPlatform(gameCode, GuestPlatform, udid);
        if (existing != null) return (existing, false);

        string fresh = Identifiers.NewId();
        var account = await db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
                VALUES ($account, $game, $platform, $user, $device, $nick, '', $now)
                ON CONFLICT (game_code, platform, platform_user) DO UPDATE SET device_id = excluded.device_id
                RETURNING id, account, nickname, head;
                """;
            command.Parameters.AddWithValue("$account", fresh);
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$platform", GuestPlatform);
            command.Parameters.AddWithValue("$user", udid);
            command.Parameters.AddWithValue("$device", deviceId);
            command.Parameters.AddWithValue("$nick", nickname);
            command.Parameters.AddWithValue("$now", nowMs);
            return ReadAccount(command);
        });
        return (account, account.Token == fresh);
    }

    /// <summary>The account of a platform user; each login refreshes its nickname (when one is sent) and head.</summary>
    public async Task<(Account Account, bool Created)> PlatformLoginAsync(long deviceId, string gameCode, string platform,
        string platformUser, string? nickname, string defaultNickname, string head, long nowMs)
    {
        string fresh = Identifiers.NewId();
        var account = await db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
                VALUES ($account, $game, $platform, $user, $device, $nick, $head, $now)
                ON CONFLICT (game_code, platform, platform_user) DO UPDATE SET
                    device_id = excluded.device_id,
                    nickname = CASE WHEN $keepNick THEN accounts.nickname ELSE excluded.nickname END,
                    head = excluded.head
                RETURNING id, account, nickname, head;
                """;
            command.Parameters.AddWithValue("$account", fresh);
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$platform", platform);
            command.Parameters.AddWithValue("$user", platformUser);
            command.Parameters.AddWithValue("$device", deviceId);
            command.Parameters.AddWithValue("$nick", string.IsNullOrEmpty(nickname) ? defaultNickname : nickname);
            command.Parameters.AddWithValue("$keepNick", string.IsNullOrEmpty(nickname));
            command.Parameters.AddWithValue("$head", head);
            command.Parameters.AddWithValue("$now", nowMs);
            return ReadAccount(command);
        });
        return (account, account.Token == fresh);
    }

    public Account? FindAccount(string token, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, account, nickname, head FROM accounts WHERE account = $account AND game_code = $game;";
        command.Parameters.AddWithValue("$account", token);
        command.Parameters.AddWithValue("$game", gameCode);
        return ReadAccountOrNull(command);
    }

    private Account? FindByPlatform(string gameCode, string platform, string platformUser)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, account, nickname, head FROM accounts
            WHERE game_code = $game AND platform = $platform AND platform_user = $user;
            """;
        command.Parameters.AddWithValue("$game", gameCode);
        command.Parameters.AddWithValue("$platform", platform);
        command.Parameters.AddWithValue("$user", platformUser);
        return ReadAccountOrNull(command);
    }

    private static Account ReadAccount(SqliteCommand command) =>
        ReadAccountOrNull(command) ?? throw new InvalidOperationException("the account statement returned no row");

    private static Account? ReadAccountOrNull(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }

    /// <summary>Records a score; each table keeps the best score of an account (all time, and per UTC day).
    /// Returns both bests after the upload.</summary>
    public Task<(double Best, double TodayBest)> UploadScoreAsync(long accountId, string gameCode, string rankName, string day,
        double score, string userName, int userHead, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            double best = Upsert(connection, transaction, """
                INSERT INTO rank_total (game_code, rank_name, account_id, score, user_name, user_head, achieved_ms)
                VALUES ($game, $rank, $account, $score, $name, $head, $now)
                ON CONFLICT (game_code, rank_name, account_id) DO UPDATE SET
                    user_name = excluded.user_name,
                    user_head = excluded.user_head,
                    achieved_ms = CASE WHEN excluded.score > rank_total.score THEN excluded.achieved_ms ELSE rank_total.achieved_ms END,
                    score = MAX(rank_total.score, excluded.score)
                RETURNING score;
                """, null);
            double todayBest = Upsert(connection, transaction, """
                INSERT INTO rank_daily (game_code, rank_name, day, account_id, score, user_name, user_head, achieved_ms)
                VALUES ($game, $rank, $day, $account, $score, $name, $head, $now)
                ON CONFLICT (game_code, rank_name, day, account_id) DO UPDATE SET
                    user_name = excluded.user_name,
                    user_head = excluded.user_head,
                    achieved_ms = CASE WHEN excluded.score > rank_daily.score THEN excluded.achieved_ms ELSE rank_daily.achieved_ms END,
                    score = MAX(rank_daily.score, excluded.score)
                RETURNING score;
                """, day);
            return (best, todayBest);
        });

        double Upsert(SqliteConnection connection, SqliteTransaction transaction, string sql, string? dayValue)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$rank", rankName);
            if (dayValue != null) command.Parameters.AddWithValue("$day", dayValue);
            command.Parameters.AddWithValue("$account", accountId);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$name", userName);
            command.Parameters.AddWithValue("$head", userHead);
            command.Parameters.AddWithValue("$now", nowMs);
            return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The best scores of a ranking, highest first; equal scores are ordered by who reached them first.
    /// <paramref name="day"/> null means the all-time ranking. Also the caller's own place, when it has a score.</summary>
    public RankPage Ranking(string gameCode, string rankName, string? day, int limit, long accountId)
    {
        string table = day == null ? "rank_total" : "rank_daily";
        string dayFilter = day == null ? "" : " AND day = $day";
        string otherDay = day == null ? "" : " AND other.day = me.day";
        string myDay = day == null ? "" : " AND me.day = $day";
        using var connection = db.Open();
        using var read = connection.BeginTransaction(); // one snapshot for the page and the caller's place

        var entries = new List<RankEntry>();
        using (var list = connection.CreateCommand())
        {
            list.Transaction = read;
            list.CommandText = $"""
                SELECT user_name, user_head, score FROM {table}
                WHERE game_code = $game AND rank_name = $rank{dayFilter}
                ORDER BY score DESC, achieved_ms, account_id
                LIMIT $limit;
                """;
            AddKey(list);
            list.Parameters.AddWithValue("$limit", limit);
            using var reader = list.ExecuteReader();
            while (reader.Read())
                entries.Add(new RankEntry(entries.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        }

        RankEntry? self = null;
        using (var mine = connection.CreateCommand())
        {
            mine.Transaction = read;
            mine.CommandText = $"""
                SELECT me.user_name, me.user_head, me.score,
                    (SELECT COUNT(*) FROM {table} other
                     WHERE other.game_code = me.game_code AND other.rank_name = me.rank_name{otherDay}
                       AND (other.score > me.score
                            OR (other.score = me.score AND (other.achieved_ms < me.achieved_ms
                                OR (other.achieved_ms = me.achieved_ms AND other.account_id < me.account_id))))) + 1
                FROM {table} me
                WHERE me.game_code = $game AND me.rank_name = $rank{myDay} AND me.account_id = $account;
                """;
            AddKey(mine);
            mine.Parameters.AddWithValue("$account", accountId);
            using var reader = mine.ExecuteReader();
            if (reader.Read())
                self = new RankEntry(reader.GetInt32(3), reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2));
        }
        read.Commit();
        return new RankPage(entries, self);

        void AddKey(SqliteCommand command)
        {
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$rank", rankName);
            if (day != null) command.Parameters.AddWithValue("$day", day);
        }
    }

    public Task RegisterGameAsync(string platformId, string platformUrl, string platformVersion, string name, string mobileType, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO games (platform_id, platform_url, platform_version, name, mobile_type, updated_ms)
                VALUES ($id, $url, $version, $name, $mobile, $now)
                ON CONFLICT (platform_id) DO UPDATE SET
                    platform_url = excluded.platform_url, platform_version = excluded.platform_version,
                    name = excluded.name, mobile_type = excluded.mobile_type, updated_ms = excluded.updated_ms;
                """;
            command.Parameters.AddWithValue("$id", platformId);
            command.Parameters.AddWithValue("$url", platformUrl);
            command.Parameters.AddWithValue("$version", platformVersion);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$mobile", mobileType);
            command.Parameters.AddWithValue("$now", nowMs);
            return command.ExecuteNonQuery();
        });
    }
}
