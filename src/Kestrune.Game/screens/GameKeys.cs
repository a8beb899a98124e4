using Kestrune.Engine.Platform;

namespace Kestrune.Game.Screens;

/// <summary>The in-level screens' keys, read in one place.</summary>
public static class GameKeys
{
    public static bool PauseDown => Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P);
    public static bool RestartDown => Input.GetKeyDown(Key.R);
    public static bool ConfirmDown => Input.GetKeyDown(Key.Enter);
}
