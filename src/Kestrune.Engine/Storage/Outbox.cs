using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Storage;

/// <summary>One queued item: its place in the queue and its text.</summary>
public readonly record struct OutboxItem(long Seq, string Body);

/// <summary>
/// A durable first-in first-out queue of texts in a SQLite file of its own, for messages that wait
/// to be delivered. Safe to use from two threads (the game adds, a sender reads and removes).
/// Holds at most <see cref="Capacity"/> items; past it the oldest are dropped and the log says how many.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const int DefaultCapacity = 100_000;

    readonly object _lock = new();
    readonly SqliteConnection _db;
    readonly SqliteCommand _insert, _peek, _removeThrough, _dropOldest;
    long _count;
    bool _disposed;

    public string Path { get; }
    public int Capacity { get; }
    /// <summary>Items dropped for room in this session.</summary>
    public long Dropped { get; private set; }

    readonly Logger? _log;

    /// <param name="log">Where drops are reported (the current log when null).</param>
    public Outbox(string path, int capacity = DefaultCapacity, Logger? log = null)
    {
        _log = log;
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Path = path;
        Capacity = capacity;
        try { _db = Open(path); }
        catch (SqliteException e) when (e.SqliteErrorCode is not (26 or 11))
        {
            // Locked, read-only, full: the file is sound, so it is not set aside; the player is told why.
            throw StoreUnavailableException.From(path, e);
        }
        catch (SqliteException e)
        {
            // A damaged file is set aside, never deleted, and the queue starts empty.
            var aside = $"{path}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
            SqliteConnection.ClearAllPools();
            try { File.Move(path, aside); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { throw StoreUnavailableException.From(path, m); }
            Log.Tell(LogLevel.Warning, $"Outbox '{System.IO.Path.GetFileName(path)}' could not be read ({e.Message}); kept as '{System.IO.Path.GetFileName(aside)}', starting empty.");
            _db = Open(path);
        }
        _insert = Prepare("INSERT INTO items(body) VALUES ($b);", "$b");
        _peek = Prepare("SELECT seq, body FROM items ORDER BY seq LIMIT $n;", "$n");
        _removeThrough = Prepare("DELETE FROM items WHERE seq <= $s;", "$s");
        _dropOldest = Prepare("DELETE FROM items WHERE seq IN (SELECT seq FROM items ORDER BY seq LIMIT $n);", "$n");
        using var c = _db.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM items;";
        _count = c.ExecuteScalar() is long n ? n : 0;
    }

    static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 1 }.ToString());
        db.Open();
        try
        {
            using var c = db.CreateCommand();
            // WAL with synchronous NORMAL: a commit survives the process being killed; only a power cut can lose the last ones.
            // No automatic checkpoint: it would run inside an add, on the game's thread; the reader runs it (Checkpoint).
            c.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=50; PRAGMA wal_autocheckpoint=0; " +
                            "CREATE TABLE IF NOT EXISTS items (seq INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL); " +
                            "SELECT COUNT(*) FROM items;";
            c.ExecuteScalar();
            return db;
        }
        catch { db.Dispose(); throw; }
    }

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter(n, null));
        c.Prepare();
        return c;
    }

    // Adds since the log was last copied into the database. Every add writes a page or two of log.
    long _sinceCheckpoint;
    const int CheckpointEvery = 500;
    // Nobody called Checkpoint for long (no sending thread): the adding thread copies the log itself.
    const int CheckpointForcedAt = 2000;

    public bool CheckpointDue => Interlocked.Read(ref _sinceCheckpoint) >= CheckpointEvery;

    /// <summary>
    /// Copies the write-ahead log into the database, which lets the log start afresh. SQLite would do it
    /// inside an add, on the game's thread; the sending thread calls this between batches instead, so an
    /// add waits for it only when the two meet.
    /// </summary>
    public void Checkpoint()
    {
        lock (_lock)
        {
            if (_disposed) return;
            RunCheckpoint();
        }
    }

    void RunCheckpoint()
    {
        if (SafeFiles.IsImmutable(Path + "-shm")) return;
        try
        {
            using var c = _db.CreateCommand();
            c.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            c.ExecuteNonQuery();
            Interlocked.Exchange(ref _sinceCheckpoint, 0);
        }
        catch (SqliteException e) { Warn("Outbox checkpoint failed: " + e.Message); }
    }

    void Warn(string text) { if (_log is not null) _log.Write(LogLevel.Warning, text); else Log.Warning(text); }

    // Items the file could not take yet (a full disk, another program holding it), oldest first.
    readonly Queue<string> _waiting = new();
    bool _failing;
    long _failedAt;

    /// <summary>While writes fail, how long adds only queue in memory before the file is tried again.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The most items kept in memory while the file takes none (about 5 MB of events); past it the oldest go first.</summary>
    public int MaxWaiting { get; init; } = 20_000;

    /// <summary>Items dropped from memory in this session because the file took none for too long.</summary>
    public long DroppedWaiting { get; private set; }

    /// <summary>Items that wait in memory for the file.</summary>
    public int Waiting { get { lock (_lock) return _waiting.Count; } }

    /// <summary>Tries the waiting items again if a retry is due (the sending thread calls it, so they land when space returns).</summary>
    public void RetryWaiting()
    {
        lock (_lock)
        {
            if (_disposed || _waiting.Count == 0) return;
            WriteWaiting();
        }
    }

    /// <summary>
    /// Adds an item, durable when the call returns; makes room first when the queue is full. A write that
    /// fails never reaches the caller: the item waits in memory and goes to the file with the next add.
    /// </summary>
    public void Add(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_lock)
        {
            if (_disposed) return;
            _waiting.Enqueue(body);
            if (_count + _waiting.Count > Capacity && _waiting.Count > 1) { _waiting.Dequeue(); Dropped++; }
            if (_waiting.Count > MaxWaiting)
            {
                _waiting.Dequeue();
                DroppedWaiting++;
                if (DroppedWaiting == 1 || DroppedWaiting % 1000 == 0)
                    Warn($"Outbox '{System.IO.Path.GetFileName(Path)}' still cannot be written and {MaxWaiting} items wait in memory: dropped the oldest, {DroppedWaiting} so far in this run.");
            }
            WriteWaiting();
        }
    }

    void WriteWaiting(bool now = false)
    {
        // Each failed try can wait a second for a lock: not on every add while it keeps failing.
        if (_failing && !now && Environment.TickCount64 < _failedAt + (long)RetryInterval.TotalMilliseconds) return;
        while (_waiting.Count > 0)
        {
            try
            {
                // A write through the memory-mapped index of an immutable file would be a bus error.
                if (SafeFiles.IsImmutable(Path + "-shm")) throw new SqliteException("its files were made immutable", 8);
                Insert(_waiting.Peek());
            }
            catch (SqliteException e)
            {
                if (!_failing) Warn($"Outbox '{System.IO.Path.GetFileName(Path)}' cannot be written ({e.Message}); its items wait in memory and are tried again.");
                _failing = true;
                _failedAt = Environment.TickCount64;
                return;
            }
            _waiting.Dequeue();
            if (_failing)
            {
                _failing = false;
                Warn($"Outbox '{System.IO.Path.GetFileName(Path)}' can be written again; the items that waited in memory are being written.");
            }
        }
    }

    void Insert(string body)
    {
        if (_count >= Capacity)
        {
            long n = _count - Capacity + 1;
            _dropOldest.Parameters[0].Value = n;
            int removed = _dropOldest.ExecuteNonQuery();
            _count -= removed;
            Dropped += removed;
            // The first drop of a session and then every thousandth, so a long offline spell cannot flood the log.
            if (Dropped == removed || Dropped / 1000 != (Dropped - removed) / 1000)
                Warn($"Outbox '{System.IO.Path.GetFileName(Path)}' is full ({Capacity} items): dropped the oldest, {Dropped} so far in this run.");
        }
        _insert.Parameters[0].Value = body;
        _insert.ExecuteNonQuery();
        _count++;
        if (Interlocked.Increment(ref _sinceCheckpoint) >= CheckpointForcedAt) RunCheckpoint();
    }

    /// <summary>Items in the file and those still waiting to reach it.</summary>
    public long Count { get { lock (_lock) return _count + _waiting.Count; } }

    /// <summary>The oldest items, up to <paramref name="max"/>, left in the queue.</summary>
    public List<OutboxItem> Peek(int max)
    {
        var list = new List<OutboxItem>();
        lock (_lock)
        {
            // Reading marks its place in the memory-mapped index: not through an immutable file.
            if (_disposed || SafeFiles.IsImmutable(Path + "-shm")) return list;
            _peek.Parameters[0].Value = max;
            try
            {
                using var r = _peek.ExecuteReader();
                while (r.Read()) list.Add(new OutboxItem(r.GetInt64(0), r.GetString(1)));
            }
            catch (SqliteException) { } // read again on the sender's next round
        }
        return list;
    }

    /// <summary>Removes every item up to and including <paramref name="seq"/> (they were delivered).</summary>
    public void RemoveThrough(long seq)
    {
        lock (_lock)
        {
            if (_disposed || SafeFiles.IsImmutable(Path + "-shm")) return;
            _removeThrough.Parameters[0].Value = seq;
            // Items that stay are sent again; their ids let the collector drop the repeats.
            try { _count -= _removeThrough.ExecuteNonQuery(); }
            catch (SqliteException) { }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            WriteWaiting(now: true);
            long lost = _waiting.Count + DroppedWaiting;
            if (lost > 0) Warn($"Outbox '{System.IO.Path.GetFileName(Path)}': {lost} items were finally dropped in this run: the file could not take them ({_waiting.Count} still waited at the end).");
            _disposed = true;
            if (Dropped > 0) Warn($"Outbox '{System.IO.Path.GetFileName(Path)}': {Dropped} oldest items dropped for room in this run.");
            _insert.Dispose(); _peek.Dispose(); _removeThrough.Dispose(); _dropOldest.Dispose();
            // As in the store: closing through an immutable index would be a bus error.
            if (SafeFiles.IsImmutable(Path + "-shm")) return;
            _db.Close();
            _db.Dispose();
        }
    }
}
