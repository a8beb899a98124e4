using System.Runtime.InteropServices;

namespace Kestrune;

/// <summary>
/// SIGTERM (a desktop logout), SIGINT (Ctrl+C) and SIGHUP (a closed terminal) end the game as a window
/// close does: the loop stops after its frame and the quit path saves progress, schedules the reminder,
/// closes the outbox and releases the data folder. A second signal while that runs ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = [];
    readonly Action<PosixSignal> _stop;
    int _count;

    /// <summary>The signal that asked the game to quit, once one has.</summary>
    public PosixSignal? Received { get; private set; }

    QuitSignals(Action<PosixSignal> stop) => _stop = stop;

    /// <summary>Routes the three signals to <paramref name="stop"/> (called on a thread of the runtime's, not the game's).</summary>
    public static QuitSignals Install(Action<PosixSignal> stop)
    {
        var q = new QuitSignals(stop);
        if (OperatingSystem.IsWindows()) return q;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            q._registrations.Add(PosixSignalRegistration.Create(s, q.Handle));
        return q;
    }

    void Handle(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (Interlocked.Increment(ref _count) > 1)
        {
            // The player insists: no more waiting on the quit path.
            Console.Error.WriteLine("kestrune: second signal, quitting at once");
            _exit(128 + SignalNumber(ctx.Signal));
        }
        Received = ctx.Signal;
        _stop(ctx.Signal);
    }

    static int SignalNumber(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void _exit(int status);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
