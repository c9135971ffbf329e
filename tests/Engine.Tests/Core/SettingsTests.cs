/*
 * Tests SqliteSettingsStore against real database files, along with the per-runtime memory store
 * and the checks on the data folder. The store answers reads from memory and writes to the file
 * separately, so most tests dispose or flush it and open a second store on the same path to learn
 * what was really saved. Corrupt files, a full disk and a lock held by another connection are set
 * up for real. Messages are checked through Log.Capture, which has to be started before the step
 * that logs.
 */
using Crawlsim.Engine;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-settings").FullName;
    private string DbPath => Path.Combine(_dir, "settings.db");

    public SettingsTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        // Pooled connections can keep the database file open after their stores are gone, which
        // would get in the way of deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_and_kinds_do_not_mix()
    {
        using (var s = new SqliteSettingsStore(DbPath))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("LevelId", 7);
            s.SetFloat("Volume", 0.25f);
            // Quotes and SQL text must come back character for character, as plain data.
            s.SetString("Name", "bug's \"swarm\"; DROP TABLE settings;");
            s.SetInt("gone", 1);
            // Set and deleted before the first close, so the reopened store shows that the
            // deletion holds in the file too.
            s.DeleteKey("gone");
        }
        using (var s = new SqliteSettingsStore(DbPath))
        {
            Assert.Equal(7, s.GetInt("LevelId"));
            Assert.Equal(0.25f, s.GetFloat("Volume"));
            Assert.Equal("bug's \"swarm\"; DROP TABLE settings;", s.GetString("Name"));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(9, s.GetInt("Volume", 9)); // stored as a float, read as an int: the default
            Assert.Equal("d", s.GetString("LevelId", "d"));
            s.DeleteAll();
        }
        // A third store is needed to see that DeleteAll reached the file and not just memory.
        using (var s = new SqliteSettingsStore(DbPath)) Assert.False(s.HasKey("LevelId"));
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_a_fresh_store_works()
    {
        File.WriteAllText(DbPath, "this is not a database, just some text that sqlite will refuse to read as one");
        using var log = Log.Capture();
        using (var s = new SqliteSettingsStore(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.False(s.HasKey("x"));
            s.SetInt("x", 3);
        }
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(DbPath) && t.Contains("moved aside"));
        // The unreadable file is kept under a new name, and the fresh database takes over the old
        // path, as the next reopen shows.
        Assert.Single(Directory.GetFiles(_dir, "settings.db.broken-*"));
        using (var s = new SqliteSettingsStore(DbPath)) Assert.Equal(3, s.GetInt("x"));
    }

    [Fact]
    public void Each_runtime_starts_with_its_own_memory_store()
    {
        using var a = new Runtime();
        StoredSettings.SetInt("k", 1);
        // The new runtime becomes current and brings an empty store, so "k" is out of sight until
        // the first one is made current again.
        using var b = new Runtime();
        Assert.False(StoredSettings.HasKey("k"));
        a.MakeCurrent();
        Assert.Equal(1, StoredSettings.GetInt("k"));
    }

    [Fact]
    public void A_full_disk_keeps_the_file_and_runs_from_memory_until_a_later_start()
    {
        // The database is made on the normal disk and closed before copying, because File.Copy
        // takes the main file only and would miss changes still in a "-wal" companion.
        using (var s = new SqliteSettingsStore(DbPath)) { s.SetInt("LevelId", 7); s.SetString("_TARNIK_UDID_", "device-1234"); }
        using var disk = SmallDisk.Mount();
        string db = Path.Combine(disk.Root, "settings.db");
        File.Copy(DbPath, db);
        byte[] before = File.ReadAllBytes(db);
        disk.Fill();
        using var log = Log.Capture();
        using (var s = new SqliteSettingsStore(db))
        {
            Assert.False(s.IsPersistent);
            s.SetInt("coinFloat", 5); // kept in memory, nothing thrown
            Assert.Equal(5, s.GetInt("coinFloat"));
        }
        // Neither opening the store nor SetInt may alter a byte of the file while the disk is
        // full.
        Assert.Equal(before, File.ReadAllBytes(db));
        // A full disk must not be mistaken for corruption, which would move good settings aside.
        Assert.Empty(Directory.GetFiles(disk.Root, "settings.db.broken-*"));
        Assert.DoesNotContain(log.Texts(), t => t.Contains("moved aside"));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains(db) && t.Contains("kept"));
        disk.Free();
        // Going back to the file takes a new store; the values saved before the disk filled are
        // still there.
        using (var s = new SqliteSettingsStore(db))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(7, s.GetInt("LevelId"));
            Assert.Equal("device-1234", s.GetString("_TARNIK_UDID_"));
        }
    }

    [Fact]
    public void Writes_while_another_connection_holds_the_lock_wait_in_memory_and_all_land_once_it_frees()
    {
        using var s = new SqliteSettingsStore(DbPath);
        s.SetInt("first", 1);
        // Without pooling this is a connection of its own that really closes when disposed.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // BEGIN IMMEDIATE takes the write lock at once, without changing anything, so the store's
        // commits are blocked until the ROLLBACK.
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
        using var log = Log.Capture();
        for (int i = 0; i < 50; i++) s.SetInt("k" + i, i);
        s.DeleteKey("first");
        s.SetString("udid", "abc");
        // Reads reflect the changes at once, although none of them has been committed.
        Assert.Equal(49, s.GetInt("k49"));
        Assert.False(s.HasKey("first"));
        Assert.True(s.PendingWrites > 0, "the lock should have kept the changes waiting");
        // Gives the writer time to try against the held lock; the changes must still be waiting
        // afterwards, neither lost nor counted as written.
        Thread.Sleep(300);
        Assert.True(s.PendingWrites > 0);
        using (var end = other.CreateCommand()) { end.CommandText = "ROLLBACK;"; end.ExecuteNonQuery(); }
        Assert.True(s.Flush(TimeSpan.FromSeconds(10)), "the writer never committed after the lock was freed");
        Assert.DoesNotContain(log.Texts(LogLevel.Error), t => t.Contains(DbPath));
        // One warning covers the whole wait, although 52 changes were held up: 50 numbered keys,
        // one deletion and one string.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains(DbPath) && t.Contains("locked"));
        // The first store is still open, so these values can only come from the database file.
        using var check = new SqliteSettingsStore(Path.Combine(_dir, "settings.db"));
        for (int i = 0; i < 50; i++) Assert.Equal(i, check.GetInt("k" + i));
        Assert.False(check.HasKey("first"));
        Assert.Equal("abc", check.GetString("udid"));
    }

    [Fact]
    public void Changes_still_waiting_at_close_are_committed_once_the_lock_frees_in_time()
    {
        // The close may wait 5000 ms, well beyond the 400 ms after which the lock is released.
        // There is no using here because Dispose is the step under test.
        var s = new SqliteSettingsStore(DbPath) { CloseWaitMs = 5000 };
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
        s.SetFloat("coinFloat", 125f);
        var release = new Thread(() =>
        {
            Thread.Sleep(400);
            using var end = other.CreateCommand();
            end.CommandText = "ROLLBACK;";
            end.ExecuteNonQuery();
        });
        release.Start();
        // Called while the lock is still held, so it has to wait for the release and commit before
        // it returns.
        s.Dispose();
        // The thread uses the other connection, so it must have finished before that connection is
        // disposed.
        release.Join();
        using var check = new SqliteSettingsStore(DbPath);
        Assert.Equal(125f, check.GetFloat("coinFloat"));
    }

    [Fact]
    public void The_folder_and_the_files_are_for_the_owner_alone()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_dir, "data");
        string db = Path.Combine(folder, "settings.db");
        // The "data" folder does not exist yet, so the store creates both it and the file, with
        // modes 700 and 600.
        using (var s = new SqliteSettingsStore(db)) s.SetString("_TARNIK_UDID_", "x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        // A file left readable by an older build is closed up when opened.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var s = new SqliteSettingsStore(db))
        {
            // Writing first gives SQLite cause to create its companion files; whether they exist
            // depends on the journal mode, hence the File.Exists check below.
            s.SetInt("k", 1);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(db + extra)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db + extra));
        }
    }

    [Fact]
    public void An_unusable_data_folder_is_named_with_what_is_wrong()
    {
        string file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(file));
        Assert.Contains($"'{file}' is a file", e.Message);
        // The message must name the plain file that blocks the path, not the "sub" folder that was
        // asked for.
        e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(Path.Combine(file, "sub")));
        Assert.Contains($"'{file}' is a file", e.Message);
    }
}
