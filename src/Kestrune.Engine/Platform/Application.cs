namespace Kestrune.Engine.Platform;

/// <summary>Frame-rate settings the game asks for; the window host applies them.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>0: vertical sync off.</summary>
    public static int vSyncCount { get; set; }
    public static bool isEditor => false;
    public static bool isDevelopmentBuild { get; set; }
    public static string persistentDataPath { get; set; } = "";
    /// <summary>Asks the host to end the run as a window close does.</summary>
    public static void Quit() => QuitRequested = true;
    public static bool QuitRequested { get; set; }
}
