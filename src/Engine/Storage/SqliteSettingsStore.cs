using Microsoft.Data.Sqlite;

namespace Crawlsim.Engine;

/// <summary>
/// Settings in one SQLite database. Reads come from memory; every write is committed to the file
/// at once. A file that cannot be opened or read is moved aside, an error naming it is logged and a
/// fresh store is started; a write that fails later is logged and kept in memory.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    private SqliteConnection? _db;
    private SqliteCommand? _upsert, _delete;
    private SqliteParameter? _pKey, _pKind, _pInt, _pReal, _pText, _pDelKey;

    public SqliteSettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        if (!TryOpen(out var failure))
        {
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            Log.Error($"stored settings file '{FilePath}' cannot be read ({failure}); moved aside to '{Path.GetFileName(aside)}' and starting fresh");
            Close();
            Values.Clear();
            try
            {
                SqliteConnection.ClearAllPools();
                MoveAside(FilePath, aside);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(FilePath + extra)) MoveAside(FilePath + extra, aside + extra);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot move '{FilePath}' aside: {e.Message}");
            }
            if (!TryOpen(out failure))
            {
                Log.Error($"stored settings file '{FilePath}' cannot be created ({failure}); settings are kept in memory only");
                Close();
            }
        }
    }

    public string FilePath { get; }
    public bool IsPersistent => _db != null;

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
    }

    private bool TryOpen(out string failure)
    {
        failure = "";
        try
        {
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, rvalue REAL, tvalue TEXT);");
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") { failure = "integrity check: " + r; return false; }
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
            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO settings(key, kind, ivalue, rvalue, tvalue) VALUES ($k, $kind, $i, $r, $t) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, rvalue = excluded.rvalue, tvalue = excluded.tvalue;";
            _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
            _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _pInt = _upsert.Parameters.Add("$i", SqliteType.Integer);
            _pReal = _upsert.Parameters.Add("$r", SqliteType.Real);
            _pText = _upsert.Parameters.Add("$t", SqliteType.Text);
            _upsert.Prepare();
            _delete = _db.CreateCommand();
            _delete.CommandText = "DELETE FROM settings WHERE key = $k;";
            _pDelKey = _delete.Parameters.Add("$k", SqliteType.Text);
            _delete.Prepare();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or IOException or UnauthorizedAccessException)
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

    protected override void Written(string key, Value v)
    {
        if (_upsert == null) return;
        try
        {
            _pKey!.Value = key;
            _pKind!.Value = (int)v.Kind;
            _pInt!.Value = v.Kind == Kind.Int ? v.I : DBNull.Value;
            _pReal!.Value = v.Kind == Kind.Float ? v.F : DBNull.Value;
            _pText!.Value = v.Kind == Kind.Text ? v.S ?? "" : DBNull.Value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e) { Log.Error($"saving setting '{key}' to '{FilePath}' failed: {e.Message}"); }
    }

    protected override void Deleted(string key)
    {
        if (_delete == null) return;
        try { _pDelKey!.Value = key; _delete.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Error($"deleting setting '{key}' from '{FilePath}' failed: {e.Message}"); }
    }

    protected override void DeletedAll()
    {
        if (_db == null) return;
        try { Exec("DELETE FROM settings;"); }
        catch (SqliteException e) { Log.Error($"clearing settings in '{FilePath}' failed: {e.Message}"); }
    }

    public override void Save()
    {
        if (_db == null) return;
        try { Exec("PRAGMA wal_checkpoint(PASSIVE);"); }
        catch (SqliteException e) { Log.Warning($"settings checkpoint failed: {e.Message}"); }
    }

    private void Close()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _db?.Dispose(); _db = null;
    }

    public override void Dispose() => Close();
}
