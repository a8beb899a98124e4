using Kestrune.Engine.Core;

namespace Kestrune.Engine.Platform;

/// <summary>Frame-rate settings the game asks for; the window host applies them. Each runtime has its own.</summary>
public static class Application
{
    sealed class State
    {
        public int targetFrameRate = 60, vSyncCount, idleFrameRate;
        public float idleAfterSeconds = 2f;
        public bool isDevelopmentBuild, quitRequested, isBatchMode, idleAllowed;
        public string persistentDataPath = "";
    }

    static readonly RuntimeLocal<State> s_state = new(static () => new State());
    static State S => s_state.Made;

    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    /// <summary>
    /// Frames a second a window draws once nothing has been touched for <see cref="idleAfterSeconds"/> while the game
    /// says nothing on screen needs the full rate (<see cref="idleAllowed"/>); 0 never slows down. The next input restores the rate.
    /// </summary>
    public static int idleFrameRate { get => S.idleFrameRate; set => S.idleFrameRate = value; }
    public static float idleAfterSeconds { get => S.idleAfterSeconds; set => S.idleAfterSeconds = value; }
    /// <summary>Set by the game every frame: true while what is shown can be drawn at the idle rate (menus, a paused game).</summary>
    public static bool idleAllowed { get => S.idleAllowed; set => S.idleAllowed = value; }
    /// <summary>0: vertical sync off.</summary>
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }
    public static bool isEditor => false;
    public static bool isDevelopmentBuild { get => S.isDevelopmentBuild; set => S.isDevelopmentBuild = value; }
    /// <summary>
    /// Headless: no window, and a virtual clock stepped as fast as the CPU allows. Work handed to another
    /// thread is waited for there, so a seeded run repeats exactly whatever the machine's load.
    /// </summary>
    public static bool isBatchMode { get => S.isBatchMode; set => S.isBatchMode = value; }
    public static string persistentDataPath { get => S.persistentDataPath; set => S.persistentDataPath = value; }
    /// <summary>Asks the host to end the run as a window close does.</summary>
    public static void Quit() => QuitRequested = true;
    public static bool QuitRequested { get => S.quitRequested; set => S.quitRequested = value; }
}
