using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Flow;

/// <summary>
/// The covered scene change every move between "Home" and "GamePlay" makes: the loading cover with
/// the medium-rectangle ad for 4 s, a fade to dark, the switch under the dark screen, the first screen.
/// </summary>
public static class SceneChange
{
    /// <summary>How long the loading cover (and its medium-rectangle ad) shows before the fade; cut short, a moment.</summary>
    public const float CoverSeconds = 4f, FastCoverSeconds = 0.5f;

    /// <summary>Back to the Home scene with the home screen, under the loading cover.</summary>
    public static void ToHome() =>
        // whatever run led here (a custom track's too) is over once the scene switches
        Covered(Constant.SCENE_HOME, static () => UpperServices.FlowScreens.Home, static () => Tracks.CustomTracks.Current.Run = null);

    /// <summary>The level again (the same <c>levelSelected</c>), under the loading cover.</summary>
    public static void ToGamePlay() => Covered(Constant.SCENE_GAMEPLAY, static () => UpperServices.FlowScreens.RunControls);

    /// <param name="target">Scene to switch to.</param>
    /// <param name="firstScreen">Screen shown under the dark cover after the switch (may be null).</param>
    /// <param name="onSwitched">The trigger's own work under the dark cover (analytics events).</param>
    /// <param name="background">Load the scene in the background instead of switching at once.</param>
    public static void Covered(string target, Func<IScreen> firstScreen, Action onSwitched = null, bool background = false)
    {
        if (!Begin(target)) return;
        Time.timeScale = 1f;
        UpperServices.FlowScreens.ShowChangeCover();
        Timer.Schedule(GameManager.ins, LoadingPace.FastNow ? FastCoverSeconds : CoverSeconds, () => UpperServices.FlowScreens.FadeInOut(() => Switch(target, firstScreen, onSwitched, background), 0.75f));
    }

    /// <summary>A fade-only change (no loading cover), as the revive and the tutorial skip make.</summary>
    public static void FadeOnly(string target, Func<IScreen> firstScreen, float time, Action onSwitched = null)
    {
        if (!Begin(target)) return;
        Time.timeScale = 1f;
        UpperServices.FlowScreens.FadeInOut(() => Switch(target, firstScreen, onSwitched, false), time);
    }

    /// <summary>A scene change has been asked for and its switch has not happened yet.</summary>
    public static bool Pending => State.pending;

    sealed class ChangeState { public bool pending; }
    static ChangeState State => Runtime.Current.Services.GetOrAdd(0, static _ => new ChangeState());

    // One change at a time: a second tap (or a late ad callback) while one is under way would switch twice.
    static bool Begin(string target)
    {
        var s = State;
        if (s.pending) { Log.Info($"Scene change to {target} ignored: another one is under way."); return false; }
        s.pending = true;
        return true;
    }

    static void Switch(string target, Func<IScreen> firstScreen, Action onSwitched, bool background)
    {
        State.pending = false;
        var screens = UpperServices.FlowScreens;
        screens.HideAll();
        // The trigger's work comes before the first screen shows: it may choose what that screen shows (the next level).
        onSwitched?.Invoke();
        if (background) Runtime.Current.Scenes.LoadSceneAsync(target);
        else Runtime.Current.Scenes.LoadScene(target);
        screens.HideChangeCover();
        firstScreen?.Invoke()?.OnShow();
    }
}
