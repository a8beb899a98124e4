using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Storage;

/// <summary>A damaged store that was put aside at open: where it is kept, and what could be carried over.</summary>
public sealed record StoreRecovery(string KeptAs, string Reason, int CarriedOver);

public sealed partial class KeyValueStore
{
    /// <summary>
    /// Opens the store at <paramref name="path"/>. A damaged file (not SQLite, truncated, another layout)
    /// is renamed aside with a time stamp, never deleted; a fresh store starts with every entry that still
    /// reads from it, and <see cref="Recovery"/> says so. Other failures throw <see cref="StoreUnavailableException"/>.
    /// </summary>
    public static KeyValueStore Open(string path, DateTime? now = null)
    {
        try { return new KeyValueStore(path); }
        catch (StoreDamagedException damaged)
        {
            var salvaged = Salvage(path);
            string kept = SetAside(path, now ?? DateTime.Now);
            var store = new KeyValueStore(path);
            foreach (var e in salvaged) store._pending[e.Key] = store._cache[e.Key] = e;
            if (!store.Flush())
            {
                store.Dispose();
                throw new StoreUnavailableException(path, store.LastWriteProblem, store.LastWriteError);
            }
            store.Recovery = new StoreRecovery(kept, damaged.Reason, salvaged.Count);
            Log.Tell(LogLevel.Error, $"The saved data {System.IO.Path.GetFileName(path)} was damaged ({damaged.Reason}); it is kept as '{kept}' " +
                      $"and a fresh store was started with the {salvaged.Count} entries that still read. Please send that file in if progress is missing.");
            return store;
        }
    }

    /// <summary>Renames the file (and its journal files) to "NAME.damaged-STAMP"; the kept path.</summary>
    static string SetAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(kept) || File.Exists(kept + "-wal"); n++) kept = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, kept);
            foreach (var side in new[] { "-wal", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, kept + side);
            if (File.Exists(path + "-shm")) File.Move(path + "-shm", kept + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreUnavailableException.From(path, e);
        }
        return kept;
    }

    /// <summary>Every entry that still reads from a damaged file, by whatever table layout it has.</summary>
    static List<PrefEntry> Salvage(string path)
    {
        var found = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        // Read from a copy: opening the damaged file itself could roll back or rewrite parts of it.
        string copy = path + ".salvage";
        try
        {
            File.Copy(path, copy, true);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal", true);
            LowerFormatVersions(copy);
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false, DefaultTimeout = 1 }.ToString());
            db.Open();
            // Lets a cut-short file open with the pages it still has, instead of refusing it whole.
            using (var w = db.CreateCommand()) { w.CommandText = "PRAGMA writable_schema=ON;"; w.ExecuteNonQuery(); }
            HashSet<string> cols;
            try { cols = TableColumns(db, "prefs"); } catch (SqliteException) { return new(); }
            if (!cols.Contains("key")) return new();
            // A damaged b-tree stops a scan part way; scanning in several orders reaches the rows on either side.
            foreach (var order in new[] { "rowid", "rowid DESC", "key", "key DESC" })
                ScanInto(db, cols, order, found);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { }
        finally
        {
            foreach (var f in new[] { copy, copy + "-wal", copy + "-shm", copy + "-journal" })
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var list = new List<PrefEntry>(found.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>A header that claims a newer format keeps SQLite from reading the copy at all; the rows below it are ours.</summary>
    static void LowerFormatVersions(string copy)
    {
        using var f = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite);
        Span<byte> head = stackalloc byte[20];
        if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..16].SequenceEqual("SQLite format 3\0"u8)) return;
        if (head[18] <= 2 && head[19] <= 2) return;
        // 2 reads the write-ahead log copied beside it, 1 the file alone.
        byte v = File.Exists(copy + "-wal") ? (byte)2 : (byte)1;
        f.Position = 18;
        f.Write([head[18] > 2 ? v : head[18], head[19] > 2 ? v : head[19]]);
    }

    static void ScanInto(SqliteConnection db, HashSet<string> cols, string order, Dictionary<string, PrefEntry> found)
    {
        string Col(string c) => cols.Contains(c) ? c : "NULL";
        try
        {
            using var c = db.CreateCommand();
            c.CommandText = $"SELECT key, {Col("kind")}, {Col("ival")}, {Col("fval")}, {Col("sval")}, {Col("value")} FROM prefs ORDER BY {order};";
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                var key = Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture);
                if (string.IsNullOrEmpty(key) || found.ContainsKey(key)) continue;
                if (TryEntry(key, r, out var e)) found[key] = e;
            }
        }
        catch (SqliteException) { }
        catch (InvalidCastException) { }
    }

    static bool TryEntry(string key, SqliteDataReader r, out PrefEntry e)
    {
        e = default;
        if (!r.IsDBNull(1) && r.GetFieldType(1) == typeof(long))
        {
            switch ((PrefKind)r.GetInt64(1))
            {
                case PrefKind.Int when !r.IsDBNull(2) && r.GetFieldType(2) == typeof(long): e = new(key, PrefKind.Int, r.GetInt64(2), 0, null); return true;
                case PrefKind.Float when !r.IsDBNull(3) && r.GetFieldType(3) != typeof(string): e = new(key, PrefKind.Float, 0, r.GetDouble(3), null); return true;
                case PrefKind.String when !r.IsDBNull(4): e = new(key, PrefKind.String, 0, 0, Convert.ToString(r.GetValue(4), CultureInfo.InvariantCulture)); return true;
            }
        }
        // Another layout with one value column: its SQLite type says the kind.
        if (r.IsDBNull(5)) return false;
        var t = r.GetFieldType(5);
        if (t == typeof(long)) e = new(key, PrefKind.Int, r.GetInt64(5), 0, null);
        else if (t == typeof(double)) e = new(key, PrefKind.Float, 0, r.GetDouble(5), null);
        else if (t == typeof(string)) e = new(key, PrefKind.String, 0, 0, r.GetString(5));
        else return false;
        return true;
    }
}

/// <summary>The store file is damaged: not SQLite, truncated, or of another layout.</summary>
public sealed class StoreDamagedException(string path, string reason, Exception? inner = null)
    : Exception($"The store '{path}' is damaged: {reason}", inner)
{
    public string Reason { get; } = reason;
}

/// <summary>The store cannot be opened or written for a reason outside it (held by another program, read-only, full).</summary>
public sealed class StoreUnavailableException : DataFolderException
{
    public StoreUnavailableException(string path, DataFolderProblem problem, string? detail)
        : base(path, problem, detail, Describe(path, problem, detail)) { }

    static string Describe(string path, DataFolderProblem problem, string? detail) => problem switch
    {
        DataFolderProblem.InUse => $"The saved data '{path}' is held by another program ({detail}). Close it first.",
        DataFolderProblem.ReadOnly => $"The saved data '{path}' is read-only; the game cannot save there.",
        DataFolderProblem.NoSpace => $"There is no space left to write the saved data '{path}'; free some disk space.",
        DataFolderProblem.NoPermission => $"No permission to open the saved data '{path}' ({detail}).",
        _ => $"The saved data '{path}' cannot be opened: {detail}.",
    };

    internal static DataFolderException From(string path, Exception e)
    {
        if (e is DataFolderException u) return u;
        var problem = e is SqliteException s ? ProblemOf(s.SqliteErrorCode, s.Message) : DataFolder.ProblemOf(e);
        // SQLite says "read-only" or "unable to open" also when it cannot make its side files: the folder says which.
        if (problem is DataFolderProblem.ReadOnly or DataFolderProblem.NoPermission or DataFolderProblem.Other && FolderProblem(path) is { } folder)
            return folder;
        // SQLite reports a full disk met while making its side files as a plain I/O error.
        if (problem == DataFolderProblem.Other && NoFreeSpace(path)) problem = DataFolderProblem.NoSpace;
        return new StoreUnavailableException(path, problem, e.Message);
    }

    /// <summary>Why nothing can be created beside the file (a folder without write permission, a read-only file system), or null.</summary>
    static DataFolderException? FolderProblem(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        try
        {
            using var probe = new FileStream(System.IO.Path.Combine(dir, $".kestrune-probe-{Environment.ProcessId}"), FileMode.CreateNew,
                                             FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = DataFolder.ProblemOf(e);
            return problem is DataFolderProblem.ReadOnly or DataFolderProblem.NoPermission or DataFolderProblem.NoSpace
                ? new DataFolderException(dir, problem, problem == DataFolderProblem.NoPermission ? "this user may not create files in it" : e.Message) : null;
        }
    }

    static bool NoFreeSpace(string path)
    {
        try { return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The kind of an SQLite failure.</summary>
    public static DataFolderProblem ProblemOf(int sqliteCode, string message) => (sqliteCode & 0xFF) switch
    {
        5 or 6 => DataFolderProblem.InUse,
        8 => DataFolderProblem.ReadOnly,
        13 => DataFolderProblem.NoSpace,
        3 or 23 => DataFolderProblem.NoPermission,
        _ when message.Contains("read-only", StringComparison.OrdinalIgnoreCase) || message.Contains("readonly", StringComparison.OrdinalIgnoreCase) => DataFolderProblem.ReadOnly,
        _ when message.Contains("full", StringComparison.OrdinalIgnoreCase) => DataFolderProblem.NoSpace,
        _ when message.Contains("unable to open", StringComparison.OrdinalIgnoreCase) => DataFolderProblem.NoPermission,
        _ => DataFolderProblem.Other,
    };
}
