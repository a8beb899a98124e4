/*
 * Gives the rest of the game one place to reach the screens. ScreensBuilder fills the public
 * slots, and Awake publishes the manager under four interfaces, so callers see only the calls they
 * need and not the concrete screens. Most members just pass a call on to a screen. The manager
 * also owns the garage's display car: ChangeModel swaps the model, ChangeFx changes its trail, and
 * PlayFx runs a timed preview of it.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Tween;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Editor;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Offers;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Screens;

/// <summary>Holds every screen, the two loading covers and the garage display model.</summary>
public class UIManager : SingletonComponent<UIManager>, IScreenBlocker, IRunScreens, IFlowScreens, IScreenRegistry
{
    /// <summary>
    /// The slots are empty until ScreensBuilder.Build assigns them, which is why many members test
    /// a slot before using it.
    /// </summary>
    public uiHome uiHome;
    public uiBonusReward uiBonusReward;
    public uiControl uiControl;
    public uiGarage uiGarage;
    public uiPause uiPause;
    public uiSelectLevel uiSelectLevel_Mode_1;
    public uiSelectMode uiSelectMode;
    public uiSetting uiSetting;
    public uiStartLevel uiStartLevel;
    public uiVictory uiVictory;
    public uiFail uiFail;
    public uiTutorial uiTutorial;
    public GameObject uiBlockControl;
    public uiRevive uiRevive;
    public uiRemoveAds uiRemoveAds;
    public uiTracks uiTracks;
    public uiEditor uiEditor;
    public Replay.uiReplay uiReplay;
    public GameObject obj_loading1;
    public GameObject obj_loading2;
    /// <summary>
    /// The pooled car on the platform. ChangeModel gives it back to the pool, so other code
    /// shouldn't hold on to it.
    /// </summary>
    public GameObject _modelCar;
    public CarUI _modelCarNitro;
    /// <summary>
    /// The latest trail preview. It isn't cleared at the end, so a value here means that a preview
    /// was started, not that one is still running.
    /// </summary>
    public Coroutine i_PlayFx;

    protected override void Awake()
    {
        base.Awake();
        // A second instance leaves here, so it can't replace the first one in the services.
        if (ins != this) return;
        Runtime.Current.Services.Set<IScreenBlocker>(this);
        Runtime.Current.Services.Set<IRunScreens>(this);
        Runtime.Current.Services.Set<IFlowScreens>(this);
        Runtime.Current.Services.Set<IScreenRegistry>(this);
    }

    public void ShowLoading_2()
    {
        // The change cover and the MREC ad come and go together; HideLoading_2 must follow to take
        // both away.
        obj_loading2.SetActive(true);
        AdsManager.ins.ShowMrec();
    }

    public void HideLoading_2()
    {
        obj_loading2.SetActive(false);
        AdsManager.ins.HideMrec();
    }

    public void SetBlockControl(bool b) => uiBlockControl.SetActive(b);

    /// <summary>Shows the list of the player's own tracks (Home's TRACKS).</summary>
    public void ShowTracks() { if (uiTracks) uiTracks.OnShow(); }

    public bool CoversRun => uiRemoveAds && uiRemoveAds.gameObject.activeInHierarchy;

    /// <summary>
    /// Does nothing unless the offer is on screen, so it can be called without a check.
    /// </summary>
    public void CloseRunCover() { if (CoversRun) uiRemoveAds.OnClose(); }
    public void ShowRunCover() { if (uiRemoveAds) uiRemoveAds.OnShow(); }

    /// <summary>
    /// Testing "this" covers a caller that still holds the interface after the manager is
    /// destroyed; it then gets null.
    /// </summary>
    public IDriveControls Controls => this && uiControl ? uiControl : null;
    /// <summary>
    /// uiVictory.Init returns at once if the card is already active, so a repeated call doesn't pay
    /// the reward twice.
    /// </summary>
    public void ShowVictory(float timePlayed, int coins) { if (this && uiVictory) uiVictory.Init(timePlayed, coins, 0); }
    public void ShowRevive() { if (this && uiRevive) uiRevive.OnShow(); }
    public void ShowFail() { if (this && uiFail) uiFail.OnShow(); }

    /// <summary>
    /// FadeInOut uses uiFade.ins without a test, so callers should wait until this is true.
    /// </summary>
    public bool Ready => this && uiFade.ins;
    public IScreen Home => uiHome;
    public IScreen RunControls => uiControl;
    public void FadeInOut(Action atDark, float time) => uiFade.ins.FadeInOut(atDark, time);
    public void ShowChangeCover() => ShowLoading_2();
    public void HideChangeCover() => HideLoading_2();
    public void HideStartCover() => obj_loading1.SetActive(false);
    /// <summary>
    /// Adds the test for a destroyed manager, then calls the public HideAll, not itself.
    /// </summary>
    void IFlowScreens.HideAll() { if (this) HideAll(); }
    /// <summary>
    /// Only sets a flag; nothing is rebuilt by this call.
    /// </summary>
    public void RefreshLevelList() => uiSelectLevel_Mode_1.requireRefresh = true;

    /// <summary>
    /// Explicit members let Home be an IScreen for the flow code and a UIComponent for the screens,
    /// under the same name.
    /// </summary>
    Component IScreenRegistry.Owner => this;
    UIComponent IScreenRegistry.Home => uiHome;
    UIComponent IScreenRegistry.Garage => uiGarage;
    UIComponent IScreenRegistry.LevelList => uiSelectLevel_Mode_1;
    UIComponent IScreenRegistry.Settings => uiSetting;
    UIComponent IScreenRegistry.StartLevel => uiStartLevel;
    UIComponent IScreenRegistry.RemoveAds => uiRemoveAds;
    UIComponent IScreenRegistry.Controls => uiControl;
    UIComponent IScreenRegistry.Pause => uiPause;
    UIComponent IScreenRegistry.Victory => uiVictory;
    UIComponent IScreenRegistry.BonusReward => uiBonusReward;
    UIComponent IScreenRegistry.Fail => uiFail;
    UIComponent IScreenRegistry.Revive => uiRevive;
    void IScreenRegistry.ShowSettings(UIComponent back) => uiSetting.Init(back);
    void IScreenRegistry.ShowStartLevel(int levelIndex, int mode) => uiStartLevel.Init(levelIndex, mode);
    void IScreenRegistry.ShowBonusReward(int total) => uiBonusReward.Init(total);
    void IScreenRegistry.RestartFromPause() { if (uiPause) uiPause.BtnRestart(); }
    GameObject IScreenRegistry.StartCover => obj_loading1;
    GameObject IScreenRegistry.ChangeCover => obj_loading2;
    GameObject IScreenRegistry.BlockControl => uiBlockControl;
    GameObject IScreenRegistry.DisplayModel => _modelCar;
    CarUI IScreenRegistry.DisplayTrail => _modelCarNitro;

    /// <summary>
    /// Turns false as soon as the pause screen starts to hide, though its object stays active until
    /// the animation ends.
    /// </summary>
    public bool HoldsTime => uiPause && uiPause.gameObject.activeInHierarchy && !uiPause.isHiding;

    /// <summary>
    /// Hides without animation, for scene changes and the like where no fade may linger. The editor
    /// closes through its own CloseView. The remove-ads offer, the tutorial, the blocker and the
    /// covers are left as they are, and a new screen has to be added here by hand.
    /// </summary>
    public void HideAll()
    {
        if (uiHome) uiHome.OnHideImmediately();
        if (uiBonusReward) uiBonusReward.OnHideImmediately();
        if (uiControl) uiControl.OnHideImmediately();
        if (uiGarage) uiGarage.OnHideImmediately();
        if (uiPause) uiPause.OnHideImmediately();
        if (uiSelectLevel_Mode_1) uiSelectLevel_Mode_1.OnHideImmediately();
        if (uiSelectMode) uiSelectMode.OnHideImmediately();
        if (uiSetting) uiSetting.OnHideImmediately();
        if (uiStartLevel) uiStartLevel.OnHideImmediately();
        if (uiVictory) uiVictory.OnHideImmediately();
        if (uiFail) uiFail.OnHideImmediately();
        if (uiRevive) uiRevive.OnHideImmediately();
        if (uiTracks) uiTracks.OnHideImmediately();
        if (uiEditor) uiEditor.CloseView();
        if (uiReplay) uiReplay.OnHideImmediately();
    }

    // ---------------- the garage display model ----------------

    /// <summary>Puts a pooled copy of a car model on the garage platform, inert, with its trail preview.</summary>
    public void ChangeModel(Prefab obj)
    {
        // A turn from PlayFx may still be running; it must end before the car returns to the pool,
        // or it would go on turning a car that may be in use again.
        if (_modelCar) { Tweens.Kill(_modelCar.transform); ObjectPool.Despawn(_modelCar); }
        _modelCar = ObjectPool.Spawn(obj);
        // A pooled copy may keep its last pose. Position and rotation are reset before parenting,
        // and "false" keeps them as local values, so the car sits at the garage object's own
        // origin.
        _modelCar.transform.position = System.Numerics.Vector3.Zero;
        _modelCar.transform.rotation = System.Numerics.Quaternion.Identity;
        if (HomeManager.ins && HomeManager.ins.objGarage) _modelCar.transform.SetParent(HomeManager.ins.objGarage.transform, false);
        var carUI = _modelCar.GetComponent<CarUI>();
        // A reused copy may already have its CarUI, with its anchors set; only a copy without one
        // is given it here.
        if (!carUI)
        {
            carUI = _modelCar.AddComponent<CarUI>();
            var (t1, t2) = TrailAnchors(_modelCar);
            carUI.Init(t1, t2);
        }
        // Set before the garage is told, so that a trail chosen from OnOpenNitro goes on the new
        // car.
        _modelCarNitro = carUI;
        if (uiGarage) uiGarage.OnOpenNitro();
        DisplayModels.MakeInert(_modelCar);
    }

    public void ChangeFx(TrailInfo objFx, bool isPlay)
    {
        if (!_modelCarNitro) return;
        // Trail ids count from 0, so id 0 is shown as "- Nitro 1 -".
        if (uiGarage && uiGarage.txtNitroName) uiGarage.txtNitroName.text = "- Nitro " + GameHelper.ConvertNumber(objFx.idTrail + 1) + " -";
        // The old effect stops before the new one is spawned, and playing comes last, since PlayFx
        // plays whatever the car then carries.
        _modelCarNitro.OnStopFx();
        _modelCarNitro.SpawnFx(DataManager.ins.GetTrailObject(objFx.idTrail));
        if (isPlay) PlayFx();
        if (uiGarage) uiGarage.CheckUnlockBtn();
    }

    public void PlayFx()
    {
        if (i_PlayFx is not null)
        {
            StopCoroutine(i_PlayFx);
            // A stopped preview never reaches its own OnRelease, so it is called here to answer
            // the OnChanging made at its start.
            if (uiGarage) uiGarage.OnRelease();
        }
        i_PlayFx = StartCoroutine(ie_PlayFx());
    }

    /// <summary>The display model's turn on the platform during a trail preview: side on, pipes to the left.</summary>
    static readonly System.Numerics.Vector3 ShowPipes = new(0, -70, 0);

    /// <summary>
    /// The preview takes 1.75 seconds: the car turns for 0.35 while the flame plays, the flame
    /// stops at 1.0, the car turns back for 0.6, and the garage is released 0.15 after that.
    /// </summary>
    public IEnumerator ie_PlayFx()
    {
        if (uiGarage) uiGarage.OnChanging();
        // The showroom view faces the car's front: it turns its rear pipes into view while the flame plays.
        var car = _modelCar ? _modelCar.transform : null;
        if (car is not null) { Tweens.Kill(car); Tweens.RotateLocal(car, ShowPipes, 0.35f); }
        if (_modelCarNitro) _modelCarNitro.OnPlayFx();
        yield return Yielders.Get(1f);
        if (_modelCarNitro) _modelCarNitro.OnStopFx();
        // ChangeModel may have swapped the car during the wait. The remembered one is then back in
        // the pool, so only the car still on display is turned back.
        if (car is not null && _modelCar && car == _modelCar.transform) Tweens.RotateLocal(car, System.Numerics.Vector3.Zero, 0.6f);
        yield return Yielders.Get(0.75f);
        if (uiGarage) uiGarage.OnRelease();
    }

    /// <summary>The driving controller's two rear trail anchors (fields transFx1 and transFx2 of a component of the model).</summary>
    static (Transform, Transform) TrailAnchors(GameObject model)
    {
        var car = model.GetComponent<TarvixCarController>();
        return car ? (car.transFx1, car.transFx2) : (null, null);
    }

    /// <summary>Every screen slot by field name, for listings.</summary>
    public IEnumerable<(string name, UIComponent screen)> Screens()
    {
        // Slots not yet filled come out as null, so callers must allow for that. The tutorial is
        // absent because it isn't a UIComponent.
        yield return (nameof(uiHome), uiHome);
        yield return (nameof(uiBonusReward), uiBonusReward);
        yield return (nameof(uiControl), uiControl);
        yield return (nameof(uiGarage), uiGarage);
        yield return (nameof(uiPause), uiPause);
        yield return (nameof(uiSelectLevel_Mode_1), uiSelectLevel_Mode_1);
        yield return (nameof(uiSelectMode), uiSelectMode);
        yield return (nameof(uiSetting), uiSetting);
        yield return (nameof(uiStartLevel), uiStartLevel);
        yield return (nameof(uiVictory), uiVictory);
        yield return (nameof(uiFail), uiFail);
        yield return (nameof(uiRevive), uiRevive);
        yield return (nameof(uiRemoveAds), uiRemoveAds);
        yield return (nameof(uiTracks), uiTracks);
        yield return (nameof(uiEditor), uiEditor);
        yield return (nameof(uiReplay), uiReplay);
    }
}
