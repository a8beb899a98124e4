using System.Globalization;
using Kestrune.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Storage;

/// <summary>Kind of a stored value.</summary>
public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>One stored entry, for listings (the state dump).</summary>
public readonly record struct PrefEntry(string Key, PrefKind Kind, long IntValue, double FloatValue, string Text);

/// <summary>
/// The persistent key-value store: integers, floats and texts in one SQLite file.
/// Every write is its own transaction, durable when the call returns. Keys and values
/// always travel as bound parameters.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    readonly SqliteConnection _db;
    readonly SqliteCommand _get, _set, _delete, _has;
    readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);

    public string Path { get; }

    public KeyValueStore(string path)
    {
        Path = path;
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);");
        _set = Prepare("INSERT INTO prefs(key, kind, ival, fval, sval) VALUES ($k, $kind, $i, $f, $s) ON CONFLICT(key) DO UPDATE SET kind=$kind, ival=$i, fval=$f, sval=$s;", "$k", "$kind", "$i", "$f", "$s");
        _delete = Prepare("DELETE FROM prefs WHERE key=$k;", "$k");
        _get = Prepare("SELECT kind, ival, fval, sval FROM prefs WHERE key=$k;", "$k");
        _has = _get;
        LoadAll();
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
        }
        catch (Exception) { /* the real open reports any fault */ }
    });

    void Exec(string sql) { using var c = _db.CreateCommand(); c.CommandText = sql; c.ExecuteNonQuery(); }

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter(n, null));
        c.Prepare();
        return c;
    }

    void LoadAll()
    {
        using var c = _db.CreateCommand();
        c.CommandText = "SELECT key, kind, ival, fval, sval FROM prefs ORDER BY key;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (PrefKind)r.GetInt32(1);
            _cache[key] = new PrefEntry(key, kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), r.IsDBNull(3) ? 0 : r.GetDouble(3), r.IsDBNull(4) ? "" : r.GetString(4));
        }
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public int GetInt(string key, int def = 0) =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? (int)e.IntValue : def;

    public float GetFloat(string key, float def = 0f) =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? (float)e.FloatValue : def;

    public string GetString(string key, string def = "") =>
        _cache.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.Text : def;

    public void SetInt(string key, int value) => Write(new PrefEntry(key, PrefKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(new PrefEntry(key, PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Write(new PrefEntry(key, PrefKind.String, 0, 0, value ?? ""));

    void Write(in PrefEntry e)
    {
        ArgumentNullException.ThrowIfNull(e.Key);
        _set.Parameters[0].Value = e.Key;
        _set.Parameters[1].Value = (int)e.Kind;
        _set.Parameters[2].Value = e.Kind == PrefKind.Int ? e.IntValue : DBNull.Value;
        _set.Parameters[3].Value = e.Kind == PrefKind.Float ? e.FloatValue : DBNull.Value;
        _set.Parameters[4].Value = e.Kind == PrefKind.String ? e.Text : DBNull.Value;
        _set.ExecuteNonQuery();
        _cache[e.Key] = e;
    }

    public void DeleteKey(string key)
    {
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
        _cache.Remove(key);
    }

    /// <summary>Every entry, sorted by key.</summary>
    public List<PrefEntry> Entries()
    {
        var list = new List<PrefEntry>(_cache.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Reads a value straight from the file, bypassing the cache (for checks).</summary>
    public string ReadStoredText(string key)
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

    public void Dispose()
    {
        _set.Dispose(); _delete.Dispose(); _get.Dispose();
        _db.Close();
        _db.Dispose();
    }
}

/// <summary>Game-facing access to the current runtime's key-value store.</summary>
public static class PlayerPrefs
{
    static KeyValueStore S => Core.Runtime.Current.Services.Get<KeyValueStore>()
        ?? throw new InvalidOperationException("No key-value store is open.");
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Writes are durable as they happen; kept for callers that flush.</summary>
    public static void Save() { }
}
