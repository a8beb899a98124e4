using System.Runtime.InteropServices;
using Kestrune.Engine.Core;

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
    public static string? NotRegular(string path) => FileKinds.NotRegular(path);

    static FileRefusedException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {FormatSize(maxBytes)}, the most this file may hold; it was not read.");

    static string FormatSize(long b) => b >= 1 << 20 && b % (1 << 20) == 0 ? $"{b >> 20} MB" : b >= 1024 && b % 1024 == 0 ? $"{b >> 10} KB" : $"{b} bytes";

    /// <summary>
    /// Whether the file carries the immutable attribute (chattr +i). SQLite writes its shared-memory index
    /// through a memory map, and a write to a mapped page of an immutable file is a bus error that ends the
    /// process: such a write has to be seen coming and not made. False where it cannot be told.
    /// </summary>
    public static unsafe bool IsImmutable(string path)
    {
        if (!OperatingSystem.IsLinux() || s_noStatx) return false;
        byte* buf = stackalloc byte[256];
        try
        {
            // statx(AT_FDCWD, path, 0, STATX_TYPE, buf): stx_attributes sits at offset 8, and the
            // attribute's bit is set there whether or not the mask asked for more.
            if (statx(-100, path, 0, 1, buf) != 0) return false;
        }
        catch (EntryPointNotFoundException) { s_noStatx = true; return false; }
        const ulong STATX_ATTR_IMMUTABLE = 0x10;
        return (*(ulong*)(buf + 8) & STATX_ATTR_IMMUTABLE) != 0;
    }

    static bool s_noStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
}
