using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// What the lower parts (the ad facade above all) need from the game's flow, without naming it: the
/// chosen level and an owner for delayed tasks that survives scene loads. <c>GameManager</c> offers it
/// as a runtime service; reach it through <see cref="UpperServices.Flow"/>.
/// </summary>
public interface IGameFlow
{
    /// <summary>The chosen level index, counted from 0.</summary>
    int LevelSelected { get; }
    /// <summary>Owner of delayed tasks and routines that must outlive scene loads.</summary>
    Component TaskOwner { get; }
}
