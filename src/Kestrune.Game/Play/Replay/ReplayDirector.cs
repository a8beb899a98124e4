using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Replay;

/// <summary>The replay cameras a viewer offers.</summary>
public enum ReplayCamera { Follow, Trackside, Orbit }

/// <summary>
/// Plays a recorded run in the level on screen: a solid copy of the run's car driven from the
/// recording (body, steering and turning wheels, nitro flame and trail), the coins vanishing as they
/// were taken, the hazards in step with the run, the explosion at a death and the fireworks at the
/// finish. The level's own car (after a run, when the replay is watched in place) and the ghost are
/// hidden meanwhile and come back as they were on <see cref="Close"/>.
/// <para>
/// A viewer reads <see cref="playback"/> (clock, speed, pause, seek, events) and <see cref="car"/> (the
/// transform its cameras follow); <see cref="Opened"/> and <see cref="Closed"/> tell it when to show and
/// hide its screen. Each frame the playback advances on unscaled time and the world is placed from it.
/// </para>
/// </summary>
public sealed class ReplayDirector : SingletonComponent<ReplayDirector>
{
    /// <summary>A replay opened (its world is in place; the viewer shows its screen).</summary>
    public static event Action<ReplayDirector> Opened;
    /// <summary>A replay closed (the world is back as it was, or the scene is about to change).</summary>
    public static event Action<ReplayDirector> Closed;

    /// <summary>A replay is playing in the scene.</summary>
    public static bool Active => ins && ins._open;

    /// <summary>The run played back.</summary>
    public ReplayPlayback playback;
    /// <summary>Watched in place after the run (victory or fail screen) rather than in a scene loaded for it.</summary>
    public bool inPlace;
    /// <summary>The camera the viewer shows; set by the viewer's keys and the scenario's "replay camera".</summary>
    public ReplayCamera camera = ReplayCamera.Follow;
    /// <summary>Every piece of interface hidden (photo mode); the viewer hides its screens while it is on.</summary>
    public bool photo;

    GhostCar _car;
    bool _open;
    IngameManager _im;
    TrackInfo _info;
    readonly List<MovingHazard> _hazards = new();
    readonly List<bool> _hazardsEnabled = new();
    // Per coin: what the replay shows now (0 there, 1 bursting, 2 gone) and the live state to restore.
    byte[] _coinShown = Array.Empty<byte>();
    bool[] _coinActive = Array.Empty<bool>(), _coinVisual = Array.Empty<bool>(), _coinBurst = Array.Empty<bool>();
    float[] _coinTakenAt = Array.Empty<float>();
    GameObject _liveCar;
    bool _liveCarActive;
    readonly List<(GameObject go, bool active)> _looseTyres = new();
    Transform _followBefore, _lookBefore, _cameraFollowBefore;
    GameObject _fireworks;
    bool _fireworksBefore;
    float _shownTime = float.NaN;
    int _seenSeek = -1;
    bool _exploded, _fired;

    /// <summary>The replay car's transform (null before <see cref="Begin"/>); cameras follow it.</summary>
    public Transform car => _car is null ? null : _car.model;

    /// <summary>
    /// Starts playing <paramref name="p"/> in the scene's level. <paramref name="inPlace"/>: the level is
    /// the one just driven and everything the replay changes is put back on <see cref="Close"/>.
    /// </summary>
    public static ReplayDirector Begin(ReplayPlayback p, bool inPlace)
    {
        if (ins) ins.Close();
        var go = new GameObject("ReplayDirector");
        var d = go.AddComponent<ReplayDirector>();
        d.playback = p;
        d.inPlace = inPlace;
        d.Setup();
        return d;
    }

    void Setup()
    {
        _im = IngameManager.ins;
        var level = _im ? _im.currentLevel : null;
        _info = level ? level.GetComponent<TrackInfo>() : null;
        var run = playback.run;

        if (_im && _im.currentCar)
        {
            _liveCar = _im.currentCar;
            _liveCarActive = _liveCar.activeSelf;
            _liveCar.SetActive(false);
            var c = _im.carController;
            if (c)
                foreach (var rb in c.tirerbs)
                    if (rb && rb.transform.parent is null) { _looseTyres.Add((rb.gameObject, rb.gameObject.activeSelf)); rb.gameObject.SetActive(false); }
        }
        if (GhostRace.ins)
        {
            GhostRace.ins.silenced = true;
            if (GhostRace.ins.car is not null) GhostRace.ins.car.SetAlpha(0);
        }

        var dm = DataManager.ins;
        if (dm && dm.playerData is not null)
        {
            var info = dm.GetCarObject(run.carId, run.colorId);
            if (info is null && dm.GetCurrentCar() is { } cur) info = dm.GetCarObject(cur.idCar, cur.idColor);
            _car = GhostCar.Create(info?.obj, false, run.trailId);
        }

        if (level)
            foreach (var h in level.GetComponentsInChildren<MovingHazard>(true))
            {
                _hazards.Add(h);
                _hazardsEnabled.Add(h.enabled);
                h.enabled = false;
            }

        int n = _info ? _info.coins.Count : 0;
        _coinShown = new byte[n]; _coinActive = new bool[n]; _coinVisual = new bool[n]; _coinBurst = new bool[n];
        _coinTakenAt = new float[n];
        for (int i = 0; i < n; i++)
        {
            _coinTakenAt[i] = float.PositiveInfinity;
            _coinShown[i] = 255;
            var c = _info.coins[i];
            if (!c) continue;
            var t = c.transform;
            _coinActive[i] = c.gameObject.activeSelf;
            _coinVisual[i] = t.childCount > 0 && t.GetChild(0).gameObject.activeSelf;
            _coinBurst[i] = t.childCount > 1 && t.GetChild(1).gameObject.activeSelf;
        }
        foreach (var take in run.coins)
            if ((uint)take.index < (uint)n) _coinTakenAt[take.index] = MathF.Min(_coinTakenAt[take.index], take.time);

        if (LevelEnd.ins && LevelEnd.ins.objFxFirework) { _fireworks = LevelEnd.ins.objFxFirework; _fireworksBefore = _fireworks.activeSelf; }

        if (_im && _im.virtualCamera)
        {
            _followBefore = _im.virtualCamera.Follow; _lookBefore = _im.virtualCamera.LookAt;
            if (car is not null)
            {
                _im.virtualCamera.Follow = car; _im.virtualCamera.LookAt = car;
            }
        }
        if (_im && _im.cameraFollow) { _cameraFollowBefore = _im.cameraFollow.transToFollow; if (car is not null) _im.cameraFollow.transToFollow = car; }

        _open = true;
        Apply();
        if (_im && _im.virtualCamera && car is not null) _im.virtualCamera.SnapToTarget();
        Opened?.Invoke(this);
    }

    protected override void Update()
    {
        if (!_open || _driven) return;
        playback.Advance(Engine.Core.Time.unscaledDeltaTime);
        Apply();
    }

    // ---------------- for a viewer ----------------

    bool _driven;
    bool? _sound;

    /// <summary>Now, on the run's clock (as the run's <c>timeRun</c> read).</summary>
    public float Time => playback.time;
    /// <summary>The end of the recording (a few seconds past the finish or the death).</summary>
    public float Length => playback.Length;
    /// <summary>Playback speed, 0.25 to 4.</summary>
    public float Speed { get => playback.speed; set => playback.speed = value; }
    /// <summary>Paused; unpausing at the end starts again from the beginning.</summary>
    public bool Paused
    {
        get => playback.paused;
        set { if (value) playback.Pause(); else playback.Play(); }
    }
    /// <summary>One recorded physics step (a frame step moves by this).</summary>
    public float StepSeconds => playback.run.stepSeconds;
    /// <summary>Run times at which the checkpoints were passed.</summary>
    public IReadOnlyList<float> Checkpoints => playback.checkpointTimes;
    /// <summary>The run ended in a death (else at the finish).</summary>
    public bool EndsInDeath => playback.ending == Ghost.RunEnd.Death;
    /// <summary>The replay car, for the cameras (same as <see cref="car"/>).</summary>
    public Transform Car => car;
    /// <summary>Whether the replay may make its sounds (coins, explosion, fireworks); unset, it does at 1× while playing.</summary>
    public bool Sound { set => _sound = value; }

    /// <summary>Jumps to run time t and places the world at once.</summary>
    public void Seek(float t) { playback.Seek(t); Apply(); }

    /// <summary>
    /// Moves the replay on by <paramref name="realSeconds"/> of real time (times the speed; nothing while
    /// paused) and places the world. Once a viewer calls it, the director no longer advances on its own.
    /// </summary>
    public void Advance(float realSeconds)
    {
        _driven = true;
        playback.Advance(realSeconds);
        Apply();
    }

    /// <summary>Places the world for the playback's current time now (a viewer calls it after a seek to show it in the same frame).</summary>
    public void Apply()
    {
        if (!_open) return;
        float t = playback.time;
        bool jumped = playback.seekCount != _seenSeek;
        bool forward = !jumped && t >= _shownTime;
        // Sounds and bursts belong to the run's own pace, playing forward.
        bool live = forward && (_sound ?? (!playback.paused && playback.speed == 1f));
        float from = _shownTime;
        _seenSeek = playback.seekCount;
        _shownTime = t;

        ref readonly var pose = ref playback.Pose;
        if (_car is not null)
        {
            if (jumped) _car.ResetNitro();
            _car.Show(pose);
            _car.ShowWheels(!playback.wrecked);
            bool engine = (_sound ?? (!playback.paused && playback.speed == 1f)) && !playback.paused && !playback.wrecked && t < playback.Length;
            float speed = 0;
            if (engine)
            {
                // The speed over the last tenth of a second of the run, as the driven car's engine heard it.
                var before = playback.PoseAt(t - 0.1f);
                speed = Vector3.Distance(before.position, pose.position) / MathF.Max(0.001f, MathF.Min(0.1f, t - before.time));
            }
            _car.SetEngine(engine, speed);
        }

        float hazardClock = playback.HazardTime(t);
        for (int i = 0; i < _hazards.Count; i++) if (_hazards[i]) _hazards[i].PlaceSinceBuild(hazardClock);

        for (int i = 0; i < _coinShown.Length; i++)
        {
            float at = _coinTakenAt[i];
            byte want = t < at ? (byte)0 : t < at + 1f ? (byte)1 : (byte)2;
            if (want == _coinShown[i]) continue;
            // A coin passed while watching at the run's pace bursts as it did; a jump shows the state without it.
            if (want == 1 && !(forward && from < at)) want = 2;
            if (want == _coinShown[i]) continue;
            _coinShown[i] = want;
            ShowCoin(i, want);
            if (want == 1 && live) SoundManager.PlayEfxSound(SoundManager.ins?.cashIn);
        }

        float death = playback.deathTime, finish = playback.finishTime;
        bool exploded = death >= 0 && t >= death;
        if (exploded != _exploded || (jumped && exploded))
        {
            _exploded = exploded;
            var fx = _im ? _im.fx_explosion : null;
            if (exploded)
            {
                if (_im && _im.obj_explosion) _im.obj_explosion.transform.position = playback.run.endPosition;
                // Seen from the moment itself or just after it; a jump far past it shows the wreck only.
                if (fx && t - death < 1.5f) { fx.Stop(true, true); fx.Play(); }
                if (live) SoundManager.PlayEfxSound(SoundManager.ins?.carExplosion);
            }
            else if (fx) fx.Stop(true, true);
        }
        bool fired = finish >= 0 && t >= finish;
        if (fired != _fired || (jumped && fired))
        {
            _fired = fired;
            if (fired && LevelEnd.ins)
            {
                if (_fireworks) _fireworks.SetActive(false);
                LevelEnd.ins.ShowFirework();
                if (live) SoundManager.PlayEfxSound(SoundManager.ins?.firework);
            }
            else if (!fired && _fireworks) _fireworks.SetActive(false);
        }
    }

    void ShowCoin(int i, byte state)
    {
        var c = _info.coins[i];
        if (!c) return;
        var go = c.gameObject;
        var t = c.transform;
        if (state == 2) { go.SetActive(false); return; }
        go.SetActive(true);
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(state == 0);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(state == 1);
    }

    /// <summary>Stops the replay: the replay car goes, and a replay watched in place puts the level back as the run left it.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        if (_car is not null) { Destroy(_car.gameObject); _car = null; }
        if (inPlace)
        {
            for (int i = 0; i < _hazards.Count; i++) if (_hazards[i]) _hazards[i].enabled = _hazardsEnabled[i];
            for (int i = 0; i < _coinShown.Length; i++)
            {
                var c = _info.coins[i];
                if (!c) continue;
                var t = c.transform;
                c.gameObject.SetActive(_coinActive[i]);
                if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(_coinVisual[i]);
                if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(_coinBurst[i]);
            }
            if (_liveCar) _liveCar.SetActive(_liveCarActive);
            foreach (var (go, active) in _looseTyres) if (go) go.SetActive(active);
            if (_fireworks) _fireworks.SetActive(_fireworksBefore);
            if (_im && _im.fx_explosion) _im.fx_explosion.Stop(true, true);
        }
        if (GhostRace.ins) GhostRace.ins.silenced = false;
        if (_im && _im.virtualCamera) { _im.virtualCamera.Follow = _followBefore; _im.virtualCamera.LookAt = _lookBefore; }
        if (_im && _im.cameraFollow) _im.cameraFollow.transToFollow = _cameraFollowBefore;
        Closed?.Invoke(this);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_open) { _open = false; Closed?.Invoke(this); }
    }
}
