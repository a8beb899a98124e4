namespace Kestrune.Engine.Platform;

/// <summary>
/// Which keys, gamepad buttons and axis directions raise each action. Keys can be changed at run time
/// (<see cref="TrySetKey"/>); the pad layout is fixed. Driving, menu and replay-viewer actions are three
/// sets: a key may serve one action of each (Up throttles in a run and moves the focus in a menu), never
/// two actions of the same set.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keyboard slots per action (a main key and an alternative).</summary>
    public const int KeySlots = 2;
    /// <summary>How far past this an axis must lean to count as a press (a trigger half-way reads as released).</summary>
    public const float AxisPress = 0.5f;

    readonly Key[,] _keys = new Key[(int)InputAction.Count, KeySlots];
    readonly GamepadButton[][] _buttons = new GamepadButton[(int)InputAction.Count][];
    readonly (GamepadAxis axis, float sign)[][] _axes = new (GamepadAxis, float)[(int)InputAction.Count][];

    public InputBindings() => ResetToDefaults();

    /// <summary>Counts changes of the table, so what shows a binding can tell when to redraw it.</summary>
    public int Version { get; private set; }

    /// <summary>The default layout: WASD and the arrows drive, Space/Shift nitro, Tab camera, Escape pause/back, Enter confirm.</summary>
    public void ResetToDefaults()
    {
        Version++;
        Bind(InputAction.Throttle, Key.W, Key.Up, new[] { GamepadButton.None }, (GamepadAxis.RightTrigger, 1f));
        Bind(InputAction.Reverse, Key.S, Key.Down, new[] { GamepadButton.None }, (GamepadAxis.LeftTrigger, 1f));
        Bind(InputAction.Left, Key.A, Key.Left, new[] { GamepadButton.DPadLeft }, (GamepadAxis.LeftX, -1f));
        Bind(InputAction.Right, Key.D, Key.Right, new[] { GamepadButton.DPadRight }, (GamepadAxis.LeftX, 1f));
        Bind(InputAction.Nitro, Key.Space, Key.LeftShift, new[] { GamepadButton.A });
        Bind(InputAction.Camera, Key.Tab, Key.None, new[] { GamepadButton.Y });
        Bind(InputAction.Pause, Key.Escape, Key.P, new[] { GamepadButton.Start });
        Bind(InputAction.Restart, Key.R, Key.None, new[] { GamepadButton.Back });
        Bind(InputAction.FrameRateOverlay, Key.F3, Key.None, new[] { GamepadButton.None });
        Bind(InputAction.Ghost, Key.G, Key.None, new[] { GamepadButton.None });
        Bind(InputAction.Fullscreen, Key.F11, Key.None, new[] { GamepadButton.None });
        Bind(InputAction.Confirm, Key.Enter, Key.Space, new[] { GamepadButton.A });
        Bind(InputAction.Back, Key.Escape, Key.Backspace, new[] { GamepadButton.B });
        Bind(InputAction.NavUp, Key.Up, Key.W, new[] { GamepadButton.DPadUp }, (GamepadAxis.LeftY, -1f));
        Bind(InputAction.NavDown, Key.Down, Key.S, new[] { GamepadButton.DPadDown }, (GamepadAxis.LeftY, 1f));
        Bind(InputAction.NavLeft, Key.Left, Key.A, new[] { GamepadButton.DPadLeft }, (GamepadAxis.LeftX, -1f));
        Bind(InputAction.NavRight, Key.Right, Key.D, new[] { GamepadButton.DPadRight }, (GamepadAxis.LeftX, 1f));
        Bind(InputAction.Screenshot, Key.F12, Key.None, new[] { GamepadButton.None });
        Bind(InputAction.HideInterface, Key.H, Key.None, new[] { GamepadButton.Back });
        Bind(InputAction.ReplayPlay, Key.Space, Key.K, new[] { GamepadButton.A });
        // On a pad the d-pad moves the viewer's focus over its buttons and the time line, as in the menus.
        Bind(InputAction.ReplaySeekBack, Key.Left, Key.J, new[] { GamepadButton.None });
        Bind(InputAction.ReplaySeekForward, Key.Right, Key.L, new[] { GamepadButton.None });
        Bind(InputAction.ReplayStepBack, Key.Comma, Key.None, new[] { GamepadButton.LeftBumper });
        Bind(InputAction.ReplayStepForward, Key.Period, Key.None, new[] { GamepadButton.RightBumper });
        Bind(InputAction.ReplaySlower, Key.Down, Key.Minus, new[] { GamepadButton.None });
        Bind(InputAction.ReplayFaster, Key.Up, Key.Equals, new[] { GamepadButton.None });
        Bind(InputAction.ReplayRestart, Key.R, Key.Home, new[] { GamepadButton.X });
        Bind(InputAction.ReplayCameraMode, Key.C, Key.None, new[] { GamepadButton.RightStick });
        Bind(InputAction.ReplayExport, Key.E, Key.None, new[] { GamepadButton.LeftStick });
    }

    void Bind(InputAction a, Key k1, Key k2, GamepadButton[] pad, params (GamepadAxis, float)[] axes)
    {
        _keys[(int)a, 0] = k1; _keys[(int)a, 1] = k2;
        _buttons[(int)a] = pad;
        _axes[(int)a] = axes;
    }

    /// <summary>True for the actions of a menu (focus, confirm, back).</summary>
    public static bool IsMenuAction(InputAction a) =>
        a is InputAction.Confirm or InputAction.Back or InputAction.NavUp or InputAction.NavDown or InputAction.NavLeft or InputAction.NavRight;

    /// <summary>True for the replay viewer's actions (play, seek, step, speed, restart, camera, export, hide interface).</summary>
    public static bool IsReplayAction(InputAction a) => a is InputAction.HideInterface or (>= InputAction.ReplayPlay and <= InputAction.ReplayExport);

    /// <summary>The set an action belongs to: 0 driving (and the keys that work anywhere), 1 menu, 2 replay viewer.</summary>
    public static int SetOf(InputAction a) => IsMenuAction(a) ? 1 : IsReplayAction(a) ? 2 : 0;

    public Key KeyOf(InputAction a, int slot = 0) => _keys[(int)a, slot];
    public ReadOnlySpan<GamepadButton> ButtonsOf(InputAction a) => _buttons[(int)a];
    public ReadOnlySpan<(GamepadAxis axis, float sign)> AxesOf(InputAction a) => _axes[(int)a];

    /// <summary>The action of the same set already using a key in any slot, if any (the slot being set excluded).</summary>
    public bool TryFindConflict(InputAction a, int slot, Key key, out InputAction other)
    {
        other = default;
        if (key == Key.None) return false;
        int set = SetOf(a);
        for (int i = 0; i < (int)InputAction.Count; i++)
        {
            var b = (InputAction)i;
            if (SetOf(b) != set) continue;
            for (int s = 0; s < KeySlots; s++)
            {
                if (b == a && s == slot) continue;
                if (_keys[i, s] == key) { other = b; return true; }
            }
        }
        return false;
    }

    /// <summary>
    /// Sets the key of an action's slot; refused (false, with the action that holds it) when another
    /// action of the same set already uses that key. <see cref="Key.None"/> clears the slot.
    /// </summary>
    public bool TrySetKey(InputAction a, int slot, Key key, out InputAction conflict)
    {
        if ((uint)slot >= KeySlots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key is Key.Count) throw new ArgumentOutOfRangeException(nameof(key));
        if (TryFindConflict(a, slot, key, out conflict)) return false;
        _keys[(int)a, slot] = key;
        Version++;
        return true;
    }

    /// <summary>Whether the action is held on these device readings.</summary>
    internal bool IsHeld(InputAction a, bool[] keys, bool[] buttons, float[] axes)
    {
        int i = (int)a;
        for (int s = 0; s < KeySlots; s++) { var k = _keys[i, s]; if (k != Key.None && keys[(int)k]) return true; }
        foreach (var b in _buttons[i]) if (b != GamepadButton.None && buttons[(int)b]) return true;
        foreach (var (axis, sign) in _axes[i]) if (axis != GamepadAxis.None && axes[(int)axis] * sign > AxisPress) return true;
        return false;
    }
}
