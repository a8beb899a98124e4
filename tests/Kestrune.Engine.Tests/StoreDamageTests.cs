/*
 * Checks that KeyValueStore never loses data without saying so when its SQLite file is damaged,
 * laid out differently, locked or immutable. A test writes a good store, spoils or locks the file
 * with raw bytes or a second connection, then opens it again. Damage must move the old file aside,
 * open a fresh store and describe this in Recovery; a busy file must stay where it is, with writes
 * queued until they can land.
 */
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Tests;

public class StoreDamageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-damage-" + Guid.NewGuid().ToString("N"));
    string Db => Path.Combine(_dir, "prefs.db");

    public StoreDamageTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Pooled connections keep their files open, so they are closed before the folder is deleted. A
    /// failed delete is ignored and does not fail the test.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Writes four fixed keys plus the given number of filler rows, so 50 rows make 54 entries, a
    /// total that a later test counts on.
    /// </summary>
    void WriteGoodStore(int rows = 0)
    {
        using var s = new KeyValueStore(Db);
        s.SetString("PLAYER_DATA", "{\"gold\":321}");
        s.SetInt("first-open", 1);
        s.SetInt("RemoveAds", 1);
        s.SetFloat("vol", 0.25f);
        for (int i = 0; i < rows; i++) s.SetString($"Event_{i:0000}", new string('x', 200));
    }

    /// <summary>
    /// Runs SQL on a file without going through KeyValueStore. Pooling is off so that disposing the
    /// connection really closes the file before the store opens it.
    /// </summary>
    static void Raw(string path, params string[] sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        foreach (var q in sql) { using var cmd = c.CreateCommand(); cmd.CommandText = q; cmd.ExecuteNonQuery(); }
    }

    /// <summary>
    /// Lists the files set aside, leaving out the -wal and -shm companions that SQLite keeps beside
    /// a database, so one damaged store counts once.
    /// </summary>
    string[] Kept() => Directory.GetFiles(_dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    public static TheoryData<string> Damages => new() { "random", "text", "half", "header", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_IsKeptAside_AndAFreshStoreOpensWithWhatStillReads(string damage)
    {
        // 400 rows of 200 characters are about 80,000 bytes of values, enough for half of the file
        // to still hold readable entries.
        WriteGoodStore(rows: 400);
        var original = File.ReadAllBytes(Db);
        byte[] bad = damage switch
        {
            "random" => Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "text" => "this is not a database\n"u8.ToArray(),
            "half" => original[..(original.Length / 2)],
            "empty" => [], // the file's data is gone: said and kept, not taken for a first launch
            _ => original.Select((b, i) => i is >= 16 and < 100 ? (byte)0xEE : b).ToArray(),
        };
        File.WriteAllBytes(Db, bad);

        // The time passed in becomes the suffix of the kept file's name, so a fixed one makes the
        // name predictable.
        using var s = KeyValueStore.Open(Db, new DateTime(2026, 12, 23, 10, 30, 0));
        Assert.NotNull(s.Recovery);
        var kept = Assert.Single(Kept());
        Assert.Equal(kept, s.Recovery.KeptAs);
        Assert.EndsWith("prefs.db.damaged-20261223-103000", kept);
        Assert.Equal(bad, File.ReadAllBytes(kept)); // kept byte for byte
        s.SetInt("after", 5); // the fresh store works
        if (damage == "half")
        {
            // The first pages survive a cut in half: the early keys are carried over.
            Assert.True(s.Recovery.CarriedOver > 0, "some entries still read");
            // The one extra entry is the "after" key set above; nothing else may appear in the
            // fresh store.
            Assert.Equal(s.Recovery.CarriedOver + 1, s.Entries().Count);
        }
    }

    [Theory]
    [InlineData(18)] // write version: SQLite opens it read-only, so no save would ever land
    [InlineData(19)] // read version: SQLite refuses to read it at all
    public void AHeaderClaimingANewerFormat_IsKeptAside_WithEveryKeyCarriedOver(int offset)
    {
        WriteGoodStore(rows: 50);
        // Closes pooled connections first, so none still holds the file while its bytes are read
        // and rewritten.
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(Db);
        // SQLite defines 1 and 2 for these two bytes, so 3 claims a format it does not know. The
        // pages themselves are untouched, which is why all 54 entries can be carried over.
        bytes[offset] = 3;
        File.WriteAllBytes(Db, bytes);

        using (var s = KeyValueStore.Open(Db))
        {
            Assert.NotNull(s.Recovery);
            Assert.Equal(54, s.Recovery.CarriedOver);
            Assert.Equal("{\"gold\":321}", s.GetString("PLAYER_DATA"));
            Assert.Equal(1, s.GetInt("RemoveAds"));
            s.SetInt("after", 5);
            Assert.Equal(0, s.PendingWrites); // saving works again
        }
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Kept())));
        // A second open finds nothing to recover, so the fresh file is sound and the new key
        // reached the disk.
        using var r = KeyValueStore.Open(Db);
        Assert.Null(r.Recovery);
        Assert.Equal(5, r.GetInt("after"));
    }

    [Fact]
    public void OtherTableLayouts_AreKeptAside_CarryingEveryKeyThatReads()
    {
        // The value column has no type, so text, integer and real values share it, and each must
        // come back through its matching getter. Four of the five rows are carried over; the blob
        // is not.
        Raw(Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value);",
            "INSERT INTO prefs VALUES ('PLAYER_DATA', '{\"gold\":9}'), ('first-open', 1), ('RemoveAds', 1), ('vol', 0.5), ('blob', x'00ff');");
        using (var s = KeyValueStore.Open(Db))
        {
            Assert.NotNull(s.Recovery);
            Assert.Contains("layout", s.Recovery.Reason);
            Assert.Equal(4, s.Recovery.CarriedOver);
            Assert.Equal("{\"gold\":9}", s.GetString("PLAYER_DATA"));
            Assert.Equal(1, s.GetInt("first-open"));
            Assert.Equal(1, s.GetInt("RemoveAds"));
            Assert.Equal(0.5f, s.GetFloat("vol"));
        }
        // Reopened: the carried keys are on disk, and a good store is not set aside again.
        using var r = KeyValueStore.Open(Db);
        Assert.Null(r.Recovery);
        Assert.Equal(1, r.GetInt("RemoveAds"));

        // A file of somebody else's tables is not ours to change either.
        var other = Path.Combine(_dir, "other.db");
        Raw(other, "CREATE TABLE songs (title TEXT);");
        using var o = KeyValueStore.Open(other);
        Assert.NotNull(o.Recovery);
        Assert.True(File.Exists(o.Recovery.KeptAs));
    }

    [Fact]
    public void NewAndGoodFiles_OpenAsTheyAre()
    {
        // (An empty file is damage: see the table above.)
        using (var s = KeyValueStore.Open(Db)) { Assert.Null(s.Recovery); s.SetInt("a", 1); }
        using var r = KeyValueStore.Open(Db);
        Assert.Null(r.Recovery);
        Assert.Equal(1, r.GetInt("a"));
        Assert.Empty(Kept());
    }

    [Fact]
    public void AnotherProgramHoldingTheStore_DoesNotBlockOrLoseAWrite()
    {
        WriteGoodStore();
        using var s = KeyValueStore.Open(Db);
        using (var other = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            other.Open();
            // Takes SQLite's write lock but still lets others read, so the store stays open and
            // readable while its own write fails.
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
            s.SetString("PLAYER_DATA", "{\"gold\":400}"); // waits only the short busy timeout, then queues
            Assert.Equal(1, s.PendingWrites);
            Assert.Contains("locked", s.LastWriteError);
            Assert.Equal(DataFolderProblem.InUse, s.LastWriteProblem);
            Assert.Equal("{\"gold\":400}", s.GetString("PLAYER_DATA")); // the game reads its own write
            // The lock is still held, so a tick now must neither write the queued value nor drop
            // it.
            s.Tick(100);
            Assert.Equal(1, s.PendingWrites);
        }
        // Disposing the other connection rolled back its transaction and released the lock, so
        // this tick can write the queue out.
        s.Tick(200);
        Assert.Equal(0, s.PendingWrites);
        // GetString already returned the new value while the write was waiting, so it would prove
        // nothing here.
        Assert.Equal("{\"gold\":400}", s.ReadStoredText("PLAYER_DATA"));
    }

    [Fact]
    public void AStoreHeldInAnotherJournalMode_StillOpensAndSavesOnceReleased()
    {
        WriteGoodStore();
        using var other = new SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        void Exec(string q) { using var c = other.CreateCommand(); c.CommandText = q; c.ExecuteNonQuery(); }
        // Leaves write-ahead logging for a rollback journal, so the store meets a mode it did not
        // set and cannot change while the lock is held.
        Exec("PRAGMA journal_mode=DELETE;");
        Exec("BEGIN IMMEDIATE;");
        Exec("UPDATE prefs SET ival=2 WHERE key='first-open';");
        using var s = KeyValueStore.Open(Db);
        Assert.Equal(1, s.GetInt("first-open")); // the other program's change is not committed
        s.SetInt("RemoveAds", 0);
        Assert.Equal(1, s.PendingWrites);
        Exec("COMMIT;");
        // With the lock gone, Flush writes the queue at once, without waiting for a tick, and
        // returns true when that worked.
        Assert.True(s.Flush());
        Assert.Equal("0", s.ReadStoredText("RemoveAds"));
    }

    [Fact]
    public void AStoreLockedAgainstReading_IsReportedAsInUse()
    {
        WriteGoodStore();
        using var other = new SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        void Exec(string q) { using var c = other.CreateCommand(); c.CommandText = q; c.ExecuteNonQuery(); }
        // The switch matters: with a rollback journal an exclusive transaction shuts out readers
        // too, while under write-ahead logging they could still read and the open would succeed.
        Exec("PRAGMA journal_mode=DELETE;");
        Exec("BEGIN EXCLUSIVE;");
        Exec("UPDATE prefs SET ival=2 WHERE key='first-open';");
        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(Db));
        Assert.Equal(DataFolderProblem.InUse, e.Problem);
        Assert.Empty(Kept()); // a busy store is not damaged
    }

    [Kestrune.Tests.Shared.MountFact]
    public void FilesMadeImmutableWhileOpen_KeepTheWriteWaiting_InsteadOfABusError()
    {
        WriteGoodStore();
        var files = new[] { Db, Db + "-wal", Db + "-shm" };
        using (var s = KeyValueStore.Open(Db))
        {
            // Writes once while the files are still writable. Chattr fails the test on a missing
            // file, so -wal and -shm must exist by the time the flags are set.
            s.SetInt("before", 1);
            foreach (var f in files) Chattr("+i", f);
            try
            {
                // Without the check this write ends the process with SIGBUS.
                s.SetString("PLAYER_DATA", "{\"gold\":400}");
                Assert.Equal(1, s.PendingWrites);
                Assert.Equal("{\"gold\":400}", s.GetString("PLAYER_DATA"));
            }
            finally { foreach (var f in files) Chattr("-i", f); }
            // The queued write outlives the immutable spell and lands on the first flush after it.
            Assert.True(s.Flush());
        }
        using var r = KeyValueStore.Open(Db);
        Assert.Equal("{\"gold\":400}", r.GetString("PLAYER_DATA"));
    }

    static void Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start("chattr", new[] { flag, path })!;
        p.WaitForExit();
        // A chattr that fails, for want of rights or file system support, fails the test here;
        // otherwise the files would stay writable and the test would check nothing.
        Assert.Equal(0, p.ExitCode);
    }
}
