using System.Runtime.InteropServices;

namespace Kestrune.Engine.Core;

/// <summary>What kind of file a path names (a pipe, a device, ...), read from stat(2): the log and the store refuse anything but regular files.</summary>
public static class FileKinds
{
    /// <summary>What <paramref name="path"/> is when it exists and is not a regular file ("a pipe", "a character device", ...); null otherwise.</summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        int kind = UnixKind(path);
        return kind >= 0 && kind != S_IFREG && kind != S_IFDIR ? KindName(kind) : null;
    }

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
