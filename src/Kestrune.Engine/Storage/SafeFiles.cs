using System.Runtime.InteropServices;

namespace Kestrune.Engine.Storage;

/// <summary>A file the game refused to read: not a regular file, or larger than its use allows.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message) { }
}

/// <summary>
/// Reads and writes of files that come from outside the game (shared tracks and runs, scripts, settings files).
/// A read takes only a regular file under its size cap: a FIFO would block the game on open, a device such as
/// /dev/zero never ends, and a huge file would take all memory before any check could look at it.
/// </summary>
public static class SafeFiles
{
    /// <summary>The whole file, or <see cref="FileRefusedException"/> when it is not a regular file or passes <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        CheckRegular(path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (fs.Length > maxBytes) throw TooLarge(path, maxBytes);
        // The length can change under us, and some files (those of /proc) say 0 and still hold text:
        // read until the end, at most one byte past the cap to tell.
        var buf = new byte[Math.Min(Math.Max(fs.Length, 4096), maxBytes + 1)];
        int n = 0, r;
        while ((r = fs.Read(buf, n, buf.Length - n)) > 0)
        {
            n += r;
            if (n > maxBytes) throw TooLarge(path, maxBytes);
            if (n == buf.Length) Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, maxBytes + 1));
        }
        return n == buf.Length ? buf : buf.AsSpan(0, n).ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte order mark is dropped), with the checks of <see cref="ReadBytes"/>.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        var b = ReadBytes(path, maxBytes);
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/>, flushes them to disk and renames it over the target, so a crash leaves the old file or the new one, never half of one.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Throws <see cref="FileRefusedException"/> unless <paramref name="path"/> names a regular file (after links); <see cref="FileNotFoundException"/> when there is none.</summary>
    public static void CheckRegular(string path)
    {
        if (Directory.Exists(path)) throw new FileRefusedException($"{path} is a folder, not a file.");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} was not found.", path);
        if (NotRegular(path) is { } kind) throw new FileRefusedException($"{path} is not a regular file ({kind}); only regular files are read.");
    }

    /// <summary>What <paramref name="path"/> is when it exists and is not a regular file ("a pipe", "a character device", ...); null otherwise.</summary>
    public static string NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        int kind = UnixKind(path);
        return kind >= 0 && kind != S_IFREG && kind != S_IFDIR ? KindName(kind) : null;
    }

    static FileRefusedException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {FormatSize(maxBytes)}, the most this file may hold; it was not read.");

    static string FormatSize(long b) => b >= 1 << 20 && b % (1 << 20) == 0 ? $"{b >> 20} MB" : b >= 1024 && b % 1024 == 0 ? $"{b >> 10} KB" : $"{b} bytes";

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    static string KindName(int kind) => kind switch
    {
        S_IFIFO => "a pipe",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "not a plain file",
    };

    /// <summary>The file-type bits of stat(2), or -1 when they cannot be read here.</summary>
    static unsafe int UnixKind(string path)
    {
        // st_mode sits after dev, ino and (on x86-64) nlink; the buffer is larger than any struct stat.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 when OperatingSystem.IsLinux() => 24,
            Architecture.Arm64 when OperatingSystem.IsLinux() => 16,
            Architecture.X64 or Architecture.Arm64 when OperatingSystem.IsMacOS() => 4,
            _ => -1,
        };
        if (offset < 0) return -1;
        byte* buf = stackalloc byte[512];
        int rc;
        try { rc = stat(path, buf); }
        catch (EntryPointNotFoundException) { rc = xstat(1, path, buf); }
        if (rc != 0) return -1;
        // macOS keeps a 16-bit mode after a 32-bit dev.
        int mode = OperatingSystem.IsMacOS() ? *(ushort*)(buf + offset) : *(int*)(buf + offset);
        return mode & S_IFMT;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern unsafe int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buf);

    // glibc before 2.33 exports stat only as __xstat(version, ...).
    [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
    static extern unsafe int xstat(int ver, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buf);
}
