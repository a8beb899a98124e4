using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Press feedback: shrinks the first child while a button is held.</summary>
public class ButtonScaler : Component
{
    Transform Target => transform.childCount > 0 ? transform.GetChild(0) : null;

    // Real time: buttons of the pause screen answer too while the game stands still.
    public void OnTrigger()
    {
        var t = Target;
        if (t is null) return;
        Tweens.Kill(t);
        Tweens.Scale(t, 0.9f, 0.2f).SetRealTime();
    }

    public void OnExit()
    {
        var t = Target;
        if (t is null) return;
        Tweens.Kill(t);
        Tweens.Scale(t, 1f, 0.2f).SetRealTime();
    }
}
