using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;
using Kestrune.Game.Tracks;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Run;

/// <summary>
/// The in-level controls: drive pads, steering (buttons or wheel), captions, running time, pause and shop,
/// the steering-mode switch and, on the very first level, the tutorial intro.
/// </summary>
public partial class uiControl : UIComponent, IDriveControls
{
    public Text txtLevel;
    public GameObject objTxtLevel;
    public Text objTxtLevel_text;
    // The five drive buttons (each carries a TarvixTouchInput); the car reads its nitro from btn_Handbrake.
    public GameObject btn_Left, btn_Right, btn_Up, btn_Down, btn_Nitro, btn_Handbrake;
    public Transform transTut;
    public Transform transBtnChooseControl;
    public CanvasGroup btnChooseControl;
    public Transform transButtonIn, transButtonOut;
    public Text txtTimePlay;
    public Text txtCoins;
    /// <summary>The split against the ghost car at the last checkpoint (+ behind, − ahead).</summary>
    public GameObject objSplit;
    public Text txtSplit;
    public GameObject objControl_1;
    public GameObject objControl_2;
    public Transform transSteering;
    public SteeringWheel steeringWheel;
    public CanvasGroup objTutorial;
    public GameObject objTop;
    public GameObject Arror;
    public CanvasGroup objUiTutorial;
    bool _isShowSwitch;

    // A run's controls never take the menu focus, so pad A and Space stay nitro while driving.
    public uiControl() => navigable = false;

    float _shownTime = -1;
    int _shownCoins = -1;
    float _shownSplitUntil = -1;

    public override void OnShow()
    {
        if (AOAManager.ins) AOAManager.ins.isGameStared = true;
        objControl_1.SetActive(false);
        objControl_2.SetActive(false);
        int mode = SteeringMode;
        if (mode == 0) objControl_1.SetActive(true);
        else if (mode == 1) objControl_2.SetActive(true);
        int level = GameManager.ins ? GameManager.ins.levelSelected : 0;
        var track = TrackRuns.Current;
        objTxtLevel_text.text = track is not null ? track.Name : "Level " + GameHelper.ConvertNumber(level + 1);

        if (PlayerPrefs.HasKey("TutUI"))
        {
            objTxtLevel.SetActive(true);
            objTop.SetActive(true);
            objUiTutorial.alpha = 0;
            objUiTutorial.gameObject.SetActive(false);
        }
        else
        {
            objTxtLevel.SetActive(false);
            objUiTutorial.alpha = 0;
            objUiTutorial.gameObject.SetActive(true);
            Tweens.Kill(objUiTutorial);
            Tweens.Fade(objUiTutorial, 1f, 0.5f);
            transBtnChooseControl.gameObject.SetActive(false);
            objTop.SetActive(false);
            Arror.SetActive(false);
            var arrow = Arror;
            if (GameManager.ins) Timer.Schedule(GameManager.ins, 5f, () => { if (arrow && objUiTutorial.gameObject.activeInHierarchy) arrow.SetActive(true); });
            if (AdsManager.ins) AdsManager.ins.HideBanner();
        }

        base.OnShow();
        txtLevel.text = track is not null ? track.Name : "Level " + GameHelper.GetLevelString(level + 1);
        if (GameManager.ins && GameManager.ins.objMap) GameManager.ins.objMap.SetActive(true);
    }

    protected override void OnEnable()
    {
        _shownTime = -1;
        _shownCoins = -1;
        _shownSplitUntil = -1;
        if (objSplit) objSplit.SetActive(false);
        // The run's changing texts get their buffers now, not on their first value mid-run.
        if (txtSplit) txtSplit.Reserve(24);
        if (txtTimePlay) txtTimePlay.Reserve(16);
        if (txtCoins) txtCoins.Reserve(16);
        Timer.Schedule(this, 0.5f, ShowButtonSwitch);
    }

    protected override void OnDisable() => Reload();

    protected override void Update()
    {
        var im = IngameManager.ins;
        if (im)
        {
            // Rewritten only when the shown value changes: a text change re-lays the string.
            float t = MathF.Floor(im.timeRun * 1000f) / 1000f;
            // Formatted into the texts' own buffers: the running clock changes every frame and must not allocate.
            Span<char> buf = stackalloc char[32];
            if (t != _shownTime) { _shownTime = t; txtTimePlay.SetText(buf[..GameHelper.FormatTimeMMSSMS(im.timeRun, buf)]); }
            if (txtCoins && im.coinCount != _shownCoins && im.coinCount.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture))
            {
                _shownCoins = im.coinCount;
                txtCoins.SetText(buf[..n]);
            }
            ShowSplit();
        }
        if (objUiTutorial.gameObject.activeSelf) KeepCollapsibleBannerAway();
        InLevelKeys();
    }

    // A new split is written once; the pill hides when its time is up.
    void ShowSplit()
    {
        if (!objSplit) return;
        var race = GhostRace.ins;
        bool show = race && race.SplitShowing && !race.hidden;
        if (show && race.splitUntil != _shownSplitUntil)
        {
            _shownSplitUntil = race.splitUntil;
            Span<char> buf = stackalloc char[24];
            txtSplit.SetText(buf[..GhostRace.FormatSplit(race.split, buf)]);
            txtSplit.color = race.split > 0 ? UiStyle.Red : UiStyle.Green;
        }
        if (objSplit.activeSelf != show) objSplit.SetActive(show);
    }

    // The intro hides the banner, but the AdMob one comes back on its own while the intro is up (it shows
    // itself when its load lands, a second after an app-open ad closes), and expanded it covers the intro's buttons.
    static void KeepCollapsibleBannerAway()
    {
        if (AdmobManager.ins && AdmobManager.ins.bannerVisible) AdmobManager.ins.HideBanner();
    }

    static int SteeringMode => AdsSDK.ins ? AdsSDK.ins.steeringControll : 0;

    /// <summary>Whether a run is being driven here: the controls are up, no scene change is under way, not paused.</summary>
    public bool RunIsLive()
    {
        var im = IngameManager.ins;
        if (!gameObject.activeInHierarchy || !im || im.finish) return false;
        if (SceneChange.Pending) return false;
        var pause = ScreenRegistry.ins?.Pause;
        return !(pause && pause.gameObject.activeSelf);
    }

    // Desktop keys: Escape or P pauses, R restarts (the pause screen's restart).
    void InLevelKeys()
    {
        if (!RunIsLive()) return;
        if (objUiTutorial.gameObject.activeSelf)
        {
            // Enter, Space, Escape or pad A/B: the intro's "got it".
            if (GameKeys.ConfirmDown || GameKeys.PauseDown) BtnSkipTutorial();
            return;
        }
        // Escape in a test drive is back to the editor at once
        if (GameKeys.PauseDown && TrackRuns.Current is { Kind: TrackRunKind.TestDrive }) TrackRuns.EndTestDrive(escaped: true);
        else if (GameKeys.PauseDown) BtnPause();
        else if (GameKeys.RestartDown && ScreenRegistry.ins is { } screens) screens.RestartFromPause();
    }

    // The window losing focus (or the app going to the background) mid-run stops the game on the pause screen;
    // a full-screen ad taking over (it pauses the app too) does not.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !RunIsLive() || objUiTutorial.gameObject.activeSelf || FullScreenAdShowing) return;
        OpenPause();
    }

    static bool FullScreenAdShowing =>
        (MaxManager.ins && MaxManager.ins.showingVideoAds) || (AOAManager.ins && AOAManager.ins.isShowingAd);

    public void ShowButtonSwitch()
    {
        _isShowSwitch = true;
        btnChooseControl.interactable = true;
        var rt = transBtnChooseControl.gameObject.GetComponent<RectTransform>();
        Tweens.Kill(rt);
        Tweens.AnchorPos(rt, transButtonIn.gameObject.GetComponent<RectTransform>().anchoredPosition, 0.4f).SetEase(Ease.OutBack);
        transTut.localScale = Vector3.Zero;
        ShowTut();
        Timer.Schedule(this, 5f, HideTut);
    }

    public virtual void HideButtonSwitch()
    {
        if (!_isShowSwitch) return;
        var fb = FirebaseManager.ins;
        if (fb) fb.LogEvent(SteeringMode != 0 ? "control_steering" : "control_button");
        _isShowSwitch = false;
        var rt = transBtnChooseControl.gameObject.GetComponent<RectTransform>();
        Tweens.Kill(rt);
        btnChooseControl.interactable = false;
        Tweens.Kill(transTut);
        transTut.localScale = Vector3.Zero;
        Tweens.AnchorPos(rt, transButtonOut.gameObject.GetComponent<RectTransform>().anchoredPosition, 1f);
        if (objTutorial.gameObject.activeSelf)
        {
            var tut = objTutorial;
            Tweens.Kill(tut);
            Tweens.Fade(tut, 0f, 1f).OnComplete(() => tut.gameObject.SetActive(false));
        }
    }

    public void BtnSwitchControl()
    {
        SoundManager.BtnClick();
        var sdk = AdsSDK.ins;
        if (!sdk) return;
        if (sdk.steeringControll == 0)
        {
            sdk.steeringControll = 1;
            objControl_2.SetActive(true);
            objControl_1.SetActive(false);
        }
        else if (sdk.steeringControll == 1)
        {
            sdk.steeringControll = 0;
            objControl_1.SetActive(true);
            objControl_2.SetActive(false);
        }
    }

    public void BtnPause()
    {
        SoundManager.BtnClick();
        OpenPause();
    }

    void OpenPause()
    {
        // The drive pads let go: a key or pointer held into the pause would otherwise drive on after it.
        Reload();
        ScreenRegistry.ins.Pause.OnShow();
        Time.timeScale = 0f;
    }

    public void BtnShop()
    {
        if (SceneChange.Pending) return;
        SoundManager.BtnClick();
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        SceneChange.ToHome();
    }

    public void ShowTut()
    {
        Tweens.Kill(transTut);
        Tweens.Scale(transTut, 0.75f, 0.5f).SetEase(Ease.OutBack);
    }

    public void HideTut()
    {
        Tweens.Kill(transTut);
        Tweens.Scale(transTut, 0f, 0.5f);
    }

    /// <summary>Lets go of every drive button, whatever holds it (pointer, key, script), and the wheel.</summary>
    public void Reload()
    {
        foreach (var b in DrivePads())
            if (b && b.GetComponent<TarvixTouchInput>() is { } ti) ti.ButtonUp();
        if (steeringWheel) steeringWheel.Release();
    }

    IEnumerable<GameObject> DrivePads()
    {
        yield return btn_Up; yield return btn_Down; yield return btn_Left; yield return btn_Right; yield return btn_Nitro;
        if (!ReferenceEquals(btn_Handbrake, btn_Nitro)) yield return btn_Handbrake;
    }

    Transform IDriveControls.Holder => transform;
    GameObject IDriveControls.Throttle { get => btn_Up; set => btn_Up = value; }
    GameObject IDriveControls.Reverse { get => btn_Down; set => btn_Down = value; }
    GameObject IDriveControls.Left { get => btn_Left; set => btn_Left = value; }
    GameObject IDriveControls.Right { get => btn_Right; set => btn_Right = value; }
    GameObject IDriveControls.Nitro { get => btn_Handbrake; set => btn_Handbrake = value; }
    float IDriveControls.WheelTurn() => GetRadiusWheel();
    void IDriveControls.HideModeSwitch() => HideButtonSwitch();
    void IDriveControls.Hide() => OnHide();

    public virtual float GetRadiusWheel()
    {
        float max = steeringWheel ? steeringWheel.maxSteerAngle : 1f;
        float r = transSteering ? transSteering.localRotation.Z / max : 0f;
        Log.Info("GetRadiusWheel " + r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return r;
    }

    public void BtnSkipTut()
    {
        if (SceneChange.Pending) return;
        PlayerPrefs.SetInt("TutUI", 1);
        SoundManager.BtnClick();
        Time.timeScale = 1f;
        SceneChange.FadeOnly(Constant.SCENE_GAMEPLAY, static () => ScreenRegistry.ins.Controls, 0.75f);
        if (FirebaseManager.ins) FirebaseManager.ins.LogOnlyTracking("Tut_Skip");
    }

    public void BtnSkipTutorial()
    {
        if (!objUiTutorial.gameObject.activeSelf || !objUiTutorial.interactable) return;
        PlayerPrefs.SetInt("TutUI", 1);
        SoundManager.BtnClick();
        Time.timeScale = 1f;
        var intro = objUiTutorial;
        Tweens.Kill(intro);
        intro.interactable = false;
        Tweens.Fade(intro, 0f, 0.2f).OnComplete(() =>
        {
            if (PlayerPrefs.HasKey("first-open") && PlayerPrefs.GetInt("first-open", 0) == 0)
            {
                objTutorial.alpha = 1f;
                objTutorial.gameObject.SetActive(true);
                PlayerPrefs.SetInt("first-open", 1);
            }
            if (AdmobManager.ins) AdmobManager.ins.ShowBanner();
            intro.gameObject.SetActive(false);
            intro.interactable = true;
            objTop.SetActive(true);
            objTxtLevel.SetActive(true);
            transBtnChooseControl.gameObject.SetActive(true);
            // The switch was hidden under the intro: it slides in now, with its hint.
            ShowButtonSwitch();
        });
        if (FirebaseManager.ins) FirebaseManager.ins.LogOnlyTracking("Tut_Skip");
    }
}
