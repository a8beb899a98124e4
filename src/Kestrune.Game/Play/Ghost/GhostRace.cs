using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// Races the player against their best run of the level template: records every run at the physics step,
/// plays the stored best back beside the car on the run's clock, shows the split at each checkpoint,
/// and keeps a finished run that beats the best as the new ghost.
/// </summary>
public sealed class GhostRace : SingletonComponent<GhostRace>
{
    /// <summary>Key-value store switch of the ghost (1 on, 0 off); on unless the player turned it off.</summary>
    public const string PrefKey = "GhostOn";
    /// <summary>How long a checkpoint split stays on screen.</summary>
    public const float SplitSeconds = 3f;

    public static bool Enabled
    {
        get => !PlayerPrefsAvailable || PlayerPrefs.GetInt(PrefKey, 1) != 0;
        set => PlayerPrefs.SetInt(PrefKey, value ? 1 : 0);
    }

    static bool PlayerPrefsAvailable => Runtime.CurrentOrNull?.Services.Get<KeyValueStore>() is not null;

    /// <summary>The stored best run played back this run (null: none, or the ghost is off).</summary>
    public GhostTrack best;
    /// <summary>This run's recording.</summary>
    public readonly GhostTrack recording = new();
    public GhostCar car;
    /// <summary>The write of a new best, running off the main thread (null when none).</summary>
    public System.Threading.Tasks.Task saving;
    /// <summary>The G key hides the ghost for the rest of the run.</summary>
    public bool hidden;
    /// <summary>The latest checkpoint split in seconds (negative: ahead of the ghost), and until when it shows.</summary>
    public float split, splitUntil = -1;
    /// <summary>After the finish: whether this run became the ghost, and its time against the old best.</summary>
    public bool finished, newBest;
    public float gap;
    string _line = "";
    /// <summary>The step of the ghost's recording shown now.</summary>
    public int frame;

    // The stored best, read and decoded on a worker so the level's first frames never wait for the disk.
    System.Threading.Tasks.Task<GhostTrack> _loading;
    GhostTrack _stored;
    bool _loaded;

    IngameManager _im;
    TarvixCarController _player;
    int _template;
    bool _revivedRun, _ready;
    readonly List<Collider> _checkpoints = new(16); // sized up front: passing a checkpoint allocates nothing

    protected override void Update()
    {
        if (!_ready) { TryBegin(); return; }
        if (!_loaded && _loading.IsCompleted) TakeLoaded();
        if (Input.GetActionDown(InputAction.Ghost)) hidden = !hidden;
        if (!finished && _im.finish) Finish();
    }

    void TryBegin()
    {
        _im = IngameManager.ins;
        if (!_im || !_im.currentCar) return;
        _player = _im.carController;
        _template = _im.templateNumber;
        _revivedRun = GameManager.ins && GameManager.ins.isRevived;
        recording.template = _template;
        recording.templateHash = GhostStore.TemplateHash(_template);
        recording.stepSeconds = Time.fixedDeltaTime;
        _im.currentCar.AddComponent<GhostProbe>().race = this;
        int template = _template;
        _loading = System.Threading.Tasks.Task.Run(() => GhostStore.Load(template));
        _ready = true;
    }

    // On the main thread: the ghost car is built from scene objects.
    void TakeLoaded()
    {
        _loaded = true;
        _stored = _loading.Result;
        if (!Enabled || _stored is null) return;
        best = _stored;
        if (DataManager.ins)
        {
            var info = DataManager.ins.GetCurrentCar() is { } c ? DataManager.ins.GetCarObject(c.idCar, c.idColor) : null;
            car = GhostCar.Create(info?.obj);
        }
    }

    protected override void FixedUpdate()
    {
        if (!_ready || !_im.countTimePlay || _im.finish || !_player || _player._isDestroyed) return;
        recording.Add(Capture(_player));
    }

    /// <summary>The car's pose now, as a recording step.</summary>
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
        if (!_ready || car is null || best is null) return;
        var pose = best.At(_im.timeRun, out frame);
        car.Show(pose);
        float a = 0;
        if (!hidden && _player)
        {
            // Fades out as the player's car comes close, so it never hides the road.
            float d = Vector3.Distance(car.position, _player.transform.position);
            a = Math.Clamp((d - 2.5f) / 6f, 0f, 1f) * GhostCar.MaxAlpha;
        }
        car.SetAlpha(a);
    }

    internal void OnCheckpoint(Collider cp)
    {
        if (!_ready || _im.finish || _checkpoints.Contains(cp)) return;
        _checkpoints.Add(cp);
        int i = recording.checkpointTimes.Count;
        recording.checkpointTimes.Add(_im.timeRun);
        if (best is null || i >= best.checkpointTimes.Count) return;
        split = _im.timeRun - best.checkpointTimes[i];
        splitUntil = Time.time + SplitSeconds;
    }

    public bool SplitShowing => splitUntil >= 0 && Time.time < splitUntil;

    /// <summary>
    /// Settles the finished run once (whether it becomes the ghost, its gap to the best) and gives the
    /// victory screen's line: a new best in green, or the best and the gap in red; empty for a revived run.
    /// </summary>
    public (string line, bool ahead) Finish()
    {
        if (!_ready || !_im.finish) return ("", false);
        if (finished) return (_line, newBest);
        finished = true;
        recording.finishTime = _im.timeRun;
        if (!_loaded) TakeLoaded(); // a finish within the first frames waits for the read
        var old = _stored;
        gap = old is null ? 0 : recording.finishTime - old.finishTime;
        // A revived run restarts its clock at the checkpoint: its time is no lap of the level.
        newBest = !_revivedRun && recording.Count > 0 && (old is null || recording.finishTime < old.finishTime);
        _line = _revivedRun ? ""
            : newBest ? (old is null ? "NEW BEST" : "NEW BEST  " + FormatSplit(gap))
            : old is null ? "" : "BEST " + GameHelper.FormatTimeMMSSMS(old.finishTime) + "  " + FormatSplit(gap);
        if (newBest)
        {
            var copy = recording;
            // Coding and writing the file stay off the frame.
            saving = System.Threading.Tasks.Task.Run(() => GhostStore.Save(copy));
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

/// <summary>Sits on the player's car and passes its checkpoint triggers to the race.</summary>
public sealed class GhostProbe : Component, ITriggerHandler
{
    public GhostRace race;

    public void OnTriggerEnter(Collider other)
    {
        if (race && other.CompareTag("CheckPoint")) race.OnCheckpoint(other);
    }
}
