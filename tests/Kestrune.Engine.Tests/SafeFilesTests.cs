/*
 * Checks that SafeFiles reads only regular files within a byte cap, refuses devices and pipes, and
 * replaces files in one step. Each test works in a temporary directory of its own, deleted by
 * Dispose, and uses real Linux devices, pipes and /proc entries.
 */
using System.Diagnostics;
using Kestrune.Engine.Storage;

namespace Kestrune.Engine.Tests;

public class SafeFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kestrune-safefiles-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ReadsARegularFileUnderItsCap_RefusesOneOverIt()
    {
        var p = Path.Combine(_dir, "a.json");
        File.WriteAllBytes(p, new byte[100]);
        // The cap is inclusive: 100 bytes pass a cap of 100 and fail one of 99. A missing file
        // keeps its usual exception, while a directory is refused.
        Assert.Equal(100, SafeFiles.ReadBytes(p, 100).Length);
        var e = Assert.Throws<FileRefusedException>(() => SafeFiles.ReadBytes(p, 99));
        Assert.Contains("larger than 99 bytes", e.Message);
        Assert.Throws<FileNotFoundException>(() => SafeFiles.ReadBytes(Path.Combine(_dir, "none"), 10));
        Assert.Throws<FileRefusedException>(() => SafeFiles.ReadBytes(_dir, 10));
    }

    [Fact]
    public async Task DevicesAndPipesAreRefusedWithoutBeingOpened()
    {
        Assert.True(OperatingSystem.IsLinux(), "the game's tests run on Linux");
        var e = Assert.Throws<FileRefusedException>(() => SafeFiles.ReadBytes("/dev/zero", 1 << 20));
        Assert.Contains("character device", e.Message);
        var fifo = Path.Combine(_dir, "fifo");
        Process.Start("mkfifo", fifo)!.WaitForExit();
        Assert.True(File.Exists(fifo));
        // Opening a FIFO with no writer would block for ever; the refusal must come first.
        var t = Task.Run(() => Assert.Throws<FileRefusedException>(() => SafeFiles.ReadText(fifo, 1024)));
        // The read runs on a task so that a blocked open fails the test after five seconds instead
        // of hanging the run.
        Assert.True(await Task.WhenAny(t, Task.Delay(5000)) == t, "reading a FIFO blocked");
        Assert.Contains("pipe", (await t).Message);
        // A link to a device is followed and refused too.
        var link = Path.Combine(_dir, "level1.ghost");
        File.CreateSymbolicLink(link, "/dev/zero");
        Assert.Throws<FileRefusedException>(() => SafeFiles.ReadBytes(link, 1 << 20));
    }

    [Fact]
    public void AFileThatSaysItIsEmptyButHoldsText_IsReadWhole_AndStillCapped()
    {
        // Files of /proc report a size of 0 and still hold text.
        const string proc = "/proc/self/status";
        Assert.Equal(0, new FileInfo(proc).Length);
        var text = SafeFiles.ReadText(proc, 1 << 20);
        Assert.Contains("Name:", text);
        Assert.Contains("VmRSS:", text); // not cut after the first byte
        // The reported size of 0 would pass any cap, so this refusal has to come from counting the
        // bytes actually read.
        Assert.Throws<FileRefusedException>(() => SafeFiles.ReadBytes(proc, 16));
    }

    [Fact]
    public void AtomicWriteReplacesTheFileAndLeavesNoTemporary()
    {
        // The folder "sub" does not exist yet, so the first write must create it. The second write
        // meets an existing file and must replace it.
        var p = Path.Combine(_dir, "sub", "t.json");
        SafeFiles.WriteAtomic(p, "old"u8);
        SafeFiles.WriteAtomic(p, "new"u8);
        Assert.Equal("new", SafeFiles.ReadText(p, 10));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(p)!));
    }
}
