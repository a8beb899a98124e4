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
    public static DateTime LocalNow => Core.Runtime.CurrentOrNull?.Services.Get<WallClock>()?.Now ?? DateTime.Now;
}
