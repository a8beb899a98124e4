using Kestrune.Engine.Core;

namespace Kestrune.Game.Play.Replay;

/// <summary>
/// A replay waiting for the "GamePlay" scene that is loading for it: taken on the level controller's
/// first frame, which builds the run's level with no car of its own, and the replay plays in it.
/// </summary>
public static class ReplayRequest
{
    sealed class Slot { public ReplayPlayback pending; }
    static Slot S => Runtime.Current.Services.GetOrAdd(0, static _ => new Slot());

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
