using Kestrune.Game.Play.Ghost;

namespace Kestrune.Game.Play.Replay;

/// <summary>Which run of a key a replay shows.</summary>
public enum ReplaySource { Best, Last, Imported, Current }

/// <summary>
/// The clock and the state of one recorded run played back: where on the run's clock it is, how fast it
/// goes, and everything the run showed at any time (the car's pose between physics steps, wheels,
/// nitro, coins taken, hazards' clock, checkpoints, the death or the finish). It is pure data: the
/// scene side (<see cref="ReplayDirector"/>) places the world from it each frame, and a viewer drives
/// it with <see cref="Play"/>, <see cref="Pause"/>, <see cref="Seek"/> and <see cref="speed"/>.
/// Playing and seeking allocate nothing; seeking anywhere is a binary search over the steps.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The speeds a viewer offers, slowest first.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>The run played back.</summary>
    public readonly GhostTrack run;
    /// <summary>The run key ("0".."29" or "track:ID") and which of its runs this is.</summary>
    public readonly string key;
    public readonly ReplaySource source;
    /// <summary>For an imported run, the name of its player; else empty.</summary>
    public string playerName => run.playerName;

    float _time, _speed = 1f;
    bool _paused;
    int _step;
    GhostSample _pose;
    bool _poseValid;

    public ReplayPlayback(GhostTrack run, string key, ReplaySource source)
    {
        this.run = run ?? throw new ArgumentNullException(nameof(run));
        this.key = key;
        this.source = source;
        _time = Start;
    }

    /// <summary>Opens a key's best, last or imported run (<paramref name="name"/> for imported); null when there is none (the reason is in the log for a damaged file).</summary>
    public static ReplayPlayback Open(string key, ReplaySource source, string name = null)
    {
        if (!GhostKeys.IsValid(key)) return null;
        var run = source switch
        {
            ReplaySource.Best => GhostStore.Load(key, GhostKind.Best),
            ReplaySource.Last => GhostStore.Load(key, GhostKind.Last),
            ReplaySource.Imported => GhostStore.LoadImported(key, name),
            _ => null,
        };
        return run is null || run.Count == 0 ? null : new ReplayPlayback(run, key, source);
    }

    /// <summary>The run just driven, once it has ended (finish or death); null otherwise.</summary>
    public static ReplayPlayback OpenCurrent()
    {
        var race = GhostRace.ins;
        var run = race ? race.EndedRun() : null;
        return run is null || run.Count == 0 ? null : new ReplayPlayback(run, race.key, ReplaySource.Current);
    }

    // ---------------- the clock ----------------

    /// <summary>First moment of the replay on the run's clock (the first recorded step; about 0).</summary>
    public float Start => run.Count > 0 ? run[0].time : 0;
    /// <summary>Last moment: the end of the recording, a few seconds past the finish or the death.</summary>
    public float Length => run.Length;
    /// <summary>Where the replay is on the run's clock (as the run's <c>timeRun</c> read).</summary>
    public float time => _time;
    /// <summary>Playback speed (<see cref="Speeds"/>); 1 is the run's own pace.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, Speeds[0], Speeds[^1]) : 1f;
    }
    public bool paused => _paused;
    /// <summary>At the end of the recording (playing stops there).</summary>
    public bool atEnd => _time >= Length;
    /// <summary>Bumped by every jump in time (seek, restart): effects that run on their own restart when it changes.</summary>
    public int seekCount { get; private set; }

    /// <summary>Plays from where it is; at the end, from the start again.</summary>
    public void Play()
    {
        if (atEnd) Seek(Start);
        _paused = false;
    }

    public void Pause() => _paused = true;

    /// <summary>Jumps to run time <paramref name="t"/> (clamped to the recording).</summary>
    public void Seek(float t)
    {
        _time = Math.Clamp(float.IsFinite(t) ? t : 0, Start, Length);
        _poseValid = false;
        seekCount++;
    }

    /// <summary>One physics step forward or back, paused (frame step).</summary>
    public void StepFrames(int n)
    {
        _paused = true;
        int i = Math.Clamp(run.IndexAt(_time, _step) + n, 0, Math.Max(0, run.Count - 1));
        Seek(run[i].time);
    }

    /// <summary>Advances the clock by <paramref name="realSeconds"/> times the speed, unless paused; stops at the end.</summary>
    public void Advance(float realSeconds)
    {
        if (_paused || !(realSeconds > 0)) return;
        _time = MathF.Min(_time + realSeconds * _speed, Length);
        _poseValid = false;
        if (_time >= Length) _paused = true;
    }

    // ---------------- what the run showed ----------------

    /// <summary>The car at the current time: body pose, wheel steer and spin, nitro, interpolated between physics steps.</summary>
    public ref readonly GhostSample Pose
    {
        get
        {
            if (!_poseValid) { run.At(_time, _step, out _pose, out _step); _poseValid = true; }
            return ref _pose;
        }
    }

    /// <summary>The car at any run time (no change to the playback).</summary>
    public GhostSample PoseAt(float t) => run.At(t, out _);

    /// <summary>The recorded step at or before the current time.</summary>
    public int step { get { _ = Pose; return _step; } }

    /// <summary>Nitro on at the current time.</summary>
    public bool nitro => Pose.nitro;

    /// <summary>The hazards' clock at run time t: what their cycles read when the run's clock read t.</summary>
    public float HazardTime(float t) => run.hazardOffset + t;

    /// <summary>Coins taken by the current time.</summary>
    public int coinsTaken => run.CoinsTakenBy(_time);

    /// <summary>Whether the coin of index <paramref name="coinIndex"/> (the track's coin list) was taken at or before run time t.</summary>
    public bool CoinTakenBy(int coinIndex, float t)
    {
        var list = run.coins;
        for (int i = 0; i < list.Count; i++) if (list[i].index == coinIndex) return list[i].time <= t;
        return false;
    }

    /// <summary>Run times at which the checkpoints were passed (marks on a scrub bar).</summary>
    public IReadOnlyList<float> checkpointTimes => run.checkpointTimes;

    /// <summary>How the run ended, and when (run clock).</summary>
    public RunEnd ending => run.ending;
    public float endTime => run.endTime;
    /// <summary>The death's moment (the explosion), or −1 when the run did not end in one.</summary>
    public float deathTime => run.ending == RunEnd.Death ? run.endTime : -1;
    /// <summary>The finish (the fireworks), or −1 when the run did not finish.</summary>
    public float finishTime => run.ending == RunEnd.Finish ? run.endTime : -1;
    /// <summary>The car is a wreck at the current time.</summary>
    public bool wrecked => run.ending == RunEnd.Death && _time >= run.endTime;
}
