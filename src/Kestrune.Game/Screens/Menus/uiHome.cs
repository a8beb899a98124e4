using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The menu hub: gold, the car in use on the garage platform, Play, Garage, Settings, No Ads, the daily
/// reward and Quit. The very first Play skips the level list and starts the second level.
/// </summary>
public partial class uiHome : UIComponent
{
    public Text txtGold;
    public Transform btnGarage;
    public Button btnPlay;
    /// <summary>The "quit the game?" question.</summary>
    public GameObject objQuit;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    public override void OnShow()
    {
        FirebaseManager.ins.LogOnlyTracking("Tut_Home");
        base.OnShow();
        if (objQuit) objQuit.SetActive(false);
        if (daily) daily.Refresh(); // also when Home was already up (the day may have changed)
        PlayerPrefs.SetInt("first-open", 2);
        StartCoroutine(ie_Init());
        Timer.Schedule(this, 0.25f, ShowBanner);
        if (GameManager.ins && GameManager.ins.objMap) GameManager.ins.objMap.SetActive(false);
        if (HomeManager.ins && HomeManager.ins.objGarage) HomeManager.ins.objGarage.SetActive(true);
    }

    public void Init() => StartCoroutine(ie_Init());

    /// <summary>Puts the car in use on the platform once the home scene is there.</summary>
    IEnumerator ie_Init()
    {
        yield return new WaitUntil(static () => HomeManager.ins);
        ShowCarInUse();
    }

    internal static void ShowCarInUse()
    {
        var dm = DataManager.ins;
        var car = dm.GetCurrentCar();
        var entry = car is null ? null : dm.GetCarObject(car.idCar, car.idColor);
        if (entry is null)
        {
            dm.UnlockCar(1, 1, true);
            car = dm.GetCurrentCar();
            entry = car is null ? null : dm.GetCarObject(car.idCar, car.idColor);
        }
        if (entry?.obj is not null) ScreenRegistry.ins.ChangeModel(entry.obj);
    }

    static void ShowBanner()
    {
        if (AdsManager.ins) AdsManager.ins.ShowBannerByType();
    }

    public void BtnPlay()
    {
        var ui = ScreenRegistry.ins;
        // A level is already on its way (the loading cover is up): a second press starts nothing.
        if (ui.ChangeCover && ui.ChangeCover.activeSelf) return;
        SoundManager.BtnClick();
        if (FirebaseManager.ins.LogOnlyTracking("Tut_First_Click_Play"))
        {
            var gm = GameManager.ins;
            gm.levelSelected = 1;
            gm.modeSelected = 1;
            if (DataManager.ins.GetCurrentCar() is null) DataManager.ins.UnlockCar(1, 1, true);
            SceneChange.Covered(Constant.SCENE_GAMEPLAY, static () => ScreenRegistry.ins.Controls, static () =>
            {
                var fb = FirebaseManager.ins;
                int level = GameManager.ins.levelSelected;
                fb.LogEvent("Level_Play_01_" + GameHelper.GetLevelString(level));
                fb.LogOnlyTracking("Tut_Start_Level_02");
                fb.LogEvent("level_user_start", level);
                ScreenRegistry.ins.StartCover.SetActive(false);
                if (LoadingScene.ins) LoadingScene.ins.gameObject.SetActive(false);
            }, background: true);
            return;
        }
        ui.LevelList.OnShow();
        if (HomeManager.ins && HomeManager.ins.objGarage) HomeManager.ins.objGarage.SetActive(false);
    }

    public void BtnGarage()
    {
        OnHide();
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () =>
        {
            ScreenRegistry.ins.Garage.OnShow();
            if (HomeManager.ins) HomeManager.ins.ChangeCameraGarage();
        });
    }

    /// <summary>The player's own tracks: the list with NEW, EDIT, PLAY and the rest.</summary>
    public void BtnTracks()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        OnHide();
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.ShowTracks());
    }

    public void BtnSetting()
    {
        SoundManager.BtnClick();
        OnHide();
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.ShowSettings(ScreenRegistry.ins.Home));
    }

    public void ShowRemoveAds()
    {
        var offer = ScreenRegistry.ins.RemoveAds;
        if (offer) offer.OnShow();
    }

    /// <summary>Asks whether to quit (the Quit button and Escape on Home).</summary>
    public void BtnQuit()
    {
        SoundManager.BtnClick();
        if (objQuit) objQuit.SetActive(true);
    }

    /// <summary>Escape on Home asks to quit.</summary>
    public override bool HandleBack() { BtnQuit(); return true; }

    public void BtnQuitYes()
    {
        SoundManager.BtnClick();
        if (DataManager.ins) DataManager.ins.SaveData();
        Application.Quit();
    }

    public void BtnQuitNo()
    {
        SoundManager.BtnClick();
        if (objQuit) objQuit.SetActive(false);
        if (daily) daily.Refresh(); // also when Home was already up (the day may have changed)
    }
}
