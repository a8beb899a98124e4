namespace Kestrune.Engine.Platform;

/// <summary>
/// The local wall clock. Either the machine's clock, or a virtual clock that starts at a given
/// local date and time and advances with unscaled game time (for repeatable runs).
/// </summary>
public sealed class WallClock
{
    readonly DateTime? _start;
    readonly Func<double> _unscaledSeconds;

    public WallClock(DateTime? start, Func<double> unscaledSeconds) { _start = start; _unscaledSeconds = unscaledSeconds; }

    public bool IsVirtual => _start.HasValue;
    public DateTime Now => _start.HasValue ? Advance(_start.Value, _unscaledSeconds()) : DateTime.Now;

    // Saturates at the ends of the date range instead of throwing inside whatever asked for the time.
    static DateTime Advance(DateTime start, double seconds)
    {
        double ticks = seconds * TimeSpan.TicksPerSecond;
        if (!(ticks < DateTime.MaxValue.Ticks - start.Ticks)) return DateTime.MaxValue;
        if (ticks < -start.Ticks) return DateTime.MinValue;
        return start.AddTicks((long)ticks);
    }

    /// <summary>The current wall clock of the running game (the machine's clock when none is set).</summary>
    public static DateTime LocalNow => Core.Runtime.Current?.Services.Get<WallClock>()?.Now ?? DateTime.Now;
}

/// <summary>Device network reachability as the game sees it.</summary>
public sealed class NetworkStatus
{
    bool _reachable = true, _followMachine;
    long _checkedAt = long.MinValue;

    /// <summary>
    /// Whether the device can reach the network: the value set last, or, after <see cref="FollowMachine"/>,
    /// the machine's own state (looked up at most once a second).
    /// </summary>
    public bool Reachable
    {
        get
        {
            if (_followMachine)
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (_checkedAt == long.MinValue || System.Diagnostics.Stopwatch.GetElapsedTime(_checkedAt, now).TotalSeconds >= 1)
                {
                    _checkedAt = now;
                    _reachable = MachineHasNetwork();
                }
            }
            return _reachable;
        }
        set { _followMachine = false; _reachable = value; }
    }

    /// <summary>From now on the state follows the machine's network interfaces.</summary>
    public void FollowMachine() { _followMachine = true; _checkedAt = long.MinValue; }
    public static bool IsReachable => Core.Runtime.Current?.Services.Get<NetworkStatus>()?.Reachable ?? true;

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
