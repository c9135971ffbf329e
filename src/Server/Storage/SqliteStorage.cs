/*
 * Keeps devices, accounts, scores and games in one SQLite file through the Database it is given.
 * Writes are passed to db.WriteAsync as callbacks that receive a connection and a transaction, and
 * their commands must carry that transaction. Look-ups open a connection of their own, run
 * synchronously and return finished tasks. Much of the SQL and the parameter binding comes from
 * StorageSql, and the readers here take columns by position, so a change to a select or returning
 * list there must be matched here.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Crawlsim.Server.Storage.StorageSql;

namespace Crawlsim.Server.Storage;

/// <summary>The embedded storage: one SQLite file in the data folder, for a single server instance.
/// All statements are parameterised.</summary>
internal sealed class SqliteStorage(Database db, string path) : IStorage
{
    /// <summary>
    /// The statement texts are built once and reused; only the bound values differ between calls.
    /// </summary>
    private static readonly string TotalBest = BestScoreUpsert("MAX", daily: false);
    private static readonly string DailyBest = BestScoreUpsert("MAX", daily: true);
    /// <summary>
    /// Index 0 is the all-time variant and 1 the daily one, in both arrays. RankingAsync uses one
    /// index for the two, so their order must stay the same.
    /// </summary>
    private static readonly string[] Lists = { RankList(daily: false), RankList(daily: true) };
    private static readonly string[] Places = { RankPlace(daily: false), RankPlace(daily: true) };

    public string Description => "SQLite " + path;

    public Task<bool> SaveDeviceAsync(string gameCode, string deviceKey, string udidDigest, string mobileType, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            // The writer thread is the only writer, so the look-up and the upsert see the same row.
            bool existed = Exists(connection, transaction, "SELECT 1 FROM devices WHERE game_code = @game AND device_key = @key;",
                ("game", gameCode), ("key", deviceKey));
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = DeviceUpsert + ";";
            BindDevice(command, udidDigest, gameCode, deviceKey, mobileType, nowMs);
            command.ExecuteNonQuery();
            // An upsert counts one affected row whether it inserted or updated, so the answer has
            // to come from the look-up made before it.
            return !existed;
        });
    }

    public Task<DeviceRow?> FindDeviceAsync(string udidDigest, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // The left join keeps a device that has no guest account yet; the account columns are then
        // NULL. Bringing both back together lets GuestLoginAsync skip its write when the stored
        // digest already matches.
        command.CommandText = """
            SELECT d.id, d.device_key, a.id, a.account, a.nickname, a.head FROM devices d
            LEFT JOIN accounts a ON a.game_code = d.game_code AND a.platform = @guest AND a.platform_user = d.device_key
            WHERE d.udid = @udid AND d.game_code = @game;
            """;
        Add(command, "udid", udidDigest);
        Add(command, "game", gameCode);
        Add(command, "guest", GameStore.GuestPlatform);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return Task.FromResult<DeviceRow?>(null);
        // Columns 0 and 1 are the device, 2 to 5 the account. A NULL account id means the join
        // found nothing, and the other account columns must not be read then.
        var guest = reader.IsDBNull(2) ? null : new AccountRow(reader.GetInt64(2), reader.GetString(3), reader.GetString(4), reader.GetString(5));
        return Task.FromResult<DeviceRow?>(new DeviceRow(reader.GetInt64(0), reader.GetString(1), guest));
    }

    public Task<AccountRow?> FindAccountAsync(string tokenDigest, string gameCode)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = FindAccount;
        BindFindAccount(command, tokenDigest, gameCode);
        // The row is copied into a record before the connection is disposed on return.
        return Task.FromResult(ReadAccountOrNull(command));
    }

    public Task<(AccountRow Row, bool Created)> SaveAccountAsync(string gameCode, string platform, string platformUser, long deviceId,
        string tokenDigest, string nickname, string head, bool refreshProfile, bool keepNickname, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            // Looks up by game, platform and platform user, the identity of an account. The token
            // digest is no part of it, since the upsert may replace the digest on an existing row.
            bool existed = Exists(connection, transaction, "SELECT 1 FROM accounts WHERE game_code = @game AND platform = @platform AND platform_user = @user;",
                ("game", gameCode), ("platform", platform), ("user", platformUser));
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = AccountUpsert + ";";
            BindAccount(command, gameCode, platform, platformUser, deviceId, tokenDigest, nickname, head, refreshProfile, keepNickname, nowMs);
            // The statement both writes and returns the row, so the result shows what is stored:
            // with keepNickname on an existing account that is the old nickname, not the one
            // passed in. No row at all means the statement is wrong, hence an exception and not a
            // null.
            var row = ReadAccountOrNull(command) ?? throw new InvalidOperationException("the account statement returned no row");
            return (row, !existed);
        });
    }

    /// <summary>Whether the query finds a row; a writer's look-up before its upsert, in the same transaction.</summary>
    private static bool Exists(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] key)
    {
        using var find = connection.CreateCommand();
        find.Transaction = transaction;
        find.CommandText = sql;
        foreach (var (name, value) in key) Add(find, name, value);
        // ExecuteScalar gives null only when there is no row, because the queries passed in select
        // the constant 1.
        return find.ExecuteScalar() != null;
    }

    /// <summary>
    /// Expects the columns id, token digest, nickname and head in this order, both from the look-up
    /// and from the account upsert.
    /// </summary>
    private static AccountRow? ReadAccountOrNull(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }

    public Task<(double Best, double TodayBest)> UploadScoreAsync(long accountId, string gameCode, string rankName, string day,
        double score, string userName, int userHead, long nowMs)
    {
        // Both bests are written in one transaction, so a score cannot count for the day and be
        // missing from the all-time record. With 50 stored overall and 20 for the day, uploading
        // 30 returns (50, 30).
        return db.WriteAsync((connection, transaction) =>
        {
            // The null day belongs to the all-time statement; the daily one below gets the actual
            // day.
            double best = Upsert(connection, transaction, TotalBest, null);
            double todayBest = Upsert(connection, transaction, DailyBest, day);
            return (best, todayBest);
        });

        double Upsert(SqliteConnection connection, SqliteTransaction transaction, string sql, string? dayValue)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            BindScore(command, accountId, gameCode, rankName, dayValue, score, userName, userHead, nowMs);
            // The value arrives as an object that may be a long or a double, depending on how
            // SQLite holds it. Convert accepts either, where a cast to double would fail on a
            // long.
            return Convert.ToDouble(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public Task<RankPage> RankingAsync(string gameCode, string rankName, string? day, int limit, long accountId)
    {
        int daily = day == null ? 0 : 1;
        using var connection = db.Open();
        using var read = connection.BeginTransaction(); // one snapshot for the page and the caller's place

        var entries = new List<RankEntry>();
        using (var list = connection.CreateCommand())
        {
            list.Transaction = read;
            list.CommandText = Lists[daily];
            BindRankKey(list, gameCode, rankName, day);
            Add(list, "limit", limit);
            using var reader = list.ExecuteReader();
            // The rank is the row's position, taken before the entry is added, so the first row
            // gets 1. It relies on the statement's order, and equal scores get successive ranks,
            // not a shared one.
            while (reader.Read())
                entries.Add(new RankEntry(entries.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        }

        // Stays null when the account has no score in this ranking. The limit is not bound to this
        // query, so with a limit of 10 a caller in place 25 still gets an entry, its rank read
        // from column 3.
        RankEntry? self = null;
        using (var mine = connection.CreateCommand())
        {
            mine.Transaction = read;
            mine.CommandText = Places[daily];
            BindRankKey(mine, gameCode, rankName, day);
            Add(mine, "account", accountId);
            using var reader = mine.ExecuteReader();
            if (reader.Read())
                self = new RankEntry(reader.GetInt32(3), reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2));
        }
        // Nothing was written; this only ends the snapshot once both queries have finished.
        read.Commit();
        return Task.FromResult(new RankPage(entries, self));
    }

    public Task RegisterGameAsync(string platformId, string platformUrl, string platformVersion, string name, string mobileType, long nowMs)
    {
        return db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = GameUpsert;
            BindGame(command, platformId, platformUrl, platformVersion, name, mobileType, nowMs);
            // The row count only gives the callback a result; callers see a plain Task.
            return command.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// This object owns the database it was given: disposing the GameStore ends here and closes it.
    /// </summary>
    public void Dispose() => db.Dispose();
}
