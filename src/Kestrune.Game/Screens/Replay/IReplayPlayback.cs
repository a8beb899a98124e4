using Kestrune.Engine.Core;

namespace Kestrune.Game.Screens.Replay;

/// <summary>What the viewer needs of a replay being played: its clock on the run's time, the car it moves, the checkpoints.</summary>
public interface IReplayPlayback
{
    /// <summary>Now, on the run's clock (as the run's timer read).</summary>
    float Time { get; }
    float Length { get; }
    float Speed { get; set; }
    bool Paused { get; set; }
    /// <summary>One recorded step (frame step moves by this).</summary>
    float StepSeconds { get; }
    /// <summary>Times at which the run passed its checkpoints.</summary>
    IReadOnlyList<float> Checkpoints { get; }
    /// <summary>Whether the run ended in a death (the bar's end mark).</summary>
    bool EndsInDeath { get; }
    /// <summary>The replay's car, for the cameras.</summary>
    Transform Car { get; }
    /// <summary>Whether the replay may make sound (1× playing only).</summary>
    bool Sound { set; }
    void Seek(float t);
    /// <summary>Moves the replay on by a frame of real time (scaled by its speed, nothing while paused) and places everything.</summary>
    void Advance(float realSeconds);
    /// <summary>Takes the replay's objects out of the level.</summary>
    void Close();
}
