/*
 * Tests the SQLite database class directly, without a server in front of it: concurrent and queued
 * writes, refusal of a file with a newer version or another key, file modes, and the upgrade of a
 * file in the first schema. Each test works on t.db in a temporary folder of its own, which the
 * constructor creates and Dispose deletes. Insert hands a write to the database and returns its
 * task, while Count reads the table through a connection it opens itself. Tests that prepare a
 * file by hand close it before a Database opens it.
 */
using Crawlsim.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Tests;

public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// Tests that reopen a file pass this same key again, since a database refuses a key other than
    /// the one it was made with.
    /// </summary>
    private static readonly byte[] Key = new byte[DeviceKey.Length];

    /// <summary>
    /// xUnit makes one instance per test, so the new GUID gives each test its own folder and they
    /// can all name their file t.db.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-db-tests", Guid.NewGuid().ToString("N"));

    public DatabaseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Adds one account and returns its row id. Game code and platform are fixed, so two calls with
    /// the same user break the unique key. With fail set, the exception comes after the INSERT has
    /// run, so there is a row in the transaction that must be rolled back.
    /// </summary>
    private static Task<long> Insert(Database db, string platformUser, bool fail = false) =>
        db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            // The provider refuses to run a command without its transaction while the connection
            // has one open.
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
                VALUES ($account, 'g', 'guest', $user, NULL, 'n', '', 0) RETURNING id;
                """;
            // A new identifier for each row, so a clash can come only from the user.
            command.Parameters.AddWithValue("$account", Identifiers.NewId());
            command.Parameters.AddWithValue("$user", platformUser);
            // RETURNING makes the new id the first column of the result, and the provider hands
            // SQLite integers back as long.
            long id = (long)command.ExecuteScalar()!;
            if (fail) throw new InvalidOperationException("this write fails after its statement ran");
            return id;
        });

    private static long Count(Database db)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM accounts;";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_failing_write_among_concurrent_writes_fails_alone_and_leaves_nothing_behind()
    {
        using var db = new Database(Path.Combine(_dir, "t.db"), Key);
        var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => Insert(db, "user" + i, fail: i == 77))).ToArray();
        var duplicate = Task.Run(() => Insert(db, "user5")); // breaks the unique key, whichever runs second

        // The caller must get the exception thrown inside its own write, not one from another
        // write that was running at the time.
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[77]);
        // Either of these two may reach the database first, so the test asks only that one
        // succeeds and the other fails.
        var pair = new[] { writes[5], duplicate };
        await Task.WhenAll(writes.Where((_, i) => i != 5 && i != 77)); // every other write committed
        // Waits for both tasks without throwing. Awaiting WhenAll itself would rethrow the
        // expected failure, whereas WhenAny completes normally even when the task it wraps has
        // faulted.
        await Task.WhenAny(Task.WhenAll(pair));
        Assert.Equal(1, pair.Count(t => t.IsCompletedSuccessfully));
        // Task.Exception is an AggregateException, so the provider's own error sits one level
        // down.
        Assert.IsType<SqliteException>(pair.Single(t => t.IsFaulted).Exception!.InnerException);
        Assert.Equal(199, Count(db)); // user0..user199 once each, without the failed user77
    }

    [Fact]
    public async Task Queued_writes_are_finished_before_the_database_closes()
    {
        string path = Path.Combine(_dir, "t.db");
        Task<long>[] writes;
        using (var db = new Database(path, Key))
        {
            // ToArray hands over all fifty writes before the using block ends. A lazy Select would
            // not start them until the database was closed. They are deliberately not awaited
            // here, so that closing can meet writes still in the queue.
            writes = Enumerable.Range(0, 50).Select(i => Insert(db, "u" + i)).ToArray();
        }
        await Task.WhenAll(writes);
        using var again = new Database(path, Key);
        // Counted through a newly opened database, so the rows must have reached the file.
        Assert.Equal(50, Count(again));
    }

    [Fact]
    public void A_database_from_a_newer_server_is_refused()
    {
        string path = Path.Combine(_dir, "t.db");
        // Without pooling, closing the connection really releases the file. The file gets a
        // version number and no tables, so the version alone must be enough for the refusal.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidOperationException>(() => new Database(path, Key));
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public async Task The_database_files_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // no Unix modes there
        string path = Path.Combine(_dir, "t.db");
        using (var db = new Database(path, Key))
        {
            // The write brings the -wal and -shm files into being. They are checked while the
            // database is open, because SQLite normally removes them when the last connection
            // closes.
            await Insert(db, "u");
            foreach (string file in new[] { path, path + "-wal", path + "-shm" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // A file an older server left world-readable is narrowed at the next start.
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var again = new Database(path, Key);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_database_made_with_another_key_is_refused()
    {
        string path = Path.Combine(_dir, "t.db");
        // Opening and closing once is enough to tie the file to its key; no row has to be written.
        using (new Database(path, Key)) { }
        byte[] other = new byte[DeviceKey.Length];
        other[0] = 1;
        var e = Assert.Throws<InvalidOperationException>(() => new Database(path, other));
        // The message must name the key file, not merely report a mismatch.
        Assert.Contains(DataLayout.DeviceKeyFile, e.Message);
    }

    /// <summary>The first schema as an older server wrote it: identifiers in the clear, guests tied to their udid.</summary>
    private static void WriteFirstSchema(string path, string udid, string account, string deviceKey, IReadOnlyList<string> moreUdids)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // One device, one guest account tied to it and one total score of 77, all with fixed ids
        // the test can look for. The guest's platform_user is the udid itself, so the clear
        // identifier stands in two tables. The version of 1 at the end marks the file as one to
        // upgrade.
        command.CommandText = """
            CREATE TABLE devices (id INTEGER PRIMARY KEY, udid TEXT NOT NULL UNIQUE, game_code TEXT NOT NULL, device_key TEXT NOT NULL,
                mobile_type TEXT NOT NULL, created_ms INTEGER NOT NULL, UNIQUE (game_code, device_key));
            CREATE TABLE accounts (id INTEGER PRIMARY KEY, account TEXT NOT NULL UNIQUE, game_code TEXT NOT NULL, platform TEXT NOT NULL,
                platform_user TEXT NOT NULL, device_id INTEGER REFERENCES devices(id), nickname TEXT NOT NULL, head TEXT NOT NULL,
                created_ms INTEGER NOT NULL, UNIQUE (game_code, platform, platform_user));
            CREATE TABLE rank_total (game_code TEXT NOT NULL, rank_name TEXT NOT NULL, account_id INTEGER NOT NULL REFERENCES accounts(id),
                score REAL NOT NULL, user_name TEXT NOT NULL, user_head INTEGER NOT NULL, achieved_ms INTEGER NOT NULL,
                PRIMARY KEY (game_code, rank_name, account_id)) WITHOUT ROWID;
            CREATE TABLE rank_daily (game_code TEXT NOT NULL, rank_name TEXT NOT NULL, day TEXT NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id), score REAL NOT NULL, user_name TEXT NOT NULL,
                user_head INTEGER NOT NULL, achieved_ms INTEGER NOT NULL, PRIMARY KEY (game_code, rank_name, day, account_id)) WITHOUT ROWID;
            CREATE TABLE games (platform_id TEXT PRIMARY KEY, platform_url TEXT NOT NULL, platform_version TEXT NOT NULL,
                name TEXT NOT NULL, mobile_type TEXT NOT NULL, updated_ms INTEGER NOT NULL);
            INSERT INTO devices VALUES (1, $udid, '1234567890', $key, 'android', 0);
            INSERT INTO accounts VALUES (1, $account, '1234567890', 'guest', $udid, 1, 'Old Timer', '', 0);
            INSERT INTO rank_total VALUES ('1234567890', 'normal', 1, 77, 'Old Timer', 2, 0);
            PRAGMA user_version = 1;
            """;
        command.Parameters.AddWithValue("$udid", udid);
        command.Parameters.AddWithValue("$account", account);
        command.Parameters.AddWithValue("$key", deviceKey);
        command.ExecuteNonQuery();

        // Enough devices to fill pages, so that a rewritten row leaves its old bytes in the page's free space.
        using var more = connection.CreateCommand();
        more.CommandText = "INSERT INTO devices (udid, game_code, device_key, mobile_type, created_ms) VALUES ($udid, '1234567890', $key, 'android', 0);";
        var moreUdid = more.Parameters.Add("$udid", SqliteType.Text);
        var moreKey = more.Parameters.Add("$key", SqliteType.Text);
        foreach (string other in moreUdids)
        {
            moreUdid.Value = other;
            // Two identifiers joined, like the first device's key in the test. Each row needs its
            // own, since game code and device key are unique together.
            moreKey.Value = Identifiers.NewId() + Identifiers.NewId();
            more.ExecuteNonQuery();
        }
    }

    [Fact]
    public async Task A_database_of_the_first_schema_keeps_its_players_and_loses_its_clear_identifiers()
    {
        string path = Path.Combine(_dir, "t.db");
        string udid = Identifiers.NewId(), account = Identifiers.NewId(), deviceKey = Identifiers.NewId() + Identifiers.NewId();
        string[] others = Enumerable.Range(0, 300).Select(_ => Identifiers.NewId()).ToArray();
        WriteFirstSchema(path, udid, account, deviceKey, others);

        // Opening the file runs the upgrade. The block must end before the files are read below,
        // so that the search sees what is left after closing.
        using (var db = new Database(path, Key))
        {
            var store = new GameStore(new SqliteStorage(db, path), Key);
            // The identifier the device stored long ago still logs in, to the same account and its scores.
            var device = await store.FindDeviceAsync(udid, "1234567890");
            Assert.NotNull(device);
            var (login, created) = await store.GuestLoginAsync(device, "1234567890", "new name", 0);
            // Not created, and still id 1: the login found the migrated row. The nickname offered
            // with it is ignored in favour of the stored one.
            Assert.False(created);
            Assert.Equal(1, login.Id);
            Assert.Equal("Old Timer", login.Nickname);
            var page = await store.RankingAsync("1234567890", "normal", null, 10, login.Id);
            Assert.Equal(77, page.Self!.Score);
            Assert.NotNull(await store.FindAccountAsync(login.Token, "1234567890"));
        }

        // Reads the raw bytes of the database and of any companion files beside it. A query would
        // show only live rows, while this also finds old text left in free space.
        byte[] all = Directory.EnumerateFiles(_dir, "t.db*").SelectMany(File.ReadAllBytes).ToArray();
        Assert.Equal(-1, all.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(udid)));
        Assert.Equal(-1, all.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(account)));
        foreach (string other in others) Assert.Equal(-1, all.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(other)));
    }
}
