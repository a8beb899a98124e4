namespace Kestrune.Engine.Core;

/// <summary>The frame clock owned by the host: scaled and unscaled time, time scale, fixed step.</summary>
public sealed class Clock
{
    internal double timeD, unscaledTimeD, fixedTimeD, sceneLoadTimeD, accumulator;
    float _timeScale = 1f;

    public float time => (float)timeD;
    public float unscaledTime => (float)unscaledTimeD;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = 1f / 60f;
    public float fixedTime => (float)fixedTimeD;
    /// <summary>Largest scaled delta a frame may advance, so a hitch cannot explode the physics.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;
    public int frameCount { get; internal set; }
    public float timeSinceLevelLoad => (float)(timeD - sceneLoadTimeD);
    public bool inFixedStep { get; internal set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>Game-facing view of the running engine's clock.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Time;
    public static float time => C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.unscaledTime;
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float fixedTime => C.fixedTime;
    public static int frameCount => C.frameCount;
    public static float timeSinceLevelLoad => C.timeSinceLevelLoad;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}
