using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune;

/// <summary>
/// Uncaught errors on any thread: a crash report file in the data folder (time, version, thread,
/// stack, the last log lines), marked fatal; the game then saves what it can and exits with status 3.
/// Reports are counted at the next launch.
/// </summary>
static class CrashReporter
{
    const string Prefix = "crash-";
    const string NewSuffix = ".new.txt";

    static GameSession s_session;
    static volatile bool s_workerCrashed;
    static readonly ManualResetEventSlim s_mainDone = new(false);
    static int s_installed;

    public static bool WorkerCrashed => s_workerCrashed;

    /// <summary>Watches every thread of the process for errors nothing caught, on behalf of this session.</summary>
    public static void Watch(GameSession session)
    {
        s_session = session;
        s_mainDone.Reset();
        s_workerCrashed = false;
        if (Interlocked.Exchange(ref s_installed, 1) == 0) AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Stops watching for this session (a later session of the same process may have taken over).</summary>
    public static void Unwatch(GameSession session) => Interlocked.CompareExchange(ref s_session, null, session);

    static void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        var s = s_session;
        if (s is null || args.ExceptionObject is not Exception e) return;
        Report(s.Data.Path, s.Logger, e, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}");
        // The main thread saves and closes the session; this thread must not touch the game.
        s_workerCrashed = true;
        s.Host.StopRequested = true;
        s_mainDone.Wait(TimeSpan.FromSeconds(10));
        Environment.Exit(3);
    }

    /// <summary>The main thread has saved and closed the session after a worker's crash.</summary>
    public static void MainFinished() => s_mainDone.Set();

    /// <summary>
    /// Writes a report and says so on stderr. A report that cannot be written (a full or read-only disk, an
    /// immutable folder) is printed on stderr in full instead, so it is never lost without a word.
    /// </summary>
    public static void Report(string dataDir, Logger logger, Exception e, string thread)
    {
        string summary = $"stopped on an uncaught error ({e.GetType().Name}: {e.Message})";
        string text;
        try { text = Text(logger, e, thread, DateTime.Now); }
        catch (Exception) { text = e.ToString(); }
        var path = Write(dataDir, text, out var why);
        if (path is not null)
        {
            try { logger?.Write(LogLevel.Error, $"Uncaught error on {thread}: {e.GetType().Name}: {e.Message} (crash report {Path.GetFileName(path)})"); }
            catch (Exception) { }
            Say($"{summary}; crash report {path}");
            return;
        }
        Say($"{summary}; the crash report could not be written to {dataDir} ({why}), so here it is:");
        try { Console.Error.Write(text); Console.Error.Flush(); } catch (Exception) { }
    }

    static void Say(string line)
    {
        try { Console.Error.WriteLine("kestrune: " + Printable.Escape(line)); } catch (Exception) { }
    }

    static string Text(Logger logger, Exception e, string thread, DateTime now)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Kestrune crash report");
        sb.AppendLine("time: " + now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
        sb.AppendLine("version: " + Version);
        sb.AppendLine("fatal: true");
        sb.AppendLine("thread: " + thread);
        sb.AppendLine("error: " + e.GetType().FullName + ": " + e.Message);
        sb.AppendLine("stack:");
        sb.AppendLine(e.ToString());
        sb.AppendLine("last log lines:");
        if (logger is not null)
            foreach (var l in logger.Recent())
                sb.Append('[').Append(l.Level.ToString().ToLowerInvariant()).Append("] ").AppendLine(l.Text);
        return sb.ToString();
    }

    /// <summary>Writes the report text; its path, or null with the reason.</summary>
    static string Write(string dataDir, string text, out string why)
    {
        why = null;
        string path = null;
        try
        {
            path = Path.Combine(dataDir, Prefix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + NewSuffix);
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception x)
        {
            why = x.Message;
            // Half a report (the disk filled mid-write) would be counted as a whole one at the next launch.
            try { if (path is not null) File.Delete(path); } catch (Exception) { }
            return null;
        }
    }

    public static string Version => BuildInfo.Full;

    /// <summary>Counts the reports left by earlier runs, logs them and marks them counted; returns their names.</summary>
    public static List<string> CountEarlier(string dataDir)
    {
        var names = new List<string>();
        try
        {
            foreach (var f in Directory.GetFiles(dataDir, Prefix + "*" + NewSuffix).Order(StringComparer.Ordinal))
            {
                var counted = f[..^NewSuffix.Length] + ".txt";
                File.Move(f, counted, overwrite: true);
                names.Add(Path.GetFileName(counted));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Crash reports could not be counted: " + e.Message); }
        if (names.Count > 0)
            Log.Tell(LogLevel.Warning, $"The game stopped on an uncaught error {names.Count} time(s) since the last launch; crash report(s): {string.Join(", ", names)}");
        return names;
    }
}
