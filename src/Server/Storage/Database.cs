using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Storage;

/// <summary>The SQLite file: schema, pooled connections for readers, and one writer thread.
/// Readers open their own pooled connection and never wait (WAL). Writes are queued to a dedicated thread that
/// runs whatever is waiting together in one transaction: a commit costs far more than the statements in it, and
/// a single writer never meets SQLITE_BUSY from its own process (the driver's busy retry sleeps for 150 ms).</summary>
internal sealed class Database : IDisposable
{
    private const int SchemaVersion = 2;
    private const int MaxBatch = 64;

    private readonly string _connectionString;
    private readonly BlockingCollection<IWrite> _writes = new();
    private readonly Thread _writer;

    private readonly byte[] _key;

    /// <param name="key">The server's key: the database remembers a check value of it, and upgrading a database
    /// of the first schema turns the identifiers it holds into digests under it.</param>
    public Database(string path, byte[] key)
    {
        _key = key;
        Restrict(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        Initialise();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite writer" };
        _writer.Start();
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

    /// <summary>Runs <paramref name="work"/> on the writer thread inside a transaction; the task completes once that
    /// transaction has committed. <paramref name="work"/> may run more than once (a failed batch is retried one
    /// by one), so it must only touch the database.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var write = new Write<T>(work);
        try
        {
            _writes.Add(write);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(Database), "the database is closed");
        }
        return write.Task;
    }

    private void WriterLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<IWrite>(MaxBatch);
        while (_writes.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _writes.TryTake(out var more)) batch.Add(more);
            try
            {
                connection ??= Open();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Fail(e);
                continue;
            }
            if (batch.Count == 1 || !TryTogether(connection, batch))
            {
                foreach (var write in batch) RunAlone(connection, write);
            }
        }
        connection?.Dispose();
    }

    private static bool TryTogether(SqliteConnection connection, List<IWrite> batch)
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var write in batch) write.Run(connection, transaction);
            transaction.Commit();
        }
        catch (Exception)
        {
            // Rolled back whole; each write is tried again on its own so one bad write fails alone.
            return false;
        }
        foreach (var write in batch) write.Complete();
        return true;
    }

    private static void RunAlone(SqliteConnection connection, IWrite write)
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            write.Run(connection, transaction);
            transaction.Commit();
        }
        catch (Exception e)
        {
            write.Fail(e);
            return;
        }
        write.Complete();
    }

    private interface IWrite
    {
        void Run(SqliteConnection connection, SqliteTransaction transaction);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = work(connection, transaction);

        public void Complete() => _done.TrySetResult(_result!);

        public void Fail(Exception e) => _done.TrySetException(e);
    }

    /// <summary>The database holds account and device digests and scores: readable by its owner only. SQLite gives
    /// its -wal and -shm files the mode of the database file, so creating that file 0600 covers all three;
    /// files left with wider modes by an older server are narrowed.</summary>
    private static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = ownerOnly,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; its mode is narrowed below.
            }
        }
        foreach (string file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0)
                File.SetUnixFileMode(file, ownerOnly);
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
        if (current == SchemaVersion)
        {
            CheckKey(connection, null);
            return;
        }

        using var transaction = connection.BeginTransaction();
        if (current == 1)
        {
            UpgradeFromFirstSchema(connection, transaction);
        }
        else
        {
            CreateSchema(connection, transaction);
        }
        CheckKey(connection, transaction);
        using (var stamp = connection.CreateCommand())
        {
            stamp.Transaction = transaction;
            stamp.CommandText = $"PRAGMA user_version = {SchemaVersion};";
            stamp.ExecuteNonQuery();
        }
        transaction.Commit();
        if (current == 1)
        {
            // The replaced identifiers would live on in free space, old pages and the WAL: rebuild the file
            // and empty the WAL so that no copy of them is left.
            using var vacuum = connection.CreateCommand();
            vacuum.CommandText = "VACUUM; PRAGMA wal_checkpoint(TRUNCATE);";
            vacuum.ExecuteNonQuery();
        }
    }

    /// <summary>Remembers the key's check value on first use, and refuses a key that differs from it: with another
    /// key no device or account would be found again.</summary>
    private void CheckKey(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO meta (name, value) VALUES ('key_check', $check) ON CONFLICT (name) DO NOTHING;
            SELECT value FROM meta WHERE name = 'key_check';
            """;
        command.Parameters.AddWithValue("$check", Identifiers.KeyCheck(_key));
        string stored = (string)command.ExecuteScalar()!;
        if (stored != Identifiers.KeyCheck(_key))
            throw new InvalidOperationException(
                $"the database was made with another {DataLayout.DeviceKeyFile}: use the key file it was made with");
    }

    /// <summary>The first schema kept device identifiers and account tokens as they were issued. Each becomes its
    /// keyed digest (the identifiers clients hold go on working), and a guest account is tied to its device's
    /// digest instead of to the device identifier.</summary>
    private void UpgradeFromFirstSchema(SqliteConnection connection, SqliteTransaction transaction)
    {
        Execute(MetaTable);
        var devices = new List<(long Id, string Value)>();
        var accounts = new List<(long Id, string Value)>();
        Read("SELECT id, udid FROM devices;", devices);
        Read("SELECT id, account FROM accounts;", accounts);
        Rewrite("UPDATE devices SET udid = $value WHERE id = $id;", devices);
        Rewrite("UPDATE accounts SET account = $value WHERE id = $id;", accounts);
        Execute("""
            UPDATE accounts SET platform_user = (SELECT device_key FROM devices WHERE devices.id = accounts.device_id)
            WHERE platform = 'guest' AND device_id IS NOT NULL;
            """);

        void Execute(string sql)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        void Read(string sql, List<(long, string)> into)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read()) into.Add((reader.GetInt64(0), reader.GetString(1)));
        }

        void Rewrite(string sql, List<(long Id, string Value)> rows)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            var id = command.Parameters.Add("$id", SqliteType.Integer);
            var value = command.Parameters.Add("$value", SqliteType.Text);
            foreach (var row in rows)
            {
                id.Value = row.Id;
                value.Value = Identifiers.StoredDigest(_key, row.Value);
                command.ExecuteNonQuery();
            }
        }
    }

    private const string MetaTable = """
        CREATE TABLE IF NOT EXISTS meta (
            name  TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    private static void CreateSchema(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var create = connection.CreateCommand();
        create.Transaction = transaction;
        // udid and account hold keyed digests of the identifiers handed out, never the identifiers.
        create.CommandText = MetaTable + """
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
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>Finishes the queued writes, then closes every connection.</summary>
    public void Dispose()
    {
        _writes.CompleteAdding();
        _writer.Join();
        _writes.Dispose();
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }
}
