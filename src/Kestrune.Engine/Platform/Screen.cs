using Kestrune.Engine.Core;

namespace Kestrune.Engine.Platform;

/// <summary>Window size and display settings of the current runtime's host.</summary>
public static class Screen
{
    sealed class State { public int width = 1280, height = 720, sleepTimeout; }

    static readonly RuntimeLocal<State> s_state = new(static () => new State());
    static State S => s_state.Made;

    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    /// <summary>Screen dimming is a phone notion; the desktop window never sleeps. Kept for callers.</summary>
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
    public const int NeverSleep = -1;
}
