using System.Diagnostics;

namespace Kestrune.Tests.Shared;

/// <summary>
/// Small file systems for the full-disk and read-only cases: a size-limited tmpfs and a read-only
/// bind mount. Both need root (CI runs as root); elsewhere the tests that use them are skipped visibly.
/// </summary>
public sealed class Mount : IDisposable
{
    public string Path { get; }
    Mount(string path) { Path = path; }

    public static bool CanMount => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && (File.Exists("/usr/bin/mount") || File.Exists("/bin/mount"));

    public static Mount Tmpfs(string path, int kilobytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        return new Mount(path);
    }

    /// <summary>Shows <paramref name="source"/> read-only at <paramref name="path"/>.</summary>
    public static Mount ReadOnlyBind(string source, string path)
    {
        Directory.CreateDirectory(path);
        Run("mount", "--bind", "-o", "ro", source, path);
        // Older mount versions ignore "ro" on the first bind; a remount applies it.
        if (IsWritable(path)) Run("mount", "-o", "remount,bind,ro", path);
        return new Mount(path);
    }

    static bool IsWritable(string dir)
    {
        try { var f = System.IO.Path.Combine(dir, ".probe"); File.WriteAllText(f, ""); File.Delete(f); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Fills the file system to the last byte.</summary>
    public void Fill()
    {
        var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); } catch (IOException) { }
        try { while (true) f.Write(block, 0, 1); } catch (IOException) { }
        try { f.Dispose(); } catch (IOException) { }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err}");
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); } catch (InvalidOperationException) { }
    }
}

/// <summary>A fact that needs root to mount file systems; skipped, with the reason shown, elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!Mount.CanMount) Skip = "needs root to mount a tmpfs or a read-only bind mount (CI runs as root)";
    }
}

/// <summary>A theory that needs root, as <see cref="MountFactAttribute"/>.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (!Mount.CanMount) Skip = "needs root to mount a tmpfs or a read-only bind mount, or to run a child as another user (CI runs as root)";
    }
}

/// <summary>Odd files in place of the game's own: a named pipe, a device, a file larger than any cap.</summary>
public static class OddFiles
{
    public static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("mkfifo " + path + " failed");
    }

    /// <summary>A sparse file of <paramref name="bytes"/> (no disk space used).</summary>
    public static void Huge(string path, long bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(bytes);
    }

    /// <summary>Makes <paramref name="kind"/> ("fifo", "zero", "urandom", "huge", "link-zero") at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Fifo(path); break;
            case "huge": Huge(path, 600L << 20); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            default: throw new ArgumentException(kind);
        }
    }
}
