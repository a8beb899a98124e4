using Kestrune.Game.Play.Replay;

namespace Kestrune.Game.Flow;

/// <summary>The way into the replay viewer from the end of a run (victory and fail screens).</summary>
public static class ReplayEntry
{
    /// <summary>Plays the run just driven in its level; the viewer covers the screen it was opened from and shows it again on exit.</summary>
    public static bool WatchThisRun()
    {
        if (SceneChange.Pending || ReplayDirector.Active) return false;
        var p = ReplayPlayback.OpenCurrent();
        if (p is null) return false;
        Audio.SoundManager.BtnClick();
        ReplayStart.Open(p);
        return true;
    }
}
