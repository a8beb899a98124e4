namespace Kestrune.Engine.Platform;

/// <summary>Window size and display settings.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    /// <summary>Screen dimming is a phone notion; the desktop window never sleeps. Kept for callers.</summary>
    public static int sleepTimeout { get; set; }
    public const int NeverSleep = -1;
}
