using System.Numerics;

namespace Kestrune.Engine.Platform;

/// <summary>Keyboard keys the game can read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma, Period, Minus, Equals, Home, End,
    Insert, Delete, PageUp, PageDown, LeftBracket, RightBracket,
    Count,
}

/// <summary>
/// Input state for one frame: keys, mouse and gamepad from the device, plus keys and actions held by
/// the scenario runner. The host fills it at frame step 1; actions come from <see cref="Bindings"/>.
/// </summary>
public sealed class InputState
{
    /// <summary>Stick readings nearer the centre than this count as centred.</summary>
    public const float StickDeadZone = 0.2f;

    public InputBindings Bindings { get; } = new();
    readonly bool[] _padDevice = new bool[(int)GamepadButton.Count];
    readonly bool[] _padScripted = new bool[(int)GamepadButton.Count];
    readonly float[] _axisDevice = new float[(int)GamepadAxis.Count];
    readonly bool[] _padNow = new bool[(int)GamepadButton.Count];
    readonly float[] _axisNow = new float[(int)GamepadAxis.Count];
    readonly bool[] _actionScripted = new bool[(int)InputAction.Count];
    readonly bool[] _actionNow = new bool[(int)InputAction.Count];
    readonly bool[] _actionPrev = new bool[(int)InputAction.Count];

    readonly bool[] _device = new bool[(int)Key.Count];
    readonly bool[] _scripted = new bool[(int)Key.Count];
    readonly bool[] _now = new bool[(int)Key.Count];
    readonly bool[] _prev = new bool[(int)Key.Count];
    readonly bool[] _mouseNow = new bool[3], _mousePrev = new bool[3], _mouseDevice = new bool[3];

    // Characters typed since the last frame (text fields); a fixed buffer, so typing allocates nothing.
    readonly char[] _typedDevice = new char[32], _typedNow = new char[32];
    int _typedDeviceCount, _typedNowCount;

    public Vector2 mousePosition { get; private set; }
    public float mouseWheel { get; private set; }
    float _wheelAccum;
    Vector2 _devicePointer;

    /// <summary>Device key state, set by the window host before the frame.</summary>
    public void SetDeviceKey(Key k, bool down) => _device[(int)k] = down;
    /// <summary>Keys held by automation, in addition to the device.</summary>
    public void SetScriptedKey(Key k, bool down) => _scripted[(int)k] = down;
    public void SetDeviceMouse(Vector2 position, bool left, bool right, bool middle, float wheel)
    {
        _devicePointer = position; _mouseDevice[0] = left; _mouseDevice[1] = right; _mouseDevice[2] = middle; _wheelAccum += wheel;
    }
    /// <summary>Gamepad state, set by the window host before the frame (first connected pad).</summary>
    public void SetDeviceButton(GamepadButton b, bool down) => _padDevice[(int)b] = down;
    public void SetDeviceAxis(GamepadAxis a, float value) => _axisDevice[(int)a] = value;
    /// <summary>Gamepad buttons held by automation, in addition to the device.</summary>
    public void SetScriptedButton(GamepadButton b, bool down) => _padScripted[(int)b] = down;
    /// <summary>Actions held by automation, read through the same table as the devices.</summary>
    public void SetScriptedAction(InputAction a, bool down) => _actionScripted[(int)a] = down;
    public void AddWheel(float wheel) => _wheelAccum += wheel;
    public void SetPointer(Vector2 p) => _devicePointer = p;
    public void SetMouseButton(int button, bool down) => _mouseDevice[button] = down;

    /// <summary>The kind of device the player touched last (key hints show its buttons).</summary>
    public InputDevice LastDevice { get; private set; }
    /// <summary>Whether anything was pressed, released, moved or held off centre in the frame latched last.</summary>
    public bool ActiveThisFrame { get; private set; }

    Vector2? _scriptedPointer;
    readonly bool[] _mouseScripted = new bool[3];
    /// <summary>A pointer held by automation: while set it wins over the device's (null gives it back).</summary>
    public void SetScriptedPointer(Vector2? p) => _scriptedPointer = p;
    /// <summary>Mouse buttons held by automation, in addition to the device.</summary>
    public void SetScriptedMouseButton(int button, bool down) => _mouseScripted[button] = down;
    public Vector2? scriptedPointer => _scriptedPointer;

    /// <summary>A character typed on the device or by automation (text fields read it next frame).</summary>
    public void AddTyped(char c)
    {
        if (_typedDeviceCount < _typedDevice.Length && !char.IsControl(c)) _typedDevice[_typedDeviceCount++] = c;
    }

    /// <summary>The characters typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> typed => _typedNow.AsSpan(0, _typedNowCount);

    /// <summary>Latches this frame's state (frame step 1).</summary>
    public void BeginFrame()
    {
        Array.Copy(_typedDevice, _typedNow, _typedDeviceCount);
        _typedNowCount = _typedDeviceCount;
        _typedDeviceCount = 0;
        bool keys = false, pad = false;
        for (int i = 0; i < _now.Length; i++) { _prev[i] = _now[i]; _now[i] = _device[i] || _scripted[i]; keys |= _now[i] != _prev[i]; }
        for (int i = 0; i < 3; i++) { _mousePrev[i] = _mouseNow[i]; _mouseNow[i] = _mouseDevice[i] || _mouseScripted[i]; keys |= _mouseNow[i] != _mousePrev[i]; }
        var pointer = _scriptedPointer ?? _devicePointer;
        keys |= pointer != mousePosition || _wheelAccum != 0 || _typedNowCount > 0;
        mousePosition = pointer;
        mouseWheel = _wheelAccum;
        _wheelAccum = 0;
        for (int i = 0; i < _padNow.Length; i++) { bool was = _padNow[i]; _padNow[i] = _padDevice[i] || _padScripted[i]; pad |= _padNow[i] != was; }
        for (int i = 0; i < _axisNow.Length; i++) { _axisNow[i] = _axisDevice[i]; pad |= MathF.Abs(_axisNow[i]) > StickDeadZone; }
        if (pad) LastDevice = InputDevice.Gamepad;
        else if (keys) LastDevice = InputDevice.KeyboardMouse;
        ActiveThisFrame = keys || pad;
        for (int i = 0; i < _actionNow.Length; i++)
        {
            _actionPrev[i] = _actionNow[i];
            _actionNow[i] = _actionScripted[i] || Bindings.IsHeld((InputAction)i, _now, _padNow, _axisNow);
        }
    }

    public bool GetAction(InputAction a) => _actionNow[(int)a];
    public bool GetActionDown(InputAction a) => _actionNow[(int)a] && !_actionPrev[(int)a];
    public bool GetActionUp(InputAction a) => !_actionNow[(int)a] && _actionPrev[(int)a];
    public bool GetButton(GamepadButton b) => _padNow[(int)b];
    public float GetRawAxis(GamepadAxis a) => _axisNow[(int)a];

    /// <summary>An analogue axis: the stick beyond its dead zone, else the digital actions (−1, 0 or 1).</summary>
    public float GetAxis(InputAxis axis)
    {
        float x = _axisNow[(int)GamepadAxis.LeftX];
        if (MathF.Abs(x) > StickDeadZone) return Math.Clamp((x - MathF.Sign(x) * StickDeadZone) / (1f - StickDeadZone), -1f, 1f);
        return (GetAction(InputAction.Right) ? 1f : 0f) - (GetAction(InputAction.Left) ? 1f : 0f);
    }

    public bool GetKey(Key k) => _now[(int)k];
    public bool GetKeyDown(Key k) => _now[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => !_now[(int)k] && _prev[(int)k];
    public bool GetMouseButton(int b) => _mouseNow[b];
    public bool GetMouseButtonDown(int b) => _mouseNow[b] && !_mousePrev[b];
    public bool GetMouseButtonUp(int b) => !_mouseNow[b] && _mousePrev[b];
    public bool AnyKey { get { foreach (var d in _now) if (d) return true; return false; } }
}

public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>Game-facing view of the current frame's input.</summary>
public static class Input
{
    static InputState S => Core.Runtime.Current.Services.Get<InputState>() ?? s_empty;
    static readonly InputState s_empty = new();
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetAction(InputAction a) => S.GetAction(a);
    public static bool GetActionDown(InputAction a) => S.GetActionDown(a);
    public static bool GetActionUp(InputAction a) => S.GetActionUp(a);
    /// <summary>Steering from −1 (left) to 1 (right): the stick, else the Left/Right actions.</summary>
    public static float GetAxis(InputAxis axis) => S.GetAxis(axis);
    public static float GetAxisSteer() => S.GetAxis(InputAxis.Steer);
    /// <summary>The binding table (rebind keys here; a settings page stores them).</summary>
    public static InputBindings Bindings => S.Bindings;
    public static InputDevice lastDevice => S.LastDevice;
    public static Vector2 mousePosition => S.mousePosition;
    /// <summary>The characters typed since the last frame, in order.</summary>
    public static ReadOnlySpan<char> typed => S.typed;
    public static float mouseScrollDelta => S.mouseWheel;
    /// <summary>Multi-touch is a phone notion; on the desktop the flag is kept for callers that set it.</summary>
    public static bool multiTouchEnabled { get => s_multiTouch.Made.Value; set => s_multiTouch.Made.Value = value; }
    static readonly Core.RuntimeLocal<System.Runtime.CompilerServices.StrongBox<bool>> s_multiTouch = new(static () => new());
}
