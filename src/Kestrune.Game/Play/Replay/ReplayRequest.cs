using Kestrune.Engine.Core;

namespace Kestrune.Game.Play.Replay;

/// <summary>
/// A replay waiting for the "GamePlay" scene that is loading for it: the level controller takes it on
/// its first frame and builds the run's level with no car of its own, and the replay plays in it.
/// </summary>
public static class ReplayRequest
{
    sealed class Slot { public ReplayPlayback pending; }
    static Slot S => Runtime.Current.Services.GetOrAdd(0, static _ => new Slot());

    /// <summary>
    /// The level of a custom track by id, for a replay of "track:ID" (the track library provides it);
    /// null when there is no such track.
    /// </summary>
    public static Func<string, Prefab> trackLevel;

    public static void Set(ReplayPlayback p) => S.pending = p;

    /// <summary>The replay asked for, taken (null when none).</summary>
    public static ReplayPlayback Take()
    {
        var s = S;
        var p = s.pending;
        s.pending = null;
        return p;
    }

    public static bool Pending => S.pending is not null;
}
