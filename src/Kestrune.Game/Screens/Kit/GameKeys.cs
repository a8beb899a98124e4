using Kestrune.Engine.Platform;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The in-level screens' actions (keyboard or pad, as bound), read in one place.</summary>
public static class GameKeys
{
    public static bool PauseDown => Input.GetActionDown(InputAction.Pause);
    public static bool RestartDown => Input.GetActionDown(InputAction.Restart);
    public static bool ConfirmDown => Input.GetActionDown(InputAction.Confirm) || Input.GetActionDown(InputAction.Back);
}
