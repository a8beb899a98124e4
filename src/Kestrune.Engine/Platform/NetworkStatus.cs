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
        get => _reachable;
        set { StopPolling(); _reachable = value; }
    }

    /// <summary>From now on the state follows the machine's network interfaces (looked up at once, then every second).</summary>
    public void FollowMachine()
    {
        StopPolling();
        _reachable = MachineHasNetwork();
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
