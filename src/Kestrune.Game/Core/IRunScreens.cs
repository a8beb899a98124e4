using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// The screens of a run in a level, for the car and the level that drive and end it: the in-level controls
/// and the screens a run ends on. <c>UIManager</c> offers it as a runtime service; reach it through
/// <see cref="UpperServices.RunScreens"/>. Each call does nothing when its screen is not built.
/// </summary>
public interface IRunScreens
{
    /// <summary>The in-level controls, or null when they are not built.</summary>
    IDriveControls Controls { get; }

    /// <summary>The victory screen for a finished run.</summary>
    void ShowVictory(float timePlayed, int coins);

    /// <summary>The revive offer after the run's first wreck.</summary>
    void ShowRevive();

    /// <summary>The fail screen.</summary>
    void ShowFail();
}

/// <summary>The in-level controls as the car sees them: the five drive buttons, the steering wheel and the switch of steering modes.</summary>
public interface IDriveControls
{
    /// <summary>Where a missing drive button is made.</summary>
    Transform Holder { get; }

    /// <summary>The drive buttons (each carries the car's touch input); null where missing.</summary>
    GameObject Throttle { get; set; }
    GameObject Reverse { get; set; }
    GameObject Left { get; set; }
    GameObject Right { get; set; }
    GameObject Nitro { get; set; }

    /// <summary>How far the on-screen steering wheel is turned, as the car steers by it.</summary>
    float WheelTurn();

    /// <summary>Puts away the steering-mode switch once the car is driven.</summary>
    void HideModeSwitch();

    /// <summary>Hides the controls (the run ends).</summary>
    void Hide();
}
