namespace Kestrune.Engine.Platform;

/// <summary>Frame-rate settings the game asks for; the window host applies them.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>
    /// Frames a second a window draws once nothing has been touched for <see cref="idleAfterSeconds"/> while the game
    /// says nothing on screen needs the full rate (<see cref="idleAllowed"/>); 0 never slows down. The next input restores the rate.
    /// </summary>
    public static int idleFrameRate { get; set; }
    public static float idleAfterSeconds { get; set; } = 2f;
    /// <summary>Set by the game every frame: true while what is shown can be drawn at the idle rate (menus, a paused game).</summary>
    public static bool idleAllowed { get; set; }
    /// <summary>0: vertical sync off.</summary>
    public static int vSyncCount { get; set; }
    public static bool isEditor => false;
    public static bool isDevelopmentBuild { get; set; }
    public static string persistentDataPath { get; set; } = "";
    /// <summary>Asks the host to end the run as a window close does.</summary>
    public static void Quit() => QuitRequested = true;
    public static bool QuitRequested { get; set; }
}
