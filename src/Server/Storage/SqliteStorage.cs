using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Storage;

/// <summary>The embedded storage: one SQLite file in the data folder, for a single server instance.
/// All statements are parameterised.</summary>
internal sealed class SqliteStorage(Database db, string path) : IStorage
{
    public string Description => "SQLite " + path;

    public Task<bool> SaveDeviceAsync(string gameCode, string deviceKey, string udidDigest, string mobileType, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            // The writer thread is the only writer, so the look-up and the upsert see the same row.
            bool existed;
            using (var find = connection.CreateCommand())
            {
                find.Transaction = transaction;
                find.CommandText = "SELECT 1 FROM devices WHERE game_code = $game AND device_key = $key;";
                find.Parameters.AddWithValue("$game", gameCode);
                find.Parameters.AddWithValue("$key", deviceKey);
                existed = find.ExecuteScalar() != null;
            }
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO devices (udid, game_code, device_key, mobile_type, created_ms)
                VALUES ($udid, $game, $key, $mobile, $now)
                ON CONFLICT (game_code, device_key) DO UPDATE SET mobile_type = excluded.mobile_type, udid = excluded.udid;
                """;
            command.Parameters.AddWithValue("$udid", udidDigest);
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$key", deviceKey);
            command.Parameters.AddWithValue("$mobile", mobileType);
            command.Parameters.AddWithValue("$now", nowMs);
            command.ExecuteNonQuery();
            return !existed;
        });
    }

    public Task<DeviceRow?> FindDeviceAsync(string udidDigest, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT d.id, d.device_key, a.id, a.account, a.nickname, a.head FROM devices d
            LEFT JOIN accounts a ON a.game_code = d.game_code AND a.platform = $guest AND a.platform_user = d.device_key
            WHERE d.udid = $udid AND d.game_code = $game;
            """;
        command.Parameters.AddWithValue("$udid", udidDigest);
        command.Parameters.AddWithValue("$game", gameCode);
        command.Parameters.AddWithValue("$guest", GameStore.GuestPlatform);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return Task.FromResult<DeviceRow?>(null);
        var guest = reader.IsDBNull(2) ? null : new AccountRow(reader.GetInt64(2), reader.GetString(3), reader.GetString(4), reader.GetString(5));
        return Task.FromResult<DeviceRow?>(new DeviceRow(reader.GetInt64(0), reader.GetString(1), guest));
    }

    public Task<AccountRow?> FindAccountAsync(string tokenDigest, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, account, nickname, head FROM accounts WHERE account = $account AND game_code = $game;";
        command.Parameters.AddWithValue("$account", tokenDigest);
        command.Parameters.AddWithValue("$game", gameCode);
        return Task.FromResult(ReadAccountOrNull(command));
    }

    public Task<(AccountRow Row, bool Created)> SaveAccountAsync(string gameCode, string platform, string platformUser, long deviceId,
        string tokenDigest, string nickname, string head, bool refreshProfile, bool keepNickname, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            bool existed;
            using (var find = connection.CreateCommand())
            {
                find.Transaction = transaction;
                find.CommandText = "SELECT 1 FROM accounts WHERE game_code = $game AND platform = $platform AND platform_user = $user;";
                find.Parameters.AddWithValue("$game", gameCode);
                find.Parameters.AddWithValue("$platform", platform);
                find.Parameters.AddWithValue("$user", platformUser);
                existed = find.ExecuteScalar() != null;
            }
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
                VALUES ($account, $game, $platform, $user, $device, $nick, $head, $now)
                ON CONFLICT (game_code, platform, platform_user) DO UPDATE SET
                    device_id = excluded.device_id,
                    account = excluded.account,
                    nickname = CASE WHEN $refresh AND NOT $keepNick THEN excluded.nickname ELSE accounts.nickname END,
                    head = CASE WHEN $refresh THEN excluded.head ELSE accounts.head END
                RETURNING id, account, nickname, head;
                """;
            command.Parameters.AddWithValue("$account", tokenDigest);
            command.Parameters.AddWithValue("$game", gameCode);
            command.Parameters.AddWithValue("$platform", platform);
            command.Parameters.AddWithValue("$user", platformUser);
            command.Parameters.AddWithValue("$device", deviceId);
            command.Parameters.AddWithValue("$nick", nickname);
            command.Parameters.AddWithValue("$head", head);
            command.Parameters.AddWithValue("$refresh", refreshProfile);
            command.Parameters.AddWithValue("$keepNick", keepNickname);
            command.Parameters.AddWithValue("$now", nowMs);
            var row = ReadAccountOrNull(command) ?? throw new InvalidOperationException("the account statement returned no row");
            return (row, !existed);
        });
    }

    private static AccountRow? ReadAccountOrNull(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }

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
            return Convert.ToDouble(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public Task<RankPage> RankingAsync(string gameCode, string rankName, string? day, int limit, long accountId)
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
        return Task.FromResult(new RankPage(entries, self));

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

    public void Dispose() => db.Dispose();
}
