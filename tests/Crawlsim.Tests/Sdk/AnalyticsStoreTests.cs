/*
 * Checks that LocalAnalyticsService turns calls into rows of an SQLite events table, and that
 * AnalyticsReport summarises those rows. The tests write through a service and read the file back
 * over a separate read-only connection, either through Rows or with a query of their own. Calls
 * are queued and written later, so rows may be read only after Flush or after the service is
 * disposed. The remaining tests cover a full queue, a file that is not a database, and the order
 * of levels in the report.
 */
using System.Text;
using Crawlsim.Engine;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class AnalyticsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives every test its own
    /// directory and no rows leak from one test to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-analytics-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(_dir, "analytics.db");

    /// <summary>
    /// Only the directory is made, not the database file. The report test for a missing database
    /// depends on that, and the tests that plant a broken file need the directory to exist.
    /// </summary>
    public AnalyticsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file cannot be deleted. If the deletion still fails with an IOException, the directory
        // stays behind and the test result is not affected.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives one "kind name label attributes" string per row, with "-" for NULL, in the order of
    /// insertion. The where text is pasted into the query as it stands, so it has to be a whole
    /// clause including the WHERE keyword.
    /// </summary>
    private List<string> Rows(string? where = null)
    {
        // Read-only mode makes opening fail when the file is missing instead of creating an empty
        // database, and without pooling the file is released as soon as the method returns.
        using var db = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT kind, COALESCE(name,'-'), COALESCE(label,'-'), COALESCE(attributes,'-'), session, time FROM events " + (where ?? "") + " ORDER BY id;";
        var list = new List<string>();
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            // The time differs on each run, so its form is checked here (UTC with exactly three
            // digits of milliseconds) and it is left out of the returned text.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", r.GetString(5));
            list.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetString(2)} {r.GetString(3)}");
        }
        return list;
    }

    [Fact]
    public void Every_call_becomes_a_row_with_its_kind_name_label_and_attributes()
    {
        // Leaving this block disposes the service, which has to write out the queue before Rows
        // reads the file.
        using (var s = new LocalAnalyticsService(Db))
        {
            s.Start("0123456789abcdef01234567", "qvx");
            s.Event("a");
            s.Event("b", "Level1");
            s.Event("c", new[] { new KeyValuePair<string, string>("Level", "3"), new("quote", "it's \"x\"; DROP TABLE events;") });
            s.PageBegin("Main");
            s.PageEnd("Main");
            s.SetUserLevel(2);
            s.LevelStart("Level1");
            s.LevelFinish("Level1");
            s.LevelFail("Level2");
            // The two Pay overloads become different kinds: this one is "pay" with no name, the
            // next is "pay_item" with "gem" in the name column.
            s.Pay(1.5, 2, 100);
            s.Pay(3, 1, "gem", 2, 1.5);
            s.Buy("skin", 1, 20);
            s.Use("shield", 1, 0);
            s.Bonus(50, 3);
        }
        Assert.Equal(new[]
        {
            "start - - {\"channel\":\"qvx\"}",
            "event a - -",
            "event b Level1 -",
            "event c - {\"Level\":\"3\",\"quote\":\"it\\u0027s \\u0022x\\u0022; DROP TABLE events;\"}",
            "page_begin Main - -",
            "page_end Main - -",
            "user_level - - {\"level\":2}",
            "level_start Level1 - -",
            "level_finish Level1 - -",
            "level_fail Level2 - -",
            "pay - - {\"cash\":1.5,\"source\":2,\"currency\":100}",
            "pay_item gem - {\"cash\":3,\"source\":1,\"amount\":2,\"price\":1.5}",
            "buy skin - {\"amount\":1,\"price\":20}",
            "use shield - {\"amount\":1,\"price\":0}",
            "bonus - - {\"currency\":50,\"source\":3}",
        }, Rows());
        // The application key is not kept.
        Assert.DoesNotContain(File.ReadAllText(Db, Encoding.Latin1), "0123456789abcdef01234567");
    }

    [Fact]
    public void Flush_writes_what_was_queued_and_each_start_is_its_own_session()
    {
        string first;
        using (var s = new LocalAnalyticsService(Db))
        {
            first = s.Session;
            for (int i = 0; i < 1000; i++) s.Event("tick", i.ToString());
            // Flush has to wait until the queue is on disk: the counter and a second connection
            // are both checked straight after it, while the service is still open. A single
            // dropped call would make either count less than 1000.
            s.Flush();
            Assert.Equal(1000, s.Written);
            Assert.Equal(1000, Rows().Count);
        }
        using (var s = new LocalAnalyticsService(Db))
        {
            Assert.NotEqual(first, s.Session);
            s.Event("again");
        }
        using var db = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT COUNT(DISTINCT session) FROM events;";
        // SQLite returns counts as 64-bit integers, hence the cast to long. The 1001 rows carry
        // two session values, one for each service instance.
        Assert.Equal(2L, (long)c.ExecuteScalar()!);
    }

    [Fact]
    public void A_full_queue_drops_calls_with_one_warning_instead_of_blocking()
    {
        using var log = Log.Capture();
        var s = new LocalAnalyticsService(Db, capacity: 16, flushSeconds: 0.5);
        // The writer may take some rows off while this runs; with a long interval it mostly waits.
        for (int i = 0; i < 10_000; i++) s.Event("burst");
        // Calls still in the queue count as neither written nor dropped, so the sum below adds up
        // to 10,000 only once Dispose has emptied the queue.
        s.Dispose();
        Assert.True(s.Dropped > 0);
        Assert.Equal(10_000, s.Written + s.Dropped);
        Assert.Single(log.Texts(LogLevel.Warning), l => l.StartsWith("analytics queue full"));
        // A call after Dispose must neither throw nor add a row, so the file still holds exactly
        // the number of rows that Written gives.
        s.Event("after dispose");
        Assert.Equal(s.Written, Rows().Count);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_one_started()
    {
        File.WriteAllText(Db, "this is not a database, just text that happens to sit here");
        using var log = Log.Capture();
        // The event goes to the same instance that finds the bad file, so recovery has to happen
        // without losing the call.
        using (var s = new LocalAnalyticsService(Db)) s.Event("fresh");
        Assert.Equal(new[] { "event fresh - -" }, Rows());
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains(Db) && l.Contains("moved aside"));
        Assert.Single(Directory.GetFiles(_dir, "analytics.db.broken-*"));
    }

    [Fact]
    public void The_report_counts_events_by_name_and_shows_the_level_funnel_in_level_order()
    {
        using (var s = new LocalAnalyticsService(Db))
        {
            // Four passes write two rows each, which makes 8, and the five calls after the loop
            // bring the total to the 13 rows expected below. Level 2 is visited twice, so
            // StartLevel2 is counted as 2.
            foreach (var n in new[] { 1, 2, 10, 2 }) { s.LevelStart("Level" + n); s.Event("StartLevel" + n); }
            s.LevelFinish("Level1");
            s.LevelFail("Level2");
            s.LevelFinish("Level2");
            s.Event("um_user_register");
            s.PageBegin("Main");
        }
        var text = new StringWriter();
        Assert.Equal(0, AnalyticsReport.Print(Db, text));
        var lines = text.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("13 rows in 1 session, from", text.ToString());
        Assert.Contains(lines, l => l.Trim() == "2  StartLevel2");
        Assert.Contains(lines, l => l.Trim() == "1  um_user_register");
        Assert.Contains(lines, l => l.Contains("page_begin") && l.Contains("Main"));
        int funnel = lines.IndexOf("Level funnel:");
        Assert.True(funnel > 0);
        // Skips the heading and the line under it. Every remaining line that is not blank is taken
        // as a level row, so nothing else may follow the funnel in the report.
        var levels = lines.Skip(funnel + 2).Where(l => l.Length > 0).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(new[] { "Level1", "Level2", "Level10" }, levels.Select(r => r[0]));
        // Level2 was started twice, finished once and failed once, which shows as 50%. Level10 was
        // started but neither finished nor failed, so it shows a dash and not 0%.
        Assert.Equal(new[] { "Level2", "1", "2", "1", "1", "50%" }, levels[1]);
        Assert.Equal(new[] { "Level10", "1", "1", "0", "0", "-" }, levels[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_of_a_missing_or_broken_database_says_so_without_crashing(bool broken)
    {
        // Without this write there is no file at all. Both cases must return 1 and name the full
        // path in the text.
        if (broken) File.WriteAllText(Db, "garbage garbage garbage garbage garbage garbage garbage garbage garbage");
        var text = new StringWriter();
        Assert.Equal(1, AnalyticsReport.Print(Db, text));
        Assert.Contains(Path.GetFullPath(Db), text.ToString());
    }

    /// <summary>
    /// Plain text order would put Level10 before Level9, so the numbers have to be compared. A name
    /// without a number, such as Boss, comes before Level1. Only the sign of the result is checked,
    /// not its size.
    /// </summary>
    [Theory]
    [InlineData("Level2", "Level10", -1)]
    [InlineData("Level10", "Level9", 1)]
    [InlineData("Level3", "Level3", 0)]
    [InlineData("Boss", "Level1", -1)]
    public void Levels_sort_by_their_number(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(AnalyticsReport.CompareLevels(a, b)));
}
