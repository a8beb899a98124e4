using Kestrune.Engine.Core;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

namespace Kestrune.Game.Flow;

/// <summary>
/// Starting a level run: the one place the start card's Play, the scenario's "play" step and the tests
/// go through, so they cannot drift apart.
/// </summary>
public static class LevelStart
{
    /// <summary>True once the start-up has left "Loading" and the core is there to start a level.</summary>
    public static bool CanStart =>
        Runtime.Current.Scenes.activeScene.name != Constant.SCENE_LOADING && GameManager.ins && UpperServices.FlowScreens is { Ready: true };

    /// <summary>
    /// Level index <paramref name="level"/> from its start line, as the start card's Play: two clicks, the
    /// covered change into "GamePlay" (the level events while dark), and at once the menu music off and
    /// every screen hidden.
    /// </summary>
    public static void Play(int level)
    {
        var gm = GameManager.ins;
        // a level, not a custom track
        Tracks.CustomTracks.Current.Run = null;
        gm.levelSelected = level;
        gm.isRevive = false;
        SoundManager.BtnClick();
        SoundManager.PlayEfxSound(SoundManager.ins?.UIClick);
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, static () => UpperServices.FlowScreens.RunControls, static () =>
        {
            var fb = FirebaseManager.ins;
            if (!fb) return;
            int lv = GameManager.ins.levelSelected;
            fb.LogEvent("Level_Play_01_" + GameHelper.GetLevelString(lv));
            fb.LogEvent("level_user_start", lv);
        });
        SoundManager.StopMusicBg();
        UpperServices.FlowScreens.HideAll();
    }

    /// <summary>The same level again at the last checkpoint: a 1 s fade, no loading cover.</summary>
    public static void Revive()
    {
        GameManager.ins.isRevive = true;
        SceneChange.FadeOnly(Constant.SCENE_GAMEPLAY, static () => UpperServices.FlowScreens.RunControls, 1f);
    }
}
