using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Screens;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Flow;

/// <summary>
/// The covered scene change every move between "Home" and "GamePlay" makes: the loading cover with
/// the medium-rectangle ad for 4 s, a fade to dark, the switch under the dark screen, the first screen.
/// </summary>
public static class SceneChange
{
    /// <param name="target">Scene to switch to.</param>
    /// <param name="firstScreen">Screen shown under the dark cover after the switch (may be null).</param>
    /// <param name="onSwitched">The trigger's own work under the dark cover (analytics events).</param>
    /// <param name="background">Load the scene in the background instead of switching at once.</param>
    public static void Covered(string target, Func<UIComponent> firstScreen, Action onSwitched = null, bool background = false)
    {
        Time.timeScale = 1f;
        UIManager.ins.ShowLoading_2();
        Timer.Schedule(GameManager.ins, 4f, () => uiFade.ins.FadeInOut(() => Switch(target, firstScreen, onSwitched, background), 0.75f));
    }

    /// <summary>A fade-only change (no loading cover), as the revive and the tutorial skip make.</summary>
    public static void FadeOnly(string target, Func<UIComponent> firstScreen, float time, Action onSwitched = null)
    {
        Time.timeScale = 1f;
        uiFade.ins.FadeInOut(() => Switch(target, firstScreen, onSwitched, false), time);
    }

    static void Switch(string target, Func<UIComponent> firstScreen, Action onSwitched, bool background)
    {
        UIManager.ins.HideAll();
        if (background) Runtime.Current.Scenes.LoadSceneAsync(target);
        else Runtime.Current.Scenes.LoadScene(target);
        UIManager.ins.HideLoading_2();
        firstScreen?.Invoke()?.OnShow();
        onSwitched?.Invoke();
    }
}
