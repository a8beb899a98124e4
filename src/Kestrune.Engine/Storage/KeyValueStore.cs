using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kestrune.Engine.Storage;

/// <summary>Kind of a stored value.</summary>
public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>One stored entry, for listings (the state dump).</summary>
public readonly record struct PrefEntry(string Key, PrefKind Kind, long IntValue, double FloatValue, string? Text);

/// <summary>
/// The persistent key-value store: integers, floats and texts in one SQLite file.
/// Every write is its own transaction, durable when the call returns. A write that cannot
/// complete (another program holds the file, a full disk) is kept and retried; readers see
/// the new value at once. Keys and values always travel as bound parameters.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    /// <summary>How long one write waits for another program's lock before it is retried later.</summary>
    public const int BusyTimeoutMs = 50;

    const int SQLITE_ROW = 100, SQLITE_DONE = 101;

    readonly SqliteConnection _db;
    readonly SqliteCommand _get;
    readonly sqlite3_stmt _set, _delete, _begin, _commit, _rollback;
    readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);
    // Writes not yet on disk, by key; a null Text with Kind String marks a delete.
    readonly Dictionary<string, PrefEntry?> _pending = new(StringComparer.Ordinal);
    readonly List<string> _flushKeys = new();
    double _nextRetry, _retryDelay = 1;

    public string Path { get; }

    /// <summary>Set when a damaged file was put aside at open.</summary>
    public StoreRecovery? Recovery { get; private set; }

    /// <summary>Writes waiting to reach the file.</summary>
    public int PendingWrites => _pending.Count;

    /// <summary>Why the last write failed, while writes are pending.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Opens the store; throws <see cref="StoreDamagedException"/> or <see cref="StoreUnavailableException"/>.</summary>
    public KeyValueStore(string path)
    {
        Path = path;
        if (Directory.Exists(path)) throw new StoreUnavailableException(path, DataFolderProblem.NotAFolder, $"'{path}' is a folder, not a file");
        // A header that claims a newer file format opens read-only, and every save would fail for good.
        // An empty file with no log beside it held a store once (a new store gets its header at once): its
        // data is gone, and starting afresh without a word would hide that. It is kept aside like any damage.
        if (IsEmptyFile(path) && !(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0))
            throw new StoreDamagedException(path, "it is empty (0 bytes)");
        if (HeaderVersions(path) is var (write, read) && (write > 2 || read > 2))
            throw new StoreDamagedException(path, $"its header names file format versions {write}/{read}, which this game cannot write");
        try
        {
            _db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 2,
            }.ToString());
            _db.Open();
            raw.sqlite3_busy_timeout(_db.Handle, BusyTimeoutMs);
            CheckIntegrity();
            CheckLayout();
            try { Exec("PRAGMA journal_mode=WAL;"); }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
            {
                // Another program holds the file in its own journal mode: keep that mode rather than fail.
                Log.Warning($"The store {System.IO.Path.GetFileName(path)} is held by another program; it keeps its journal mode ({e.Message}).");
            }
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);");
            _set = Prepare("INSERT INTO prefs(key, kind, ival, fval, sval) VALUES (?1, ?2, ?3, ?4, ?5) ON CONFLICT(key) DO UPDATE SET kind=?2, ival=?3, fval=?4, sval=?5;");
            _delete = Prepare("DELETE FROM prefs WHERE key=?1;");
            _begin = Prepare("BEGIN IMMEDIATE;");
            _commit = Prepare("COMMIT;");
            _rollback = Prepare("ROLLBACK;");
            _get = _db.CreateCommand();
            _get.CommandText = "SELECT kind, ival, fval, sval FROM prefs WHERE key=$k;";
            _get.Parameters.Add(new SqliteParameter("$k", null));
            LoadAll();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            DisposeHandles();
            if (e is SqliteException { SqliteErrorCode: 26 or 11 } se) throw new StoreDamagedException(path, se.Message, e);
            throw StoreUnavailableException.From(path, e);
        }
        catch
        {
            DisposeHandles();
            throw;
        }
    }

    static bool IsEmptyFile(string path)
    {
        try { return File.Exists(path) && new FileInfo(path).Length == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The header's write and read format versions (1 legacy, 2 WAL), or null for a file without an SQLite header.</summary>
    static (byte Write, byte Read)? HeaderVersions(string path)
    {
        Span<byte> head = stackalloc byte[20];
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // the open below reports it
        return head[..16].SequenceEqual("SQLite format 3\0"u8) ? (head[18], head[19]) : null;
    }

    void CheckIntegrity()
    {
        using var c = _db.CreateCommand();
        c.CommandText = "PRAGMA quick_check;";
        var r = c.ExecuteScalar() as string;
        if (r != "ok") throw new StoreDamagedException(Path, "the integrity check failed: " + r);
    }

    void CheckLayout()
    {
        var cols = TableColumns(_db, "prefs");
        if (cols.Count == 0)
        {
            // No table of ours: an empty file is a new store; a file with other tables is not ours to change.
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT count(*) FROM sqlite_master;";
            if (Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                throw new StoreDamagedException(Path, "it holds tables of another layout");
            return;
        }
        foreach (var need in new[] { "key", "kind", "ival", "fval", "sval" })
            if (!cols.Contains(need)) throw new StoreDamagedException(Path, $"its table has another layout (no column '{need}')");
    }

    internal static HashSet<string> TableColumns(SqliteConnection db, string table)
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var c = db.CreateCommand();
        c.CommandText = $"PRAGMA table_info({table});";
        using var r = c.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(1));
        return set;
    }

    /// <summary>
    /// Loads SQLite and runs its first statements on a throw-away in-memory database, on a worker thread,
    /// so opening the real store at start-up does not pay for that. Touches no file.
    /// </summary>
    public static void Prewarm() => Task.Run(static () =>
    {
        try
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER); INSERT INTO t VALUES ('a', 1); SELECT k, v FROM t;";
            using var r = c.ExecuteReader();
            while (r.Read()) { _ = r.GetString(0); _ = r.GetInt64(1); }
            Core.StartupTrace.Mark("SQLite loaded");
        }
        catch (Exception) { /* the real open reports any fault */ }
    });

    void Exec(string sql) { using var c = _db.CreateCommand(); c.CommandText = sql; c.ExecuteNonQuery(); }

    sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db.Handle, sql, out var stmt);
        if (rc != 0) throw new SqliteException(raw.sqlite3_errmsg(_db.Handle).utf8_to_string(), rc);
        return stmt;
    }

    void LoadAll()
    {
        using var c = _db.CreateCommand();
        c.CommandText = "SELECT key, kind, ival, fval, sval FROM prefs ORDER BY key;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            var kind = (PrefKind)r.GetInt64(1);
            if (kind is not (PrefKind.Int or PrefKind.Float or PrefKind.String)) continue;
            _cache[key] = new PrefEntry(key, kind, ReadLong(r, 2), ReadDouble(r, 3), r.IsDBNull(4) ? "" : Convert.ToString(r.GetValue(4), CultureInfo.InvariantCulture));
        }
    }

    static long ReadLong(SqliteDataReader r, int i) => r.IsDBNull(i) ? 0 : r.GetFieldType(i) == typeof(long) ? r.GetInt64(i) : 0;
    static double ReadDouble(SqliteDataReader r, int i) => r.IsDBNull(i) ? 0 : r.GetFieldType(i) == typeof(double) || r.GetFieldType(i) == typeof(long) ? r.GetDouble(i) : 0;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public bool TryGetEntry(string key, out PrefEntry entry) => _cache.TryGetValue(key, out entry);

    public int GetInt(string key, int def = 0) =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? (int)e.IntValue : def;

    public float GetFloat(string key, float def = 0f) =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? (float)e.FloatValue : def;

    public string? GetString(string key, string def = "") =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.Text : def;

    public void SetInt(string key, int value) => Write(new PrefEntry(key, PrefKind.Int, value, 0, null));
    /// <summary>
    /// Stores a float. One that is not finite (infinity, NaN) is refused with a log line and the stored value
    /// stays: no reader (JSON, the state dump, a slider) can take it back.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Refused to store {value.ToString(CultureInfo.InvariantCulture)} under \"{key}\": only finite numbers are stored; the value stays as it was.");
            return;
        }
        Write(new PrefEntry(key, PrefKind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Write(new PrefEntry(key, PrefKind.String, 0, 0, value ?? ""));

    void Write(in PrefEntry e)
    {
        ArgumentNullException.ThrowIfNull(e.Key);
        _cache[e.Key] = e;
        _pending[e.Key] = e;
        if (_batchDepth == 0) Flush();
    }

    int _batchDepth;

    /// <summary>
    /// Writes made until the returned scope is disposed reach the file together, in one transaction: one
    /// wait for the disk instead of one per write. Readers see each value at once; all are durable when the
    /// scope ends.
    /// </summary>
    public WriteBatch Batch()
    {
        _batchDepth++;
        return new WriteBatch(this);
    }

    public readonly struct WriteBatch(KeyValueStore store) : IDisposable
    {
        public void Dispose()
        {
            if (store is null || --store._batchDepth > 0) return;
            store.Flush();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache.Remove(key);
        _pending[key] = null;
        if (_batchDepth == 0) Flush();
    }

    /// <summary>
    /// Writes what is pending, all in one transaction; true when nothing is left. A failure keeps the
    /// writes for a later retry and is logged once until a write succeeds again.
    /// </summary>
    public bool Flush()
    {
        if (_pending.Count == 0) return true;
        var h = _db.Handle;
        if (SafeFiles.IsImmutable(Path + "-shm"))
        {
            // Writing now would touch the memory-mapped index of an immutable file: a bus error, not an error code.
            if (LastWriteError is null)
                Log.Warning($"Could not write to the store {System.IO.Path.GetFileName(Path)} (its files were made immutable); the change is kept and retried.");
            LastWriteError = "the store's files are immutable";
            LastErrorCode = 8; // SQLITE_READONLY
            return false;
        }
        int rc = Step(_begin);
        if (rc == SQLITE_DONE)
        {
            _flushKeys.Clear();
            foreach (var kv in _pending)
            {
                rc = kv.Value is { } e ? Bind(e) : BindDelete(kv.Key);
                if (rc != SQLITE_DONE) break;
                _flushKeys.Add(kv.Key);
            }
            if (rc == SQLITE_DONE) rc = Step(_commit);
        }
        if (rc == SQLITE_DONE)
        {
            int n = _pending.Count;
            _pending.Clear();
            if (LastWriteError is not null)
            {
                Log.Info($"The store {System.IO.Path.GetFileName(Path)} can be written again; {n} waiting change(s) saved.");
                LastWriteError = null;
            }
            _retryDelay = 1;
            return true;
        }
        string why = raw.sqlite3_errmsg(h).utf8_to_string();
        LastErrorCode = rc & 0xFF;
        if (raw.sqlite3_get_autocommit(h) == 0) Step(_rollback);
        if (LastWriteError is null)
            Log.Warning($"Could not write to the store {System.IO.Path.GetFileName(Path)} ({why}); the change is kept and retried.");
        LastWriteError = why;
        return false;
    }

    /// <summary>SQLite's primary result code of the last failed write.</summary>
    public int LastErrorCode { get; private set; }

    /// <summary>The reason of the last failed write as a data-folder problem (for the player's message).</summary>
    public DataFolderProblem LastWriteProblem => StoreUnavailableException.ProblemOf(LastErrorCode, LastWriteError ?? "");

    /// <summary>Called every frame: retries pending writes now and then, backing off while they fail.</summary>
    public void Tick(double now)
    {
        if (_pending.Count == 0 || now < _nextRetry) return;
        if (!Flush())
        {
            _nextRetry = now + _retryDelay;
            _retryDelay = Math.Min(_retryDelay * 2, 10);
        }
    }

    int Step(sqlite3_stmt s)
    {
        int rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        return rc;
    }

    int Bind(in PrefEntry e)
    {
        raw.sqlite3_bind_text(_set, 1, e.Key);
        raw.sqlite3_bind_int(_set, 2, (int)e.Kind);
        if (e.Kind == PrefKind.Int) raw.sqlite3_bind_int64(_set, 3, e.IntValue); else raw.sqlite3_bind_null(_set, 3);
        if (e.Kind == PrefKind.Float) raw.sqlite3_bind_double(_set, 4, e.FloatValue); else raw.sqlite3_bind_null(_set, 4);
        if (e.Kind == PrefKind.String) raw.sqlite3_bind_text(_set, 5, e.Text ?? ""); else raw.sqlite3_bind_null(_set, 5);
        int rc = Step(_set);
        raw.sqlite3_clear_bindings(_set);
        return rc;
    }

    int BindDelete(string key)
    {
        raw.sqlite3_bind_text(_delete, 1, key);
        int rc = Step(_delete);
        raw.sqlite3_clear_bindings(_delete);
        return rc;
    }

    /// <summary>Every entry, sorted by key.</summary>
    public List<PrefEntry> Entries()
    {
        var list = new List<PrefEntry>(_cache.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Reads a value straight from the file, bypassing the cache (for checks).</summary>
    public string? ReadStoredText(string key)
    {
        _get.Parameters[0].Value = key;
        using var r = _get.ExecuteReader();
        if (!r.Read()) return null;
        var kind = (PrefKind)r.GetInt32(0);
        return kind switch
        {
            PrefKind.Int => r.GetInt64(1).ToString(CultureInfo.InvariantCulture),
            PrefKind.Float => r.GetDouble(2).ToString("R", CultureInfo.InvariantCulture),
            _ => r.IsDBNull(3) ? "" : r.GetString(3),
        };
    }

    void DisposeHandles()
    {
        _set?.Dispose(); _delete?.Dispose(); _begin?.Dispose(); _commit?.Dispose(); _rollback?.Dispose();
        _get?.Dispose();
        // Closing checkpoints through the memory-mapped index: with its file immutable that is a bus
        // error, so the connection is left to the end of the process (what is committed stays in the log).
        if (_db is not null && SafeFiles.IsImmutable(Path + "-shm")) return;
        try { _db?.Close(); } catch (SqliteException) { }
        _db?.Dispose();
    }

    public void Dispose() => DisposeHandles();
}

/// <summary>Game-facing access to the current runtime's key-value store.</summary>
public static class PlayerPrefs
{
    static KeyValueStore S => Core.Runtime.Current.Services.Get<KeyValueStore>()
        ?? throw new InvalidOperationException("No key-value store is open.");
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>The stored kind of a key, or null when it is absent.</summary>
    public static PrefKind? KindOf(string key) => S.TryGetEntry(key, out var e) ? e.Kind : null;
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    public static string? GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Whether every write so far has reached the file.</summary>
    public static bool AllWritten => S.PendingWrites == 0;
    /// <summary>Writes are durable as they happen; this retries any that could not be written.</summary>
    public static void Save() => S.Flush();
    /// <summary>The writes until the scope ends go to the file in one transaction (<see cref="KeyValueStore.Batch"/>).</summary>
    public static KeyValueStore.WriteBatch Batch() => S.Batch();
}
