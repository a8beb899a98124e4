/*
 * Exercises the screen layer inside a running TestGame: fade timing, showing and hiding, the
 * garage's display model, the screen registry, automation steps, the home camera and the icons.
 * Most tests start from Started, then advance the game clock with For or Until and assert on
 * either side of a deadline, so the waits are part of what is tested. Screens are reached through
 * UIManager.ins, and some tests put their own object into one of its slots, which works because
 * each test has its own game.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Scenes;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

public class ScreensTests
{
    /// <summary>
    /// Returns only once the four singletons exist and half a second more has run, since the tests
    /// use them without null checks. The caller owns the game and disposes it.
    /// </summary>
    static TestGame Started()
    {
        var g = new TestGame();
        g.Begin();
        g.Until(() => UIManager.ins && uiFade.ins && GameManager.ins && DataManager.ins, 5, "the core");
        g.For(0.5);
        return g;
    }

    static double Now(TestGame g) => g.Session.Runtime.Time.unscaledTimeD();

    [Fact]
    public void FadeInOut_DarkAfter0_5625s_CallbackThen_ClearAfter1_5125s_OnTopOfEverything()
    {
        using var g = Started();
        // tc stays at -1 until the callback runs, which is what the wait below looks for.
        double t0 = g.Session.Runtime.Time.unscaledTime, tc = -1;
        uiFade.ins.FadeInOut(() => tc = g.Session.Runtime.Time.unscaledTime, 0.75f);
        g.Until(() => tc >= 0, 2, "the callback");
        const double frame = 1 / 60.0;
        // Time moves in frames, so the callback may come up to one 1/60 s frame late: the accepted
        // window is about 0.5624 to 0.5793 s.
        Assert.InRange(tc - t0, 0.5625 - 1e-4, 0.5625 + frame + 1e-4);
        g.For(frame);
        Assert.True(uiFade.ins.Opacity > 0.999f);

        // Drawn last: the fade's canvas is above every other, and the cover is the last command.
        var ui = UISystem.For(g.Session.Runtime);
        // The draw list reflects the scene only after a layout and a build, in that order.
        ui.Layout(); ui.BuildDrawList();
        Assert.Same(uiFade.ins.GetComponent<Image>(), ui.DrawList[ui.DrawList.Count - 1].source);
        // Being drawn on top must not make the faded cover the target of the pointer.
        Assert.False(ui.Raycast(new Vector2(640, 360)) == uiFade.ins.gameObject);

        g.Until(() => uiFade.ins.Opacity <= 0f, 3, "the cover clears");
        double clear = g.Session.Runtime.Time.unscaledTime - t0;
        Assert.InRange(clear, 1.5125 - 1e-4, 1.5125 + frame + 1e-3);
    }

    [Fact]
    public void HideAll_EndsScreenRoutines_AndAnimatedHideStillEndsAtTimeScaleZero()
    {
        using var g = Started();
        var ui = UIManager.ins;
        ui.uiRevive.OnShow();
        bool countdownEnded = false;
        // The countdown takes 5 x 0.5 = 2.5 s. HideAll comes at 0.5 s and 3 s more pass, so the
        // flag would be set by then had the routine survived.
        ui.uiRevive.StartCoroutine(Countdown(() => countdownEnded = true));
        g.For(0.5);
        ui.HideAll();
        Assert.False(ui.uiRevive.gameObject.activeSelf);
        g.For(3);
        Assert.False(countdownEnded);

        // The pause screen hides with its animation while the game is paused, and is gone after 0.5 s of real time.
        ui.uiPause.OnShow();
        // Scaled time now stands still, so only an animation running on unscaled time can finish.
        Time.timeScale = 0f;
        g.For(0.35);
        Assert.Equal(1f, ui.uiPause.GetComponent<CanvasGroup>().alpha, 3); // the show animation runs in real time
        ui.uiPause.OnHide();
        // The two waits straddle the 0.5 s limit: at 0.45 s the screen is nearly transparent but
        // still active, at 0.52 s it must be gone.
        g.For(0.45);
        Assert.True(ui.uiPause.gameObject.activeSelf);
        Assert.True(ui.uiPause.GetComponent<CanvasGroup>().alpha < 0.05f);
        g.For(0.07);
        Assert.False(ui.uiPause.gameObject.activeSelf);

        // Shown again while hiding: it stays.
        ui.uiPause.OnShow();
        ui.uiPause.OnHide();
        g.For(0.2);
        ui.uiPause.OnShow();
        // By now 0.7 s have passed since OnHide, so a hide routine still running would have
        // switched the screen off.
        g.For(0.5);
        Assert.True(ui.uiPause.gameObject.activeSelf);
        Assert.Equal(1f, ui.uiPause.GetComponent<CanvasGroup>().alpha, 3);

        // HideAll during an animated hide: gone at once, and the hide routine does not come back.
        ui.uiPause.OnShow();
        ui.uiPause.OnHide();
        ui.HideAll();
        Assert.False(ui.uiPause.gameObject.activeSelf);
        ui.uiPause.OnShow();
        // Longer than the 0.5 s hide, so a leftover routine from before HideAll would show itself
        // by hiding the screen again.
        g.For(0.6);
        Assert.True(ui.uiPause.gameObject.activeSelf);
        // The time scale was set to 0 above and is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    static IEnumerator Countdown(Action done)
    {
        for (int i = 0; i < 5; i++) yield return Yielders.Get(0.5f);
        done();
    }


    /// <summary>
    /// Counts the calls the manager makes to the garage. The overrides do not call the base
    /// methods, so the test can use a bare object with only txtNitroName filled in.
    /// </summary>
    sealed class RecordingGarage : uiGarage
    {
        public int opened, changing, released, checks;
        public override void OnOpenNitro() => opened++;
        public override void OnChanging() => changing++;
        public override void OnRelease() => released++;
        public override void CheckUnlockBtn() => checks++;
    }

    /// <summary>
    /// Builds a minimal car with a body, a controller and two trail anchors: the display model must
    /// drop the first two and keep the anchors.
    /// </summary>
    static Prefab Car(string name) => new(name, go =>
    {
        go.AddComponent<Rigidbody>();
        var d = go.AddComponent<TarvixCarController>();
        d.transFx1 = new GameObject("fx1", go.transform).transform;
        d.transFx2 = new GameObject("fx2", go.transform).transform;
    });

    [Fact]
    public void DisplayModel_ReusesPooledModels_AndTrailPreviewCycles()
    {
        using var g = Started();
        var ui = UIManager.ins;
        var garageGo = new GameObject("TestGarage", ui.transform);
        var garage = garageGo.AddComponent<RecordingGarage>();
        garage.txtNitroName = garageGo.AddComponent<Text>();
        ui.uiGarage = garage;
        var a = Car("carA"); var b = Car("carB");

        ui.ChangeModel(a);
        var modelA = ui._modelCar; var previewA = ui._modelCarNitro;
        Assert.NotNull(previewA);
        // Physics and driving are stripped from the display copy, yet the preview still holds the
        // anchor that was set on the controller.
        Assert.Null(modelA.GetComponent<Rigidbody>());
        Assert.Null(modelA.GetComponent<TarvixCarController>());
        Assert.Equal("fx1", previewA.transFx1.name);
        ui.ChangeModel(b);
        Assert.False(modelA.activeSelf);
        // Going back to the first car must return the same object and preview, without adding a
        // second CarUI. OnOpenNitro still runs for each change, hence 3.
        ui.ChangeModel(a);
        Assert.Same(modelA, ui._modelCar);
        Assert.Same(previewA, ui._modelCarNitro);
        Assert.Single(modelA.GetComponents<CarUI>());
        Assert.True(modelA.activeSelf);
        Assert.Equal(3, garage.opened);

        // Trail switches faster than the 1.75 s cycle: each releases the last one and starts again.
        var trail = new TrailInfo { idTrail = 0 };
        ui.ChangeFx(trail, true);
        // The caption counts from 1, so idTrail 0 reads "Nitro 1".
        Assert.Equal("- Nitro 1 -", garage.txtNitroName.text);
        Assert.Equal(1, garage.changing);
        Assert.Equal(0.3f, previewA.transFx1.GetChild(0).localScale.X, 4);
        g.For(0.5);
        ui.ChangeFx(trail, true);
        Assert.Equal(1, garage.released);
        Assert.Equal(2, garage.changing);
        // One child means the earlier effect was taken off the anchor when the second switch
        // began.
        Assert.Equal(1, previewA.transFx1.childCount);
        // The cycle counts from the second switch: 1.7 s is just short of 1.75 s and 1.8 s is past
        // it. The first cycle would have ended 1.25 s after that switch, so an unchanged count at
        // 1.7 s shows it was cancelled.
        g.For(1.7);
        Assert.Equal(1, garage.released);
        g.For(0.1);
        Assert.Equal(2, garage.released);
        Assert.Equal(2, garage.checks);
    }

    [Fact]
    public void ScreenRegistry_HandsOutEachSlotByItsRole_AndGoesWithTheManager()
    {
        // At Home, where the garage's display car stands on its platform.
        using var m = new MenuFixture();
        var ui = UIManager.ins;
        var r = ScreenRegistry.ins;
        Assert.Same(ui, r.Owner);
        var roles = new (string slot, object expected, object byRole)[]
        {
            (nameof(ui.uiHome), ui.uiHome, r.Home), (nameof(ui.uiGarage), ui.uiGarage, r.Garage),
            (nameof(ui.uiSelectLevel_Mode_1), ui.uiSelectLevel_Mode_1, r.LevelList), (nameof(ui.uiSetting), ui.uiSetting, r.Settings),
            (nameof(ui.uiStartLevel), ui.uiStartLevel, r.StartLevel), (nameof(ui.uiRemoveAds), ui.uiRemoveAds, r.RemoveAds),
            (nameof(ui.uiControl), ui.uiControl, r.Controls), (nameof(ui.uiPause), ui.uiPause, r.Pause),
            (nameof(ui.uiVictory), ui.uiVictory, r.Victory), (nameof(ui.uiBonusReward), ui.uiBonusReward, r.BonusReward),
            (nameof(ui.uiFail), ui.uiFail, r.Fail), (nameof(ui.uiRevive), ui.uiRevive, r.Revive),
            (nameof(ui.obj_loading1), ui.obj_loading1, r.StartCover), (nameof(ui.obj_loading2), ui.obj_loading2, r.ChangeCover),
            (nameof(ui.uiBlockControl), ui.uiBlockControl, r.BlockControl),
            (nameof(ui._modelCar), ui._modelCar, r.DisplayModel), (nameof(ui._modelCarNitro), ui._modelCarNitro, r.DisplayTrail),
        };
        foreach (var (slot, expected, byRole) in roles)
        {
            // Checked first because two nulls would pass the reference comparison below.
            Assert.True(expected is not null, slot + " is built");
            Assert.True(ReferenceEquals(expected, byRole), slot + " by its role");
        }
        // Gone with the manager, as UIManager.ins reads: no screen reaches a destroyed set of screens.
        EngineObject.DestroyImmediate(ui);
        Assert.Null(ScreenRegistry.ins);
    }

    [Fact]
    public void ChangeFx_WithoutAModel_DoesNothing()
    {
        using var g = Started();
        UIManager.ins._modelCarNitro = null;
        UIManager.ins.ChangeFx(new TrailInfo { idTrail = 2 }, true);
        // No preview means no play routine may be started, and the call must not throw.
        Assert.Null(UIManager.ins.i_PlayFx);
    }

    /// <summary>
    /// Derives from uiSetting so that it fits the manager's slot. The field btnTest and the method
    /// BtnTest differ only in case, and steps address both; item starts at -1 because 0 is a valid
    /// index.
    /// </summary>
    sealed class TestScreen : uiSetting
    {
        public Button btnTest;
        public int taps, item = -1;
        public void BtnTest() => taps++;
    }

    /// <summary>
    /// Only creates the step. Bad arguments throw ScenarioParseException here, while a target that
    /// cannot be used throws StepFailedException later, in Begin.
    /// </summary>
    static ScenarioStep Step(string line)
    {
        var parts = line.Split(' ');
        return ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
    }

    [Fact]
    public void AutomationSteps_ClickThroughThePointerPath_AndFailWhenCovered()
    {
        using var g = Started();
        var ui = UIManager.ins;
        ui.uiSetting.OnHideImmediately();
        var screenGo = new GameObject("uiSettingTest", ui.transform);
        screenGo.transform.SetSiblingIndex(ui.uiSetting.transform.GetSiblingIndex() + 1); // among the screens, below the overlays
        screenGo.AddComponent<RectTransform>().Stretch();
        // Stays inactive until OnShow, so the first tap below has to fail on a hidden screen.
        screenGo.SetActive(false);
        var s = screenGo.AddComponent<TestScreen>();
        // From here on, "uiSetting" in a step line resolves to the test screen.
        ui.uiSetting = s;

        var btn = UiKit.Button(screenGo.transform, "btnTest", "TEST", UiIcons.Tick, UiStyle.ButtonKind.Primary, new Vector2(300, 120));
        btn.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-400, 0), new Vector2(300, 120));
        btn.onClick.AddListener(s.BtnTest);
        s.btnTest = btn;

        var track = UiKit.Node("sldMusic", screenGo.transform).At(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(600, 50));
        track.gameObject.AddComponent<Image>();
        s.sldMusic = track.gameObject.AddComponent<Slider>();

        var view = UiKit.Node("List", screenGo.transform).At(new Vector2(0.5f, 0.5f), new Vector2(300, -150), new Vector2(500, 500));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask>();
        var content = UiKit.Node("Content", view.transform);
        var contentT = content.transform;
        var grid = content.gameObject.AddComponent<GridlayoutExtension>();
        // Cells repeat every 220 by 170 units in a 500 by 500 view, so only a few of the 30 items
        // fit and tapping item 25 needs scrolling.
        grid.m_CellSize = new Vector2(200, 150); grid.m_Spacing = new Vector2(20, 20);
        for (int i = 0; i < 30; i++)
        {
            var it = UiKit.Node("Item" + i, content.transform);
            it.gameObject.AddComponent<Image>();
            // The lambda captures the variable, not its value; without this copy every item would
            // report 30.
            int k = i;
            it.gameObject.AddComponent<Button>().onClick.AddListener(() => s.item = k);
            var label = UiKit.Node("Label", it.transform).Stretch(); // a child rectangle inside the item
            label.gameObject.AddComponent<Text>().text = k.ToString();
        }
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        grid.m_ScrollRect = sr;

        Assert.Throws<StepFailedException>(() => Step("tap uiSetting.btnTest").Begin(new ScenarioContext(g.Session)));
        s.OnShow();
        // The start-up picture covers every screen until the game leaves the loading screen.
        Assert.Throws<StepFailedException>(() => Step("tap uiSetting.btnTest").Begin(new ScenarioContext(g.Session)));
        ui.obj_loading1.SetActive(false);
        g.For(0.6);
        var ctx = new ScenarioContext(g.Session);
        Step("tap uiSetting.btnTest").Begin(ctx);
        // The first tap names the button and this one its handler method; each must click once,
        // which gives the 2 below.
        Step("tap uiSetting.BtnTest").Begin(ctx);
        Assert.Equal(2, s.taps);
        Step("slide uiSetting.sldMusic 0.2").Begin(ctx);
        Assert.Equal(0.2f, s.sldMusic.value, 3);
        Step("tap-item uiSetting 25").Begin(ctx);
        Assert.Equal(25, s.item);
        Assert.False(contentT.GetChild(1).gameObject.activeSelf); // the list hid the far items
        // Item 1 was just switched off by the list, so the step has to scroll back and bring it to
        // life before it can click.
        Step("tap-item uiSetting 1").Begin(ctx);
        Assert.Equal(1, s.item);

        ui.SetBlockControl(true);
        var e = Assert.Throws<StepFailedException>(() => Step("tap uiSetting.btnTest").Begin(ctx));
        Assert.Contains("covered by 'uiBlockControl'", e.Message);
        ui.SetBlockControl(false);
        btn.interactable = false;
        Assert.Throws<StepFailedException>(() => Step("tap uiSetting.btnTest").Begin(ctx));
        Assert.Throws<StepFailedException>(() => Step("tap uiSetting.NoSuchButton").Begin(ctx));
        // A slider target of 2 is refused while the step is being created, so Begin is not needed
        // for the exception.
        Assert.Throws<ScenarioParseException>(() => Step("slide uiSetting.sldMusic 2"));
        // Still 2: none of the refused taps reached the button.
        Assert.Equal(2, s.taps);

        var dump = StateDump.Build(g.Session);
        Assert.True((bool)dump["screens"]!["uiSetting"]!);
        Assert.False((bool)dump["overlays"]!["obj_loading1"]!);
        Assert.Equal(0f, (float)dump["overlays"]!["fade"]!);
    }
}

static class ClockExt
{
    public static double unscaledTimeD(this Clock c) => c.unscaledTime;
}

/// <summary>
/// Covers the home camera's tween and the vector icons; neither test needs a screen to be opened.
/// </summary>
public class ScreensCameraTests
{
    [Fact]
    public void HomeCamera_TweensToTheAnchorInHalfASecond_TurningTheShortWay()
    {
        using var g = new TestGame();
        g.Begin();
        g.Until(() => UIManager.ins, 5, "the screens");
        var cam = new GameObject("Cam").transform;
        var target = new GameObject("Anchor").transform;
        // From 170 to -170 degrees is 20 degrees through 180, or 340 the other way through 0.
        // Halfway, the short turn is near 180 and the long one near 0, which the assert below
        // tells apart.
        cam.localEulerAngles = new System.Numerics.Vector3(0, 170, 0);
        target.localPosition = new System.Numerics.Vector3(0, 2, -6);
        target.localEulerAngles = new System.Numerics.Vector3(0, -170, 0);
        HomeManager.MoveCamera(cam, target, 0.5f);
        g.For(0.25);
        Assert.InRange(cam.localPosition.Y, 0.5f, 1.99f);
        float y = cam.localEulerAngles.Y;
        // Accepts both ways of writing the angle, since 190 and -170 are the same heading.
        Assert.True(y > 170 || y < -170, $"turns through 180 degrees, was at {y}");
        // Brings the total to 0.52 s, just past the half second the tween was given.
        g.For(0.27);
        Assert.Equal(2f, cam.localPosition.Y, 3);
        // Compares directions instead of angles, so 190 and -170 degrees count as equal.
        Assert.Equal(0f, System.Numerics.Vector3.Distance(target.forward, cam.forward), 3);
    }

    [Fact]
    public void IconsAndCatalogueIcons_AreVectorPictures()
    {
        // The value is discarded; the read makes sure the catalogue's getter has run before its
        // icons are loaded below.
        _ = GameInstaller.Catalogue;
        Assert.NotEmpty(UiIcons.Coin.shapes);
        // Adding or removing an icon in UiIcons.All means changing this number too.
        Assert.Equal(22, UiIcons.All.Count());
        Assert.NotEmpty(Resources.Load<Sprite>("icons/car_1_1").shapes);
        Assert.NotEmpty(Resources.Load<Sprite>("icons/trail_0").shapes);
    }
}
