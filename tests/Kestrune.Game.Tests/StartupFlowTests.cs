/*
 * Starts the game through its loading scene and checks where it lands, how long each wait lasts
 * and which events it reports. Store entries set before Begin choose the path: a first or later
 * launch, with or without ads. Durations are read from the game's own clock and held to narrow
 * ranges, so a changed step, cover or fade length in the loading code shows up here. The later
 * tests time the covered scene change, at normal and at fast loading, and the fallback when home
 * is opened directly.
 */
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

public class StartupFlowTests
{
    [Fact]
    public void FirstLaunch_GoesStraightIntoLevelZero_ThenLaterLaunchesGoHome()
    {
        using var g = new TestGame();
        g.Begin();
        g.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        Assert.True(UIManager.ins.uiControl.gameObject.activeSelf);
        Assert.False(UIManager.ins.obj_loading1.activeSelf);
        Assert.Equal(0, GameManager.ins.levelSelected);
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, g.Store.GetInt("first-open", -1));
        var car = DataManager.ins.GetCurrentCar();
        Assert.Equal((1, 1), (car.idCar, car.idColor));
        var names = g.EventNames.ToList();
        // The whole list is compared in order, so an event added anywhere on the first-launch path
        // must be added here as well.
        Assert.Equal(new[] { "open_app", "Loading_Completed", "Tut_Loading_Completed", "Level_Play_01_00", "Tut_Start_Level_01", "level_user_start" }, names);
        // The last event is level_user_start, as the list above has just shown.
        Assert.Equal("0", g.Session.Analytics.Events[^1].parameters.Single(p => p.Key == "level").Value);
        // Nothing is saved before the first save moment.
        Assert.False(g.Store.HasKey(DataManager.PLAYER_DATA));
        // Closed here and not left to the end of the method: the quit writes the record, and the
        // second game opens the same data folder.
        g.Close();

        // The quit wrote the record; the next launch goes home.
        var g2 = new TestGame(g.DataDir);
        try
        {
            Assert.True(g2.Store.HasKey(DataManager.PLAYER_DATA));
            g2.Begin();
            g2.UntilScene(Constant.SCENE_HOME, 40);
            Assert.True(UIManager.ins.uiHome.gameObject.activeSelf);
            Assert.DoesNotContain("Level_Play_01_00", g2.EventNames);
            Assert.DoesNotContain("Loading_Completed", g2.EventNames); // once ever
        }
        finally { g2.Dispose(); }
    }

    [Fact]
    public void LoadingBar_TakesItsFullLengthWithoutAds_FastWithAdsRemoved()
    {
        using (var g = new TestGame())
        {
            g.Begin();
            g.Until(() => LoadingScene.ins && LoadingScene.ins.isLoadingDone, 40);
            // 250 steps of 0.1 s, then 0.1 s more.
            Assert.InRange(g.Session.Runtime.Time.time, 25.0f, 25.3f);
            Assert.Equal(1f, LoadingScene.ins.loadingImg.fillAmount, 3);
        }
        using (var g = new TestGame(configure: null))
        {
            g.Store.SetInt("RemoveAds", 1);
            g.Begin();
            g.Until(() => LoadingScene.ins && LoadingScene.ins.isLoadingDone, 40);
            // Each step now takes a frame.
            Assert.InRange(g.Session.Runtime.Time.time, 4.0f, 4.5f);
        }
    }

    [Fact]
    public void RecordLoads_TwoSecondsAfterStart_WhenRemoteConfigNeverAnswers()
    {
        using var g = new TestGame();
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10);
        // No remote config answer is supplied, so a two-second limit lets the load go ahead; the
        // extra 0.1 s is slack for whole frames.
        Assert.InRange(g.Session.Runtime.Time.time, 2.0f, 2.1f);
    }

    [Fact]
    public void CoveredSceneChange_CoverFourSeconds_DarkAfterFade_SwitchUnderDarkScreen()
    {
        using var g = new TestGame();
        // Makes this a later launch, so that loading ends on the home screen and not in level
        // zero.
        g.Store.SetInt("first-open", 2);
        g.Begin();
        g.UntilScene(Constant.SCENE_HOME, 40);
        g.For(2);
        float t0 = g.Session.Runtime.Time.time;
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, () => UIManager.ins.uiControl);
        Assert.True(UIManager.ins.obj_loading2.activeSelf);
        // The ad comes up together with the cover and has to be gone again once the scene has
        // switched.
        Assert.True(AdsManager.ins.mrecShown);
        g.Until(() => g.Session.SceneName == Constant.SCENE_GAMEPLAY, 10);
        float dt = g.Session.Runtime.Time.time - t0;
        // Four seconds of cover and 0.5625 s of fade make 4.5625 s; the 0.05 s on top allows for a
        // few frames.
        Assert.InRange(dt, 4f + 0.5625f, 4f + 0.5625f + 0.05f);
        Assert.False(UIManager.ins.obj_loading2.activeSelf);
        Assert.False(AdsManager.ins.mrecShown);
        Assert.True(UIManager.ins.uiControl.gameObject.activeSelf);
        Assert.False(UIManager.ins.uiHome.gameObject.activeSelf);
        // Full opacity at the moment of the switch shows that the player does not see it; a second
        // later the fade must have cleared.
        Assert.True(uiFade.ins.Opacity > 0.99f);
        g.For(1.0);
        Assert.True(uiFade.ins.Opacity < 0.01f);
    }

    [Fact]
    public void FastLoading_CutsTheBarAndTheCoverShort_OnlyWhereNothingHoldsThem()
    {
        // Both store entries go in before Begin, since loading reads them. The game is returned as
        // soon as the bar is done, so its clock then shows the loading time; the caller disposes
        // it.
        static TestGame Fast(bool removeAds)
        {
            var g = new TestGame(configure: o => o.FastLoading = true);
            if (removeAds) g.Store.SetInt("RemoveAds", 1);
            g.Store.SetInt("first-open", 2);
            g.Begin();
            g.Until(() => LoadingScene.ins && LoadingScene.ins.isLoadingDone, 40);
            return g;
        }
        // No app-open ad ever loads: the bar still waits its 25 s for one.
        using (var g = Fast(removeAds: false))
            Assert.InRange(g.Session.Runtime.Time.time, 25.0f, 25.3f);
        using (var g = Fast(removeAds: true))
        {
            // nothing to wait for: full within a few frames instead of 250 (then its closing 0.1 s)
            Assert.InRange(g.Session.Runtime.Time.time, 0f, 0.3f);
            Assert.Equal(1f, LoadingScene.ins.loadingImg.fillAmount, 3);
            g.UntilScene(Constant.SCENE_HOME, 10);
            float t0 = g.Session.Runtime.Time.time;
            SceneChange.Covered(Constant.SCENE_GAMEPLAY, () => UIManager.ins.uiControl);
            Assert.True(UIManager.ins.obj_loading2.activeSelf && AdsManager.ins.mrecShown);
            g.Until(() => g.Session.SceneName == Constant.SCENE_GAMEPLAY, 10);
            // Only the cover is shortened, from 4 s to 0.5 s. The fade keeps its 0.5625 s, so the
            // switch is due after 1.0625 s.
            Assert.InRange(g.Session.Runtime.Time.time - t0, 0.5f + 0.5625f, 0.5f + 0.5625f + 0.05f);
            Assert.False(UIManager.ins.obj_loading2.activeSelf);
        }
    }

    [Fact]
    public void HomeOpenedWithoutCore_FallsBackToLoading()
    {
        using var g = new TestGame();
        // Loads home directly, without Begin, so the loading scene has not run; home must notice
        // within 0.1 s and send the game there.
        g.Session.Runtime.Scenes.LoadSceneNow(Constant.SCENE_HOME);
        g.For(0.1);
        Assert.Equal(Constant.SCENE_LOADING, g.Session.SceneName);
    }
}
