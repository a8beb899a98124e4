/*
 * Checks how keyboard, gamepad and scripted actions reach the car's controls. In steering wheel
 * mode they write SteeringWheelInput.Horizontal, which turns the front wheels; otherwise they
 * press the on-screen drive buttons. Input is set on the InputState service and takes effect only
 * when frames run, so each change is followed by a few frames before anything is asserted.
 */
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;
using Kestrune.Game.Play;

namespace Kestrune.Game.Tests;

public class PlayInputTests
{
    [Fact]
    public void SteeringWheelMode_KeysAndStickTurnTheWheel_AndLetItGo()
    {
        using var f = new PlayFixture();
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        AdsSDK.ins.steeringControll = 1;
        try
        {
            SteeringWheelInput.Horizontal = 0f;
            input.SetScriptedKey(Key.A, true);
            f.Game.Frames(2.0 / 60);
            Assert.Equal(-1f, SteeringWheelInput.Horizontal);
            Assert.Equal(-f.Car.maxSteeringAngle, f.Car.frontLeftCollider.steerAngle, 3);
            input.SetScriptedKey(Key.A, false);
            f.Game.Frames(2.0 / 60);
            Assert.Equal(0f, SteeringWheelInput.Horizontal);

            input.SetDeviceAxis(GamepadAxis.LeftX, 0.6f);
            f.Game.Frames(2.0 / 60);
            // The stick's 0.6 arrives as 0.5, so the raw value is altered on the way, and the
            // wheels follow the altered value. A key, by contrast, gives the full -1.
            Assert.Equal(0.5f, SteeringWheelInput.Horizontal, 3);
            Assert.Equal(0.5f * f.Car.maxSteeringAngle, f.Car.frontLeftCollider.steerAngle, 3);
            input.SetDeviceAxis(GamepadAxis.LeftX, 0f);
            f.Game.Frames(2.0 / 60);
            Assert.Equal(0f, SteeringWheelInput.Horizontal);

            // Untouched devices leave what the wheel widget (here the scenario) set.
            SteeringWheelInput.Horizontal = 0.3f;
            f.Game.Frames(3.0 / 60);
            Assert.Equal(0.3f, SteeringWheelInput.Horizontal);
        }
        finally { AdsSDK.ins.steeringControll = 0; SteeringWheelInput.Horizontal = 0f; }
    }

    [Fact]
    public void PadAndScriptedPresses_PressTheSameDriveButtons()
    {
        using var f = new PlayFixture();
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        // Three kinds of source at once, each aimed at a different button: trigger to throttle,
        // pad button to nitro, scripted action to left. Reverse gets none and must stay up.
        input.SetDeviceAxis(GamepadAxis.RightTrigger, 1f);
        input.SetDeviceButton(GamepadButton.A, true);
        input.SetScriptedAction(InputAction.Left, true);
        f.Game.Frames(2.0 / 60);
        Assert.True(f.Button("throttle").buttonPressed);
        Assert.True(f.Button("nitro").buttonPressed);
        Assert.True(f.Button("left").buttonPressed);
        Assert.False(f.Button("reverse").buttonPressed);
        input.SetDeviceAxis(GamepadAxis.RightTrigger, 0f);
        input.SetDeviceButton(GamepadButton.A, false);
        input.SetScriptedAction(InputAction.Left, false);
        f.Game.Frames(2.0 / 60);
        Assert.False(f.Button("throttle").buttonPressed);
        Assert.False(f.Button("nitro").buttonPressed);
        Assert.False(f.Button("left").buttonPressed);
    }
}
