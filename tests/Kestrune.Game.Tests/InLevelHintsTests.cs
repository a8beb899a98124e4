using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

public class InLevelHintsTests
{
    [Fact]
    public void KeyHints_FollowTheBindings_AndShowPadButtonsAfterPadInput()
    {
        using var f = new PlayFixture(g => g.Store.SetInt("TutUI", 1));
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        var pause = UIManager.ins.uiPause.gameObject.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "KeyHint");
        var throttle = UIManager.ins.uiControl.btn_Up.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Key");
        f.Game.Frames(2.0 / 60);
        Assert.Equal("W", throttle.text);
        UIManager.ins.uiControl.BtnPause();
        f.Game.Frames(2.0 / 60);
        Assert.Equal("ESC / P  resume      R  restart", pause.text);

        // rebound: the hints say so at once
        Assert.True(input.Bindings.TrySetKey(InputAction.Throttle, 0, Key.I, out _));
        Assert.True(input.Bindings.TrySetKey(InputAction.Pause, 1, Key.O, out _));
        f.Game.Frames(2.0 / 60);
        Assert.Equal("I", throttle.text);
        Assert.StartsWith("ESC / O  resume", pause.text);

        // a pad in hand: its buttons; a key again: the keys
        input.SetDeviceButton(GamepadButton.Y, true);
        f.Game.Frames(2.0 / 60);
        input.SetDeviceButton(GamepadButton.Y, false);
        f.Game.Frames(2.0 / 60);
        Assert.Equal("RT", throttle.text);
        Assert.Equal("START  resume      BACK  restart", pause.text);
        input.SetScriptedKey(Key.LeftAlt, true);
        f.Game.Frames(2.0 / 60);
        input.SetScriptedKey(Key.LeftAlt, false);
        Assert.Equal("I", throttle.text);
    }
}
