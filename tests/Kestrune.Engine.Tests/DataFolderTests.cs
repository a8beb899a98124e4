/*
 * Checks how storage reports trouble: which paths DataFolder.Open refuses and for what reason, and
 * how the logger and the side-file stream carry on when writes fail. Each test has its own
 * temporary folder, made by the constructor and deleted by Dispose. An opened DataFolder holds the
 * folder until it is disposed, so the `using` scopes decide when it is free again. The failing
 * writes come from Linux's /dev/full and from mounted file systems.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Tests.Shared;

namespace Kestrune.Engine.Tests;

public class DataFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-folder-" + Guid.NewGuid().ToString("N"));
    public DataFolderTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A failed delete is swallowed, so that cleaning up cannot fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Theory]
    [InlineData("file", DataFolderProblem.NotAFolder, "is a file")]
    [InlineData("file/under", DataFolderProblem.NotAFolder, "is a file")]
    [InlineData("", DataFolderProblem.BadPath, "empty path")]
    [InlineData("lockdir", DataFolderProblem.NotAFolder, "'kestrune.lock' in it is a folder")]
    [InlineData("storedir", DataFolderProblem.NotAFolder, "'prefs.db' in it is a folder")]
    public void UnusableFolders_AreRefusedWithTheReason(string name, DataFolderProblem problem, string says)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        // A folder stands where Open needs a file, here for the lock and below for the store.
        Directory.CreateDirectory(Path.Combine(_dir, "lockdir", "kestrune.lock"));
        Directory.CreateDirectory(Path.Combine(_dir, "storedir", "prefs.db"));
        // Path.Combine with an empty name would give _dir itself, a usable folder, so the empty
        // path is passed as it is.
        string path = name.Length == 0 ? "" : Path.Combine(_dir, name);
        var e = Assert.ThrowsAny<DataFolderException>(() => DataFolder.Open(path, "prefs.db"));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void InUse_IsTheOnlyProblemCalledInUse()
    {
        using (DataFolder.Open(_dir))
        {
            // The holder is this same process, so the lock must also refuse a second Open within
            // one process.
            var e = Assert.Throws<DataFolderLockedException>(() => DataFolder.Open(_dir));
            Assert.Equal(DataFolderProblem.InUse, e.Problem);
            Assert.StartsWith("Another Kestrune process is using the data folder", e.Message);
        }
        // Opens only if leaving the block released the lock.
        using var again = DataFolder.Open(_dir);
    }

    [MountFact]
    public void ReadOnlyAndFullFileSystems_AreToldApart()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        // The folder stays writable through src; only the mount makes it read-only.
        using (var ro = Mount.ReadOnlyBind(src, Path.Combine(_dir, "ro")))
        {
            var e = Assert.ThrowsAny<DataFolderException>(() => DataFolder.Open(ro.Path));
            Assert.Equal(DataFolderProblem.ReadOnly, e.Problem);
            Assert.Contains("read-only", e.Message);
        }
        using var full = Mount.Tmpfs(Path.Combine(_dir, "full"), 64);
        // Filled before Open, so that Open finds no room for what it must write.
        full.Fill();
        var f = Assert.ThrowsAny<DataFolderException>(() => DataFolder.Open(full.Path));
        Assert.Equal(DataFolderProblem.NoSpace, f.Problem);
        Assert.Contains("no space", f.Message);
    }

    [Fact]
    public void Logger_NeverThrows_WhenItsFileFails_AndSaysSoOnce()
    {
        var log = new Logger { EchoToStderr = false };
        log.OpenFile("/dev/full"); // every write fails with "No space left on device"
        for (int i = 0; i < 50; i++) log.Write(LogLevel.Info, "line " + i);
        var notes = log.Recent().Where(l => l.Text.Contains("log file cannot be written")).ToList();
        Assert.Single(notes);
        Assert.Equal(LogLevel.Warning, notes[0].Level);
        // 49 and not 50 leaves open whether the first failing line counts as dropped.
        Assert.True(log.DroppedFileLines >= 49, $"dropped {log.DroppedFileLines}");
        Assert.Contains(log.Recent(), l => l.Text == "line 49"); // the lines stay in memory
        log.OpenFile(Path.Combine(_dir, "missing", "x.log")); // a file that cannot even be opened
        log.Write(LogLevel.Error, "still fine");
        log.Dispose();
    }

    [Fact]
    public void SideFiles_DropLinesOnAFullDisk_InsteadOfThrowing()
    {
        var stream = new DroppingFileStream("/dev/full");
        // AutoFlush sends each line to the stream at once, so the writes fail inside the loop and
        // not just on disposal.
        using (var w = new StreamWriter(stream) { AutoFlush = true })
            for (int i = 0; i < 20; i++) w.WriteLine("{\"name\":\"e\"}");
        Assert.True(stream.Failed);
    }
}
