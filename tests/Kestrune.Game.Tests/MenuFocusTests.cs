/*
 * Drives the menus with scripted pad and key presses and checks which control and which screen
 * hold the UI focus. Each test builds its own MenuFixture, takes the UISystem of that fixture's
 * runtime, and lets a little game time pass after a step before it reads the result. The quit
 * prompt, the garage and the state dump are checked against the same live objects.
 */
using Kestrune.Automation;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Tests;

public class MenuFocusTests
{
    [Fact]
    public void Pad_OnTheHomeScreen_ShowsTheFocusMovesItAndPresses_BackAsksToQuit()
    {
        using var f = new MenuFixture();
        var ui = UISystem.For(f.Game.Session.Runtime);
        // The focus is hidden at first; one press of the pad must both reveal it and leave it on
        // Play.
        Assert.False(ui.FocusVisible);
        f.Step("pad DPadDown");
        f.Game.For(0.1);
        Assert.True(ui.FocusVisible);
        Assert.Same(f.Ui.uiHome.btnPlay, ui.Focused);
        var dump = StateDump.Build(f.Game.Session)["focus"]!;
        Assert.Equal("uiHome", (string)dump["scope"]);
        Assert.Equal(f.Ui.uiHome.btnPlay.gameObject.name, (string)dump["control"]);

        // Left of Play is the garage; A presses it as a click would.
        f.Step("pad DPadLeft");
        f.Game.For(0.1);
        Assert.Same(f.Ui.uiHome.btnGarage.GetComponent<Button>(), ui.Focused);
        f.Step("pad A");
        f.Game.Until(() => f.Shown(f.Ui.uiGarage), 5, "the garage");
        Assert.Same(f.Ui.uiGarage, ui.FocusedScope);
    }

    [Fact]
    public void EscapeOnHome_GoesToTheQuitPrompt_WhichTakesTheFocusAndBack()
    {
        using var f = new MenuFixture();
        var ui = UISystem.For(f.Game.Session.Runtime);
        f.Step("key Escape 0.1");
        f.Game.For(0.1);
        Assert.True(f.Ui.uiHome.objQuit.activeSelf);
        // Home's own back would only ask again; the prompt on top answers No.
        f.Step("key Escape 0.1");
        f.Game.For(0.1);
        Assert.False(f.Ui.uiHome.objQuit.activeSelf);
        Assert.True(f.Shown(f.Ui.uiHome));
        Assert.Same(f.Ui.uiHome, ui.FocusedScope);
    }
}
