namespace Kestrune.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line as kept for the state dump.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: lines go to stderr and to a log file in the data folder;
/// the last lines are kept in memory for the state dump.
/// </summary>
public sealed class Logger : IDisposable
{
    readonly LogLine[] _ring;
    int _next, _count;
    StreamWriter _file;
    readonly object _lock = new();
    public bool EchoToStderr { get; set; } = true;
    public LogLevel MinimumStderrLevel { get; set; } = LogLevel.Info;

    public Logger(int keep = 200) { _ring = new LogLine[keep]; }

    public void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            _ring[_next] = new LogLine(level, text);
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            if (EchoToStderr && level >= MinimumStderrLevel) Console.Error.WriteLine($"[{tag}] {text}");
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
        }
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

    public void Dispose() { lock (_lock) { _file?.Dispose(); _file = null; } }
}

/// <summary>Game-facing logging to the current logger.</summary>
public static class Log
{
    static Logger s_logger = new() { };
    public static Logger Current { get => s_logger; set => s_logger = value ?? new Logger(); }
    public static void Info(string text) => s_logger.Write(LogLevel.Info, text);
    public static void Warning(string text) => s_logger.Write(LogLevel.Warning, text);
    public static void Error(string text) => s_logger.Write(LogLevel.Error, text);
}
