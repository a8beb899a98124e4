using Kestrune.Engine.Platform;
namespace Kestrune.Engine.Storage;

/// <summary>
/// The game's data folder, held with an exclusive lock file so that a second game
/// process on the same folder is refused instead of fighting over the store.
/// </summary>
public sealed class DataFolder : IDisposable
{
    FileStream _lock;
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

    /// <summary>Creates and locks the folder; throws <see cref="DataFolderLockedException"/> when another process holds it.</summary>
    public static DataFolder Open(string path)
    {
        Directory.CreateDirectory(path);
        var lockPath = System.IO.Path.Combine(path, "kestrune.lock");
        try
        {
            var fs = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString());
            fs.Write(pid); fs.Flush();
            return new DataFolder(path, fs);
        }
        catch (IOException)
        {
            throw new DataFolderLockedException(path);
        }
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() { _lock?.Dispose(); _lock = null; }
}

public sealed class DataFolderLockedException(string path)
    : Exception($"Another Kestrune process is using the data folder '{path}'. Close it first, or pass another --data-dir.");
