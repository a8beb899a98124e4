using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// Every screen by its role, as one screen finds another to show, hide or ask about. The screens of the
/// menus, the run and the replay viewer sit side by side and never name each other's classes, nor the
/// manager that holds them all: they go through this. <c>UIManager</c> offers it; reach it through
/// <see cref="ScreenRegistry.ins"/>.
/// </summary>
public interface IScreenRegistry
{
    /// <summary>Owns the short waits between two screens: a task scheduled on it outlives the screen that hid.</summary>
    Component Owner { get; }

    // the menus
    UIComponent Home { get; }
    UIComponent Garage { get; }
    UIComponent LevelList { get; }
    UIComponent Settings { get; }
    UIComponent StartLevel { get; }
    UIComponent RemoveAds { get; }

    // the run
    UIComponent Controls { get; }
    UIComponent Pause { get; }
    UIComponent Victory { get; }
    UIComponent BonusReward { get; }
    UIComponent Fail { get; }
    UIComponent Revive { get; }

    /// <summary>Shows the settings; its Back brings <paramref name="back"/> again (null: nothing, as over the pause).</summary>
    void ShowSettings(UIComponent back);

    /// <summary>Shows the start card of a level of a mode.</summary>
    void ShowStartLevel(int levelIndex, int mode);

    /// <summary>Shows the bonus reward on a run's <paramref name="total"/> gold.</summary>
    void ShowBonusReward(int total);

    /// <summary>The pause screen's Restart, also while the pause is not up (the run's restart key).</summary>
    void RestartFromPause();

    /// <summary>Shows the list of the player's own tracks.</summary>
    void ShowTracks();

    /// <summary>The start-up's loading picture.</summary>
    GameObject StartCover { get; }

    /// <summary>The loading cover of a scene change: up while a level is on its way.</summary>
    GameObject ChangeCover { get; }

    /// <summary>The panel above all screens that swallows every click.</summary>
    GameObject BlockControl { get; }

    // the garage's display model
    /// <summary>The car standing on the garage platform, or null.</summary>
    GameObject DisplayModel { get; }
    /// <summary>The trail preview of that car, or null.</summary>
    CarUI DisplayTrail { get; }
    void ChangeModel(Prefab obj);
    void ChangeFx(TrailInfo objFx, bool isPlay);
    void PlayFx();
}

public static class ScreenRegistry
{
    /// <summary>The screens by role; null before the screen manager is awake and once it is gone.</summary>
    public static IScreenRegistry ins => Runtime.Current.Services.Get<IScreenRegistry>() is { } r && r.Owner ? r : null;
}
