using System.Diagnostics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// Runs the frame loop of one runtime. The headless host steps fixed 1/60 s frames on a virtual
/// clock as fast as the CPU allows; the window host (raylib) steps real time and draws.
/// </summary>
public abstract class GameHost : IDisposable
{
    public Runtime Runtime { get; }
    public InputState Input { get; } = new();
    public FrameStats Stats { get; } = new();
    public bool IsHeadless { get; protected init; }
    /// <summary>The renderer and the display mode (a window's, or one kept without a window headless).</summary>
    public Display Display { get; }
    /// <summary>Milliseconds from process start to the first presented frame; null until then and headless.</summary>
    public double? FirstFrameMs { get; protected set; }

    /// <summary>Whether the window has the input focus and whether it is minimised, as the platform reports them (headless: focused, shown).</summary>
    public bool Focused { get; protected set; } = true;
    public bool Minimized { get; protected set; }
    /// <summary>Set by a scenario or test to stand in for the window system's report of focus (null: the real report).</summary>
    public bool? FocusOverride { get; set; }
    public bool? MinimizedOverride { get; set; }
    /// <summary>In the background (unfocused or minimised) the window draws at most this many frames a second.</summary>
    public const int BackgroundFps = 10;

    /// <summary>The frame-rate cap to pace to: <paramref name="cap"/> (0 uncapped), held to <see cref="BackgroundFps"/> in the background.</summary>
    public static int PacedFps(int cap, bool background) => !background ? cap : cap <= 0 ? BackgroundFps : Math.Min(cap, BackgroundFps);

    /// <summary>Called before each frame (the scenario runner's steps).</summary>
    public Action? BeforeFrame;
    /// <summary>Called after each frame is drawn (the scenario runner's checks).</summary>
    public Action? AfterFrame;
    /// <summary>Files the player dropped onto the window this frame (full paths; a window only).</summary>
    public Action<string[]>? FilesDropped;
    volatile bool _stopRequested;
    /// <summary>Set to end the loop after the current frame (from any thread: a quit signal sets it).</summary>
    public bool StopRequested { get => _stopRequested; set => _stopRequested = value; }
    /// <summary>Sends the quit event when the loop ends.</summary>
    public bool QuitEventSent { get; private set; }

    protected GameHost(Runtime runtime, Display? display = null)
    {
        Runtime = runtime;
        Display = display ?? new Display();
        runtime.Services.Set(Display);
        runtime.Services.Set(this);
        EngineSystems.Install(runtime, Input);
        runtime.AddSystem(FrameStage.Input, new WindowKeys(this));
    }

    // The window's own keys are read from the same latched input as the game's, so scripted keys work alike.
    sealed class WindowKeys(GameHost host) : IFrameSystem
    {
        public void RunFrame(Runtime runtime, FrameStage stage)
        {
            if (host.Input.GetActionDown(InputAction.Fullscreen)) host.Display.ToggleFullscreenByUser();
        }
    }

    /// <summary>Length of the next frame in seconds.</summary>
    protected abstract float NextFrameDelta();
    protected virtual void PollDevice() { }
    protected virtual void Draw() { }
    protected virtual bool WindowWantsClose => false;

    bool _traced;

    /// <summary>Runs one frame: device input, the runtime's frame, drawing.</summary>
    public void Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        bool first = !_traced && StartupTrace.On;
        _traced = true;
        if (first) StartupTrace.Mark("first frame begins");
        PollDevice();
        BeforeFrame?.Invoke();
        if (StopRequested) return;
        float dt = NextFrameDelta();
        long u0 = Stopwatch.GetTimestamp();
        Runtime.Tick(dt);
        long u1 = Stopwatch.GetTimestamp();
        if (first) StartupTrace.Mark("first frame updated");
        Draw();
        AfterFrame?.Invoke();
        long t1 = Stopwatch.GetTimestamp();
        Stats.Add((float)Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, (float)Stopwatch.GetElapsedTime(u0, u1).TotalMilliseconds);
    }

    /// <summary>Runs frames until stopped, the window closes or the game asks to quit; then sends the quit event.</summary>
    public void Run()
    {
        while (!StopRequested && !WindowWantsClose && !Application.QuitRequested) Frame();
        SendQuit();
    }

    public void SendQuit()
    {
        if (QuitEventSent) return;
        QuitEventSent = true;
        Runtime.SendApplicationQuit();
    }

    /// <summary>The window's icon from a PNG file (RGBA); nothing headless. Kept across a window reopen.</summary>
    public virtual void SetIcon(string pngPath) { }

    /// <summary>Saves the last drawn frame as PNG; false when there is nothing drawn (headless).</summary>
    public virtual bool Screenshot(string path, out string? error) { error = "screenshots need a window (not available headless)"; return false; }

    public virtual void Dispose() { }
}

/// <summary>
/// No window, no GPU, no audio device: fixed 1/60 s frames as fast as the CPU allows, or, with
/// <see cref="Realtime"/>, paced to the wall clock so that outside servers see the game's timing.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public float FrameSeconds { get; set; } = 1f / 60f;
    /// <summary>Step the fixed frames at real time instead of as fast as possible.</summary>
    public bool Realtime { get; set; }

    long _start = -1;
    double _virtualSeconds;

    public HeadlessHost(Runtime runtime) : base(runtime) { IsHeadless = true; Application.isBatchMode = true; }

    protected override float NextFrameDelta()
    {
        if (Realtime)
        {
            if (_start < 0) _start = Stopwatch.GetTimestamp();
            // Frames stay fixed; a frame waits until the wall clock has caught up with the game's clock.
            double ahead = _virtualSeconds - Stopwatch.GetElapsedTime(_start).TotalSeconds;
            if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            _virtualSeconds += FrameSeconds;
        }
        return FrameSeconds;
    }
}
