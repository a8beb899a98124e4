using System.Diagnostics;
using System.Reflection;

namespace Kestrune.Game.Tests;

/// <summary>
/// Bounds how many test windows draw at once on this machine, across every test run on it: each window
/// renders in software, and a crowd of them starves the frame pacing the window tests look at.
/// </summary>
static class WindowSlots
{
    /// <summary>Three quarters of the cores: a window keeps about one core busy, and the headless tests take the rest.</summary>
    public static readonly int Count = Math.Max(3, Environment.ProcessorCount * 3 / 4);

    /// <summary>
    /// The window tests all ask at the start of the run, in no set order: for this long only those ranked within the
    /// slot count take one, so a short test that asks first cannot keep a long one waiting.
    /// </summary>
    static readonly TimeSpan Gather = TimeSpan.FromSeconds(1);

    static readonly object s_lock = new();
    static readonly SortedSet<(int rank, long ticket)> s_waiting = new();
    static long s_tickets;
    static Stopwatch s_sinceFirst;

    /// <summary>
    /// Waits for a free slot; dispose the result to free it (a process that dies frees its slot too). Within this
    /// run the longest window tests (as <see cref="SlowFirst"/> lists them) get slots first.
    /// </summary>
    public static IDisposable Take()
    {
        (int rank, long ticket) me = (CallerRank(), Interlocked.Increment(ref s_tickets));
        lock (s_lock)
        {
            s_sinceFirst ??= Stopwatch.StartNew();
            s_waiting.Add(me);
        }
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "kestrune-window-slots");
            Directory.CreateDirectory(dir);
            while (true)
            {
                bool turn;
                lock (s_lock) turn = me.rank < Count || (s_sinceFirst.Elapsed >= Gather && s_waiting.Min == me);
                if (turn)
                    for (int i = 0; i < Count; i++)
                    {
                        try { return new FileStream(Path.Combine(dir, "slot" + i), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                        catch (IOException) { }
                    }
                Thread.Sleep(50);
            }
        }
        finally
        {
            lock (s_lock) s_waiting.Remove(me);
        }
    }

    /// <summary>The window rank of the test method on this thread's stack.</summary>
    static int CallerRank()
    {
        foreach (var frame in new StackTrace().GetFrames())
        {
            var m = frame.GetMethod();
            if (m?.DeclaringType is { } t && t.Assembly == typeof(WindowSlots).Assembly && m.GetCustomAttribute<FactAttribute>() is not null)
                return SlowFirst.WindowRank(t, m.Name);
        }
        return int.MaxValue;
    }
}
