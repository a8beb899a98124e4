using Kestrune.Engine.Core;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Replay;

/// <summary>The ways into the replay viewer: the run just driven (victory and fail screens).</summary>
public static class ReplayEntry
{
    /// <summary>Whether the run on screen has anything to play back.</summary>
    public static bool CanWatchThisRun => GhostRace.ins && GhostRace.ins.recording.Count > 1 && IngameManager.ins;

    /// <summary>
    /// Plays the run just driven in its level, over <paramref name="from"/> (hidden meanwhile and shown again
    /// as it was on exit); the player's car waits out of sight.
    /// </summary>
    public static bool WatchThisRun(UIComponent from)
    {
        var ui = UIManager.ins;
        if (!CanWatchThisRun || !ui || !ui.uiReplay || SceneChange.Pending) return false;
        SoundManager.BtnClick();
        var im = IngameManager.ins;
        var run = GhostRace.ins.recording;
        var dm = DataManager.ins;
        var info = dm && dm.GetCurrentCar() is { } c ? dm.GetCarObject(c.idCar, c.idColor) : null;
        var car = GhostCar.Create(info?.obj);
        if (car is null) return false;
        bool died = im.carController && im.carController._isDestroyed;
        var playback = new GhostPlayback(run, car, died);

        var hidden = Cover(im, ui, from);
        int level = GameManager.ins ? GameManager.ins.levelSelected : 0;
        string detail = died ? "THE RUN JUST DRIVEN  ·  ENDED IN A CRASH" : "THE RUN JUST DRIVEN  ·  " + GameHelper.FormatTimeMMSSMS(run.finishTime > 0 ? run.finishTime : playback.Length);
        ui.uiReplay.Open(playback, "LEVEL " + GameHelper.ConvertNumber(level + 1), detail, () => Uncover(hidden, from));
        return true;
    }

    /// <summary>What the viewer covers in a level: the screen it opens from, the run's controls, the player's car, the level's own camera views.</summary>
    sealed class Covered
    {
        public GameObject car;
        public bool carWasActive, controlsShown;
        public CameraViews views;
    }

    static Covered Cover(IngameManager im, UIManager ui, UIComponent from)
    {
        var c = new Covered { car = im.currentCar };
        if (c.car) { c.carWasActive = c.car.activeSelf; c.car.SetActive(false); }
        if (from) from.OnHideImmediately();
        if (ui.uiControl && ui.uiControl.gameObject.activeSelf) { c.controlsShown = true; ui.uiControl.gameObject.SetActive(false); }
        // The level's Tab views would also answer Tab under the viewer's own.
        foreach (var v in Runtime.Current.FindAll<CameraViews>()) { c.views = v; v.enabled = false; }
        return c;
    }

    static void Uncover(Covered c, UIComponent from)
    {
        if (c.car) c.car.SetActive(c.carWasActive);
        if (c.views) c.views.enabled = true;
        if (c.controlsShown && UIManager.ins.uiControl) UIManager.ins.uiControl.gameObject.SetActive(true);
        if (from) from.ShowAgain();
    }
}
