using Kestrune.Engine.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play.Replay;

namespace Kestrune.Game.Screens.Replay;

/// <summary>Shows the viewer whenever a replay plays in the level, however it was opened (buttons, scenario steps).</summary>
public sealed class ReplayWatch : Component
{
    /// <summary>The viewer it opens (the screen builder sets it).</summary>
    public uiReplay viewer;

    protected override void Update()
    {
        var v = viewer;
        if (!v) return;
        var d = ReplayDirector.ins;
        if (ReplayDirector.Active && d && !ReferenceEquals(v.playback, d) && !SceneChange.Pending) v.Attach(d);
    }
}
