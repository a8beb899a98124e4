/*
 * Drives one headless game through the run, pause, victory, bonus, revive and fail screens at a
 * forced window size, and measures the visible buttons of each against the ad areas. The single
 * theory method is a chain: a screen is reached only by the taps and the run ending before it, so
 * the order of steps matters. At each stop it hands the screen to Check, which lays the UI out
 * again and compares rectangles in canvas units.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Tests.InLevelFixture;

namespace Kestrune.Game.Tests;

/// <summary>Where the in-level screens put their buttons: never under an ad, in a landscape or a portrait window.</summary>
public class InLevelLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void EveryButton_ClearsTheBanner_AndTheMrecWhereItShows(int w, int h)
    {
        using var f = new InLevelFixture();
        var ui = UISystem.For(f.Game.Session.Runtime);
        // Forced before the run starts, so the screens visited below are laid out for this size.
        ui.screenSizeOverride = new Vector2(w, h);
        f.Play(0);

        // The run's controls (no MREC over a run); the switch hint grows beside the top bar, not over it.
        Check(ui, f.Ui.uiControl, mrec: false);
        // Both rectangles are current because Check has just run a layout.
        var tip = f.Ui.uiControl.transTut.gameObject.GetComponent<RectTransform>().canvasRect;
        var timer = f.Ui.uiControl.txtTimePlay.transform.parent.gameObject.GetComponent<RectTransform>().canvasRect;
        Assert.False(tip.Overlaps(timer), $"the switch hint {tip.x},{tip.y} {tip.width}x{tip.height} covers the timer");

        f.Step("tap uiControl.BtnPause");
        f.Game.For(0.6);
        Check(ui, f.Ui.uiPause, mrec: true);
        f.Step("tap uiPause.BtnResume");
        f.Game.For(0.6);

        f.Win(10f);
        Check(ui, f.Ui.uiVictory, mrec: false);
        f.Step("tap uiVictory.BtnNext");
        f.Game.Until(() => Shown(f.Ui.uiBonusReward), 2, "the bonus screen");
        f.Game.For(0.6);
        Check(ui, f.Ui.uiBonusReward, mrec: true);

        // The outgoing run is kept before the tap, so the wait can tell the new run from it.
        var old = f.Im;
        f.Step("tap uiBonusReward.BtnReplay");
        f.WaitForRun(old);
        f.Die();
        f.Game.For(0.6);
        Check(ui, f.Ui.uiRevive, mrec: false);
        // Declining the revive is what leads on to the fail screen.
        f.Step("tap uiRevive.OnClick_Close");
        f.Game.For(0.6);
        Check(ui, f.Ui.uiFail, mrec: true);
    }

    static void Check(UISystem ui, UIComponent screen, bool mrec)
    {
        Assert.True(Shown(screen), screen.GetType().Name);
        ui.Layout();
        var canvas = UISystem.CanvasOf(screen);
        var size = canvas.size;
        var banner = new UIRect(0, 0, size.X, AdZones.BannerHeight);
        // Centred on the canvas height: on a canvas 720 high, a rectangle of height H starts at
        // 360 - H / 2.
        var box = new UIRect(AdZones.MrecLeft, size.Y / 2 - AdZones.MrecSize.Y / 2, AdZones.MrecSize.X, AdZones.MrecSize.Y);
        int seen = 0;
        foreach (var b in screen.GetComponentsInChildren<Button>())
        {
            if (!b.gameObject.activeInHierarchy) continue;
            seen++;
            var r = b.GetComponent<RectTransform>().canvasRect;
            string where = $"{screen.GetType().Name}.{b.gameObject.name} at {r.x:F0},{r.y:F0} {r.width:F0}x{r.height:F0} on {size.X:F0}x{size.Y:F0}";
            Assert.False(r.Overlaps(banner), where + " is under the banner");
            // (a window with no room for the card beside, above or below the rectangle does not show it)
            if (mrec && Kestrune.Game.Ads.AdsManager.ins.mrecShown) Assert.False(r.Overlaps(box), where + " is under the medium rectangle");
            Assert.True(r.xMin >= 0 && r.xMax <= size.X && r.yMax <= size.Y, where + " is off the canvas");
        }
        // Without this a screen whose buttons are all inactive would pass, since the loop would
        // have checked nothing.
        Assert.True(seen >= 1, screen.GetType().Name + " has no button shown");
    }
}
