using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-settings").FullName;
    private string DbPath => Path.Combine(_dir, "settings.db");

    public SettingsTests() { Log.ToConsole = false; }

    public void Dispose()
    {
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
            s.SetString("Name", "bug's \"swarm\"; DROP TABLE settings;");
            s.SetInt("gone", 1);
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
        Assert.Single(Directory.GetFiles(_dir, "settings.db.broken-*"));
        using (var s = new SqliteSettingsStore(DbPath)) Assert.Equal(3, s.GetInt("x"));
    }

    [Fact]
    public void Each_runtime_starts_with_its_own_memory_store()
    {
        using var a = new Runtime();
        StoredSettings.SetInt("k", 1);
        using var b = new Runtime();
        Assert.False(StoredSettings.HasKey("k"));
        a.MakeCurrent();
        Assert.Equal(1, StoredSettings.GetInt("k"));
    }
}
