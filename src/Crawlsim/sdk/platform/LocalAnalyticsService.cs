/*
 * Turns analytics calls into rows of a local SQLite file. The public calls build a Row through
 * Put, which adds it to _queue under _gate; WriterLoop, on its own thread, swaps _queue with
 * _writing under that lock and hands the batch to WriteBatch after releasing it. The database
 * objects and the JSON buffer are used by the writer thread alone, while the queue, counters and
 * flags are shared and change only under _gate. Flush and Dispose reach the writer through flags
 * and Monitor pulses. Once Dispose has run, a further call only raises the dropped count.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Crawlsim.Engine;
using Microsoft.Data.Sqlite;

namespace Crawlsim;

/// <summary>
/// The analytics service on the desktop: every call becomes a row of the SQLite database
/// "analytics.db" in the data folder. Calls only put a row on a bounded queue; a background thread
/// writes the queue in batches, one transaction each, at least every <see cref="FlushSeconds"/>,
/// so the main thread never waits on the disk and a killed game loses well under a second of events.
/// <see cref="Dispose"/> (also run at process exit) writes what is left.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.db";
    /// <summary>
    /// Fixed width, so sorting the text sorts by time. The Z is a literal, not a conversion: the
    /// value formatted must already be UTC.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// Runs at each opening, hence IF NOT EXISTS: an existing table keeps its rows.
    /// </summary>
    internal const string Schema =
        "CREATE TABLE IF NOT EXISTS events (" +
        " id INTEGER PRIMARY KEY AUTOINCREMENT," +
        " time TEXT NOT NULL," +        // UTC, ISO 8601 with milliseconds
        " session TEXT NOT NULL," +     // one per start of the game
        " kind TEXT NOT NULL," +        // which call wrote the row (AnalyticsKinds)
        " name TEXT," +                 // event, page, level or item name
        " label TEXT," +
        " attributes TEXT);" +          // JSON object, or NULL
        "CREATE INDEX IF NOT EXISTS events_kind_name ON events(kind, name);";

    /// <summary>
    /// One call, stamped when it was made. Formatting of the time and the JSON is left to the
    /// writer thread, which keeps the caller's share of the work small.
    /// </summary>
    private readonly struct Row
    {
        public Row(long ticks, string kind, string? name, string? label, KeyValuePair<string, object>[]? attributes)
        {
            Ticks = ticks; Kind = kind; Name = name; Label = label; Attributes = attributes;
        }

        public readonly long Ticks;
        public readonly string Kind;
        public readonly string? Name;
        public readonly string? Label;
        public readonly KeyValuePair<string, object>[]? Attributes;
    }

    /// <summary>
    /// Guards the queue, the counters and the flags, and is also the monitor on which the writer
    /// and Flush wait for each other.
    /// </summary>
    private readonly object _gate = new();
    private List<Row> _queue = new(1024);
    /// <summary>
    /// The batch being written. Outside the lock only the writer touches it, and it is cleared
    /// before the next swap, so callers always receive an empty list as their new queue.
    /// </summary>
    private List<Row> _writing = new(1024);
    private readonly Thread _writer;
    private readonly int _capacity;
    /// <summary>
    /// _enqueued counts accepted rows only; a row refused by Put goes to _dropped without ever
    /// being enqueued.
    /// </summary>
    private long _enqueued, _written, _dropped;
    private bool _stopping, _flushWanted, _overflowReported, _disposed;
    /// <summary>
    /// Opened, used and closed on the writer thread, so these need no lock. Null after a failed
    /// opening, which makes WriteBatch refuse its rows.
    /// </summary>
    private SqliteConnection? _db;
    private SqliteCommand? _insert;
    private SqliteParameter? _pTime, _pSession, _pKind, _pName, _pLabel, _pAttrs;
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(256);

    /// <summary>
    /// Limits are forced into range: a capacity of 5 becomes 16, and a flush interval of 2 seconds
    /// becomes 0.5. The database is opened by the writer thread, so a failure there is logged and
    /// does not throw here.
    /// </summary>
    public LocalAnalyticsService(string path, int capacity = 100_000, double flushSeconds = 0.25)
    {
        FilePath = Path.GetFullPath(path);
        _capacity = Math.Max(16, capacity);
        FlushSeconds = Math.Clamp(flushSeconds, 0.01, 0.5);
        // The random suffix keeps two starts within the same second apart.
        Session = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
        // The writer is a background thread and would not keep the process alive, so the exit
        // handler has to wait for it through Dispose.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }
    public string Session { get; }
    public double FlushSeconds { get; }

    /// <summary>Rows given up because the queue was full or the database could not be used.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Rows committed to the file so far.</summary>
    public long Written { get { lock (_gate) return _written; } }

    // ----- the calls -----

    public void Start(string appKey, string channel) =>
        // The application key is a secret of the build and is not needed locally: only the channel is kept.
        Put(AnalyticsKinds.Start, null, null, new[] { Kv("channel", channel) });

    public void Event(string eventId) => Put(AnalyticsKinds.Event, eventId, null, null);
    public void Event(string eventId, string label) => Put(AnalyticsKinds.Event, eventId, label, null);

    /// <summary>
    /// Copies the pairs at once, so the caller may reuse its list while the row waits. A null value
    /// becomes an empty string, and an empty list is stored as {} where the other overloads store
    /// NULL.
    /// </summary>
    public void Event(string eventId, IReadOnlyList<KeyValuePair<string, string>> attributes)
    {
        var a = new KeyValuePair<string, object>[attributes.Count];
        for (int i = 0; i < a.Length; i++) a[i] = new KeyValuePair<string, object>(attributes[i].Key, attributes[i].Value ?? "");
        Put(AnalyticsKinds.Event, eventId, null, a);
    }

    public void PageBegin(string pageName) => Put(AnalyticsKinds.PageBegin, pageName, null, null);
    public void PageEnd(string pageName) => Put(AnalyticsKinds.PageEnd, pageName, null, null);
    public void SetUserLevel(int level) => Put(AnalyticsKinds.UserLevel, null, null, new[] { Kv("level", level) });
    public void LevelStart(string levelName) => Put(AnalyticsKinds.LevelStart, levelName, null, null);
    public void LevelFinish(string levelName) => Put(AnalyticsKinds.LevelFinish, levelName, null, null);
    public void LevelFail(string levelName) => Put(AnalyticsKinds.LevelFail, levelName, null, null);

    public void Pay(double cash, int source, double currency) =>
        Put(AnalyticsKinds.Pay, null, null, new[] { Kv("cash", cash), Kv("source", source), Kv("currency", currency) });

    /// <summary>
    /// The item goes into the name column, not the JSON, and the kind differs from the overload
    /// without an item, so queries can tell the two apart.
    /// </summary>
    public void Pay(double cash, int source, string item, int amount, double price) =>
        Put(AnalyticsKinds.PayItem, item, null, new[] { Kv("cash", cash), Kv("source", source), Kv("amount", amount), Kv("price", price) });

    public void Buy(string item, int amount, double price) =>
        Put(AnalyticsKinds.Buy, item, null, new[] { Kv("amount", amount), Kv("price", price) });

    public void Use(string item, int amount, double price) =>
        Put(AnalyticsKinds.Use, item, null, new[] { Kv("amount", amount), Kv("price", price) });

    public void Bonus(double currency, int source) =>
        Put(AnalyticsKinds.Bonus, null, null, new[] { Kv("currency", currency), Kv("source", source) });

    /// <summary>
    /// Boxes the value with its type intact; ToJson relies on that to write int and double as JSON
    /// numbers.
    /// </summary>
    private static KeyValuePair<string, object> Kv(string k, object v) => new(k, v);

    /// <summary>
    /// The single way into the queue. The time is taken before the lock, so with several calling
    /// threads the row ids may not follow the times exactly.
    /// </summary>
    private void Put(string kind, string? name, string? label, KeyValuePair<string, object>[]? attributes)
    {
        var row = new Row(DateTime.UtcNow.Ticks, kind, name, label, attributes);
        bool report = false;
        lock (_gate)
        {
            // A full queue refuses the newest row and keeps the older ones.
            if (_disposed || _queue.Count >= _capacity)
            {
                _dropped++;
                // One warning per overflow: the flag stays set until the writer has finished a
                // batch. Rows refused after disposal are counted without a warning.
                report = !_overflowReported && !_disposed;
                _overflowReported = true;
            }
            else
            {
                _queue.Add(row);
                _enqueued++;
                // Wake the writer early only for a big batch; otherwise it comes by on its timer.
                if (_queue.Count == 4096) Monitor.PulseAll(_gate);
            }
        }
        // Logged after the lock is released, so the writer and other callers are not held up by
        // the log.
        if (report) Log.Warning($"analytics queue full ({_capacity} rows): events are being dropped until the writer catches up");
    }

    // ----- writing -----

    /// <summary>Waits until every row queued before the call is written (or the writer gave up).</summary>
    public void Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            // Rows queued later do not extend the wait. With 10 rows enqueued, 7 written and 3
            // lost in a failed batch, 7 + 3 reaches the target of 10 and the wait ends.
            long target = _enqueued;
            _flushWanted = true;
            Monitor.PulseAll(_gate);
            while (_written + _droppedWhileWriting < target && _writer.IsAlive)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                // Waiting releases the lock, which the writer needs to make progress. Slices of at
                // most 50 ms let the loop notice a writer that has ended without a pulse.
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>
    /// Accepted rows lost in failed batches, also included in _dropped. Kept apart because Flush
    /// must not count rows that never entered the queue.
    /// </summary>
    private long _droppedWhileWriting;

    private void WriterLoop()
    {
        var interval = TimeSpan.FromSeconds(FlushSeconds);
        Open();
        while (true)
        {
            bool last;
            lock (_gate)
            {
                // The flags are checked before waiting because a pulse sent while the writer was
                // busy with a batch reaches nobody. Rows that arrived meanwhile also skip the
                // wait.
                if (_queue.Count == 0 && !_stopping && !_flushWanted) Monitor.Wait(_gate, interval);
                (_queue, _writing) = (_writing, _queue);
                _flushWanted = false;
                // Read under the same lock as the swap, so a stop seen here means the batch just
                // taken includes the last accepted row.
                last = _stopping;
            }
            if (_writing.Count > 0)
            {
                int n = _writing.Count;
                bool ok = WriteBatch(_writing);
                _writing.Clear();
                lock (_gate)
                {
                    if (ok) _written += n;
                    else { _droppedWhileWriting += n; _dropped += n; }
                    _overflowReported = false;
                    // Wakes Flush to compare the new counts with its target.
                    Monitor.PulseAll(_gate);
                }
            }
            // Calls are refused once stopping, so after this batch nothing is left.
            if (last) break;
        }
        Close();
    }

    /// <summary>
    /// Leaves _db and _insert ready, or null after two failed attempts. In the latter case the
    /// writer keeps running and counts each batch as dropped, so Flush still returns.
    /// </summary>
    private void Open()
    {
        if (TryOpen(out var failure)) return;
        // A failed attempt may leave a connection open, and it has to let go of the file before
        // the move.
        Close();
        // A file that is not a database (or is damaged) is kept for inspection and a fresh one started.
        string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Log.Error($"analytics database '{FilePath}' cannot be used ({failure}); moved aside to '{Path.GetFileName(aside)}' and starting fresh");
        try
        {
            // The -wal and -shm files move along with the database, because SQLite finds them by
            // name and would otherwise meet them beside the fresh file.
            SqliteConnection.ClearAllPools();
            foreach (var extra in new[] { "", "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the second attempt below still runs on the same path.
            Log.Error($"cannot move '{FilePath}' aside: {e.Message}");
        }
        if (TryOpen(out failure)) return;
        Close();
        Log.Error($"analytics database '{FilePath}' cannot be created ({failure}); analytics events are not recorded");
    }

    /// <summary>
    /// On failure _db may already be set, so the caller must run Close before trying again or
    /// giving up.
    /// </summary>
    private bool TryOpen(out string failure)
    {
        failure = "";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Owner-only like the rest of the data folder (the journal files SQLite makes take its mode).
            if (!File.Exists(FilePath))
                using (new FileStream(FilePath, DataFolder.PrivateFile(FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))) { }
            else DataFolder.MakePrivate(FilePath);
            // The file exists by now with its access mode set, so SQLite opens it and does not
            // create one with default rights.
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            // A committed batch survives the game being killed; only a power cut could take the last ones.
            Exec("PRAGMA synchronous=NORMAL;");
            // Waits up to 2 seconds for a lock held by another connection before a statement
            // fails.
            Exec("PRAGMA busy_timeout=2000;");
            Exec(Schema);
            // One command and its parameters serve all rows; only the values change. It is
            // prepared after the schema has run because the table must exist by then.
            _insert = _db.CreateCommand();
            _insert.CommandText = "INSERT INTO events(time, session, kind, name, label, attributes) VALUES ($t, $s, $k, $n, $l, $a);";
            _pTime = _insert.Parameters.Add("$t", SqliteType.Text);
            _pSession = _insert.Parameters.Add("$s", SqliteType.Text);
            _pKind = _insert.Parameters.Add("$k", SqliteType.Text);
            _pName = _insert.Parameters.Add("$n", SqliteType.Text);
            _pLabel = _insert.Parameters.Add("$l", SqliteType.Text);
            _pAttrs = _insert.Parameters.Add("$a", SqliteType.Text);
            _insert.Prepare();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// All or nothing: an error on any row leaves the transaction uncommitted, its disposal rolls
    /// the batch back, and the caller counts all of its rows as dropped. There is no second try.
    /// </summary>
    private bool WriteBatch(List<Row> rows)
    {
        if (_db == null || _insert == null) return false;
        try
        {
            using var tx = _db.BeginTransaction();
            // The provider refuses to execute a command that does not carry the connection's
            // active transaction.
            _insert.Transaction = tx;
            _pSession!.Value = Session;
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                _pTime!.Value = new DateTime(r.Ticks, DateTimeKind.Utc).ToString(TimeFormat, CultureInfo.InvariantCulture);
                _pKind!.Value = r.Kind;
                // A null parameter value has to be given as DBNull to be stored as NULL.
                _pName!.Value = (object?)r.Name ?? DBNull.Value;
                _pLabel!.Value = (object?)r.Label ?? DBNull.Value;
                _pAttrs!.Value = r.Attributes == null ? DBNull.Value : ToJson(r.Attributes);
                _insert.ExecuteNonQuery();
            }
            tx.Commit();
            _insert.Transaction = null;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"writing {rows.Count} analytics events to '{FilePath}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Builds one JSON object in a buffer reused from row to row, for example
    /// {"amount":2,"price":1.5}. Only the writer thread may call it.
    /// </summary>
    private string ToJson(KeyValuePair<string, object>[] attributes)
    {
        _json.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_json))
        {
            w.WriteStartObject();
            foreach (var (k, v) in attributes)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    // JSON has no number for NaN or infinity and the writer would throw, so such a
                    // value is stored as a string and the batch survives.
                    case double d: w.WriteString(k, d.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(k, v?.ToString() ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the JSON writer flushes its last bytes
        // into the buffer.
        return Encoding.UTF8.GetString(_json.WrittenSpan);
    }

    /// <summary>
    /// May run repeatedly; the fields are set to null so that a later TryOpen or WriteBatch never
    /// meets a disposed object.
    /// </summary>
    private void Close()
    {
        _insert?.Dispose(); _insert = null;
        _db?.Dispose(); _db = null;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Writes every queued row, then closes the database. Later calls are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // Otherwise the static event would keep this instance reachable until the process ends.
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        // Joined outside the lock, because the writer needs _gate to take and finish its last
        // batch. The limit keeps a slow disk from holding up the exit.
        if (!_writer.Join(TimeSpan.FromSeconds(5)))
            Log.Warning($"analytics writer did not finish within 5 s; the last events may be missing from '{FilePath}'");
    }
}
