/*
 * Exercises the Outbox, a bounded queue kept in an SQLite file, against a locked file, a full
 * queue, a damaged file and checkpoints made from a second thread. In the locked-file tests
 * another connection holds the write lock, so added items wait in memory until a retry is due
 * under RetryInterval. Order is checked by reading the bodies back with Peek, and losses through
 * the counters and the log. Each test works in its own folder, because xUnit creates a new
 * instance of the class for each one.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Tests;

// Swaps the process-wide logger: never beside another test that does.
public class OutboxTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-outbox-" + Guid.NewGuid().ToString("N"));
    public OutboxTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Pooled connections keep the database file open, so the pools are cleared before the folder
    /// is deleted. A failed delete is ignored and does not fail the test.
    /// </summary>
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void AWriteThatFails_NeverReachesTheCaller_TheItemsWaitAndLandInOrder()
    {
        var path = Path.Combine(_dir, "outbox.db");
        var log = new Logger { EchoToStderr = false };
        // With a zero interval a retry is due at once, so adding e4 after the lock is gone also
        // writes the waiting e2 and e3.
        using var o = new Outbox(path, log: log) { RetryInterval = TimeSpan.Zero };
        o.Add("e1");
        // Without pooling, disposing this connection really closes it, which rolls back the open
        // transaction and releases the lock.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
            o.Add("e2"); // "database is locked", as a full disk fails: the game goes on
            o.Add("e3");
            // Count covers both places: e1 in the file, e2 and e3 in memory.
            Assert.Equal(3, o.Count);
        }
        // Two adds failed, yet the failure is logged once, not per item.
        Assert.Single(log.Recent(), l => l.Text.Contains("cannot be written"));
        o.Add("e4");
        Assert.Equal(new[] { "e1", "e2", "e3", "e4" }, o.Peek(10).Select(x => x.Body));
        Assert.Contains(log.Recent(), l => l.Text.Contains("can be written again"));
    }

    [Fact]
    public void Full_DropsTheOldest_LogsIt_KeepsOrderAcrossReopen()
    {
        var path = Path.Combine(_dir, "outbox.db");
        var log = new Logger { EchoToStderr = false };
        {
            using (var o = new Outbox(path, capacity: 5, log))
            {
                // Eight adds into five places push out e1, e2 and e3.
                for (int i = 1; i <= 8; i++) o.Add("e" + i);
                Assert.Equal(5, o.Count);
                Assert.Equal(3, o.Dropped);
                Assert.Equal(new[] { "e4", "e5", "e6", "e7", "e8" }, o.Peek(10).Select(x => x.Body));
            }
            Assert.Contains(log.Recent(), l => l.Text.Contains("is full (5 items): dropped the oldest"));
            Assert.Contains(log.Recent(), l => l.Text.Contains("3 oldest items dropped"));
            using (var o = new Outbox(path, capacity: 5, log))
            {
                Assert.Equal(5, o.Count);
                var first = o.Peek(2);
                Assert.Equal(new[] { "e4", "e5" }, first.Select(x => x.Body));
                // Removal includes the given Seq, so e4 and e5 go. Three items remain, and e9
                // makes four without reaching the capacity.
                o.RemoveThrough(first[^1].Seq);
                o.Add("e9");
                Assert.Equal(new[] { "e6", "e7", "e8", "e9" }, o.Peek(10).Select(x => x.Body));
                Assert.Equal(4, o.Count);
            }
        }
    }

    [Fact]
    public void CheckpointsOnAnotherThread_WhileAdding_LoseNothing_AndKeepTheLogBounded()
    {
        var path = Path.Combine(_dir, "outbox.db");
        const int n = 6000;
        using var o = new Outbox(path);
        // Shared with the reader thread, hence the Volatile calls. The checkpoints counter needs
        // none: only the reader changes it, and it is read after Join.
        bool adding = true;
        int checkpoints = 0;
        var reader = new Thread(() =>
        {
            while (Volatile.Read(ref adding)) { if (o.CheckpointDue) { o.Checkpoint(); checkpoints++; } Thread.Sleep(1); }
        });
        reader.Start();
        for (int i = 0; i < n; i++) o.Add("event " + i);
        Volatile.Write(ref adding, false);
        reader.Join();
        Assert.True(checkpoints >= 1, $"{checkpoints} checkpoints");
        // Asking for one more than n makes a duplicated item show up as well as a lost one.
        Assert.Equal(Enumerable.Range(0, n).Select(i => "event " + i), o.Peek(n + 1).Select(x => x.Body));
        // Every add writes a page or two to the log: unchecked, it would hold n to 2n of them.
        long wal = new FileInfo(path + "-wal").Length;
        // The limit is 6000 x 4096 = 24,576,000 bytes, less than the log would hold at one page
        // per add plus its headers.
        Assert.True(wal < n * 4096L, $"log of {wal} bytes");
    }

    [Fact]
    public void DamagedFile_IsSetAside_AndTheQueueStartsEmpty()
    {
        var path = Path.Combine(_dir, "outbox.db");
        // An SQLite database starts with a fixed text header, so a file of one repeated byte
        // cannot be opened as one.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        using (var o = new Outbox(path))
        {
            Assert.Equal(0, o.Count);
            o.Add("x");
        }
        Assert.Single(Directory.GetFiles(_dir, "outbox.db.damaged-*"));
    }

    [Fact]
    public void ItemsAFileCannotTake_WaitInMemory_Bounded_OldestFirst_AndLandWhenItTakesThemAgain()
    {
        var path = Path.Combine(_dir, "outbox.db");
        var log = new Logger { EchoToStderr = false };
        // The hour keeps any retry from becoming due until the test sets the interval to zero.
        using var o = new Outbox(path, log: log) { RetryInterval = TimeSpan.FromHours(1), MaxWaiting = 20 };
        o.Add("e0");
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
            for (int i = 1; i <= 30; i++) o.Add("e" + i); // the file takes none of them
            // Of e1 to e30 the newest 20 stay in memory, e11 to e30, and the ten before them are
            // dropped.
            Assert.Equal(20, o.Waiting);
            Assert.Equal(10, o.DroppedWaiting);
            Assert.Single(log.Recent(), l => l.Text.Contains("dropped the oldest, 1 so far"));
        }
        // No new event comes: the sender's retry alone writes them, once one is due.
        o.RetryWaiting();
        // The lock is already released here, so the unchanged count shows that RetryWaiting
        // respects the interval.
        Assert.Equal(20, o.Waiting);
        o.RetryInterval = TimeSpan.Zero;
        o.RetryWaiting();
        Assert.Equal(0, o.Waiting);
        Assert.Equal(new[] { "e0" }.Concat(Enumerable.Range(11, 20).Select(i => "e" + i)), o.Peek(100).Select(x => x.Body));
    }

    [Fact]
    public void ItemsStillWaitingAtTheEnd_TheLogSaysHowManyWereFinallyDropped()
    {
        var path = Path.Combine(_dir, "outbox.db");
        var log = new Logger { EchoToStderr = false };
        // There is no using here, because Dispose has to run while the other connection still
        // holds the lock.
        var o = new Outbox(path, log: log) { RetryInterval = TimeSpan.FromHours(1), MaxWaiting = 5 };
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
            for (int i = 0; i < 8; i++) o.Add("e" + i);
            o.Dispose();
        }
        // The 8 are the three pushed out by the limit of five plus the five still waiting at
        // Dispose.
        Assert.Contains(log.Recent(), l => l.Text.Contains("8 items were finally dropped"));
    }
}
