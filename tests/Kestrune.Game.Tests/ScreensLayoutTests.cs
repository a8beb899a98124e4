/*
 * Drives the running game from screen to screen at five window sizes and gathers the layout
 * problems it meets. A theory starts a fixture at one size, brings up a screen, lets it settle and
 * calls Check, which lays out the UI, turns rectangles into window pixels through Px and compares
 * them as Box values; CheckDisplayCar does the same with the projected car. Findings go into
 * s_problems instead of failing at once, so one run reports on many screens, and the closing
 * assert reads that list. Object names decide what counts as an ad, a dialog or a panel, so a
 * rename changes what is judged.
 */
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

/// <summary>Every screen a player meets, at the window shapes players use: every shown button fits, clear of the ads and of the other buttons, big enough to hit; the garage's display car shows clear of its panels.</summary>
public class ScreensLayoutTests
{
    /// <summary>
    /// Compared with heights already multiplied by the canvas scale, so a 60 unit button on a
    /// canvas scaled by 0.7 is 42 px high and is reported.
    /// </summary>
    const float MinHeightPx = 44;

    readonly record struct Box(float x, float y, float w, float h)
    {
        /// <summary>
        /// Forgives up to one pixel of overlap, so rounding between neighbours is not reported:
        /// with one box spanning 0 to 100, another starting at 99 does not meet it (99 &lt; 99 is
        /// false), but one starting at 98 does.
        /// </summary>
        public bool Meets(Box o) => x < o.x + o.w - 1 && o.x < x + w - 1 && y < o.y + o.h - 1 && o.y < y + h - 1;
        /// <summary>
        /// Boxes that lie apart give a width or height of 0, never a negative one, so callers can
        /// test the size alone.
        /// </summary>
        public Box Clip(Box o)
        {
            float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y), x1 = MathF.Min(x + w, o.x + o.w), y1 = MathF.Min(y + h, o.y + o.h);
            return new Box(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    /// <summary>A rectangle in window pixels (y up from the bottom edge).</summary>
    static Box Px(RectTransform rt)
    {
        // Canvas units become window pixels through the scale of the canvas; a rectangle without a
        // canvas keeps a scale of 1.
        var c = UISystem.CanvasOf(rt);
        float s = c?.scaleFactor ?? 1f;
        var r = rt.canvasRect;
        return new Box(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    static bool Under(GameObject go, string rootName)
    {
        // The walk starts at the object itself, so an object counts as under its own name.
        for (var t = go.transform; t is not null; t = t.parent) if (t.gameObject.name == rootName) return true;
        return false;
    }

    /// <summary>What the ads cover now: the banner and the medium rectangle while they show.</summary>
    static List<(string what, Box box)> AdBoxes()
    {
        var list = new List<(string, Box)>();
        foreach (var rt in Runtime.Current.FindAll<RectTransform>())
        {
            var go = rt.gameObject;
            // FullScreenAd is left out because it covers the whole screen by design; At closes it
            // before judging.
            if (!go.activeInHierarchy || !Under(go, "AdCanvas") || Under(go, "FullScreenAd")) continue;
            if (go.transform.parent?.gameObject.name != "AdCanvas") continue; // the views themselves, not their parts
            list.Add((go.name, Px(rt)));
        }
        return list;
    }

    /// <summary>
    /// The test framework builds a new instance for each theory case, so cases do not share this
    /// list.
    /// </summary>
    readonly List<string> s_problems = new();

    void Check(int w, int h, string where)
    {
        var ui = UISystem.For(Runtime.Current);
        // Rectangles are read below, so the layout has to be brought up to date first.
        ui.Layout();
        var window = new Box(0, 0, w, h);
        var ads = AdBoxes();
        int seen = 0;
        var reached = new List<(GameObject go, Box box)>();
        foreach (var b in Runtime.Current.FindAll<Button>())
        {
            var go = b.gameObject;
            if (!go.activeInHierarchy || Under(go, "AdCanvas") || Under(go, "DialogCanvas")) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            var box = Px(rt);
            var visible = box.Clip(window);
            // a list item is judged by what its scroll view shows of it
            var scroll = go.GetComponentInParent<ScrollRect>();
            // A button that carries the ScrollRect itself is not a list item, so it gets no view;
            // a scroll view without a viewport is measured by its own rectangle.
            var view = scroll is not null && scroll.gameObject != go ? scroll.viewport ?? scroll.GetComponent<RectTransform>() : null;
            if (view is not null) visible = visible.Clip(Px(view));
            // only what the player can reach: a button under a pop-up or a cover is not shown to them
            if (visible.w < 1 || visible.h < 1) continue;
            // Boxes count y up from the bottom and the raycast counts it down from the top, hence
            // the flip: in a 720 px window a button from y 100 to 160 has its centre at 130 and is
            // probed at 590.
            var probe = new System.Numerics.Vector2(visible.x + visible.w / 2, h - (visible.y + visible.h / 2));
            // The hit may be a child such as a label, so it is resolved to its click handler
            // before it is compared with this button.
            if (!ReferenceEquals(UISystem.FindHandler<IPointerClickHandler>(ui.Raycast(probe)), go)) continue;
            if (view is not null)
            {
                // Height is judged on the whole item but overlap only on the part showing: a 60 px
                // row with 20 px scrolled into view passes the height rule and takes part below as
                // a 20 px box.
                var shown = box.Clip(Px(view));
                if (box.h < MinHeightPx) s_problems.Add($"{w}x{h} {where}: {go.name} is {box.h:F0} px high");
                box = shown;
            }
            else if (box.h < MinHeightPx) s_problems.Add($"{w}x{h} {where}: {go.name} is {box.h:F0} px high");
            seen++;
            // Only buttons reached earlier are compared, so each pair is looked at once; a button
            // nested in another is allowed to meet it.
            foreach (var (other, ob) in reached)
                if (box.Meets(ob) && !Under(go, other.name) && !Under(other, go.name))
                    s_problems.Add($"{w}x{h} {where}: {go.name} overlaps {other.name}");
            reached.Add((go, box));
            var inside = box.Clip(window);
            if (inside.w < box.w - 1 || inside.h < box.h - 1) s_problems.Add($"{w}x{h} {where}: {go.name} at ({box.x:F0}, {box.y:F0}) {box.w:F0}x{box.h:F0} leaves the window");
            foreach (var (what, ad) in ads)
                if (box.Meets(ad)) s_problems.Add($"{w}x{h} {where}: {go.name} is under the {what}");
        }
        // Without this, a screen that failed to open would pass with nothing to judge.
        if (seen == 0) s_problems.Add($"{w}x{h} {where}: no button shown");
        // Nor over a list: what is outside a scroll view keeps off what it shows.
        foreach (var scroll in Runtime.Current.FindAll<ScrollRect>())
        {
            // Runs after the button loop because it needs the complete reached list.
            if (!scroll.gameObject.activeInHierarchy || Under(scroll.gameObject, "AdCanvas")) continue;
            var view = Px(scroll.viewport ?? scroll.GetComponent<RectTransform>());
            foreach (var (go, box) in reached)
                if (!Under(go, scroll.gameObject.name) && box.Meets(view))
                    s_problems.Add($"{w}x{h} {where}: {go.name} is over the list {scroll.gameObject.name}");
        }
    }

    /// <summary>The garage's display car, as the camera shows it, lies inside the window and clear of the garage's panels.</summary>
    void CheckDisplayCar(int w, int h, string where)
    {
        UISystem.For(Runtime.Current).Layout();
        var car = UIManager.ins._modelCar;
        var cam = Kestrune.Game.Flow.HomeManager.ins.transCam.GetComponent<Kestrune.Engine.Rendering.Camera>();
        // The limits start inverted so that the first projected corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.mesh is null || r.mesh.vertices.Length == 0) continue;
            var b = r.mesh.bounds;
            // The three low bits of i pick the sign on each axis, which gives the eight corners of
            // the bounds: i = 5 (binary 101) is +X, -Y, +Z.
            for (int i = 0; i < 8; i++)
            {
                var c = b.center + new System.Numerics.Vector3((i & 1) == 0 ? -b.extents.X : b.extents.X, (i & 2) == 0 ? -b.extents.Y : b.extents.Y, (i & 4) == 0 ? -b.extents.Z : b.extents.Z);
                var p = cam.WorldToScreenPoint(System.Numerics.Vector3.Transform(c, r.transform.localToWorldMatrix));
                // A point at or behind the camera has no usable screen position, so the check
                // reports it and stops before the limits are spoilt.
                if (p.Z <= 0) { s_problems.Add($"{w}x{h} {where}: the display car is behind the camera"); return; }
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        var shown = new Box(x0, y0, x1 - x0, y1 - y0);
        // If no mesh qualified, the inverted limits make the width negative infinity, so a missing
        // car is reported here too.
        if (shown.w < 40 || shown.h < 20) s_problems.Add($"{w}x{h} {where}: the display car is {shown.w:F0}x{shown.h:F0} px");
        var inside = shown.Clip(new Box(0, 0, w, h));
        if (inside.w < shown.w - 1 || inside.h < shown.h - 1) s_problems.Add($"{w}x{h} {where}: the display car at ({shown.x:F0}, {shown.y:F0}) {shown.w:F0}x{shown.h:F0} leaves the window");
        foreach (var rt in UIManager.ins.uiGarage.gameObject.GetComponentsInChildren<RectTransform>())
        {
            // Only these named panels must keep clear of the car; containers such as the garage's
            // own full rectangle would always meet it.
            if (!rt.gameObject.activeInHierarchy || rt.gameObject.name is not ("CarList" or "TrailCard" or "txtCarName" or "btnBuy" or "btnBuyAds" or "btnChooseCar" or "btnRequire")) continue;
            var box = Px(rt);
            if (shown.Meets(box)) s_problems.Add($"{w}x{h} {where}: the display car at ({shown.x:F0}, {shown.y:F0}) {shown.w:F0}x{shown.h:F0} is under {rt.gameObject.name} at ({box.x:F0}, {box.y:F0}) {box.w:F0}x{box.h:F0}");
        }
    }

    /// <summary>
    /// The sizes cover 16:9 twice, 5:4, an upright 9:16 and 4:3. The steps form one continuous
    /// session, so each one relies on the screen the step before it left open.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void EveryShownButton_FitsTheWindow_ClearOfTheAds_AndIsBigEnoughToHit(int w, int h)
    {
        s_problems.Clear();
        {
            // The inner block disposes the fixture before the final assert. Window size and stored
            // flags are set before the game begins, so the first layout already uses them.
            using var f = new AdsFixture("{ \"latency\": 0.1, \"admob_appopen_fill\": 0 }", beforeBegin: g =>
            {
                Screen.width = w; Screen.height = h;
                g.Store.SetInt("TutUI", 1); g.Store.SetInt("Tut_First_Click_Play", 1);
            });
            void Step(string line)
            {
                // "tap-item uiGarage 1" becomes the step name "tap-item", the arguments "uiGarage"
                // and "1", and the rest of the line as one string.
                var parts = line.Split(' ');
                var step = ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
                var ctx = new ScenarioContext(f.Game.Session);
                // A step that finishes in Begin returns true; otherwise frames are run and
                // AfterFrame is asked until it is done or the limit of 60 is reached.
                if (!step.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 60, line);
            }
            void At(string where, string step = null, double settle = 1.2)
            {
                if (step is not null) Step(step);
                f.Game.For(settle);
                // A full-screen ad would take the probes meant for the buttons, so it is closed
                // and the screen given time to return.
                if (f.Sim.Showing is not null) { f.Sim.CloseNow(); f.Game.For(1); }
                Check(w, h, where);
            }
            f.ToHome();
            // Until the banner is up AdBoxes has nothing to return, and the overlap test against
            // ads would prove nothing.
            f.Game.Until(() => f.Sim.Banner is not null, 5, "the banner");
            At("home");
            At("level list", "tap uiHome.BtnPlay");
            At("start card", "tap-item uiSelectLevel_Mode_1 0");
            At("home again", "tap uiStartLevel.BtnBack");
            // Leaving the start card can reveal the level list instead of home, so a second step
            // back is taken only then; the garage button needs home.
            if (UIManager.ins.uiSelectLevel_Mode_1.gameObject.activeSelf) At("home again", "tap uiSelectLevel_Mode_1.BtnBack");
            At("garage", "tap uiHome.BtnGarage", 2);
            At("garage, a car to buy", "tap-item uiGarage 1");
            if (!UIManager.ins.uiGarage.btnBuy.activeSelf) s_problems.Add("the second car shows no buy button");
            CheckDisplayCar(w, h, "garage, a car to buy");
            At("home from the garage", "tap uiGarage.BtnBack", 2);
            At("settings", "tap uiHome.BtnSetting");
            At("display settings", "tap uiSetting.BtnTabDisplay");
            At("control settings", "tap uiSetting.BtnTabControls");
            At("home from the settings", "tap uiSetting.BtnBack");
            At("remove-ads offer", "tap uiHome.ShowRemoveAds");
            At("home from the offer", "tap uiRemoveAds.OnClose");

            Step("play 0");
            f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
            f.Game.Until(() => UIManager.ins.uiControl.gameObject.activeSelf, 10, "the controls");
            // An open remove-ads offer would cover the controls, so it is closed before the level
            // is judged.
            if (UIManager.ins.uiRemoveAds.gameObject.activeSelf) UIManager.ins.uiRemoveAds.OnClose();
            At("level", null, 1.5);
            At("pause", "tap uiControl.BtnPause");
            At("level again", "tap uiPause.BtnResume");
            Step("event die");
            f.Game.Until(() => UIManager.ins.uiRevive.gameObject.activeSelf, 5, "the revive offer");
            // Judged after a short settle, because the offer then gives way to the fail screen
            // without a tap, as the next wait expects.
            At("revive offer", null, 0.6);
            f.Game.Until(() => UIManager.ins.uiFail.gameObject.activeSelf, 10, "the fail screen");
            At("fail", null, 1.5);
            At("level after replay", "tap uiFail.BtnReplay", 6);
            Step("event finish");
            f.Game.Until(() => UIManager.ins.uiVictory.gameObject.activeSelf, 6, "the victory screen");
            At("victory", null, 1.5);
        }
        // Objects with the same name can produce identical lines, so duplicates are dropped from
        // the message.
        Assert.True(s_problems.Count == 0, string.Join("\n", s_problems.Distinct()));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void TheReplayViewer_AndTheLevelListsReplayBadge_FitEveryWindowShape(int w, int h)
    {
        s_problems.Clear();
        using (var f = new PlayFixture(g => { Screen.width = w; Screen.height = h; g.Store.SetInt("TutUI", 1); g.Store.SetInt("Tut_First_Click_Play", 1); }))
        {
            // The replay viewer needs a finished run, so the autopilot drives the level to victory
            // first.
            f.Im.GetComponent<Autopilot>().enabled = true;
            f.Game.Until(() => UIManager.ins.uiVictory.gameObject.activeSelf, 120, "the victory screen");
            f.Game.For(2.5);
            Assert.True(Kestrune.Game.Flow.ReplayEntry.WatchThisRun(), "the run just driven plays");
            f.Game.For(0.5);
            Assert.True(UIManager.ins.uiReplay.IsOpen);
            Check(w, h, "replay viewer");
            foreach (var t in new[] { UIManager.ins.uiReplay.txtTitle, UIManager.ins.uiReplay.txtHints })
            {
                // Checks width only, with a pixel of slack on each side; Check looks at buttons
                // and would not notice these texts.
                var box = Px(t.GetComponent<RectTransform>());
                if (box.x < -1 || box.x + box.w > w + 1) s_problems.Add($"{w}x{h}: {t.name} is wider than the window");
            }

            // The level list with a best run: its replay badge too.
            UIManager.ins.uiReplay.BtnExit();
            Kestrune.Game.Flow.SceneChange.Covered(Constant.SCENE_HOME, static () => UIManager.ins.uiHome);
            // Both conditions matter: the scene name alone does not show that the home screen is
            // up and ready for BtnPlay.
            f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && UIManager.ins.uiHome.gameObject.activeSelf, 20, "home");
            f.Game.For(1.2);
            UIManager.ins.uiHome.BtnPlay();
            f.Game.For(1.2);
            // Check skips inactive buttons, so without this assert a missing badge would go
            // unnoticed.
            Assert.True(UIManager.ins.uiSelectLevel_Mode_1.listItem[0].btnReplay.gameObject.activeSelf, "the first level offers its best run");
            Check(w, h, "level list with a best");
        }
        Assert.True(s_problems.Count == 0, string.Join("\n", s_problems.Distinct()));
    }
}
