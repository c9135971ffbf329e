using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Storage;

/// <summary>The SQLite file: schema, pooled connections and the single-writer gate.
/// Readers open their own pooled connection and never wait (WAL). Writers take an in-process gate first, so they
/// never meet SQLITE_BUSY from each other: the driver's busy retry sleeps far longer than a login may take.</summary>
internal sealed class Database : IDisposable
{
    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        Initialise();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per-connection settings; a pooled connection keeps them, and setting them again costs next to nothing.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> alone among this process's writers, inside one transaction.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync();
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            T result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private void Initialise()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }

        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        long current = (long)(version.ExecuteScalar() ?? 0L);
        if (current > SchemaVersion)
            throw new InvalidOperationException($"the database was written by a newer server (schema {current}, this server knows {SchemaVersion})");
        if (current == SchemaVersion) return;

        using var transaction = connection.BeginTransaction();
        using var create = connection.CreateCommand();
        create.Transaction = transaction;
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS devices (
                id          INTEGER PRIMARY KEY,
                udid        TEXT NOT NULL UNIQUE,
                game_code   TEXT NOT NULL,
                device_key  TEXT NOT NULL,
                mobile_type TEXT NOT NULL,
                created_ms  INTEGER NOT NULL,
                UNIQUE (game_code, device_key)
            );
            CREATE TABLE IF NOT EXISTS accounts (
                id            INTEGER PRIMARY KEY,
                account       TEXT NOT NULL UNIQUE,
                game_code     TEXT NOT NULL,
                platform      TEXT NOT NULL,
                platform_user TEXT NOT NULL,
                device_id     INTEGER REFERENCES devices(id),
                nickname      TEXT NOT NULL,
                head          TEXT NOT NULL,
                created_ms    INTEGER NOT NULL,
                UNIQUE (game_code, platform, platform_user)
            );
            CREATE TABLE IF NOT EXISTS rank_total (
                game_code   TEXT NOT NULL,
                rank_name   TEXT NOT NULL,
                account_id  INTEGER NOT NULL REFERENCES accounts(id),
                score       REAL NOT NULL,
                user_name   TEXT NOT NULL,
                user_head   INTEGER NOT NULL,
                achieved_ms INTEGER NOT NULL,
                PRIMARY KEY (game_code, rank_name, account_id)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS rank_total_order
                ON rank_total (game_code, rank_name, score DESC, achieved_ms, account_id);
            CREATE TABLE IF NOT EXISTS rank_daily (
                game_code   TEXT NOT NULL,
                rank_name   TEXT NOT NULL,
                day         TEXT NOT NULL,
                account_id  INTEGER NOT NULL REFERENCES accounts(id),
                score       REAL NOT NULL,
                user_name   TEXT NOT NULL,
                user_head   INTEGER NOT NULL,
                achieved_ms INTEGER NOT NULL,
                PRIMARY KEY (game_code, rank_name, day, account_id)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS rank_daily_order
                ON rank_daily (game_code, rank_name, day, score DESC, achieved_ms, account_id);
            CREATE TABLE IF NOT EXISTS games (
                platform_id      TEXT PRIMARY KEY,
                platform_url     TEXT NOT NULL,
                platform_version TEXT NOT NULL,
                name             TEXT NOT NULL,
                mobile_type      TEXT NOT NULL,
                updated_ms       INTEGER NOT NULL
            );
            PRAGMA user_version = 1;
            """;
        create.ExecuteNonQuery();
        transaction.Commit();
    }

    public void Dispose()
    {
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
        _writeGate.Dispose();
    }
}
