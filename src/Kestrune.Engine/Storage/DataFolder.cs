using Kestrune.Engine.Platform;
namespace Kestrune.Engine.Storage;

/// <summary>
/// The game's data folder, held with an exclusive lock file so that a second game
/// process on the same folder is refused instead of fighting over the store.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "kestrune.lock";

    FileStream? _lock;
    public string Path { get; }

    DataFolder(string path, FileStream lockStream) { Path = path; _lock = lockStream; }

    /// <summary>The default folder: $XDG_DATA_HOME/kestrune, else ~/.local/share/kestrune.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "kestrune");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "kestrune");
    }

    /// <summary>
    /// Creates and locks the folder. <paramref name="files"/> names files the caller keeps there;
    /// one that exists as a folder, or as a link to nothing, makes the data folder unusable. Throws <see cref="DataFolderException"/>
    /// (<see cref="DataFolderLockedException"/> when another process holds it).
    /// </summary>
    public static DataFolder Open(string path, params string[] files)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new DataFolderException(path ?? "", DataFolderProblem.BadPath, "an empty path names no folder");
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        { throw new DataFolderException(path, DataFolderProblem.BadPath, e.Message); }
        if (path.IndexOf('\0') >= 0) throw new DataFolderException(path, DataFolderProblem.BadPath, "the path holds a NUL character");

        if (System.IO.File.Exists(full)) throw new DataFolderException(path, DataFolderProblem.NotAFolder, "it is a file, not a folder");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Creating a folder under a file fails with "not a directory" or "file exists".
            for (var p = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
                if (System.IO.File.Exists(p)) throw new DataFolderException(path, DataFolderProblem.NotAFolder, $"'{p}' is a file, not a folder");
            throw Classify(path, e);
        }

        var lockPath = System.IO.Path.Combine(full, LockFileName);
        foreach (var name in files.Append(LockFileName))
        {
            var file = System.IO.Path.Combine(full, name);
            if (Directory.Exists(file))
                throw new DataFolderException(path, DataFolderProblem.NotAFolder, $"'{name}' in it is a folder, not a file");
            // A pipe would block the open until someone writes to it; a device is no place for saved data.
            if (SafeFiles.NotRegular(file) is { } kind)
                throw new DataFolderException(path, DataFolderProblem.NotAFolder, $"'{name}' in it is {kind}, not a regular file");
            // A link left behind by moved data: SQLite could only say "unable to open".
            if (new FileInfo(file).LinkTarget is { } target && !LinkResolves(file))
                throw new DataFolderException(path, DataFolderProblem.NotAFolder, $"'{name}' in it is a link to '{target}', which does not exist");
        }

        FileStream? fs = null;
        try
        {
            fs = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString());
            fs.Write(pid); fs.Flush(true);
            return new DataFolder(full, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disposing flushes again, and fails the same way.
            try { fs?.Dispose(); } catch (Exception) { }
            throw Classify(path, e);
        }
    }

    static bool LinkResolves(string link)
    {
        try { return new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true)?.Exists == true; }
        catch (IOException) { return false; } // a loop of links
    }

    /// <summary>Names the reason of an input/output failure on the folder: in use, read-only, full, not permitted.</summary>
    public static DataFolderException Classify(string path, Exception e)
    {
        if (e is DataFolderException d) return d;
        var problem = ProblemOf(e);
        return problem == DataFolderProblem.InUse ? new DataFolderLockedException(path) : new DataFolderException(path, problem, e.Message);
    }

    /// <summary>The kind of an input/output failure, from its errno where the runtime keeps it.</summary>
    public static DataFolderProblem ProblemOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return DataFolderProblem.NoPermission;
        int code = e.HResult & 0xFFFF;
        return code switch
        {
            11 or 32 => DataFolderProblem.InUse,            // EWOULDBLOCK from the lock, or a sharing violation
            28 or 122 => DataFolderProblem.NoSpace,        // ENOSPC, EDQUOT
            30 => DataFolderProblem.ReadOnly,              // EROFS
            1 or 13 => DataFolderProblem.NoPermission,     // EPERM, EACCES
            _ when Contains(e, "No space") || Contains(e, "quota") => DataFolderProblem.NoSpace,
            _ when Contains(e, "Read-only") => DataFolderProblem.ReadOnly,
            _ when Contains(e, "being used by another process") => DataFolderProblem.InUse,
            _ => DataFolderProblem.Other,
        };
    }

    static bool Contains(Exception e, string s) => e.Message.Contains(s, StringComparison.OrdinalIgnoreCase);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() { _lock?.Dispose(); _lock = null; }
}

/// <summary>Why a data folder cannot be used.</summary>
public enum DataFolderProblem { Other, BadPath, NotAFolder, InUse, ReadOnly, NoSpace, NoPermission }

/// <summary>A data folder that cannot be used, with one line that says why.</summary>
public class DataFolderException : Exception
{
    public string FolderPath { get; }
    public DataFolderProblem Problem { get; }

    public DataFolderException(string path, DataFolderProblem problem, string? detail, string? message = null)
        : base(message ?? Describe(path, problem, detail))
    {
        FolderPath = path;
        Problem = problem;
    }

    static string Describe(string path, DataFolderProblem problem, string? detail) => problem switch
    {
        DataFolderProblem.ReadOnly => $"The data folder '{path}' is on a read-only file system; the game cannot save there. Pass a writable --data-dir.",
        DataFolderProblem.NoSpace => $"There is no space left for the data folder '{path}'; free some disk space, or pass another --data-dir.",
        DataFolderProblem.NoPermission => $"No permission to write in the data folder '{path}' ({detail}). Pass a folder you own with --data-dir.",
        DataFolderProblem.NotAFolder => $"The data folder '{path}' cannot be used: {detail}.",
        DataFolderProblem.BadPath => $"The data folder '{path}' cannot be used: {detail}.",
        _ => $"The data folder '{path}' cannot be used: {detail}.",
    };
}

public sealed class DataFolderLockedException(string path)
    : DataFolderException(path, DataFolderProblem.InUse, null,
        $"Another Kestrune process is using the data folder '{path}'. Close it first, or pass another --data-dir.");
