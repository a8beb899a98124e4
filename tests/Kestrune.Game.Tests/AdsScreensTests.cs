/*
 * Plays the ad-related screens through a running game: the no-internet lock, the banner after the
 * intro, loading while offline, the remove-ads offer, and the ad and dialog scenario steps. Each
 * test builds an AdsFixture, which holds the game (f.Game) and the simulated ad networks (f.Sim),
 * then lets time pass with For, Until and UntilScene and asserts on both. Taps and dialog answers
 * go through Step, which runs one line of scenario text against the live session. Game objects are
 * reached through static instances such as UIManager.ins, so what a test reads belongs to the game
 * then running.
 */
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Offers;

namespace Kestrune.Game.Tests;

public class AdsScreensTests
{
    /// <summary>
    /// Splits the line at spaces: "tap uiControl.BtnPause" gives the step "tap" with one argument.
    /// If Begin reports the step done, no frame is run. Otherwise the wait condition itself runs a
    /// host frame and then asks AfterFrame, with a limit of 60, and the line serves as the wait's
    /// description. Exceptions from Create or Begin reach the caller, which the step-failure test
    /// relies on.
    /// </summary>
    static void Step(AdsFixture f, string line)
    {
        var parts = line.Split(' ');
        var step = ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
        var ctx = new ScenarioContext(f.Game.Session);
        if (!step.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 60, line);
    }

    /// <summary>
    /// Looked up afresh on each use, and Single throws unless exactly one watcher exists, so a
    /// missing or doubled watcher fails the test at once.
    /// </summary>
    static uiNoInternet Watcher => Runtime.Current.FindAll<uiNoInternet>(true).Single();

    [Fact]
    public void NoInternet_OnlyOnceALevelStarted_FreezesWithinHalfASecond_RecoversWithOneReloadEach()
    {
        // Both fills are 0, so no app-open ad gets in the way and the interstitial keeps failing.
        // Its own retries could add requests later, so the closing check counts rewarded requests
        // instead.
        using var f = new AdsFixture("{ \"admob_appopen_fill\": 0, \"max_interstitial_fill\": 0 }", firstLaunch: true);
        var net = f.Game.Session.Network;
        // Offline while loading and in the menus: the watcher waits for a level start.
        f.Game.For(3);
        net.Reachable = false;
        f.Game.For(3);
        Assert.False(Watcher.objLock.activeSelf);
        net.Reachable = true;
        f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        f.Game.Until(() => AdsSDK.ins.isCheckInternet, 3, "the level start's check request");
        f.Game.For(1);

        net.Reachable = false;
        // The lock sets Time.timeScale to 0, so both delays are measured on f.Real. The limit is
        // half a second plus a millisecond for rounding.
        float off = f.Real;
        f.Game.Until(() => Watcher.objLock.activeSelf, 1, "the lock");
        Assert.True(f.Real - off <= 0.5f + 1e-3);
        Assert.Equal(0f, Time.timeScale);
        f.Game.For(2);
        Watcher.Unlock(); // the retry button while still offline: nothing
        Assert.True(Watcher.objLock.activeSelf);

        // The dictionary is live: counts copied here, before the network returns, are compared
        // with the same dictionary read afterwards. A format that was not requested yet has no
        // entry, hence GetValueOrDefault. With 2 interstitial requests so far, the check below
        // wants exactly 3.
        var loads = f.Sim.Max.LoadRequests;
        int inter = loads.GetValueOrDefault(MaxFormat.Interstitial), rewarded = loads.GetValueOrDefault(MaxFormat.Rewarded);
        net.Reachable = true;
        float on = f.Real;
        f.Game.Until(() => !Watcher.objLock.activeSelf, 1, "the lock lifted");
        Assert.True(f.Real - on <= 0.5f + 1e-3);
        Assert.Equal(1f, Time.timeScale);
        f.Game.For(0.1);
        Assert.Equal(inter + 1, loads[MaxFormat.Interstitial]);
        Assert.Equal(rewarded + 1, loads[MaxFormat.Rewarded]);
        Assert.True(MaxManager.ins.bannerVisible); // banner_type 0: the MAX banner
        // Online polls with the lock down do nothing more (the failing interstitial's own retries aside).
        int rewardedNow = loads[MaxFormat.Rewarded];
        f.Game.For(3);
        Assert.Equal(rewardedNow, loads[MaxFormat.Rewarded]);
    }

    /// <summary>
    /// Lifting the lock must give back the time scale that was there before the drop, not simply 1.
    /// The first drop happens under the pause panel, so the scale stays 0 until Resume is tapped.
    /// The second happens during the run and ends at 1.
    /// </summary>
    [Fact]
    public void NoInternet_DropAndReturnWhilePaused_LeavesTheGamePaused()
    {
        using var f = new AdsFixture(TestGame.NoFill, beforeBegin: g => { g.Store.SetInt("TutUI", 1); g.Store.SetInt("RemoveAds", 1); });
        var net = f.Game.Session.Network;
        Step(f, "play 1");
        f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        f.Game.Until(() => AdsSDK.ins.isCheckInternet && UIManager.ins.uiControl.gameObject.activeSelf, 10, "the run under way");
        f.Game.For(1);
        Step(f, "tap uiControl.BtnPause");
        Assert.Equal(0f, Time.timeScale);
        net.Reachable = false;
        f.Game.Until(() => Watcher.objLock.activeSelf, 1, "the lock");
        net.Reachable = true;
        f.Game.Until(() => !Watcher.objLock.activeSelf, 1, "the lock lifted");
        // The extra second catches a late write to the time scale, which a check right at the
        // unlock would miss.
        f.Game.For(1);
        Assert.True(UIManager.ins.uiPause.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Step(f, "tap uiPause.BtnResume");
        Assert.Equal(1f, Time.timeScale);
        // unpaused, a drop and its return give the run its time back
        net.Reachable = false;
        f.Game.Until(() => Watcher.objLock.activeSelf, 1, "the lock");
        Assert.Equal(0f, Time.timeScale);
        net.Reachable = true;
        f.Game.Until(() => !Watcher.objLock.activeSelf, 1, "the lock lifted");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void IntroSkip_OnTheFirstRun_ShowsTheAdmobBanner()
    {
        using var f = new AdsFixture("{ \"admob_appopen_fill\": 0 }", firstLaunch: true);
        f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        f.Game.Until(() => UIManager.ins.uiControl.objUiTutorial.gameObject.activeSelf, 5, "the intro");
        // Two seconds of intro without a banner show that it is the tap on skip that brings it up,
        // not the mere passing of time.
        f.Game.For(2);
        Assert.Null(f.Sim.Banner);
        Step(f, "tap uiControl.BtnSkipTutorial");
        f.Game.Until(() => f.Sim.Banner is not null, 5, "a banner");
        Assert.Equal("admob", f.Sim.Banner);
    }

    [Fact]
    public void Offline_NoUnitLoadsOrShows_LoadsFailAsNetworkErrors_AndResumeWhenTheNetworkReturns()
    {
        // The network is cut before the game begins, so even the first load requests of start-up
        // meet it offline.
        using var f = new AdsFixture("{ \"latency\": 0.5 }", beforeBegin: g => g.Session.Network.Reachable = false);
        f.ToHome();
        f.Game.For(5);
        Assert.Null(f.Sim.Showing); // no app-open ad came up at the end of loading
        Assert.Null(f.Sim.Banner);
        Assert.All(f.Sim.LoadedUnits(), u => Assert.False(u.loaded, u.unit + " loaded offline"));
        Assert.Contains(f.Game.Session.Logger.Recent(), l => l.Text.Contains("offline"));
        // Failures have to raise this counter. Once the network is back and an interstitial has
        // loaded, it must read 0 again, which the last assert checks.
        Assert.True(MaxManager.ins.interstitialRetryAttempt > 0, "the interstitial's failures go through its retry policy");

        f.Game.Session.Network.Reachable = true;
        f.Game.Until(() => f.Sim.Banner == "max", 25, "the home banner once online");
        f.Game.Until(() => f.Sim.Max.Loaded(MaxFormat.Interstitial) && f.Sim.Max.Loaded(MaxFormat.Mrec), 25, "interstitial and MREC once online");
        Assert.Equal(0, MaxManager.ins.interstitialRetryAttempt);
    }

    [Fact]
    public void RemoveAds_CancelledPurchaseKeepsTheOffer_FailedShowsTheFailure_ReopenShowsTheOffer_BoughtRemovesAdsForGood()
    {
        // Two games in turn use this folder. The first is disposed at the end of its block, before
        // the second opens the same data. The TempDir is declared first among the using variables,
        // so it is disposed last, after the second game.
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-removeads-" + Guid.NewGuid().ToString("N"));
        using var cleanup = new TempDir(dir);
        using (var f = new AdsFixture("{ \"admob_appopen_fill\": 0 }", dataDir: dir))
        {
            f.ToHome();
            f.Game.Until(() => f.Sim.Banner == "max", 3, "the home banner");
            var s = UIManager.ins.uiRemoveAds;
            Step(f, "tap uiHome.ShowRemoveAds");
            Assert.True(s.gameObject.activeSelf);
            Assert.True(s.objNoads.activeSelf);
            Step(f, "tap uiRemoveAds.BtnBuy");
            Assert.True(f.Sim.DialogShowing);
            Step(f, "dialog cancel");
            f.Game.For(0.1);
            // cancelled: back to the offer, no failure message
            Assert.True(s.objNoads.activeSelf);
            Assert.False(s.objBuyFail.activeSelf || s.objBuyDone.activeSelf);
            // failed (the store cannot be reached): the failure panel
            f.Game.Session.Network.Reachable = false;
            Step(f, "tap uiRemoveAds.BtnBuy");
            Step(f, "dialog accept");
            f.Game.For(0.5);
            Assert.True(s.objBuyFail.activeSelf);
            Assert.False(s.objNoads.activeSelf || s.objBuyDone.activeSelf);
            // A failed purchase leaves no key behind. Only then does the "Done" read after the
            // successful one prove that this purchase wrote it.
            Assert.False(f.Game.Store.HasKey("RemoveAds"));
            f.Game.Session.Network.Reachable = true;
            Step(f, "tap uiRemoveAds.OnClose");
            Assert.False(s.gameObject.activeSelf);
            // Closing and reopening must reset the panel from the failure message to the offer, or
            // the player could not try again.
            Step(f, "tap uiHome.ShowRemoveAds");
            Assert.True(s.objNoads.activeSelf);
            Step(f, "tap uiRemoveAds.BtnBuy");
            Step(f, "dialog accept");
            f.Game.For(0.1);
            Assert.True(s.objBuyDone.activeSelf);
            Assert.Equal("Done", f.Game.Store.GetString("RemoveAds"));
            Assert.Null(f.Sim.Banner);
            Step(f, "tap uiRemoveAds.OnClose");
            Assert.True(AdsSDK.ins.isNoAds);
            f.Game.Close();
        }
        // A new game on the same folder: no purchase is made here, so the missing banner comes
        // from what the first game saved.
        using var again = new AdsFixture(dataDir: dir);
        again.ToHome();
        again.Game.For(2);
        Assert.Null(again.Sim.Banner);
    }

    [Fact]
    public void ScenarioSteps_WatchCloseAndAnswer_FailClearlyWhenNothingShows()
    {
        using var f = new AdsFixture(TestGame.NoFill);
        // With no fill there is no ad and no dialog to act on, so each of these steps must throw
        // instead of passing silently or running into the wait's limit.
        foreach (var line in new[] { "ad watch", "ad close", "dialog accept", "dialog cancel" })
        {
            var e = Assert.Throws<StepFailedException>(() => Step(f, line));
            Assert.Contains("showing", e.Message);
        }
        // Bad arguments raise a different exception from a step that fails while running: "lots"
        // is not accepted as a fill, nor "skip" as an ad action.
        Assert.Throws<ScenarioParseException>(() => Step(f, "ads fill lots"));
        Assert.Throws<ScenarioParseException>(() => Step(f, "ad skip"));
        // The setting's name is split into network, format and property. Setting max_rewarded_fill
        // to 0.5 must leave the admob value at 1.
        Step(f, "ads max_rewarded_fill 0.5");
        Assert.Equal(0.5, f.Sim.Settings.Get("max", "rewarded", "fill"));
        Assert.Equal(1, f.Sim.Settings.Get("admob", "rewarded", "fill"));
    }
}
