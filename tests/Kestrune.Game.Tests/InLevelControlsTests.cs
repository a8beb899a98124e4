/*
 * Drives the in-level controls, pause screen, steering modes and finish-line coasting through
 * running levels, then reads screen state, time scale and logged events. Most tests start a level
 * with InLevelFixture.Play and send taps and keys as script lines through Step; pointer drags go
 * straight to UISystem, and the coasting test uses PlayFixture's test strip. Game.For and
 * Game.Until move the game on between an input and its check. The steering mode lives on
 * AdsSDK.ins, so tests that change it set it back to 0 in a finally block.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Tests.InLevelFixture;

namespace Kestrune.Game.Tests;

/// <summary>The in-level controls and the pause screen in real runs.</summary>
public class InLevelControlsTests
{
    [Fact]
    public void Captions_ForLevelIndex8()
    {
        using var f = new InLevelFixture();
        f.Play(8);
        // The index is zero-based and the captions one-based: 8 reads as level 9, padded to two
        // digits in the top caption only.
        Assert.Equal("Level 09", f.Ui.uiControl.txtLevel.text);
        Assert.Equal("Level 9", f.Ui.uiControl.objTxtLevel_text.text);
        Assert.True(f.Ui.uiControl.objTop.activeSelf);
        Assert.False(f.Ui.uiControl.objUiTutorial.gameObject.activeSelf);
    }

    [Fact]
    public void Pause_StopsTime_SettingsOverIt_ResumeRestoresTime()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        f.Step("tap uiControl.BtnPause");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Shown(f.Ui.uiPause));
        Assert.True(AdsManager.ins.mrecShown);
        f.Game.For(0.5);
        f.Step("tap uiPause.BtnSetting");
        f.Game.For(0.5);
        Assert.True(Shown(f.Ui.uiSetting));
        f.Step("key Escape 0.1"); // back out of the settings only
        f.Game.For(1);
        Assert.False(Shown(f.Ui.uiSetting));
        Assert.True(Shown(f.Ui.uiPause));
        Assert.Equal(0f, Time.timeScale);
        // Taken while the game is paused, so a larger value after the resume shows that scaled
        // time runs again.
        double t = f.Game.Session.Runtime.Time.time;
        f.Step("tap uiPause.BtnResume");
        // The time scale is back right after the tap, while the screen itself is given 0.6 s to
        // disappear.
        Assert.Equal(1f, Time.timeScale);
        f.Game.For(0.6);
        Assert.False(Shown(f.Ui.uiPause));
        Assert.False(AdsManager.ins.mrecShown);
        Assert.True(f.Game.Session.Runtime.Time.time > t);
    }

    [Fact]
    public void Keys_EscapeAndPPauseAndResume_RRestarts_FocusLossPauses()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        // Each key must both open and close the pause screen, so the same key is sent twice per
        // round.
        foreach (var key in new[] { "Escape", "P" })
        {
            f.Step($"key {key} 0.1");
            Assert.True(Shown(f.Ui.uiPause), key);
            Assert.Equal(0f, Time.timeScale);
            f.Game.For(0.5);
            f.Step($"key {key} 0.1");
            f.Game.For(0.6);
            Assert.False(Shown(f.Ui.uiPause), key);
            Assert.Equal(1f, Time.timeScale);
        }

        // A full-screen ad pauses the app too, but it is no reason to stop the run under it.
        MaxManager.ins.showingVideoAds = true;
        // The ad flag has to be up when the pause message arrives, because that is when the game
        // decides whether to open the pause screen.
        f.Game.Session.Runtime.SendApplicationPause(true);
        MaxManager.ins.showingVideoAds = false;
        f.Game.Session.Runtime.SendApplicationPause(false);
        Assert.False(Shown(f.Ui.uiPause));
        Assert.Equal(1f, Time.timeScale);

        // The window losing focus mid-run opens the pause screen.
        f.Game.Session.Runtime.SendApplicationPause(true);
        f.Game.Session.Runtime.SendApplicationPause(false);
        // Getting the focus back does not resume by itself; the screen stays up until the player
        // closes it.
        Assert.True(Shown(f.Ui.uiPause));
        Assert.Equal(0f, Time.timeScale);

        // Keeps the current run, so WaitForRun can tell the reloaded one from it by reference.
        var old = f.Im;
        f.Step("key R 0.1");
        Assert.Equal(1f, Time.timeScale);
        // Escape while the covered change runs: no pause, no stuck time.
        f.Game.For(1);
        f.Step("key Escape 0.1");
        f.WaitForRun(old);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Shown(f.Ui.uiPause));
        Assert.Equal(0, GameManager.ins.levelSelected);
    }

    [Fact]
    public void SwitchButton_SlidesIn_SendsItsEventOncePerShow_AndSwitchesTheSteering()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        var c = f.Ui.uiControl;
        Assert.True(c.btnChooseControl.interactable);
        // The button's resting place is the position of the transButtonIn marker, and
        // transButtonOut marks where it goes once driving has begun.
        Assert.Equal(c.transButtonIn.gameObject.GetComponent<RectTransform>().anchoredPosition, c.transBtnChooseControl.gameObject.GetComponent<RectTransform>().anchoredPosition);
        f.Step("tap uiControl.BtnSwitchControl");
        Assert.Equal(1, AdsSDK.ins.steeringControll);
        Assert.True(c.objControl_2.activeSelf);
        Assert.False(c.objControl_1.activeSelf);
        try
        {
            // Three separate throttle presses, so an event sent on each press would be counted
            // three times.
            for (int i = 0; i < 3; i++) { f.Step("hold throttle 0.3"); f.Game.For(0.2); }
            // The event names the mode in use at the first press: the tap chose mode 1, so
            // control_steering is logged and control_button is not.
            Assert.Equal(1, f.Count("control_steering"));
            Assert.Equal(0, f.Count("control_button"));
            Assert.False(c.btnChooseControl.interactable);
            f.Game.For(1.1);
            Assert.Equal(c.transButtonOut.gameObject.GetComponent<RectTransform>().anchoredPosition, c.transBtnChooseControl.gameObject.GetComponent<RectTransform>().anchoredPosition);
        }
        finally { AdsSDK.ins.steeringControll = 0; }
    }

    [Fact]
    public void UnknownSteeringMode_NoSteeringPanel_AndTheSwitchDoesNothing()
    {
        using var f = new InLevelFixture();
        // Set before Play so that the controls are first shown with a mode that has no panel.
        AdsSDK.ins.steeringControll = 2;
        try
        {
            f.Play(0);
            var c = f.Ui.uiControl;
            Assert.False(c.objControl_1.activeSelf || c.objControl_2.activeSelf);
            f.Step("tap uiControl.BtnSwitchControl");
            Assert.Equal(2, AdsSDK.ins.steeringControll);
            Assert.False(c.objControl_1.activeSelf || c.objControl_2.activeSelf);
        }
        finally { AdsSDK.ins.steeringControll = 0; }
    }

    [Fact]
    public void SteeringWheel_DraggedClockwiseSteersRight_SpringsBackWhenLetGo()
    {
        using var f = new InLevelFixture();
        AdsSDK.ins.steeringControll = 1;
        try
        {
            f.Play(0);
            var wheel = f.Ui.uiControl.steeringWheel;
            Assert.True(wheel.gameObject.activeInHierarchy);
            var ui = UISystem.For(f.Game.Session.Runtime);
            // Positions come from the last layout pass, so it has to run before the wheel's centre
            // is read.
            ui.Layout();
            var centre = ui.ScreenCenterOf(wheel.GetComponent<RectTransform>());
            float r = 80;
            // From the top of the wheel a quarter turn clockwise (screen y grows downwards).
            ui.PointerMove(centre + new Vector2(0, -r));
            ui.PointerDown();
            // Nine moves of 10 degrees make the quarter turn. At i = 9 the sine is 1 and the
            // cosine 0, so the pointer ends 80 px to the right of the centre.
            for (int i = 1; i <= 9; i++)
            {
                float a = i * 10f * MathF.PI / 180f;
                ui.PointerMove(centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r));
            }
            // The input is the wheel's angle divided by maxSteerAngle, so 90 degrees should give
            // 90 / maxSteerAngle, with 0.02 allowed either way.
            Assert.InRange(SteeringWheelInput.Horizontal, 90f / wheel.maxSteerAngle - 0.02f, 90f / wheel.maxSteerAngle + 0.02f);
            f.Game.Frames(2.0 / 60);
            Assert.True(f.Car.frontLeftCollider.steerAngle > 5f, "the front wheels follow");
            ui.PointerUp();
            f.Game.For(0.5);
            Assert.Equal(0f, SteeringWheelInput.Horizontal);
        }
        finally { AdsSDK.ins.steeringControll = 0; }
    }

    [Fact]
    public void HidingTheControls_ReleasesEveryPad_EvenOneHeldByThePointer()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        var c = f.Ui.uiControl;
        var ui = UISystem.For(f.Game.Session.Runtime);
        ui.Layout();
        ui.PointerMove(ui.ScreenCenterOf(c.btn_Up.GetComponent<RectTransform>()));
        ui.PointerDown();
        // The throttle is held by the pointer and these two by script, so both ways of holding a
        // pad are covered when the controls hide.
        f.Step("press left");
        f.Step("press nitro");
        f.Game.For(0.2);
        Assert.True(DriveButtons.For("throttle").buttonPressed);
        // Called directly while the pointer is still down, so no pointer-up can be what releases
        // the throttle.
        c.OnHide();
        foreach (var name in new[] { "throttle", "reverse", "left", "right", "nitro" })
            Assert.False(DriveButtons.For(name).buttonPressed, name);
        // The pointer-up lands on nothing shown; the next run starts with every pad up.
        ui.PointerUp();
        f.Ui.uiControl.OnShow();
        f.Game.For(0.2);
        Assert.False(DriveButtons.For("throttle").buttonPressed);
    }

    [Fact]
    public void PastTheFinish_TheCarComesToRestWithinMetres_OneCoastingRoutine_Fireworks()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        f.Button("throttle").ButtonDown();
        f.Game.Until(() => f.Kmh > 60, 10, "60 km/h");
        f.Button("throttle").ButtonUp();
        f.Car.Finish();
        Assert.True(LevelEnd.ins.objFxFirework.activeSelf);
        // Finish does not take control away at once. Distance, time and coasting steps are
        // measured from the moment it does.
        f.Game.Until(() => !f.Car._canControl, 1, "control off");
        var from = f.Car.transform.position;
        double t0 = f.Now;
        int steps0 = f.Car.coastingSteps;
        f.Game.For(0.5);
        // Half a second at one step per 0.1 s is about 5 steps; a second routine running alongside
        // would give about 10 and fall outside the range.
        Assert.InRange(f.Car.coastingSteps - steps0, 4, 7); // one routine, every 0.1 s
        f.Game.Until(() => f.Body.velocity.Length() < 0.3f, 3, "at rest");
        float dist = Vector3.Distance(from, f.Car.transform.position);
        // At 60 km/h (16.7 m/s) a freely rolling car would cover 8 m in about half a second, so
        // this only holds if the car is slowed hard.
        Assert.True(dist < 8f, $"rolled {dist:F1} m past the hand-over");
        Assert.True(f.Now - t0 < 1.5, $"took {f.Now - t0:F2} s");
    }
}
