using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// What the lower parts (the ad facade, the run in a level) need from the game's flow, without naming it:
/// the chosen level, an owner for delayed tasks that survives scene loads, and the revive across reloads. <c>GameManager</c> offers it
/// as a runtime service; reach it through <see cref="UpperServices.Flow"/>.
/// </summary>
public interface IGameFlow
{
    /// <summary>The chosen level index, counted from 0.</summary>
    int LevelSelected { get; }
    /// <summary>Owner of delayed tasks and routines that must outlive scene loads.</summary>
    Component TaskOwner { get; }

    /// <summary>The next build of the level starts at the recorded checkpoint (a revive was granted).</summary>
    bool isRevive { get; set; }
    /// <summary>This run has used its revive.</summary>
    bool isRevived { get; set; }
    /// <summary>The pose of the last checkpoint passed, where a revive starts.</summary>
    System.Numerics.Vector3 posRevive { get; set; }
    System.Numerics.Vector3 rotRevive { get; set; }
}
