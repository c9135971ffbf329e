/*
 * Turns the events table of an analytics SQLite file into a plain-text report. Print checks and
 * opens the file, then Write runs one query per section and hands the rows to Table, which sizes
 * the columns and prints them. Query returns every cell as text, so sections that calculate parse
 * the numbers back. Nothing is kept between calls, and the database is only read.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Crawlsim;

/// <summary>
/// Reads "analytics.db" and prints what it holds: the counts per event name, the other calls
/// (pages, payments, items) and the level funnel (starts, wins and losses per level, in level order).
/// </summary>
public static class AnalyticsReport
{
    /// <summary>Prints the report; returns 0, or 1 when the database is missing or cannot be read.</summary>
    public static int Print(string dbPath, TextWriter output)
    {
        string full = Path.GetFullPath(dbPath);
        // Checked before opening, so a missing file gets its own message instead of an SQLite
        // error.
        if (!File.Exists(full))
        {
            output.WriteLine($"no analytics recorded yet: '{full}' does not exist");
            return 1;
        }
        try
        {
            // ReadOnly keeps the report from creating or changing the file; without pooling,
            // disposing the connection releases the file at once.
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            Write(db, full, output);
            return 0;
        }
        catch (SqliteException e)
        {
            // Also reached when a query in Write fails, for example when the table is absent, so
            // part of the report may already be printed.
            output.WriteLine($"cannot read the analytics database '{full}': {e.Message}");
            return 1;
        }
    }

    private static void Write(SqliteConnection db, string path, TextWriter o)
    {
        var (rows, sessions, first, last) = Totals(db);
        o.WriteLine($"Analytics report: {path}");
        if (rows == 0)
        {
            o.WriteLine("no events recorded");
            return;
        }
        o.WriteLine($"{rows} rows in {sessions} session{(sessions == 1 ? "" : "s")}, from {first} to {last} (UTC)");

        o.WriteLine();
        o.WriteLine("Events by name:");
        var events = Query(db, "SELECT name, COUNT(*) FROM events WHERE kind = $k GROUP BY name ORDER BY COUNT(*) DESC, name;", ("$k", AnalyticsKinds.Event));
        if (events.Count == 0) o.WriteLine("  (none)");
        Table(o, new[] { "count", "event" }, events.Select(r => new[] { r[1], r[0] }), rightAligned: 1);

        // Start rows count only in the totals above, and level rows have the funnel below, so both
        // are left out here.
        var others = Query(db, "SELECT kind, COALESCE(name, ''), COUNT(*) FROM events WHERE kind NOT IN ($e, $s, $ls, $lf, $lx) GROUP BY kind, name ORDER BY kind, name;",
            ("$e", AnalyticsKinds.Event), ("$s", AnalyticsKinds.Start), ("$ls", AnalyticsKinds.LevelStart), ("$lf", AnalyticsKinds.LevelFinish), ("$lx", AnalyticsKinds.LevelFail));
        if (others.Count > 0)
        {
            o.WriteLine();
            o.WriteLine("Other calls:");
            Table(o, new[] { "count", "call", "name" }, others.Select(r => new[] { r[2], r[0], r[1] }), rightAligned: 1);
        }

        o.WriteLine();
        o.WriteLine("Level funnel:");
        // In SQLite a comparison yields 1 or 0, so each SUM counts the rows of one kind. The CASE
        // gives NULL for other kinds, which COUNT DISTINCT ignores: if session A starts a level
        // twice and session B once, sessions is 2 and started is 3.
        var levels = Query(db,
            "SELECT name, COUNT(DISTINCT CASE WHEN kind = $ls THEN session END), SUM(kind = $ls), SUM(kind = $lf), SUM(kind = $lx) " +
            "FROM events WHERE kind IN ($ls, $lf, $lx) AND name IS NOT NULL GROUP BY name;",
            ("$ls", AnalyticsKinds.LevelStart), ("$lf", AnalyticsKinds.LevelFinish), ("$lx", AnalyticsKinds.LevelFail));
        if (levels.Count == 0) { o.WriteLine("  (no level reported)"); return; }
        // Sorted here because text order in SQL would put "Level10" before "Level2".
        levels.Sort((a, b) => CompareLevels(a[0], b[0]));
        Table(o, new[] { "level", "sessions", "started", "finished", "failed", "win rate" }, levels.Select(r =>
        {
            long fin = long.Parse(r[3], CultureInfo.InvariantCulture), fail = long.Parse(r[4], CultureInfo.InvariantCulture);
            // The rate covers decided attempts only: 3 wins and 1 loss give 75%, however many
            // starts there were. With no result yet it is a dash, which also avoids dividing by
            // zero.
            string rate = fin + fail == 0 ? "-" : (100.0 * fin / (fin + fail)).ToString("0", CultureInfo.InvariantCulture) + "%";
            return new[] { r[0], r[1], r[2], r[3], r[4], rate };
        }), rightAligned: 6, firstLeft: true);
    }

    private static (long rows, long sessions, string first, string last) Totals(SqliteConnection db)
    {
        using var c = db.CreateCommand();
        // An aggregate without GROUP BY returns exactly one row even for an empty table, so the
        // single Read suffices. MIN and MAX are NULL then, and COALESCE keeps GetString from
        // failing on them.
        c.CommandText = "SELECT COUNT(*), COUNT(DISTINCT session), COALESCE(MIN(time), ''), COALESCE(MAX(time), '') FROM events;";
        using var r = c.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3));
    }

    /// <summary>
    /// Binds the values as named parameters and reads the whole result into memory; NULL becomes an
    /// empty string and numbers use the invariant culture.
    /// </summary>
    private static List<string[]> Query(SqliteConnection db, string sql, params (string name, string value)[] args)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
        var list = new List<string[]>();
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
            for (int i = 0; i < row.Length; i++)
                row[i] = r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";
            list.Add(row);
        }
        return list;
    }

    /// <summary>Level names in play order: by their number ("Level2" before "Level10"), then by text.</summary>
    public static int CompareLevels(string a, string b)
    {
        // The lazy prefix leaves the whole trailing run of digits to the second group: "World1-12"
        // splits into "World1-" and "12". Different prefixes, equal numbers ("Level02" and
        // "Level2") and numbers too large for a long fall through to the ordinal comparison.
        var ma = Regex.Match(a, "^(.*?)(\\d+)$");
        var mb = Regex.Match(b, "^(.*?)(\\d+)$");
        if (ma.Success && mb.Success && ma.Groups[1].Value == mb.Groups[1].Value
            && long.TryParse(ma.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var na)
            && long.TryParse(mb.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var nb)
            && na != nb)
            return na.CompareTo(nb);
        return string.CompareOrdinal(a, b);
    }

    /// <summary>
    /// The first rightAligned columns are padded on the left, except column 0 when firstLeft is
    /// set. No rows means no output, not even the heading.
    /// </summary>
    private static void Table(TextWriter o, string[] head, IEnumerable<string[]> rows, int rightAligned, bool firstLeft = false)
    {
        // Copied to a list because the rows are walked several times, for the widths and for
        // printing.
        var all = rows.ToList();
        if (all.Count == 0) return;
        var width = new int[head.Length];
        for (int i = 0; i < head.Length; i++) width[i] = Math.Max(head[i].Length, all.Max(r => r[i].Length));
        string Line(string[] cells)
        {
            var parts = new string[cells.Length];
            for (int i = 0; i < cells.Length; i++)
            {
                bool right = i < rightAligned && !(firstLeft && i == 0);
                // A left-aligned last cell is not padded, so lines carry no trailing spaces.
                parts[i] = right ? cells[i].PadLeft(width[i]) : (i == cells.Length - 1 ? cells[i] : cells[i].PadRight(width[i]));
            }
            return "  " + string.Join("  ", parts);
        }
        o.WriteLine(Line(head));
        foreach (var r in all) o.WriteLine(Line(r));
    }
}
