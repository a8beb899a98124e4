using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Raylib_cs;
using GamepadAxis = Kestrune.Engine.Platform.GamepadAxis;
using GamepadButton = Kestrune.Engine.Platform.GamepadButton;

namespace Kestrune.Engine.Hosting;

/// <summary>A resizable raylib window: real time, device input, drawing through the runtime's draw passes.</summary>
public sealed class WindowHost : GameHost
{
    bool _focused = true, _minimized, _paused;
    string? _pendingShot; // the file the next drawn frame is saved to
    string? _shotError;
    bool _shotDone;
    static readonly (Key key, KeyboardKey rl)[] s_keys = BuildKeyMap();

    public Color ClearColor { get; set; } = new(18, 20, 28, 255);

    /// <summary>True when a display is reachable (GLFW aborts the process without one).</summary>
    public static bool DisplayAvailable() => DisplayCheck.Problem() is null;

    readonly string _title;
    readonly WindowDisplay _display;
    readonly Rendering.ScreenCapture _capture;

    /// <summary>
    /// Opens the window in <paramref name="mode"/>; the mode can change later through <see cref="GameHost.Display"/>.
    /// Without a mode the window is windowed, single-sampled, and paced by <see cref="Application.targetFrameRate"/>.
    /// </summary>
    public WindowHost(Runtime runtime, int width, int height, DisplayMode? mode, string title) : base(runtime, new WindowDisplay())
    {
        _title = title;
        _display = (WindowDisplay)Display;
        _display.host = this;
        NativeLogs.RouteRaylib();
        NativeLogs.TakeEarlyLines();
        Open(width, height, mode ?? default);
        _display.Opened(mode.HasValue);
        // The 3D world draws only with a window; headless runs never touch the GPU.
        runtime.AddDrawPass(new Rendering.Gpu.WorldRenderer());
        Rendering.ModelPictures.Of(runtime).CanTake = true;
        _capture = Rendering.ScreenCapture.Of(runtime);
        _capture.Available = true;
        runtime.Services.Set<UI.IUIRenderer>(new UI.RaylibUIRenderer());
    }

    void Open(int width, int height, in DisplayMode mode)
    {
        // Minimised, raylib would otherwise block in its event poll until the window comes back, stopping the
        // game's clocks, timers and ads with it; our own pacing keeps a minimised window at its background rate.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (mode.msaa) flags |= ConfigFlags.Msaa4xHint;
        if (mode.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("window opening");
        Raylib.InitWindow(width, height, _title);
        StartupTrace.Mark("window open");
        // Without a working GL context every later raylib call would crash the process.
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window could not be created (no usable OpenGL on this display); run with --headless");
        Raylib.SetWindowMinSize(480, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Rendering.Gpu.DrawBatches.Install();
        ApplyIcon();
        if (mode.fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        _display.Opened(GlInfo.Renderer(), mode);
        _appliedFps = int.MinValue;
        ApplyFrameRate();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Multisampling is fixed when raylib creates the window: close it and open a new one, keeping the
    /// runtime as it is. GPU objects are dropped while the old context lives and rebuilt on the next draw.
    /// </summary>
    void Reopen(in DisplayMode mode)
    {
        bool wasFull = Raylib.IsWindowFullscreen();
        if (wasFull) Raylib.ToggleFullscreen();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var pos = Raylib.GetWindowPosition();
        var passes = Runtime.DrawPasses;
        for (int i = 0; i < passes.Count; i++) Release(passes[i] as IGpuResources);
        Release(Runtime.Services.Get<UI.IUIRenderer>() as IGpuResources);
        // Between the two windows we would be no client of the X server at all: hold it so it does not reset.
        using (DisplayCheck.HoldConnection())
        {
            Rendering.Gpu.DrawBatches.Release();
            Raylib.CloseWindow();
            Open(w, h, mode);
        }
        if (!mode.fullscreen) Raylib.SetWindowPosition((int)pos.X, (int)pos.Y);
        _display.CountRestart();
        Log.Info($"Window reopened: {mode}.");
    }

    static void Release(IGpuResources? g)
    {
        if (g is null) return;
        try { g.ReleaseGpu(); }
        catch (Exception e) { Log.Warning($"Releasing GPU objects of {g.GetType().Name} failed: {e.Message}"); }
    }

    /// <summary>The window's display: fullscreen, cap and vsync change live; multisampling reopens the window.</summary>
    sealed class WindowDisplay : Display
    {
        // Set by the window host straight after the display is made (the host's base needs the display first).
        public WindowHost? host;
        WindowHost Host => host ?? throw new InvalidOperationException("the window's display is used before its window exists");
        string _renderer = "";
        bool _windowMsaa;
        public override string Renderer { get => _renderer; set { } }

        public void Opened(string renderer, in DisplayMode mode)
        {
            _renderer = renderer ?? "";
            _windowMsaa = mode.msaa;
            Mode = mode;
        }

        public void Opened(bool hasMode) => HasMode = hasMode;
        public void CountRestart() => WindowRestarts++;

        public override void Apply(in DisplayMode mode)
        {
            if (mode.msaa != _windowMsaa) Host.Reopen(mode);
            if (mode.fullscreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            if (mode.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            base.Apply(mode);
            Host.ApplyFrameRate();
        }
    }

    int _appliedFps = -1;
    void ApplyFrameRate()
    {
        // A cap from the display settings wins over the rate the game asks for; raylib paces the loop to it.
        int fps = _display.HasMode ? _display.Mode.fpsCap : Application.targetFrameRate;
        // In the background the window draws a few frames a second, and a still screen nobody touches a few more;
        // the game's clocks run on real time all the same.
        fps = PacedFps(fps, !Focused || Minimized);
        if (Focused && !Minimized && Idle) fps = fps <= 0 ? Application.idleFrameRate : Math.Min(fps, Application.idleFrameRate);
        if (_appliedFps == fps) return;
        _appliedFps = fps;
        // raylib's own pacing spins the CPU through the wait; we sleep through it instead (WaitForNextFrame).
        Raylib.SetTargetFPS(0);
        _period = fps > 0 ? System.Diagnostics.Stopwatch.Frequency / fps : 0;
    }

    long _period, _deadline, _lastFrame;

    // A wait longer than this (the idle and background rates) is slept in short slices with the window system
    // polled between them, so the player's first touch after a still spell is answered at once, not a slow frame later.
    static readonly long s_slicedWait = System.Diagnostics.Stopwatch.Frequency / 40;
    const int WakeSliceMs = 4;

    /// <summary>
    /// Waits out the rest of the frame's time slot: asleep for all but the last millisecond or so, which is spun
    /// for the precision a steady frame rate needs. A frame that ran late starts the next slot from now; so does
    /// a long wait cut short by input.
    /// </summary>
    void WaitForNextFrame()
    {
        // This frame's own input decides the rate of the wait that follows it: the frame that answers a touch
        // after a still spell is not followed by another slow one.
        ApplyFrameRate();
        if (_period <= 0) { _deadline = 0; return; }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first frame (start-up, or the first after a change of rate) has no slot to wait out: the next one starts at once.
        if (_deadline == 0) { _deadline = now; return; }
        _deadline = now - _deadline > _period ? now + _period : _deadline + _period;
        long oneMs = System.Diagnostics.Stopwatch.Frequency / 1000;
        bool sliced = _period > s_slicedWait;
        while (true)
        {
            long left = _deadline - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) break;
            if (sliced && left > 2 * oneMs)
            {
                Thread.Sleep((int)Math.Min(WakeSliceMs, left / oneMs - 1));
                if (PollWhileWaiting()) { _deadline = System.Diagnostics.Stopwatch.GetTimestamp(); break; }
            }
            else if (left > 2 * oneMs) Thread.Sleep((int)(left / oneMs) - 1);
            else Thread.Yield();
        }
    }

    // What raylib's next poll would forget and the next frame must still see: keys and buttons pressed since the
    // frame read the device (a key tapped and let go within one wait counts as pressed once), and whether the
    // last poll's typed characters and wheel have been handed to the input state already.
    readonly bool[] _keyTapped = new bool[(int)Key.Count], _mouseTapped = new bool[3], _padTapped = new bool[(int)GamepadButton.Count];
    bool _lastPollTaken;
    static readonly Key[] s_keyOf = BuildKeyLookup();

    /// <summary>Polls the window system in the middle of a wait; true when the next frame should be drawn now.</summary>
    bool PollWhileWaiting()
    {
        if (!_lastPollTaken) TakePolledInput();
        var pointer = Raylib.GetMousePosition();
        Raylib.PollInputEvents();
        bool touched = TakePolledInput();
        // raylib clears a close request at its next poll: the loop must see this one.
        if (Raylib.WindowShouldClose()) return true;
        bool focused = FocusOverride ?? Raylib.IsWindowFocused(), minimized = MinimizedOverride ?? Raylib.IsWindowMinimized();
        if (focused != _focused || minimized != _minimized) return true;
        // In the background only coming back wakes the window; a pointer passing over it does not.
        if (!focused || minimized) return false;
        if (touched || Raylib.GetMousePosition() != pointer) return true;
        for (int b = 0; b < 3; b++) if (Raylib.IsMouseButtonReleased((MouseButton)b)) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        for (int a = 0; a < 4; a++) if (MathF.Abs(Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a)) > InputState.StickDeadZone) return true;
        return false;
    }

    /// <summary>
    /// Moves what the last poll queued into the input state (typed characters, the wheel) and the pressed latches
    /// (keys, buttons); true when there was any. Runs once after every poll, before raylib's next one clears them.
    /// </summary>
    bool TakePolledInput()
    {
        _lastPollTaken = true;
        bool any = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            if (k > 0 && k < s_keyOf.Length && s_keyOf[k] != Key.None) _keyTapped[(int)s_keyOf[k]] = true;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            any = true;
            if (c < 0x10000) Input.AddTyped((char)c);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) { any = true; Input.AddWheel(wheel); }
        for (int b = 0; b < 3; b++)
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) { any = true; _mouseTapped[b] = true; }
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (b, rl) in s_buttons)
                if (Raylib.IsGamepadButtonPressed(0, rl)) { any = true; _padTapped[(int)b] = true; }
        return any;
    }

    protected override bool WindowWantsClose => Raylib.WindowShouldClose();

    protected override float NextFrameDelta()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _lastFrame == 0 ? 1f / 60f : (float)((now - _lastFrame) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastFrame = now;
        if (dt <= 0f || float.IsNaN(dt)) dt = 1f / 60f;
        return MathF.Min(dt, 0.25f);
    }

    readonly System.Diagnostics.Stopwatch _sinceInput = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The game allows the idle rate and nothing has been touched for a while (input of the frame before counts).</summary>
    bool Idle
    {
        get
        {
            if (Input.ActiveThisFrame || !Application.idleAllowed) _sinceInput.Restart();
            return Application.idleFrameRate > 0 && _sinceInput.Elapsed.TotalSeconds >= Application.idleAfterSeconds;
        }
    }

    protected override void PollDevice()
    {
        ReadWindowState();
        ApplyFrameRate();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        if (!_lastPollTaken) TakePolledInput();
        _lastPollTaken = false;
        foreach (var (key, rl) in s_keys) Input.SetDeviceKey(key, Raylib.IsKeyDown(rl) || _keyTapped[(int)key]);
        Input.SetDeviceMouse(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left) || _mouseTapped[0],
            Raylib.IsMouseButtonDown(MouseButton.Right) || _mouseTapped[1], Raylib.IsMouseButtonDown(MouseButton.Middle) || _mouseTapped[2], 0f);
        PollGamepad();
        Array.Clear(_keyTapped);
        Array.Clear(_mouseTapped);
        Array.Clear(_padTapped);
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            if (files.Length > 0) FilesDropped?.Invoke(files);
        }
    }

    /// <summary>Losing focus or being minimised sends the application's pause; coming back resumes it.</summary>
    void ReadWindowState()
    {
        bool focused = FocusOverride ?? Raylib.IsWindowFocused(), minimized = MinimizedOverride ?? Raylib.IsWindowMinimized();
        Focused = focused; Minimized = minimized;
        if (focused != _focused || minimized != _minimized)
        {
            _focused = focused; _minimized = minimized;
            bool background = !focused || minimized;
            Log.Info(background ? $"Window in the background ({(minimized ? "minimised" : "unfocused")}): drawing at most {BackgroundFps} frames a second." : "Window in the foreground again.");
            if (background != _paused) { _paused = background; Runtime.SendApplicationPause(background); }
        }
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        FrameClear.Clear(ClearColor);
        var passes = Runtime.DrawPasses;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Draw(Runtime); }
            catch (Exception e) { Log.Error($"Draw pass {passes[i].GetType().Name} failed: {e.Message}"); }
            int next = i + 1 < passes.Count ? passes[i + 1].Order : int.MaxValue;
            if (_pendingShot is null && _capture.WantsAfter(passes[i].Order, next)) Capture(passes[i].Order, next);
        }
        if (_pendingShot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try { _shotDone = Raylib.ExportImage(img, _pendingShot); if (!_shotDone) _shotError = "could not write the PNG file"; }
            finally { Raylib.UnloadImage(img); }
            _pendingShot = null;
        }
        Raylib.EndDrawing();
        // The frame is on its way to the screen once the buffers are swapped; the pacing wait comes after.
        if (FirstFrameMs is null)
        {
            FirstFrameMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (StartupTrace.On) StartupTrace.Mark($"first frame presented (process CPU so far {System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds:F0} ms)");
            NativeLogs.TakeEarlyLines();
            Log.Info($"first frame drawn {FirstFrameMs:F0} ms after process start ({Display.Mode}; renderer {Display.Renderer})");
        }
        WaitForNextFrame();
    }

    /// <summary>Reads the frame as drawn so far for the capture jobs that end with this pass.</summary>
    unsafe void Capture(int order, int next)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data is null || img.Format != PixelFormat.UncompressedR8G8B8A8) { _capture.FailPending("the frame could not be read"); return; }
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            _capture.Deliver(order, next, rgba, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    string? _iconPath;

    public override void SetIcon(string pngPath)
    {
        _iconPath = pngPath;
        ApplyIcon();
    }

    void ApplyIcon()
    {
        if (_iconPath is null || !Raylib.IsWindowReady()) return;
        if (!File.Exists(_iconPath)) { Log.Warning($"Window icon '{_iconPath}' not found; the desktop shows its default."); return; }
        var img = Raylib.LoadImage(_iconPath);
        try
        {
            if (img.Width == 0) { Log.Warning($"Window icon '{_iconPath}' could not be read."); return; }
            // The window system wants 8-bit RGBA.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(img);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Draws one more frame's worth of passes and saves it.</summary>
    public override bool Screenshot(string path, out string? error)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _pendingShot = System.IO.Path.GetFullPath(path);
        _shotDone = false; _shotError = null;
        Draw();
        error = _shotError;
        return _shotDone;
    }

    public override void Dispose()
    {
        if (Raylib.IsWindowReady()) { Rendering.Gpu.DrawBatches.Release(); Raylib.CloseWindow(); }
    }

    static readonly (GamepadButton b, Raylib_cs.GamepadButton rl)[] s_buttons =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    /// <summary>The first connected pad; nothing connected reads as released and centred.</summary>
    void PollGamepad()
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (b, rl) in s_buttons) Input.SetDeviceButton(b, pad && (Raylib.IsGamepadButtonDown(0, rl) || _padTapped[(int)b]));
        Input.SetDeviceAxis(GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0f);
        Input.SetDeviceAxis(GamepadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0f);
        Input.SetDeviceAxis(GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0f);
        Input.SetDeviceAxis(GamepadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0f);
        // GLFW reports triggers from −1 (rest) to 1 (pulled).
        Input.SetDeviceAxis(GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        Input.SetDeviceAxis(GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    static Key[] BuildKeyLookup()
    {
        var of = new Key[512];
        foreach (var (key, rl) in s_keys) of[(int)rl] = key;
        return of;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        });
        return list.ToArray();
    }
}
