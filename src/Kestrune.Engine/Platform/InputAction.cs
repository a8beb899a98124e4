namespace Kestrune.Engine.Platform;

/// <summary>What the player means, whatever device said it. Games read these, not raw keys.</summary>
public enum InputAction
{
    Throttle, Reverse, Left, Right, Nitro, Camera, Pause, Restart,
    /// <summary>Development builds: show or hide the frame-rate overlays.</summary>
    FrameRateOverlay,
    /// <summary>Hides or shows the ghost car for the rest of a run.</summary>
    Ghost,
    Confirm, Back, NavUp, NavDown, NavLeft, NavRight,
    /// <summary>Saves a picture of the game (anywhere).</summary>
    Screenshot,
    /// <summary>Replay viewer: hide or show every piece of interface (photo mode).</summary>
    HideInterface,
    // The replay viewer's own set: a key may also serve an action of the driving or the menu set.
    ReplayPlay, ReplaySeekBack, ReplaySeekForward, ReplayStepBack, ReplayStepForward,
    ReplaySlower, ReplayFaster, ReplayRestart, ReplayCameraMode, ReplayExport,
    /// <summary>Switches between the window and fullscreen (stored like the setting).</summary>
    Fullscreen,
    Count,
}

/// <summary>Analogue axes made from actions and sticks.</summary>
public enum InputAxis
{
    /// <summary>−1 full left to 1 full right: the left stick, else the Left/Right actions.</summary>
    Steer,
}

/// <summary>Gamepad buttons, named by the common (Xbox) layout.</summary>
public enum GamepadButton
{
    None, A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
    Count,
}

/// <summary>Gamepad axes: sticks −1 to 1 (y positive down), triggers 0 (rest) to 1.</summary>
public enum GamepadAxis
{
    None, LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}
