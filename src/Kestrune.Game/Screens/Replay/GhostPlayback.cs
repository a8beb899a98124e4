/*
 * Plays a recorded ghost track by keeping its own time and posing the car from the track after
 * each seek or advance, with car access skipped once the car is gone.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Play.Ghost;

namespace Kestrune.Game.Screens.Replay;

/// <summary>A recorded run played by a solid copy of the car, on its own clock.</summary>
public sealed class GhostPlayback : IReplayPlayback
{
    readonly GhostTrack _track;
    readonly GhostCar _car;
    float _time;

    public GhostPlayback(GhostTrack track, GhostCar car, bool endsInDeath)
    {
        _track = track;
        _car = car;
        EndsInDeath = endsInDeath;
        if (_car) _car.SetAlpha(1f);
        Place();
    }

    public float Time => _time;
    /// <summary>
    /// Without a finish time the length comes from the samples: 61 samples 0.05 apart span 60
    /// steps, or 3 seconds. An empty track gives 0, not a negative length.
    /// </summary>
    public float Length => _track.finishTime > 0 ? _track.finishTime : Math.Max(0, _track.Count - 1) * _track.stepSeconds;
    public float Speed { get; set; } = 1f;
    public bool Paused { get; set; }
    public float StepSeconds => _track.stepSeconds;
    public IReadOnlyList<float> Checkpoints => _track.checkpointTimes;
    public bool EndsInDeath { get; }
    public Transform Car => _car ? _car.transform.GetChild(0) : null;
    public bool Sound { set { } }

    public void Seek(float t) { _time = Math.Clamp(t, 0, Length); Place(); }

    public void Advance(float realSeconds)
    {
        // Time stops at the end and does not loop; while paused the car is still placed.
        if (!Paused) _time = Math.Min(Length, _time + realSeconds * Speed);
        Place();
    }

    void Place() { if (_car) _car.Show(_track.At(_time, out _)); }

    public void Close() { if (_car) Component.Destroy(_car.gameObject); }
}
