using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// Records every run at the physics step and races the player against a stored run: their best, or an
/// imported one they chose. It plays the raced run back beside the car on the run's clock, shows the
/// split at each checkpoint, keeps a finished run that beats the best as the new best, and keeps every
/// run that ended (finish or death) as the key's last run, a few seconds past its end so a replay shows
/// the fireworks or the explosion.
/// </summary>
public sealed class GhostRace : SingletonComponent<GhostRace>
{
    /// <summary>Key-value store switch of the ghost (1 on, 0 off); on unless the player turned it off.</summary>
    public const string PrefKey = "GhostOn";
    /// <summary>How long a checkpoint split stays on screen.</summary>
    public const float SplitSeconds = 3f;
    /// <summary>How long the recording goes on after the finish or the death.</summary>
    public const float TailSeconds = 2.5f;

    public static bool Enabled
    {
        get => !PlayerPrefsAvailable || PlayerPrefs.GetInt(PrefKey, 1) != 0;
        set => PlayerPrefs.SetInt(PrefKey, value ? 1 : 0);
    }

    static bool PlayerPrefsAvailable => Runtime.CurrentOrNull?.Services.Get<KeyValueStore>() is not null;

    /// <summary>The stored run raced this run (null: none, or the ghost is off).</summary>
    public GhostTrack best;
    /// <summary>This run's recording.</summary>
    public readonly GhostTrack recording = new();
    public GhostCar car;
    /// <summary>The writes of this run's ghosts, running off the main thread (null when none).</summary>
    public System.Threading.Tasks.Task saving;
    /// <summary>The G key hides the ghost for the rest of the run.</summary>
    public bool hidden;
    /// <summary>Hidden while a replay plays in the level.</summary>
    public bool silenced;
    /// <summary>The latest checkpoint split in seconds (negative: ahead of the ghost), and until when it shows.</summary>
    public float split, splitUntil = -1;
    /// <summary>After the finish: whether this run became the best, and its time against the old best.</summary>
    public bool finished, newBest;
    public float gap;
    string _line = "";
    /// <summary>The step of the ghost's recording shown now.</summary>
    public int frame;
    /// <summary>The run key of this run ("0".."29" or "track:ID").</summary>
    public string key = "";

    /// <summary>The run key of a custom-track run (null: a level). The track code sets it before the run's scene loads.</summary>
    public static Func<string> trackRunKey;

    // The stored runs, read and decoded on a worker so the level's first frames never wait for the disk.
    System.Threading.Tasks.Task<(GhostTrack own, GhostTrack raced)> _loading;
    GhostTrack _stored;
    bool _loaded;

    IngameManager _im;
    TarvixCarController _player;
    TrackInfo _info;
    bool _revivedRun, _ready;
    // The run clock as the last frame ended and the physics clock then: a step's pose is stamped with
    // the run time the frame after it shows it at.
    float _frameClock, _frameFixed, _endFixed;
    bool _clockValid, _ended, _tailDone, _lastSaved, _hazardsTaken;
    int _endSteps;
    // What was kept as the best at the finish (written by the saving task, read by the next one).
    volatile byte[] _bestWritten;
    Transform _lastCheckpoint;
    bool[] _coinTaken = Array.Empty<bool>();

    protected override void Update()
    {
        if (!_ready) { TryBegin(); return; }
        if (!_loaded && _loading.IsCompleted) TakeLoaded();
        if (Input.GetActionDown(InputAction.Ghost)) hidden = !hidden;
        if (!finished && _im.finish && !_player._isDestroyed) Finish();
    }

    void TryBegin()
    {
        _im = IngameManager.ins;
        if (!_im || !_im.currentCar) return;
        _player = _im.carController;
        if (!_player) return;
        _info = _im.currentLevel ? _im.currentLevel.GetComponent<TrackInfo>() : null;
        var gm = UpperServices.Flow;
        _revivedRun = gm is { isRevived: true };
        key = trackRunKey?.Invoke() ?? GhostKeys.ForLevel(gm?.LevelSelected ?? 0, _im.templateNumber);
        recording.key = key;
        recording.template = GhostKeys.TemplateOf(key);
        recording.templateHash = GhostStore.HashOf(key) ?? Array.Empty<byte>();
        recording.stepSeconds = Time.fixedDeltaTime;
        recording.revived = _revivedRun;
        var dm = DataManager.ins;
        if (dm && dm.playerData is not null)
        {
            if (dm.GetCurrentCar() is { } c) { recording.carId = c.idCar; recording.colorId = c.idColor; }
            recording.trailId = dm.GetCurrentTrail() is { } tr ? tr.idTrail : -1;
        }
        _coinTaken = new bool[_info ? _info.coins.Count : 0];
        string k = key, choice = PlayerPrefsAvailable ? GhostStore.RaceChoice(key) : "best";
        _ready = true;
        // The best kept by a run of this game is in memory already: raced from the first frame.
        if (choice == "best" && GhostStore.TryRecentBest(k, out var recent))
        {
            _loading = System.Threading.Tasks.Task.FromResult((recent, recent));
            TakeLoaded();
            return;
        }
        _loading = System.Threading.Tasks.Task.Run(() =>
        {
            var own = GhostStore.Load(k, GhostKind.Best);
            var raced = choice == "best" ? own : GhostStore.LoadRaced(k, choice);
            return (own, raced);
        });
        // Headless frames run as fast as the CPU allows: the read is waited for, or the frame the ghost
        // shows up at (and a run raced against it) would depend on the machine's load.
        if (Application.isBatchMode) _loading.Wait();
    }

    // On the main thread: the ghost car is built from scene objects.
    void TakeLoaded()
    {
        _loaded = true;
        var (own, raced) = _loading.Result;
        _stored = own;
        if (!Enabled || raced is null) return;
        best = raced;
        if (DataManager.ins && DataManager.ins.playerData is not null)
        {
            // The player's own best drives their car; someone else's run drives the car it was driven in.
            var dm = DataManager.ins;
            var info = raced.playerName.Length > 0 ? dm.GetCarObject(raced.carId, raced.colorId) : null;
            info ??= dm.GetCurrentCar() is { } c ? dm.GetCarObject(c.idCar, c.idColor) : null;
            car = GhostCar.Create(info?.obj);
        }
    }

    protected override void FixedUpdate()
    {
        if (!_ready || !_clockValid || _tailDone || !_player) return;
        var s = Capture(_player);
        float t = _frameClock + (Time.fixedTime - Time.fixedDeltaTime - _frameFixed);
        if (recording.Count > 0) t = MathF.Max(t, recording[recording.Count - 1].time);
        s.time = t;
        recording.Add(s);
    }

    /// <summary>The car's pose now, as a recording step (its time is set by the recorder).</summary>
    public static GhostSample Capture(TarvixCarController c)
    {
        var t = c.transform;
        var s = new GhostSample { position = t.position, rotation = t.rotation, nitro = c.handbrakePTI && c.handbrakePTI.buttonPressed };
        var inv = Quaternion.Inverse(t.rotation);
        s.steer = new Vector4(Steer(c.frontLeftCollider), Steer(c.frontRightCollider), Steer(c.rearLeftCollider), Steer(c.rearRightCollider));
        s.spin = new Vector4(Spin(c.frontLeftCollider, inv), Spin(c.frontRightCollider, inv), Spin(c.rearLeftCollider, inv), Spin(c.rearRightCollider, inv));
        return s;
    }

    static float Steer(WheelCollider w) => w ? w.steerAngle : 0f;

    static float Spin(WheelCollider w, Quaternion invBody)
    {
        if (!w) return 0f;
        w.GetWorldPose(out _, out var q);
        // Body turn and steering taken off, what is left turns about the axle.
        var roll = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * MathEx.Deg2Rad)) * (invBody * q);
        float deg = 2f * MathF.Atan2(roll.X, roll.W) * MathEx.Rad2Deg;
        return ((deg % 360f) + 360f) % 360f;
    }

    protected override void LateUpdate()
    {
        if (!_ready) return;
        Track();
        if (car is null || best is null) return;
        best.At(_im.timeRun, frame, out var pose, out frame);
        car.Show(pose);
        float a = 0;
        if (!hidden && !silenced && _player)
        {
            // Fades out as the player's car comes close, so it never hides the road.
            float d = Vector3.Distance(car.position, _player.transform.position);
            a = Math.Clamp((d - 2.5f) / 6f, 0f, 1f) * GhostCar.MaxAlpha;
        }
        car.SetAlpha(a);
    }

    // After the frame: what the run did this frame goes into the recording, stamped with the run clock the frame shows.
    void Track()
    {
        if (_tailDone || !_player) return;
        if (!_ended)
        {
            if (_player.transCheckPoint && _player.transCheckPoint != _lastCheckpoint) OnCheckpoint(_player.transCheckPoint);
            if (_clockValid)
            {
                var coins = _info ? _info.coins : null;
                for (int i = 0; i < _coinTaken.Length; i++)
                {
                    if (_coinTaken[i]) continue;
                    var c = coins[i];
                    if (c && c.enabled) continue;
                    _coinTaken[i] = true;
                    recording.coins.Add(new CoinTake { time = _im.timeRun, index = i });
                }
            }
            if (_clockValid && (_player._isDestroyed || _im.finish))
            {
                End();
                if (recording.ending == RunEnd.Finish) Finish();
            }
        }
        if (!_clockValid && _im.countTimePlay)
        {
            _clockValid = true;
            // The hazards count from the level's build; the run's clock from its start.
            if (_info && !_hazardsTaken) { recording.hazardOffset = Time.fixedTime - _info.startTime - _im.timeRun; _hazardsTaken = true; }
        }
        _frameClock = _ended ? recording.endTime + (Time.fixedTime - _endFixed) : _im.timeRun;
        _frameFixed = Time.fixedTime;
        if (_ended && _frameClock - recording.endTime >= TailSeconds) CompleteTail();
    }

    void End()
    {
        if (_ended) return;
        _ended = true;
        recording.ending = _player._isDestroyed ? RunEnd.Death : RunEnd.Finish;
        recording.endTime = _im.timeRun;
        recording.endPosition = _im.obj_explosion && recording.ending == RunEnd.Death ? _im.obj_explosion.transform.position : _player.transform.position;
        if (recording.ending == RunEnd.Finish) recording.finishTime = _im.timeRun;
        _endFixed = Time.fixedTime;
        _endSteps = recording.Count;
    }

    void CompleteTail()
    {
        if (_tailDone) return;
        _tailDone = true;
        SaveLast();
    }

    /// <summary>The run has ended but its recording still runs on past the end, so it is not kept as the last run yet.</summary>
    public bool TailPending => _ended && !_tailDone;

    /// <summary>
    /// This run, once it has ended (finish or death), for a replay of the run just driven; the recording
    /// stops here if its few seconds past the end are not over yet. Null while the run goes on.
    /// </summary>
    public GhostTrack EndedRun()
    {
        if (!_ended) return null;
        CompleteTail();
        return recording;
    }

    void SaveLast()
    {
        if (_lastSaved || !_ended || recording.Count == 0 || !GhostKeys.IsValid(key)) return;
        _lastSaved = true;
        var copy = recording;
        bool alsoBest = newBest;
        var k = key;
        Chain(() =>
        {
            var bytes = copy.Encode();
            GhostStore.Write(k, GhostKind.Last, bytes);
            // The best gets the seconds after the line too, unless something else has been kept as the best since.
            if (alsoBest && _bestWritten is { } first && GhostStore.Holds(k, GhostKind.Best, first)) GhostStore.Write(k, GhostKind.Best, bytes, copy);
        });
    }

    // One write after another: two writers must never race on one file.
    void Chain(Action write) => saving = GhostStore.Queue(write);

    protected override void OnDestroy()
    {
        // A run that ended keeps its last run even when the scene goes before the tail is over; a run
        // left mid-way (restart, quit) keeps the one before.
        if (_ended && !_tailDone) { _tailDone = true; SaveLast(); }
    }

    void OnCheckpoint(Transform cp)
    {
        _lastCheckpoint = cp;
        if (!_ready || _im.finish) return;
        int i = recording.checkpointTimes.Count;
        recording.checkpointTimes.Add(_im.timeRun);
        if (best is null || i >= best.checkpointTimes.Count) return;
        split = _im.timeRun - best.checkpointTimes[i];
        splitUntil = Time.time + SplitSeconds;
    }

    public bool SplitShowing => splitUntil >= 0 && Time.time < splitUntil;

    /// <summary>
    /// Settles the finished run once (whether it becomes the best, its gap to the best) and gives the
    /// victory screen's line: a new best in green, or the best and the gap in red; empty for a revived run.
    /// </summary>
    public (string line, bool ahead) Finish()
    {
        if (!_ready || !_im.finish || (_player && _player._isDestroyed)) return ("", false);
        if (finished) return (_line, newBest);
        if (!_ended) End();
        finished = true;
        recording.finishTime = recording.endTime;
        if (!_loaded) TakeLoaded(); // a finish within the first frames waits for the read
        var old = _stored;
        gap = old is null ? 0 : recording.finishTime - old.finishTime;
        // A revived run restarts its clock at the checkpoint: its time is no lap of the level.
        newBest = !_revivedRun && recording.Count > 0 && (old is null || recording.finishTime < old.finishTime);
        _line = _revivedRun ? ""
            : newBest ? (old is null ? "NEW BEST" : "NEW BEST  " + FormatSplit(gap))
            : old is null ? "" : "BEST " + GameHelper.FormatTimeMMSSMS(old.finishTime) + "  " + FormatSplit(gap);
        if (newBest && GhostKeys.IsValid(key))
        {
            // Kept at once (up to the line), so a crash in the next seconds cannot lose it; coding and writing stay off the frame.
            var copy = recording;
            int steps = _endSteps;
            var k = key;
            GhostStore.RememberBest(copy);
            Chain(() =>
            {
                var bytes = copy.Encode(steps);
                if (GhostStore.Write(k, GhostKind.Best, bytes, copy)) _bestWritten = bytes;
            });
        }
        return (_line, newBest);
    }

    /// <summary>A time difference as the split read-out shows it: "+0.42" behind, "−0.18" ahead.</summary>
    public static string FormatSplit(float seconds)
    {
        Span<char> buf = stackalloc char[24];
        return new string(buf[..FormatSplit(seconds, buf)]);
    }

    /// <summary>The same text written into <paramref name="into"/> (24 characters are enough); returns its length.</summary>
    public static int FormatSplit(float seconds, Span<char> into)
    {
        float a = MathF.Round(MathF.Abs(seconds), 2);
        into[0] = seconds > 0 && a > 0 ? '+' : a > 0 ? '−' : '±';
        a.TryFormat(into[1..], out int n, "0.00", System.Globalization.CultureInfo.InvariantCulture);
        return n + 1;
    }

    /// <summary>The state dump's view: null without a ghost, else its best time, the step shown and where it is.</summary>
    public static (float bestTime, int frame, Vector3 position)? DumpState()
    {
        var r = ins;
        if (!r || r.best is null) return null;
        return (r.best.finishTime, r.frame, r.car is not null ? r.car.position : r.best.At(0, out _).position);
    }
}
