namespace Kestrune.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line as kept for the state dump.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: every line goes to the log file in the data folder and the last lines are kept in
/// memory for the state dump. The terminal gets only the lines written for the player (<see cref="Log.Tell"/>:
/// their data, their disk), unless <see cref="MinimumStderrLevel"/> asks for more (--dev shows every line).
/// </summary>
public sealed class Logger : IDisposable
{
    readonly LogLine[] _ring;
    int _next, _count;
    StreamWriter? _file;
    readonly object _lock = new();
    public bool EchoToStderr { get; set; } = true;
    /// <summary>Lines at this level and above reach stderr as well as the told ones; null: only the told ones.</summary>
    public LogLevel? MinimumStderrLevel { get; set; }

    public Logger(int keep = 200) { _ring = new LogLine[keep]; }

    bool _fileFailed, _stderrFailed;

    /// <summary>Lines the log file could not take (a full disk, a vanished folder).</summary>
    public int DroppedFileLines { get; private set; }

    /// <summary>Appends to the file from now on; a file that cannot be opened is reported once and skipped.</summary>
    public void OpenFile(string path)
    {
        lock (_lock)
        {
            CloseFile();
            _fileFailed = false;
            try
            {
                // A pipe in its place would block the open until someone reads it.
                if (FileKinds.NotRegular(path) is { } kind) throw new IOException($"{Path.GetFileName(path)} is {kind}, not a regular file");
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) { FileFailed(e); }
        }
    }

    public void Write(LogLevel level, string text) => Write(level, text, false);

    /// <summary>
    /// One line; <paramref name="forPlayer"/> lines reach the terminal too. Control characters in the text
    /// are escaped, so a value from outside (a server's answer, a file's name) can never start a line of
    /// its own that looks like the game's.
    /// </summary>
    public void Write(LogLevel level, string text, bool forPlayer)
    {
        text = OneLine.Escape(text);
        lock (_lock)
        {
            _ring[_next] = new LogLine(level, text);
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            if (EchoToStderr && (forPlayer || level >= MinimumStderrLevel)) Echo(forPlayer ? "kestrune: " + text : $"[{tag}] {text}");
            if (_file is not null)
            {
                try { _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}"); }
                catch (Exception e) { FileFailed(e); }
            }
            else if (_fileFailed) DroppedFileLines++;
        }
    }

    // Logging never throws into game code: a failing file is dropped and reported once, here and on stderr.
    void FileFailed(Exception e)
    {
        CloseFile();
        _fileFailed = true;
        DroppedFileLines++;
        var note = new LogLine(LogLevel.Warning, $"The log file cannot be written ({e.Message}); further log lines are kept in memory only.");
        _ring[_next] = note;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
        Echo("[warning] " + note.Text);
    }

    void Echo(string line)
    {
        if (_stderrFailed) return;
        try { Console.Error.WriteLine(line); }
        catch (Exception) { _stderrFailed = true; }
    }

    void CloseFile()
    {
        var f = _file;
        _file = null;
        // Disposing flushes, and the flush can fail the same way the write did.
        try { f?.Dispose(); } catch (Exception) { }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public LogLine[] Recent()
    {
        lock (_lock)
        {
            var r = new LogLine[_count];
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) r[i] = _ring[(start + i) % _ring.Length];
            return r;
        }
    }

    public void Dispose() { lock (_lock) CloseFile(); }
}

/// <summary>Game-facing logging to the current logger.</summary>
public static class Log
{
    // Like the runtime, the logger follows the code that set it (and the tasks and threads that code
    // starts), so games side by side in one process each write their own log.
    static readonly AsyncLocal<Logger> s_current = new();
    // Code outside any game (the command line before a session opens) logs here: stderr and memory.
    static readonly Logger s_outside = new() { MinimumStderrLevel = LogLevel.Warning };

    /// <summary>The logger of the calling code; outside any game, one that writes to stderr only.</summary>
    public static Logger Current { get => s_current.Value ?? s_outside; set => s_current.Value = value; }

    /// <summary>True when the calling code belongs to a game (its logger was set), false outside any.</summary>
    public static bool InGame => s_current.Value is not null;

    public static void Info(string text) => Current.Write(LogLevel.Info, text);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);
    public static void Error(string text) => Current.Write(LogLevel.Error, text);
    /// <summary>A line the player should read on the terminal as well (a damaged save, a full disk), at its level in the log.</summary>
    public static void Tell(LogLevel level, string text) => Current.Write(level, text, true);
}
