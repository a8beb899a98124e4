/*
 * Checks that the key-value store keeps typed values across a reopen, that nested batches hold
 * writes back until the outermost one ends, and that a data folder admits one opener at a time.
 * The cases use real files in a uniquely named temp folder. A second store on the same path shows
 * what has reached the file, while the first shows what it holds itself.
 */
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Tests;

public class StoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit disposes the class after each test; a failed delete is ignored, so a folder that was
    /// never made fails nothing.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void Values_SurviveReopen_WithTheirKinds()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "prefs.db");
        using (var s = new KeyValueStore(path))
        {
            s.SetInt("i", 42); s.SetFloat("f", 0.25f); s.SetString("t", "it's \"quoted\"; DROP TABLE prefs;--");
            s.SetInt("gone", 1); s.DeleteKey("gone");
        }
        using var r = new KeyValueStore(path);
        Assert.Equal(42, r.GetInt("i"));
        Assert.Equal(0.25f, r.GetFloat("f"));
        Assert.Equal("it's \"quoted\"; DROP TABLE prefs;--", r.GetString("t"));
        Assert.False(r.HasKey("gone"));
        Assert.Equal(7, r.GetInt("f", 7)); // a float key read as int gives the default
        // Entries come in key order, although they were set as i, f, t.
        Assert.Equal(new[] { "f", "i", "t" }, r.Entries().Select(e => e.Key));
    }

    [Fact]
    public void Batch_IsReadAtOnce_AndReachesTheFileWhenTheOuterScopeEnds()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "prefs.db");
        using var s = new KeyValueStore(path);
        // Set outside the batch, so it is in the file before its deletion starts to wait.
        s.SetInt("kept", 1);
        using (s.Batch())
        {
            s.SetInt("a", 1);
            // With "a" above, these make three pending writes: a deletion counts as one.
            using (s.Batch()) { s.SetString("b", "two"); s.DeleteKey("kept"); }
            // The inner scope's end writes nothing yet; this store reads its own values all the same.
            Assert.Equal(3, s.PendingWrites);
            Assert.Equal("two", s.GetString("b"));
            using var other = new KeyValueStore(path);
            Assert.False(other.HasKey("a"));
            Assert.True(other.HasKey("kept"));
        }
        Assert.Equal(0, s.PendingWrites);
        using var after = new KeyValueStore(path);
        Assert.Equal(1, after.GetInt("a"));
        Assert.Equal("two", after.GetString("b"));
        Assert.False(after.HasKey("kept"));
    }

    [Fact]
    public void DataFolder_SecondOpenIsRefused_UntilReleased()
    {
        using (var a = DataFolder.Open(_dir))
            Assert.Throws<DataFolderLockedException>(() => DataFolder.Open(_dir));
        using var b = DataFolder.Open(_dir);
    }
}
