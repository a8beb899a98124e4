/*
 * Checks the ways out of a running level's intro and the overlay that points at a control. The
 * first test skips the intro from a first launch, waits for the restarted run, then leaves through
 * the shop button, so its second half relies on the first having cleared the intro. The second
 * shows the spotlight over a button, lets it grow, and hides it twice while counting the
 * callbacks.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Tests.InLevelFixture;

namespace Kestrune.Game.Tests;

/// <summary>The intro's Skip, the shop button and the spotlight overlay.</summary>
public class InLevelTutorialTests
{
    [Fact]
    public void IntroSkip_RestartsTheLevelWithoutTheIntro_ThenTheShopGoesHome()
    {
        using var f = new PlayFixture();
        var ui = UIManager.ins;
        var c = ui.uiControl;
        f.Game.For(1);
        Assert.True(c.objUiTutorial.gameObject.activeSelf);
        var step = new MenuStep(f.Game);
        var old = f.Im;
        step.Run("tap uiControl.BtnSkipTut");
        c.BtnSkipTut(); // a double tap restarts once
        f.WaitForRun(old);
        f.Game.For(1.2);
        Assert.Equal(1, f.Game.Store.GetInt("TutUI", 0));
        Assert.Equal(1, f.Game.EventNames.Count(n => n == "Tut_Skip"));
        var run = f.Im;
        // A restart queued by the second tap would replace the manager within this time, and the
        // comparison with the run kept above would fail.
        f.Game.For(2);
        Assert.Same(run, f.Im); // no second restart
        Assert.False(c.objUiTutorial.gameObject.activeSelf);
        Assert.True(c.objTop.activeSelf);
        Assert.False(c.Arror.activeSelf);
        Assert.Equal(0, GameManager.ins.levelSelected);
        Assert.Equal(1f, Time.timeScale);

        // The shop button leaves the run for the home screen through the covered change.
        step.Run("tap uiControl.BtnShop");
        f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && Shown(ui.uiHome), 10, "home");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Shown(ui.uiControl));
    }

    [Fact]
    public void Spotlight_GrowsOverItsTarget_BlockingInput_AndHideRunsItsCallbackOnce()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        var t = f.Ui.uiTutorial;
        var target = f.Ui.uiControl.btn_Up.GetComponent<RectTransform>();
        int grown = 0, hidden = 0;
        // The first callback runs when the growth ends and the second when the overlay is hidden;
        // each is counted to catch repeats.
        t.Show(target.transform, () => grown++, () => hidden++, 1.5f);
        Assert.True(t.gameObject.activeSelf);
        Assert.True(f.Ui.uiBlockControl.activeSelf, "input is blocked while the spotlight grows");
        f.Game.For(0.6);
        Assert.Equal(1, grown);
        Assert.False(f.Ui.uiBlockControl.activeSelf);
        Assert.Equal(0.75f, t.canvasGroup.alpha, 2);
        // Laid out again so both rectangles are up to date before their centres are compared.
        UISystem.For(f.Game.Session.Runtime).Layout();
        var spot = t.trans.gameObject.GetComponent<RectTransform>().canvasRect.center;
        Assert.True(Vector2.Distance(spot, target.canvasRect.center) < 2f, $"spotlight at {spot}, target at {target.canvasRect.center}");

        t.Hide();
        f.Game.For(0.5);
        Assert.False(t.gameObject.activeSelf);
        // Hiding an overlay that is already hidden must leave the count at one.
        t.Hide();
        f.Game.For(0.5);
        Assert.Equal(1, hidden);
    }
}
