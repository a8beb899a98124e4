/*
 * Boots the game, then stays alive across scene loads to carry the chosen level and the revive
 * flags and pose into later scenes. Awake publishes the instance, as ins and as the IGameFlow
 * service, before Start runs the start-up coroutine. That coroutine waits for the other managers,
 * has DataManager load, waits for the loading bar and fades into LeaveLoading, which picks Home
 * or, on a first launch, the first level. Update keeps deciding whether the frame rate may drop.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Kestrune.Game.Services;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Flow;

/// <summary>The start-up sequence and the level choice that travels between scenes.</summary>
public class GameManager : Component, IGameFlow
{
    static readonly RuntimeLocal<GameManager> s_ins = new();
    public static GameManager ins { get => s_ins.Value; set => s_ins.Value = value; }

    public int levelSelected;
    public int modeSelected;
    /// <summary>
    /// LevelStart.Revive sets this before reloading the gameplay scene and LevelStart.Play clears
    /// it; as this object outlives the scene, the old value would otherwise carry over into a fresh
    /// level.
    /// </summary>
    public bool isRevive;
    public bool isRevived;
    public Vector3 posRevive;
    public Vector3 rotRevive;
    public GameObject objMap;

    bool IGameFlow.isRevive { get => isRevive; set => isRevive = value; }
    bool IGameFlow.isRevived { get => isRevived; set => isRevived = value; }
    Vector3 IGameFlow.posRevive { get => posRevive; set => posRevive = value; }
    Vector3 IGameFlow.rotRevive { get => rotRevive; set => rotRevive = value; }

    protected override void Awake()
    {
        ins = this;
        Runtime.Current.Services.Set<IGameFlow>(this);
        TrackRuns.Install();
        DontDestroyOnLoad(gameObject);
        Input.multiTouchEnabled = true;
        Application.vSyncCount = 0;
        Application.targetFrameRate = 60;
        // Menus and a paused game that nobody touches draw a quarter of the frames: an idle game should not run a laptop's fans.
        Application.idleFrameRate = 15;
        Screen.sleepTimeout = Screen.NeverSleep;
        modeSelected = 1;
    }

    // A still screen: the menus, or a level whose time stands (the pause, the no-internet block); never mid scene change.
    protected override void Update() =>
        Application.idleAllowed = !SceneChange.Pending && (Time.timeScale == 0f || HomeManager.ins);

    int IGameFlow.LevelSelected => levelSelected;
    Component IGameFlow.TaskOwner => this;

    protected override void Start() => StartCoroutine(ie_LoadGame());

    public IEnumerator ie_LoadGame()
    {
        // The steps below use these singletons without null checks, so nothing may run until they
        // all exist.
        yield return new WaitUntil(static () =>
            LoadingScene.ins && SoundManager.ins && GameConfig.ins && DataManager.ins && GoldFactory.ins &&
            UpperServices.FlowScreens is not null && AdsManager.ins && AdmobManager.ins);

        AdsManager.ins.CheckNoAds();
        bool check = false;
        // Caps the wait for remote config at two seconds: without it, a start with no connection
        // would hang here, as the success flag might never be set.
        Timer.Schedule(this, 2f, () => check = true);
        yield return new WaitUntil(() => check || FirebaseManager.ins.is_remote_config_success);

        DataManager.ins.LoadData();
        SoundManager.PlayMusicBg(SoundManager.ins.bgMenu);
        yield return new WaitUntil(static () => LoadingScene.ins.isLoadingDone);

        AdmobManager.ins.Setup();
        var aoa = AOAManager.ins;
        if (aoa)
        {
            if (aoa.i_ShowAOA is { IsRunning: true }) aoa.StopCoroutine(aoa.i_ShowAOA);
            aoa.dropAOA = true;
        }
        UpperServices.FlowScreens.FadeInOut(LeaveLoading, 0.75f);
        // Counted from the moment the fade is requested, not chained to LeaveLoading, so changing
        // the fade time does not move this step.
        Timer.Schedule(this, 1f, static () =>
        {
            AdsManager.ins.DropAOA();
            AdsSDK.ins._cancelOpenAppAOA = true;
        });
        UpperServices.FlowScreens.RefreshLevelList();
    }

    /// <summary>Runs under the dark cover at the end of start-up.</summary>
    void LeaveLoading()
    {
        string target = Constant.SCENE_HOME;
        var screens = UpperServices.FlowScreens;
        IScreen screen = screens.Home;
        // Only the key's presence counts, not its value: storing 0 is enough to send every later
        // launch to Home.
        if (!PlayerPrefs.HasKey("first-open"))
        {
            PlayerPrefs.SetInt("first-open", 0);
            levelSelected = 0;
            modeSelected = 1;
            // A car already owned is kept; the unlock runs only when there is no current one to
            // drive into the level.
            if (DataManager.ins.GetCurrentCar() is null) DataManager.ins.UnlockCar(1, 1, true);
            var fb = FirebaseManager.ins;
            fb.LogEvent("Level_Play_01_" + GameHelper.GetLevelString(levelSelected));
            fb.LogOnlyTracking("Tut_Start_Level_01");
            fb.LogEvent("level_user_start", levelSelected);
            target = Constant.SCENE_GAMEPLAY;
            screen = screens.RunControls;
        }
        screens.HideStartCover();
        Runtime.Current.Scenes.LoadSceneAsync(target);
        LoadingScene.ins.gameObject.SetActive(false);
        screen.OnShow();
    }
}
