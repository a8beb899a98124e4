using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Engine.Core;

/// <summary>
/// With KESTRUNE_STARTUP_TRACE=1 in the environment, each start-up step prints one line on stderr,
/// "startup: STEP N ms" (time since the process started, thread), so a slow launch can be taken apart
/// without a profiler. Without it every mark is a single flag test.
/// </summary>
public static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("KESTRUNE_STARTUP_TRACE") == "1";
    static double s_base = -1;
    static long s_t0;
    static readonly object s_lock = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        lock (s_lock)
        {
            if (s_base < 0)
            {
                s_t0 = Stopwatch.GetTimestamp();
                s_base = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            }
            return s_base + Stopwatch.GetElapsedTime(s_t0).TotalMilliseconds;
        }
    }

    public static void Mark(string step)
    {
        if (!On) return;
        double ms = SinceProcessStart();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {step} {ms:F1} ms (thread {Environment.CurrentManagedThreadId}, clock {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:F6})"));
    }
}
