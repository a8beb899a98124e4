namespace Kestrune.Engine.Platform;

/// <summary>Device network reachability as the game sees it.</summary>
public sealed class NetworkStatus : IDisposable
{
    volatile bool _reachable = true;
    volatile Timer? _poll;

    /// <summary>
    /// Whether the device can reach the network: the value set last, or, after <see cref="FollowMachine"/>,
    /// the machine's own state. Reading it never asks the machine: listing the interfaces costs about
    /// 70 KB of garbage, so a timer thread does that once a second and the game only reads the answer.
    /// </summary>
    public bool Reachable
    {
        get
        {
            // The first look-up runs on a worker while the game starts up; a read before it is done waits for it.
            if (_first is { } first) { first.Wait(); _first = null; }
            return _reachable;
        }
        set { StopPolling(); Interlocked.Increment(ref _generation); _first = null; _reachable = value; }
    }

    volatile Task? _first;
    int _generation;

    /// <summary>From now on the state follows the machine's network interfaces (looked up at once, then every second).</summary>
    public void FollowMachine()
    {
        StopPolling();
        // Listing the interfaces the first time loads the network libraries: some 40 ms, kept off the main thread.
        int generation = Interlocked.Increment(ref _generation);
        _first = Task.Run(() =>
        {
            bool up = MachineHasNetwork();
            if (Volatile.Read(ref _generation) == generation) _reachable = up;
        });
        _poll = new Timer(static s => { var n = (NetworkStatus)s!; bool up = MachineHasNetwork(); if (n._poll is not null) n._reachable = up; }, this, 1000, 1000);
    }

    void StopPolling() { _poll?.Dispose(); _poll = null; }

    public void Dispose() => StopPolling();

    public static bool IsReachable => Core.Runtime.CurrentOrNull?.Services.Get<NetworkStatus>()?.Reachable ?? true;

    /// <summary>The machine's own state: any interface that is up and not loopback.</summary>
    public static bool MachineHasNetwork()
    {
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up &&
                    ni.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback) return true;
        }
        catch { }
        return false;
    }
}
