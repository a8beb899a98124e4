/*
 * Checks that the key cap beside a screen's back button names whatever goes back at the moment.
 * The test rebinds Back on the live InputState, then feeds it pad and keyboard input, and reads
 * the caption again after a few frames.
 */
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

public class MenuHintsTests
{
    [Fact]
    public void BackKeyCaps_FollowTheBindings_AndShowThePadButtonAfterPadInput()
    {
        using var f = new MenuFixture();
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        f.Step("tap uiHome.BtnGarage");
        f.Game.For(1);
        // Finds the caption by its place in the hierarchy, hidden objects included; Single fails
        // if a screen has none or several.
        Text Cap(Kestrune.Game.Screens.Kit.UIComponent screen) => screen.gameObject.GetComponentsInChildren<Text>(true)
            .Single(t => t.gameObject.name == "Text" && t.transform.parent?.gameObject.name == "Key");
        var garage = Cap(UIManager.ins.uiGarage);
        Assert.Equal("ESC", garage.text);

        Assert.True(input.Bindings.TrySetKey(InputAction.Back, 0, Key.Q, out _));
        f.Game.Frames(2.0 / 60);
        Assert.Equal("Q", garage.text);
        // a screen shown later reads the table as it is then
        f.Step("tap uiGarage.BtnBack");
        f.Game.For(1.2);
        f.Step("tap uiHome.BtnSetting");
        f.Game.For(1);
        Assert.Equal("Q", Cap(UIManager.ins.uiSetting).text);

        // Y only shows that a pad is in use: the cap then names the pad's back button, B, not the
        // button pressed. Left Alt does the same for the keyboard below.
        input.SetDeviceButton(GamepadButton.Y, true);
        f.Game.Frames(2.0 / 60);
        input.SetDeviceButton(GamepadButton.Y, false);
        f.Game.Frames(2.0 / 60);
        Assert.Equal("B", Cap(UIManager.ins.uiSetting).text);
        input.SetScriptedKey(Key.LeftAlt, true);
        f.Game.Frames(2.0 / 60);
        input.SetScriptedKey(Key.LeftAlt, false);
        Assert.Equal("Q", Cap(UIManager.ins.uiSetting).text);
    }
}
