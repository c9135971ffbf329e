using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Crawlsim.Engine;

/// <summary>
/// Settings in one SQLite database. Reads come from memory, and a write is in memory at once.
/// The file takes it at once too when the database is free (a kill right after loses nothing); when
/// another program holds its lock, or the disk refuses, the change waits in order for the one writer
/// thread, which commits it as soon as it can. A frame never waits on the file.
/// Only a file that SQLite reports as damaged is moved aside (with an error naming it) and started
/// fresh; any other failure to open it keeps the file as it is, runs from memory with one warning, and
/// the next start tries again.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    private const int SqliteOk = 0, SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteDone = 101;

    private enum OpKind { Upsert, Delete, DeleteAll }

    private readonly record struct Op(OpKind Kind, string Key, Value Value);

    private SqliteConnection? _db;
    private sqlite3? _handle;
    private sqlite3_stmt? _upsert, _delete;

    // One user of the connection at a time: the main thread only ever tries for it.
    private readonly object _dbGate = new();
    // Guards the waiting changes; they are committed in the order they were made.
    private readonly object _queueGate = new();
    private readonly Queue<Op> _pending = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _writer;
    private volatile bool _closing;
    private long _closeByTicks;
    private bool _streak;
    private string _lastFailure = "";

    /// <summary>Longest pause between two tries of the writer while the file refuses.</summary>
    public int MaxRetryMs { get; set; } = 500;

    /// <summary>How long closing waits for waiting changes to be committed.</summary>
    public int CloseWaitMs { get; set; } = 3000;

    public SqliteSettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        string failure;
        bool damaged;
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) DataFolder.Prepare(dir);
            PrepareFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"stored settings file '{FilePath}' cannot be used ({e.Message}); settings are kept in memory only until the next start");
            return;
        }
        if (TryOpen(out failure, out damaged)) return;
        Close();
        Values.Clear();
        if (!damaged)
        {
            Log.Warning($"stored settings file '{FilePath}' cannot be opened ({failure}); the file is kept as it is, settings are kept in memory only until the next start, which tries again");
            return;
        }
        string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            SqliteConnection.ClearAllPools();
            MoveAside(FilePath, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) MoveAside(FilePath + extra, aside + extra);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored settings file '{FilePath}' is damaged ({failure}) and cannot be moved aside ({e.Message}); settings are kept in memory only");
            return;
        }
        Log.Error($"stored settings file '{FilePath}' cannot be read ({failure}); moved aside to '{Path.GetFileName(aside)}' and starting fresh");
        try { PrepareFile(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!TryOpen(out failure, out _))
        {
            Log.Error($"stored settings file '{FilePath}' cannot be created ({failure}); settings are kept in memory only");
            Close();
            Values.Clear();
        }
    }

    public string FilePath { get; }
    public bool IsPersistent => _db != null;

    /// <summary>Changes made but not yet in the file (the database was locked or refused them).</summary>
    public int PendingWrites
    {
        get { lock (_queueGate) return _pending.Count; }
    }

    /// <summary>Waits until every change made so far is in the file; false when <paramref name="timeout"/> passed first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (PendingWrites > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            _wake.Set();
            Thread.Sleep(5);
        }
        return true;
    }

    // The file may hold the device identity: owner-only, and so are the journal files SQLite makes beside it.
    private void PrepareFile()
    {
        if (!File.Exists(FilePath))
        {
            using (new FileStream(FilePath, DataFolder.PrivateFile(FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))) { }
            return;
        }
        DataFolder.MakePrivate(FilePath);
        DataFolder.MakePrivate(FilePath + "-wal");
        DataFolder.MakePrivate(FilePath + "-shm");
    }

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
    }

    private static bool IsDamage(int code)
    {
        int primary = code & 0xFF;
        return primary is SqliteCorrupt or SqliteNotADatabase;
    }

    private bool TryOpen(out string failure, out bool damaged)
    {
        failure = "";
        damaged = false;
        try
        {
            // A lock held elsewhere at start is waited for a little, not for the default half minute.
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 }.ToString());
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, rvalue REAL, tvalue TEXT);");
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") { failure = "integrity check: " + r; damaged = true; return false; }
            }
            using (var read = _db.CreateCommand())
            {
                read.CommandText = "SELECT key, kind, ivalue, rvalue, tvalue FROM settings;";
                using var rd = read.ExecuteReader();
                while (rd.Read())
                {
                    var key = rd.GetString(0);
                    var kind = (Kind)rd.GetInt32(1);
                    Values[key] = kind switch
                    {
                        Kind.Int => new Value(Kind.Int, rd.IsDBNull(2) ? 0 : rd.GetInt64(2), 0, null),
                        Kind.Float => new Value(Kind.Float, 0, rd.IsDBNull(3) ? 0 : rd.GetDouble(3), null),
                        _ => new Value(Kind.Text, 0, 0, rd.IsDBNull(4) ? "" : rd.GetString(4)),
                    };
                }
            }
            _handle = _db.Handle!;
            // From here on nothing waits inside SQLite: a busy file is the writer thread's to retry.
            raw.sqlite3_busy_timeout(_handle, 0);
            Prepare("INSERT INTO settings(key, kind, ivalue, rvalue, tvalue) VALUES (?1, ?2, ?3, ?4, ?5) " +
                    "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, rvalue = excluded.rvalue, tvalue = excluded.tvalue;", out _upsert);
            Prepare("DELETE FROM settings WHERE key = ?1;", out _delete);
            DataFolder.MakePrivate(FilePath + "-wal");
            DataFolder.MakePrivate(FilePath + "-shm");
            return true;
        }
        catch (SqliteException e)
        {
            failure = e.Message;
            damaged = IsDamage(e.SqliteErrorCode) || IsDamage(e.SqliteExtendedErrorCode);
            return false;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            failure = e.Message;
            return false;
        }
    }

    private void Prepare(string sql, out sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_prepare_v2(_handle, sql, out stmt);
        if (rc != SqliteOk) throw new SqliteException(raw.sqlite3_errmsg(_handle).utf8_to_string(), rc);
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    protected override void Written(string key, Value v) => Submit(new Op(OpKind.Upsert, key, v));
    protected override void Deleted(string key) => Submit(new Op(OpKind.Delete, key, default));
    protected override void DeletedAll() => Submit(new Op(OpKind.DeleteAll, "", default));

    private void Submit(Op op)
    {
        if (_handle == null) return;
        lock (_queueGate)
        {
            // Straight to the file when nothing waits before it and the connection is free at once.
            if (_pending.Count == 0 && Monitor.TryEnter(_dbGate))
            {
                int rc;
                try { rc = _handle == null ? SqliteOk : Apply(op); }
                finally { Monitor.Exit(_dbGate); }
                if (rc == SqliteOk) return;
                NoteFailure(rc);
            }
            _pending.Enqueue(op);
            StartWriter();
        }
        _wake.Set();
    }

    private void StartWriter()
    {
        if (_writer != null) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    private void NoteFailure(int rc)
    {
        _lastFailure = Describe(rc);
        if (_streak) return;
        _streak = true;
        bool busy = (rc & 0xFF) is SqliteBusy or SqliteLocked;
        Log.Warning(busy
            ? $"stored settings file '{FilePath}' is locked by another program; changes are kept and saved once it is free"
            : $"saving settings to '{FilePath}' failed ({_lastFailure}); changes are kept and saved again until it works");
    }

    private string Describe(int rc)
    {
        string msg = _handle != null ? raw.sqlite3_errmsg(_handle).utf8_to_string() : "";
        return string.IsNullOrEmpty(msg) || msg == "not an error" ? raw.sqlite3_errstr(rc).utf8_to_string() : msg;
    }

    private void WriterLoop()
    {
        int pause = 10;
        var batch = new List<Op>();
        while (true)
        {
            batch.Clear();
            lock (_queueGate)
            {
                foreach (var op in _pending) batch.Add(op);
            }
            if (batch.Count == 0)
            {
                if (_closing) return;
                _wake.WaitOne(200);
                continue;
            }
            int rc;
            lock (_dbGate) rc = _handle == null ? SqliteOk : ApplyAll(batch);
            if (rc == SqliteOk)
            {
                lock (_queueGate)
                {
                    for (int i = 0; i < batch.Count; i++) _pending.Dequeue();
                    if (_streak && _pending.Count == 0)
                    {
                        _streak = false;
                        Log.Info($"stored settings saved to '{FilePath}' again ({batch.Count} waiting change{(batch.Count == 1 ? "" : "s")})");
                    }
                }
                pause = 10;
                continue;
            }
            lock (_queueGate) NoteFailure(rc);
            if (_closing && Environment.TickCount64 >= Interlocked.Read(ref _closeByTicks)) return;
            _wake.WaitOne(pause);
            pause = Math.Min(pause * 2, Math.Max(10, MaxRetryMs));
        }
    }

    // One transaction for everything waiting, so a change that depends on an earlier one never lands alone.
    private int ApplyAll(List<Op> ops)
    {
        int rc = raw.sqlite3_exec(_handle, "BEGIN IMMEDIATE;");
        if (rc != SqliteOk) return rc;
        for (int i = 0; i < ops.Count; i++)
        {
            rc = Apply(ops[i]);
            if (rc != SqliteOk)
            {
                raw.sqlite3_exec(_handle, "ROLLBACK;");
                return rc;
            }
        }
        rc = raw.sqlite3_exec(_handle, "COMMIT;");
        if (rc != SqliteOk) raw.sqlite3_exec(_handle, "ROLLBACK;");
        return rc;
    }

    private int Apply(Op op)
    {
        switch (op.Kind)
        {
            case OpKind.DeleteAll:
                return raw.sqlite3_exec(_handle, "DELETE FROM settings;");
            case OpKind.Delete:
                raw.sqlite3_bind_text(_delete, 1, op.Key);
                return Step(_delete!);
            default:
                var v = op.Value;
                raw.sqlite3_bind_text(_upsert, 1, op.Key);
                raw.sqlite3_bind_int(_upsert, 2, (int)v.Kind);
                if (v.Kind == Kind.Int) raw.sqlite3_bind_int64(_upsert, 3, v.I); else raw.sqlite3_bind_null(_upsert, 3);
                if (v.Kind == Kind.Float) raw.sqlite3_bind_double(_upsert, 4, v.F); else raw.sqlite3_bind_null(_upsert, 4);
                if (v.Kind == Kind.Text) raw.sqlite3_bind_text(_upsert, 5, v.S ?? ""); else raw.sqlite3_bind_null(_upsert, 5);
                return Step(_upsert!);
        }
    }

    private static int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc == SqliteDone ? SqliteOk : rc;
    }

    public override void Save()
    {
        if (_handle == null || !Monitor.TryEnter(_dbGate)) return;
        try
        {
            int rc = _handle == null ? SqliteOk : raw.sqlite3_exec(_handle, "PRAGMA wal_checkpoint(PASSIVE);");
            if (rc != SqliteOk && (rc & 0xFF) is not (SqliteBusy or SqliteLocked)) Log.Warning($"settings checkpoint failed: {Describe(rc)}");
        }
        finally { Monitor.Exit(_dbGate); }
    }

    private void Close()
    {
        lock (_dbGate)
        {
            _upsert?.Dispose(); _upsert = null;
            _delete?.Dispose(); _delete = null;
            _handle = null;
            _db?.Dispose(); _db = null;
        }
    }

    public override void Dispose()
    {
        Interlocked.Exchange(ref _closeByTicks, Environment.TickCount64 + CloseWaitMs);
        _closing = true;
        _wake.Set();
        var writer = _writer;
        if (writer != null && !writer.Join(CloseWaitMs))
        {
            // Still refused: the writer stops at its next try; what waits is lost with this run.
        }
        int left = PendingWrites;
        if (left > 0)
            Log.Error($"{left} settings change{(left == 1 ? "" : "s")} could not be saved to '{FilePath}' before closing ({_lastFailure})");
        Close();
    }
}
