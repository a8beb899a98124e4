using Kestrune.Engine.Platform;

namespace Kestrune.Game.Toolkit;

/// <summary>The local wall clock as whole seconds and days since 1 January 1970 (local time, not UTC).</summary>
public static class TimeSupport
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static int CurrentTimeInSecond => SecondsOf(WallClock.LocalNow);
    public static int GetDayCurrent => CurrentTimeInSecond / 86400;

    /// <summary>Past 2038 the 32-bit count would wrap to a date before 1970; it stays at its limit instead.</summary>
    public static int SecondsOf(DateTime local)
    {
        double s = Math.Floor((local - Epoch).TotalSeconds);
        return s >= int.MaxValue ? int.MaxValue : s <= int.MinValue ? int.MinValue : (int)s;
    }
}
