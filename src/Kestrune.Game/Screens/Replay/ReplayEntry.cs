using Kestrune.Engine.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Replay;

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

/// <summary>Shows the viewer whenever a replay plays in the level, however it was opened (buttons, scenario steps).</summary>
public sealed class ReplayWatch : Component
{
    protected override void Update()
    {
        var v = UIManager.ins ? UIManager.ins.uiReplay : null;
        if (!v) return;
        var d = ReplayDirector.ins;
        if (ReplayDirector.Active && d && !ReferenceEquals(v.playback, d) && !SceneChange.Pending) v.Attach(d);
    }
}
