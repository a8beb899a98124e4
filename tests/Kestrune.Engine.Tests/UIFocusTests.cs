/*
 * Drives focus navigation through simulated keys, pad buttons and mouse, then checks which control
 * has the focus, what was clicked and whether the ring is drawn. Raw device state goes into a
 * shared InputState, a small frame system latches it once per frame, and the UI system reads the
 * latched state. A change therefore shows in the UI only after frames have run, so the tests step
 * the runtime between input and assertion. Node positions are in canvas units with y up.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

public class UIFocusTests : UITestBase
{
    readonly InputState _input = new();

    /// <summary>
    /// A 1280x720 window gives a 1920x1080 canvas, which is why nodes can sit at x = 1400.
    /// </summary>
    public UIFocusTests() : base(1280, 720)
    {
        Rt.Services.Set(_input);
        // The UI joined the input stage first, so it sees each latch a frame late; the taps allow for that.
        Rt.AddSystem(FrameStage.Input, new Latch(_input));
    }

    /// <summary>
    /// Turns the raw device state into this frame's state; without it the values set by the tests
    /// would never be latched.
    /// </summary>
    sealed class Latch(InputState s) : IFrameSystem { public void RunFrame(Runtime r, FrameStage st) => s.BeginFrame(); }

    /// <summary>
    /// Claims the back press by returning true and counts it, so a test can tell which of two
    /// stacked scopes received it.
    /// </summary>
    sealed class Dialog : FocusScope
    {
        public int backs;
        public override bool HandleBack() { backs++; return true; }
    }

    /// <summary>
    /// One frame down and one frame up: the next tap of the same key is a new press, and the hold
    /// is too short to start repeating.
    /// </summary>
    void Tap(Key k) { _input.SetDeviceKey(k, true); Frames(1); _input.SetDeviceKey(k, false); Frames(1); }
    void Pad(GamepadButton b) { _input.SetDeviceButton(b, true); Frames(1); _input.SetDeviceButton(b, false); Frames(1); }

    [Fact]
    public void ArrowsMoveByDirection_EnterPresses_TopmostScopeTakesConfirmAndBack()
    {
        var menu = Node("Menu").Stretch().gameObject.AddComponent<Dialog>();
        var clicks = new List<string>();
        Button B(string n, float x, float y)
        {
            var b = ButtonAt(n, new Vector2(x, y), new Vector2(200, 80), menu.transform);
            b.onClick.AddListener(() => clicks.Add(n));
            return b;
        }
        // Garage lies 200 units below Play, with Left and Settings to its sides. Settings is 20
        // units higher than Garage, so a move to the right has to accept a target that is slightly
        // off the row.
        var play = B("Play", 800, 500);
        var garage = B("Garage", 800, 300);
        var left = B("Left", 400, 300);
        var settings = B("Settings", 1400, 320);
        menu.defaultFocus = play;
        Frames(1);

        // The first arrow only shows the focus, on the default.
        Tap(Key.Down);
        Assert.True(Ui.FocusVisible);
        Assert.Same(play, Ui.Focused);
        Assert.Equal(SelectionState.Highlighted, play.currentState);
        Tap(Key.Down);
        Assert.Same(garage, Ui.Focused);
        Tap(Key.Right);
        Assert.Same(settings, Ui.Focused);
        Pad(GamepadButton.DPadLeft);
        Assert.Same(garage, Ui.Focused);
        Tap(Key.Left);
        Assert.Same(left, Ui.Focused);
        Tap(Key.Left); // nothing further left: stays
        Assert.Same(left, Ui.Focused);
        Tap(Key.Enter);
        Pad(GamepadButton.A);
        // Enter and the pad's A press the focused button alike, giving one entry for each.
        Assert.Equal(new[] { "Left", "Left" }, clicks);

        // A dialog shown over the menu takes the focus, confirm and back; the menu gets none.
        var dlg = Node("Dialog").Stretch().gameObject.AddComponent<Dialog>();
        var ok = ButtonAt("Ok", new Vector2(900, 600), new Vector2(200, 80), dlg.transform);
        ok.onClick.AddListener(() => clicks.Add("Ok"));
        Frames(2); // laid out, then found
        Assert.Same(ok, Ui.Focused);
        Tap(Key.Enter);
        Tap(Key.Escape);
        Pad(GamepadButton.B);
        Assert.Equal(new[] { "Left", "Left", "Ok" }, clicks);
        Assert.Equal(2, dlg.backs);
        // The dialog's claim stops the back press there, so the menu below counts none.
        Assert.Equal(0, menu.backs);

        // Closing the dialog gives the menu back its default; the mouse hides the ring.
        dlg.gameObject.SetActive(false);
        Frames(2);
        // Focus goes to Play although it stood on Left before the dialog opened.
        Assert.Same(play, Ui.Focused);
        Tap(Key.Escape);
        Assert.Equal(1, menu.backs);
        _input.SetPointer(new Vector2(10, 10));
        Frames(2);
        Assert.False(Ui.FocusVisible);
        Assert.Equal(SelectionState.Normal, play.currentState);
    }

    [Fact]
    public void NonNavigableScope_NeverTakesFocus_SoConfirmKeysStayFree()
    {
        var hud = Node("Hud").Stretch().gameObject.AddComponent<FocusScope>();
        // This is the only scope, so with it opted out no button can hold the focus and confirm
        // has nothing to press.
        hud.navigable = false;
        int clicks = 0;
        var pause = ButtonAt("Pause", new Vector2(50, 50), new Vector2(100, 100), hud.transform);
        pause.onClick.AddListener(() => clicks++);
        Frames(1);
        Pad(GamepadButton.A);
        Tap(Key.Enter);
        Tap(Key.Down);
        Assert.Equal(0, clicks);
        Assert.Null(Ui.Focused);
    }

    [Fact]
    public void FocusedSlider_TakesLeftAndRight_DisabledButtonsAreSkipped()
    {
        var menu = Node("Menu").Stretch().gameObject.AddComponent<FocusScope>();
        var sliderRt = Node("Music", menu.transform).At(Vector2.Zero, new Vector2(600, 600), new Vector2(400, 40));
        sliderRt.gameObject.AddComponent<Image>();
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.value = 0.5f;
        var off = ButtonAt("Off", new Vector2(600, 400), new Vector2(200, 80), menu.transform);
        // Off stands between the slider at y = 600 and Done at y = 200, so a plain nearest-below
        // search would stop on it.
        off.interactable = false;
        var done = ButtonAt("Done", new Vector2(600, 200), new Vector2(200, 80), menu.transform);
        menu.defaultFocus = slider;
        Frames(1);
        // Of these two taps the first only shows the focus on the slider; the second adds one step
        // of 0.1, from 0.5 to 0.6. The single Left below takes that step back.
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal(0.6f, slider.value, 3);
        Tap(Key.Left);
        Assert.Equal(0.5f, slider.value, 3);
        Tap(Key.Down);
        Assert.Same(done, Ui.Focused);
    }

    [Fact]
    public void HeldArrow_RepeatsAfterADelay_RingIsDrawnOnlyWhileTheFocusShows()
    {
        var menu = Node("List").Stretch().gameObject.AddComponent<Dialog>();
        var rows = new List<Button>();
        // Rows are 80 high and 100 apart, from y = 900 down to 200, so one move down is one row.
        for (int i = 0; i < 8; i++) rows.Add(ButtonAt("Row" + i, new Vector2(600, 900 - i * 100), new Vector2(300, 80), menu.transform));
        Frames(2);
        Tap(Key.Down); // shows the focus on the first row
        Assert.Same(rows[0], Ui.Focused);
        Ui.BuildDrawList();
        int rings = 0;
        for (int i = 0; i < Ui.DrawList.Count; i++) if (Ui.DrawList[i].kind == DrawKind.FocusRing) rings++;
        Assert.Equal(1, rings);

        // Held for 0.4 s + 3 intervals of 0.12 s: one move on the press, then three repeats.
        _input.SetDeviceKey(Key.Down, true);
        // 0.76 s at 60 frames a second is 45.6, rounded to 46, plus one frame: 47. Four moves from
        // row 0 end on row 4.
        Frames((int)MathF.Round((0.4f + 3 * 0.12f) * 60) + 1);
        _input.SetDeviceKey(Key.Down, false);
        Frames(2);
        Assert.Same(rows[4], Ui.Focused);

        // Back used by a scope is marked for the frame, so a pause key on Escape can stand aside.
        _input.SetDeviceKey(Key.Escape, true);
        bool marked = false;
        // The press reaches the UI a frame late, so the mark is looked for over up to three
        // frames, stopping at the first that has it.
        for (int i = 0; i < 3 && !marked; i++) { Frames(1); marked = Ui.BackHandledThisFrame; }
        Assert.True(marked);
        // Escape is still held here, yet the mark is gone: it belongs to the frame of the press,
        // not to the hold.
        Frames(1);
        Assert.False(Ui.BackHandledThisFrame);
        _input.SetDeviceKey(Key.Escape, false);

        // A mouse button press hides the ring too, without any pointer movement set by this test.
        _input.SetMouseButton(0, true);
        Frames(2);
        _input.SetMouseButton(0, false);
        Frames(1);
        Ui.BuildDrawList();
        for (int i = 0; i < Ui.DrawList.Count; i++) Assert.NotEqual(DrawKind.FocusRing, Ui.DrawList[i].kind);
    }
}
