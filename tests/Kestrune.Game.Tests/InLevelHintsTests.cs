/*
 * Checks two parts of the in-level display: key hints that follow the bindings and the last used
 * device, and a speed read-out that stays clear of the car. Both tests start a PlayFixture with
 * the tutorial marked done and feed scripted input through InputState. They step a few frames
 * after most changes so the texts and cameras can catch up before they are read.
 */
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
        // The pause screen is still hidden here, so the search has to include inactive objects.
        var pause = UIManager.ins.uiPause.gameObject.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "KeyHint");
        var throttle = UIManager.ins.uiControl.btn_Up.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Key");
        f.Game.Frames(2.0 / 60);
        Assert.Equal("W", throttle.text);
        UIManager.ins.uiControl.BtnPause();
        f.Game.Frames(2.0 / 60);
        Assert.Equal("ESC / P  resume      R  restart", pause.text);

        // rebound: the hints say so at once
        Assert.True(input.Bindings.TrySetKey(InputAction.Throttle, 0, Key.I, out _));
        // Slot 1 is the second key, so P becomes O while ESC in slot 0 stays.
        Assert.True(input.Bindings.TrySetKey(InputAction.Pause, 1, Key.O, out _));
        f.Game.Frames(2.0 / 60);
        Assert.Equal("I", throttle.text);
        Assert.StartsWith("ESC / O  resume", pause.text);

        // a pad in hand: its buttons; a key again: the keys
        input.SetDeviceButton(GamepadButton.Y, true);
        // Y appears in neither hint; any pad input is enough to switch them.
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

public class InLevelSpeedReadoutTests
{
    [Fact]
    public void SpeedReadout_CoversTheCarInNoCameraView()
    {
        using var f = new PlayFixture(g => g.Store.SetInt("TutUI", 1));
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        var ui = UISystem.For(f.Game.Session.Runtime);
        var pill = UIManager.ins.uiControl.transform.Find("SpeedPill").gameObject.GetComponent<RectTransform>();
        f.Button("throttle").ButtonDown();
        f.Game.For(1.5);
        var box = f.Car.GetComponent<Kestrune.Engine.Physics.BoxCollider>();
        for (int view = 0; view < 4; view++)
        {
            f.Game.For(1.5);
            ui.Layout();
            var cam = f.Game.Session.Runtime.FindAll<Kestrune.Engine.Rendering.Camera>().First(c => c.enabled && c.gameObject.activeInHierarchy);
            // The limits start inside out, so the first corner sets all four.
            float l = float.MaxValue, r = float.MinValue, b = float.MaxValue, t = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i choose the sign on each axis: i = 5 gives (0.5, -0.5, 0.5)
                // times the box size, and 0 to 7 cover all eight corners.
                var corner = box.center + new System.Numerics.Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * box.size;
                var p = cam.WorldToScreenPoint(f.Car.transform.TransformPoint(corner));
                l = MathF.Min(l, p.X); r = MathF.Max(r, p.X); b = MathF.Min(b, p.Y); t = MathF.Max(t, p.Y);
            }
            var c = UISystem.CanvasOf(pill);
            var pr = pill.canvasRect;
            float s = c.scaleFactor;
            // The pill's canvas units are scaled to pixels to match the camera's output.
            // Rectangles overlap only if they do so on both axes; touching edges do not count.
            bool meets = pr.x * s < r && l < (pr.x + pr.width) * s && pr.y * s < t && b < (pr.y + pr.height) * s;
            Assert.False(meets, $"view {view}: the read-out {pr.x * s:F0},{pr.y * s:F0} {pr.width * s:F0}x{pr.height * s:F0} px covers the car {l:F0}..{r:F0} x {b:F0}..{t:F0}");
            input.SetScriptedAction(InputAction.Camera, true);
            f.Game.Frames(2.0 / 60);
            // Released so that the next round's press counts as a new one and moves to the next
            // view.
            input.SetScriptedAction(InputAction.Camera, false);
        }
    }
}
