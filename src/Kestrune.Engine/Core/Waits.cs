namespace Kestrune.Engine.Core;

/// <summary>Wait a number of seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait until the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Wait while the condition holds; it is tested once per frame.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>
/// Shared wait objects, one per distinct duration, so routines that repeat
/// fixed waits do not allocate. A wait object holds only its duration;
/// the routine records when the wait began.
/// </summary>
public static class Yielders
{
    static readonly Dictionary<float, WaitForSeconds> s_scaled = new();
    static readonly Dictionary<float, WaitForSecondsRealtime> s_real = new();
    static readonly object s_lock = new();

    public static WaitForSeconds Get(float seconds)
    {
        lock (s_lock)
        {
            if (!s_scaled.TryGetValue(seconds, out var w)) s_scaled[seconds] = w = new WaitForSeconds(seconds);
            return w;
        }
    }

    public static WaitForSecondsRealtime GetRealtime(float seconds)
    {
        lock (s_lock)
        {
            if (!s_real.TryGetValue(seconds, out var w)) s_real[seconds] = w = new WaitForSecondsRealtime(seconds);
            return w;
        }
    }

    internal static int CachedCount { get { lock (s_lock) return s_scaled.Count + s_real.Count; } }
}
