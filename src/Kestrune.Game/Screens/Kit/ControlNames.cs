/*
 * Turns actions, keys and pad bindings into short upper-case captions. ActionName and KeyName are
 * plain switches; a value without its own case falls back to its enum name in invariant capitals,
 * so a newly added member still gets a caption. PadName instead looks up Input.Bindings on each
 * call, so its text follows the bindings of that moment.
 */
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The names a player reads for actions, keys and pad controls (the controls page, key caps, hints).</summary>
public static class ControlNames
{
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Throttle => "THROTTLE",
        InputAction.Reverse => "BRAKE / REVERSE",
        InputAction.Left => "STEER LEFT",
        InputAction.Right => "STEER RIGHT",
        InputAction.Nitro => "NITRO",
        InputAction.Camera => "CAMERA",
        InputAction.Pause => "PAUSE",
        InputAction.Restart => "RESTART",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Digit keys are named by their distance from Alpha0, so Alpha7 gives 7 and not ALPHA7; this
    /// relies on the ten digits being consecutive in the enum.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Backspace => "BACKSPACE",
        Key.Escape => "ESC",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string PadName(InputAction a)
    {
        var names = new List<string>();
        foreach (var b in Input.Bindings.ButtonsOf(a))
            if (b != GamepadButton.None) names.Add(b switch
            {
                GamepadButton.DPadLeft or GamepadButton.DPadRight or GamepadButton.DPadUp => "D-PAD",
                GamepadButton.DPadDown => "D-PAD",
                GamepadButton.LeftBumper => "LB",
                GamepadButton.RightBumper => "RB",
                _ => b.ToString().ToUpperInvariant(),
            });
        // Axes follow the buttons in the caption, and the second tuple element is dropped, so both
        // directions of an axis read the same.
        foreach (var (axis, _) in Input.Bindings.AxesOf(a))
            if (axis != GamepadAxis.None) names.Add(axis switch
            {
                GamepadAxis.LeftTrigger => "LT",
                GamepadAxis.RightTrigger => "RT",
                GamepadAxis.LeftX or GamepadAxis.LeftY => "STICK",
                _ => "R-STICK",
            });
        return names.Count == 0 ? "-" : string.Join(" / ", names);
    }
}
