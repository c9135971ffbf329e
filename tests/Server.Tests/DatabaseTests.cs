using Crawlsim.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Server.Tests;

public sealed class DatabaseTests : IDisposable
{
    private static readonly byte[] Key = new byte[DeviceKey.Length];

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

    private static Task<long> Insert(Database db, string platformUser, bool fail = false) =>
        db.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO accounts (account, game_code, platform, platform_user, device_id, nickname, head, created_ms)
                VALUES ($account, 'g', 'guest', $user, NULL, 'n', '', 0) RETURNING id;
                """;
            command.Parameters.AddWithValue("$account", Identifiers.NewId());
            command.Parameters.AddWithValue("$user", platformUser);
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

        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[77]);
        var pair = new[] { writes[5], duplicate };
        await Task.WhenAll(writes.Where((_, i) => i != 5 && i != 77)); // every other write committed
        await Task.WhenAny(Task.WhenAll(pair));
        Assert.Equal(1, pair.Count(t => t.IsCompletedSuccessfully));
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
            writes = Enumerable.Range(0, 50).Select(i => Insert(db, "u" + i)).ToArray();
        }
        await Task.WhenAll(writes);
        using var again = new Database(path, Key);
        Assert.Equal(50, Count(again));
    }

    [Fact]
    public void A_database_from_a_newer_server_is_refused()
    {
        string path = Path.Combine(_dir, "t.db");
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
}
