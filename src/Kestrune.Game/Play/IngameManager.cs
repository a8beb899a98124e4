using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Storage;
using Kestrune.Game.Ads;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Services;
using Kestrune.Game.Tracks;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Play;

/// <summary>
/// The level controller of the "GamePlay" scene: builds one run on its first frame (template, car,
/// cameras), counts the play time and the coins, and owns the camera hooks the car drives.
/// </summary>
public class IngameManager : SingletonComponent<IngameManager>
{
    public Camera mainCamera;
    public CameraFollow cameraFollow;
    public GameObject currentCar;
    public bool finish;
    public VirtualFollowCamera virtualCamera;
    public GameObject obj_explosion;
    public float timeRun;
    public bool countTimePlay;
    public ParticleSystem fx_explosion;
    public int coinCount;
    public Level currentLevel;
    FollowTransposer _cTransposer;
    Vector3 _cOffset;

    /// <summary>The 1-based template number this run loaded.</summary>
    public int templateNumber;

    /// <summary>The custom track this run drives (a test drive or a play), or null for a level.</summary>
    public TrackRun trackRun;

    /// <summary>The car's controller (cached at build).</summary>
    public TarvixCarController carController;

    public const int TemplateCount = TrackInstaller.TemplateCount;

    /// <summary>The template a level index plays: its own up to 29, then one of 7..30 at random.</summary>
    public static int TemplateFor(int levelSelected, Random rng)
    {
        int n = levelSelected;
        if (n >= 30) n = rng.Next(6, 30);
        return n + 1;
    }

    protected override void Start()
    {
        PrepareInvoke(nameof(CountCoin));
        BuildRun();
    }

    void BuildRun()
    {
        if (buildReplay is { } replay && replay(this)) return;
        var gm = UpperServices.Flow;
        int level = gm?.LevelSelected ?? 0;
        // a custom track (a test drive or a play) is built from its own data, not a level template
        trackRun = Runtime.CurrentOrNull is { } rt ? CustomTracks.For(rt).Run : null;
        if (trackRun is not null)
        {
            templateNumber = 0;
            currentLevel = trackRun.Build().GetComponent<Level>();
        }
        else
        {
            templateNumber = TemplateFor(level, GameHelper.rng ?? new Random());
            var template = LoadTemplate(templateNumber);
            if (template is not null)
            {
                var go = template.Instantiate();
                currentLevel = go.GetComponent<Level>();
            }
            else Log.Error($"Level template {templateNumber} is missing.");
        }

        var dm = DataManager.ins;
        var car = dm ? dm.GetCurrentCar() : null;
        var info = car is null ? null : dm.GetCarObject(car.idCar, car.idColor);
        if (info?.obj is null) { Log.Error("No car to spawn."); return; }
        DriveButtons.Ensure();
        SteeringWheelInput.Horizontal = 0;
        currentCar = info.obj.Instantiate();
        carController = currentCar.GetComponent<TarvixCarController>();

        if (gm is { isRevive: true })
        {
            if (trackRun is not null) trackRun.Revived = true;
            currentCar.transform.SetPositionAndRotation(gm.posRevive, MathEx.FromEuler(gm.rotRevive));
            gm.isRevive = false;
        }
        else if (trackRun is not null)
        {
            // A custom run counts no level play and sends no level events; a test drive may start at a segment.
            if (gm is not null) gm.isRevived = false;
            trackRun.Finished = trackRun.Died = trackRun.Revived = false;
            trackRun.Time = 0;
            currentCar.transform.position = new Vector3(0, 0.1f, 0);
            if (trackRun.StartDistance > 0 && currentLevel && currentLevel.GetComponent<TrackInfo>() is { } road)
            {
                var p = road.PointAt(trackRun.StartDistance, 0f) + new Vector3(0, 0.1f, 0);
                var euler = new Vector3(0, road.HeadingAt(trackRun.StartDistance), 0);
                currentCar.transform.SetPositionAndRotation(p, MathEx.FromEuler(euler));
                // no start line to cross: the clock runs from here, and a revive comes back here; like a
                // revived run its time is no lap of the track (no best, no verification)
                countTimePlay = true;
                trackRun.Revived = true;
                if (gm is not null) { gm.posRevive = p; gm.rotRevive = euler; gm.isRevived = true; }
            }
        }
        else
        {
            // A fresh start (not a revive) offers this run's revive again.
            if (gm is not null) gm.isRevived = false;
            int a = PlayerPrefs.GetInt("CountPlay", 0);
            if ((a - 3) % 5 == 0 && a >= 3) UpperServices.Screens?.ShowRunCover();
            PlayerPrefs.SetInt("CountPlay", GameHelper.AddCapped(a, 1));
            currentCar.transform.position = new Vector3(0, 0.1f, 0);
            for (int i = 0; i <= 20; i++)
            {
                string name = "level_play_" + i + "st";
                if (PlayerPrefs.HasKey(name)) continue;
                if (FirebaseManager.ins) FirebaseManager.ins.LogOnlyTracking(name, level);
                break;
            }
        }

        currentCar.SetActive(true);
        coinCount = 0;
        if (carController) carController._canControl = true;
        if (virtualCamera)
        {
            virtualCamera.Follow = currentCar.transform;
            virtualCamera.LookAt = currentCar.transform;
            virtualCamera.SnapToTarget();
        }
        if (cameraFollow) cameraFollow.transToFollow = currentCar.transform;
        Timer.Schedule(this, 1f, static () => { if (AdsSDK.ins) AdsSDK.ins.isCheckInternet = true; });
    }

    /// <summary>
    /// Set by the replay code: builds the scene for a replay asked for (the run's level, no car, no run)
    /// and answers true, or answers false and the run is built as usual.
    /// </summary>
    public static Func<IngameManager, bool> buildReplay;

    /// <summary>The template prefab of a number, "level_mode_1/levelN".</summary>
    public static Prefab LoadTemplate(int number) => Resources.Load<Prefab>("level_mode_1/level" + number);

    protected override void Update()
    {
        if (countTimePlay) timeRun += Time.deltaTime;
    }

    public void EarnACoin(GameObject obj_coin)
    {
        var t = obj_coin.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(false);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(true);
        // Each coin counts 1 s later. All share that delay, so a queue in pick-up order and one cached
        // delayed call per coin do what a fresh timer routine and closure per coin did, without allocating.
        _coinsToCount.Enqueue(obj_coin);
        Invoke(nameof(CountCoin), 1f);
    }

    readonly Queue<GameObject> _coinsToCount = new(64);

    void CountCoin()
    {
        if (_coinsToCount.Count == 0) return;
        coinCount = GameHelper.AddCapped(coinCount, 1);
        // Put away, not destroyed: a replay watched after the run shows the coin again until its moment.
        var coin = _coinsToCount.Dequeue();
        if (coin) coin.SetActive(false);
    }

    /// <summary>The car's cruising follow distance; nitro pulls it back towards -5.5.</summary>
    public const float CruiseFollowDistance = -4.5f;

    /// <summary>
    /// The car's follow distance is read as a pull-back from cruising: the framing itself sits further
    /// back and higher (the body's offset), so the road ahead reads; nitro adds half as much again.
    /// </summary>
    public void SetFollowDistance(float distance)
    {
        if (!virtualCamera) return;
        _cTransposer ??= virtualCamera.GetBody();
        _cOffset = _cTransposer.followOffset;
        _cOffset.Z = FollowTransposer.CruiseOffset.Z + 1.5f * (distance - CruiseFollowDistance);
        _cTransposer.followOffset = _cOffset;
    }

    public void UnFollowCamera()
    {
        if (virtualCamera) { virtualCamera.Follow = null; virtualCamera.LookAt = null; }
        if (cameraFollow) cameraFollow.transToFollow = null;
    }
}
