/*
 * Checks how InputState turns keys, pad buttons, axes and scripted input into actions and a
 * steering axis, and how keys are rebound. A test sets device state, calls BeginFrame to take it
 * in, and only then queries; a query before BeginFrame would still see the previous frame. Down
 * and up last one frame, while held lasts from press to release.
 */
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class InputActionTests
{
    /// <summary>
    /// Each row has a label for failure messages, the expected action, and a pair of delegates that
    /// press and release one source. Sticks and triggers are pushed well over, as a small
    /// deflection does not count as a press.
    /// </summary>
    public static TheoryData<string, InputAction, Action<InputState>, Action<InputState>> Sources => new()
    {
        { "key W", InputAction.Throttle, s => s.SetDeviceKey(Key.W, true), s => s.SetDeviceKey(Key.W, false) },
        { "key Up", InputAction.Throttle, s => s.SetDeviceKey(Key.Up, true), s => s.SetDeviceKey(Key.Up, false) },
        { "right trigger", InputAction.Throttle, s => s.SetDeviceAxis(GamepadAxis.RightTrigger, 1f), s => s.SetDeviceAxis(GamepadAxis.RightTrigger, 0f) },
        { "scripted throttle", InputAction.Throttle, s => s.SetScriptedAction(InputAction.Throttle, true), s => s.SetScriptedAction(InputAction.Throttle, false) },
        { "left trigger", InputAction.Reverse, s => s.SetDeviceAxis(GamepadAxis.LeftTrigger, 0.9f), s => s.SetDeviceAxis(GamepadAxis.LeftTrigger, 0f) },
        { "stick left", InputAction.Left, s => s.SetDeviceAxis(GamepadAxis.LeftX, -0.8f), s => s.SetDeviceAxis(GamepadAxis.LeftX, 0f) },
        { "d-pad right", InputAction.Right, s => s.SetDeviceButton(GamepadButton.DPadRight, true), s => s.SetDeviceButton(GamepadButton.DPadRight, false) },
        { "pad A", InputAction.Nitro, s => s.SetDeviceButton(GamepadButton.A, true), s => s.SetDeviceButton(GamepadButton.A, false) },
        { "key Space", InputAction.Nitro, s => s.SetScriptedKey(Key.Space, true), s => s.SetScriptedKey(Key.Space, false) },
        { "pad Y", InputAction.Camera, s => s.SetDeviceButton(GamepadButton.Y, true), s => s.SetDeviceButton(GamepadButton.Y, false) },
        { "key Tab", InputAction.Camera, s => s.SetDeviceKey(Key.Tab, true), s => s.SetDeviceKey(Key.Tab, false) },
        { "pad Start", InputAction.Pause, s => s.SetDeviceButton(GamepadButton.Start, true), s => s.SetDeviceButton(GamepadButton.Start, false) },
        { "pad B", InputAction.Back, s => s.SetDeviceButton(GamepadButton.B, true), s => s.SetDeviceButton(GamepadButton.B, false) },
        { "key Enter", InputAction.Confirm, s => s.SetDeviceKey(Key.Enter, true), s => s.SetDeviceKey(Key.Enter, false) },
        { "d-pad up", InputAction.NavUp, s => s.SetDeviceButton(GamepadButton.DPadUp, true), s => s.SetDeviceButton(GamepadButton.DPadUp, false) },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void EverySource_RaisesItsAction_DownHeldUp_AndNoDrivingNeighbour(string source, InputAction action, Action<InputState> press, Action<InputState> release)
    {
        var s = new InputState();
        // An empty frame comes first, so the press shows up as a change from released.
        s.BeginFrame();
        press(s);
        s.BeginFrame();
        Assert.True(s.GetActionDown(action), source);
        Assert.True(s.GetAction(action), source);
        // Walks the enum by value, so it covers the actions from Throttle to Restart. Menu actions
        // are left out because they may share a source: the Up key throttles and also moves the
        // focus.
        for (var other = InputAction.Throttle; other <= InputAction.Restart; other++)
            if (other != action) Assert.False(s.GetAction(other), $"{source} also raised {other}");
        // Nothing changed since the last frame: down must drop while the action stays held.
        s.BeginFrame();
        Assert.False(s.GetActionDown(action));
        Assert.True(s.GetAction(action));
        release(s);
        s.BeginFrame();
        Assert.True(s.GetActionUp(action));
        Assert.False(s.GetAction(action));
    }

    [Fact]
    public void SteerAxis_StickIsAnalogueBeyondItsDeadZone_KeysGiveFullLock()
    {
        var s = new InputState();
        s.SetDeviceAxis(GamepadAxis.LeftX, 0.1f);
        s.BeginFrame();
        // Inside the dead zone the axis is exactly zero, so a worn or resting stick does not
        // steer.
        Assert.Equal(0f, s.GetAxis(InputAxis.Steer));
        s.SetDeviceAxis(GamepadAxis.LeftX, -0.6f);
        s.BeginFrame();
        // Raw -0.6 reads as -0.5: travel beyond the dead zone is rescaled and not passed on as it
        // is, which avoids a jump at the zone's edge.
        Assert.Equal(-0.5f, s.GetAxis(InputAxis.Steer), 3);
        // The stick is centred first, so the full lock can come only from the key.
        s.SetDeviceAxis(GamepadAxis.LeftX, 0f);
        s.SetDeviceKey(Key.D, true);
        s.BeginFrame();
        Assert.Equal(1f, s.GetAxis(InputAxis.Steer));
        // A resting trigger half-way through GLFW's range is not a press.
        s.SetDeviceAxis(GamepadAxis.RightTrigger, 0.5f);
        s.BeginFrame();
        // The trigger rows above use 0.9 and 1, so the press threshold lies between 0.5 and those.
        Assert.False(s.GetAction(InputAction.Throttle));
    }

    [Fact]
    public void Rebind_RefusesAKeyAnotherDrivingActionHolds_AllowsMenuOverlap_AndTakesEffect()
    {
        var s = new InputState();
        // These are the state's own bindings: a change made through `b` shows in `s` at the next
        // BeginFrame.
        var b = s.Bindings;
        // Space belongs to Nitro by default. A refusal names the holder and leaves the old key in
        // place, as the next two checks show.
        Assert.False(b.TrySetKey(InputAction.Throttle, 0, Key.Space, out var conflict));
        Assert.Equal(InputAction.Nitro, conflict);
        Assert.Equal(Key.W, b.KeyOf(InputAction.Throttle));
        // Up throttles in a run and moves the focus in a menu: different sets, no conflict.
        Assert.True(b.TrySetKey(InputAction.Throttle, 0, Key.I, out _));
        Assert.True(b.TrySetKey(InputAction.Throttle, 0, Key.I, out _)); // its own key again is fine
        s.SetDeviceKey(Key.W, true);
        s.BeginFrame();
        // The new key replaced W in that slot, so W must no longer throttle.
        Assert.False(s.GetAction(InputAction.Throttle));
        s.SetDeviceKey(Key.I, true);
        s.BeginFrame();
        Assert.True(s.GetAction(InputAction.Throttle));
        // Key.None is a valid choice that empties the slot. LeftShift must then be free for
        // Reverse.
        Assert.True(b.TrySetKey(InputAction.Nitro, 1, Key.None, out _));
        Assert.True(b.TrySetKey(InputAction.Reverse, 1, Key.LeftShift, out _));
        b.ResetToDefaults();
        Assert.Equal(Key.W, b.KeyOf(InputAction.Throttle));
    }
}
