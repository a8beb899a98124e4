/*
 * Drives the ad managers through their interstitial, rewarded, banner, MREC and app-open flows,
 * and compares callbacks, analytics events and the paused state with what the AdSimulator shows.
 * The usual path is to build an AdsFixture, go to the home screen, mark the event count, make a
 * request, then watch or close the simulated ad and let some frames run so the completion can
 * arrive. Callback counters are plain locals, so a doubled or lost callback shows as a wrong
 * number. The managers and Time are reached through static members, so a test with two launches
 * closes the first game before it starts the second.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Tests;

public class AdsFacadeTests
{
    /// <summary>
    /// A settings fragment without braces, to be placed inside a larger JSON object. It leaves
    /// app-open ads without fill, so none interrupts the way home or freezes game time.
    /// </summary>
    const string NoAppOpen = "\"admob_appopen_fill\": 0";

    [Fact]
    public void AppOpenAtLaunch_SpeedsTheBar_SuspendsTheGame_UntilClosed()
    {
        using var f = new AdsFixture();
        f.UntilShowing("admob:appopen", 15);
        f.Game.For(0.05); // the application is suspended from the next frame
        // Loaded after about a second: the bar ran its remaining steps one frame each instead of 25 s.
        Assert.InRange(f.Scaled, 4f, 8f);
        Assert.True(f.Rt.Suspended);
        Assert.Contains("af_AOA", f.Game.EventNames);
        // The pause event reached the game: the record was saved.
        Assert.True(f.Game.Store.HasKey("PLAYER_DATA"));
        // Both clocks are noted because suspension must stop scaled time exactly while unscaled
        // time goes on; the 1e-3 allows for float rounding over the summed frames.
        float scaled = f.Scaled, real = f.Real;
        f.Game.For(4);
        Assert.Equal(scaled, f.Scaled);
        Assert.True(f.Real - real >= 4 - 1e-3);
        Assert.Equal("admob:appopen", f.Sim.Showing); // it waits for its close button
        Assert.True(f.Sim.Watch());
        f.Game.For(0.1);
        Assert.False(f.Rt.Suspended);
        Assert.True(f.Scaled > scaled);
        f.Game.UntilScene(Constant.SCENE_HOME, 10);
        // One second after it closed, the AdMob banner.
        f.Game.Until(() => f.Sim.Banner == "admob", 5, "the AdMob banner");
    }

    /// <summary>
    /// Levels 0 and 1 ask AdMob first, level 5 asks MAX first. In the row (5, false, true), MAX has
    /// no ad, so `ads_inter_load_fail` is logged and AdMob shows; in the row for level 3 neither
    /// fills and no ad appears.
    /// </summary>
    [Theory]
    // level, MAX fills, AdMob fills, the network expected, whether the first of the order had none
    [InlineData(1, true, true, "admob", false)]
    [InlineData(5, false, true, "admob", true)]
    [InlineData(5, true, true, "max", false)]
    [InlineData(0, true, false, "max", true)]
    [InlineData(3, false, false, null, true)]
    public void ResultInterstitial_TriesTheNetworksInLevelOrder(int level, bool maxFills, bool admobFills, string shown, bool firstHadNone)
    {
        // Doubled braces give literal ones in an interpolated string. The second row becomes an
        // object with `max_interstitial_fill` 0 and `admob_interstitial_fill` 1.
        using var f = new AdsFixture($"{{ {NoAppOpen}, \"max_interstitial_fill\": {(maxFills ? 1 : 0)}, \"admob_interstitial_fill\": {(admobFills ? 1 : 0)} }}");
        f.ToHome();
        GameManager.ins.levelSelected = level;
        // The event count is the start mark: EventsSince(from) later returns the names logged by
        // this request, without those from the launch.
        int done = 0, from = f.EventCount;
        AdsManager.ins.ShowInterstitial(1, () => done++);
        var names = f.EventsSince(from);
        Assert.Equal("inter_attempt", names[0]);
        if (shown is null)
        {
            // With no ad from either network the completion runs before ShowInterstitial returns.
            // The caller's flow must go on, and the block panel must not stay up.
            Assert.Equal(1, done);
            Assert.Equal(new[] { "inter_attempt", "ads_inter_load_fail_lastest", "ads_inter_load_fail" }, names);
            Assert.False(f.Blocked);
            return;
        }
        Assert.Equal("af_inters_level_" + level, names[1]);
        Assert.Equal(firstHadNone, names.Contains("ads_inter_load_fail"));
        f.UntilShowing(shown + ":interstitial", 1);
        // Once an ad is on screen the completion has to wait for its close; running it earlier
        // would move the game on underneath the ad.
        Assert.Equal(0, done);
        Assert.True(MaxManager.ins.showingVideoAds);
        f.Game.For(1);
        Assert.True(f.Sim.CloseNow());
        f.Game.For(0.2);
        Assert.Equal(1, done);
        Assert.False(f.Blocked);
        // The counter went back to zero at the close, so after the 0.2 s that followed it holds
        // about 0.2.
        Assert.InRange(AdsManager.ins.Cooldown, 0f, 0.3f);
        // One AdMob interstitial logs `af_inters_admob` twice, while MAX logs `af_inters`; a
        // change to either count alters the analytics.
        if (shown == "admob") Assert.Equal(2, f.EventsSince(from).Count(n => n == "af_inters_admob"));
        else Assert.Contains("af_inters", f.EventsSince(from));
    }

    /// <summary>
    /// Cooldown counts up, despite its name: it is the scaled time since the last interstitial
    /// closed, and a request is let through once the counter reaches the need of its type.
    /// </summary>
    [Fact]
    public void Cooldown_StartsAt45_ResultNeeds20_ButtonNeeds60_AndStandsStillAtTimeScaleZero()
    {
        using var f = new AdsFixture();
        f.Game.Until(() => AdsManager.ins && f.Scaled > 0.5f, 5);
        // Subtracting the scaled time leaves the start value: 0.5 s after launch the counter reads
        // about 45.5, and the difference is 45.
        Assert.InRange(AdsManager.ins.Cooldown - f.Scaled, 44.9f, 45.1f);
        f.ToHome();
        GameManager.ins.levelSelected = 5;
        // A button interstitial needs 60 s: not yet, the completion runs at once without an attempt.
        Assert.True(AdsManager.ins.Cooldown < 60);
        int done = 0, from = f.EventCount;
        AdsManager.ins.ShowInterstitial(2, () => done++);
        Assert.Equal(1, done);
        Assert.DoesNotContain("inter_attempt", f.EventsSince(from));
        // A result interstitial needs 20 s: it shows, and its close starts the count again.
        AdsManager.ins.ShowInterstitial(1, () => done++);
        f.UntilShowing("max:interstitial", 1);
        f.Sim.Watch();
        f.Game.For(0.2);
        Assert.Equal(2, done);
        f.Game.For(10);
        from = f.EventCount;
        AdsManager.ins.ShowInterstitial(1, () => done++);
        // About 10 s on the counter is below the 20 s needed, so the completion runs at once and
        // nothing is logged, not even an attempt.
        Assert.Equal(3, done);
        Assert.Empty(f.EventsSince(from));
        float c = AdsManager.ins.Cooldown;
        // At time scale 0 the counter must hold its exact value, so time spent in a paused game
        // does not bring the next ad closer.
        Time.timeScale = 0;
        f.Game.For(5);
        Assert.Equal(c, AdsManager.ins.Cooldown);
        Time.timeScale = 1;
        // About 10.2 s had passed before the stop, and 10.5 s more make 20.7 s, just over the
        // limit.
        f.Game.For(10.5);
        // 20 s have passed on the counter: a result interstitial is due again.
        AdsManager.ins.ShowInterstitial(1, () => done++);
        f.UntilShowing("max:interstitial", 1);
    }

    /// <summary>
    /// The ad lasts 5 s and the test acts after 1 s, so closing comes before the reward is earned
    /// and must call the fail callback, while Watch earns it. The success and fail counters are
    /// compared as a pair, which also catches both being called.
    /// </summary>
    [Theory]
    [InlineData("watch", true)]
    [InlineData("close", false)]
    [InlineData("escape-twice", false)]
    public void Rewarded_PaysOnlyWhenEarned_AndOnlyOnce(string how, bool earned)
    {
        using var f = new AdsFixture($"{{ {NoAppOpen}, \"rewarded_seconds\": 5 }}");
        f.ToHome();
        int ok = 0, fail = 0, from = f.EventCount;
        AdsManager.ins.ShowRewardedAd("Reward_Revive", () => ok++, () => fail++);
        Assert.Equal("Reward_Revive", f.EventsSince(from)[0]);
        Assert.True(f.Blocked);
        f.UntilShowing("max:rewarded", 1);
        f.Game.For(1);
        // In the Escape case the key is pressed and released with 0.05 s of frames after each
        // change, so the game sees two separate presses.
        var input = f.Game.Session.Host.Input;
        switch (how)
        {
            case "watch": f.Sim.Watch(); break;
            case "close": f.Sim.CloseNow(); break;
            default:
                // Escape asks first (the reward would be lost), a second Escape closes.
                for (int i = 0; i < 2; i++) { input.SetScriptedKey(Kestrune.Engine.Platform.Key.Escape, true); f.Game.For(0.05); input.SetScriptedKey(Kestrune.Engine.Platform.Key.Escape, false); f.Game.For(0.05); }
                break;
        }
        f.Game.For(0.5);
        Assert.Null(f.Sim.Showing);
        Assert.Equal((earned ? 1 : 0, earned ? 0 : 1), (ok, fail));
        Assert.False(f.Blocked);
        var names = f.EventsSince(from);
        Assert.Contains("af_reward", names);
        Assert.Equal(earned, names.Contains("reward_complete"));
        // A rewarded ad is loaded again; nothing more is paid.
        f.Game.For(3);
        Assert.Equal((earned ? 1 : 0, earned ? 0 : 1), (ok, fail));
        Assert.True(f.Sim.Max.IsReady(MaxFormat.Rewarded, AdUnits.Build.RewardedAdUnitId));
    }

    [Fact]
    public void Rewarded_NotReadyOrFailingToDisplay_TakesTheFailPathAtOnce()
    {
        using var f = new AdsFixture($"{{ {NoAppOpen}, \"max_rewarded_fill\": 0 }}");
        f.ToHome();
        int ok = 0, fail = 0;
        f.Game.Session.Network.Reachable = false;
        // The load count is taken while offline and compared after the request: a failed request
        // may ask for a new load, but not without a network.
        int loads = f.Sim.Max.LoadRequests[MaxFormat.Rewarded];
        AdsManager.ins.ShowRewardedAd("Reward_Skip_Level", () => ok++, () => fail++);
        Assert.Equal((0, 1), (ok, fail));
        Assert.Equal(loads, f.Sim.Max.LoadRequests[MaxFormat.Rewarded]); // offline: no load is asked for
        Assert.Contains(f.Game.Session.Logger.Recent(), l => l.Text == "Lỗi chưa load đc Video Ads");
        Assert.False(f.Blocked);

        f.Game.Session.Network.Reachable = true;
        // The settings are changed in the running simulator. An ad can now load but will fail to
        // display, which takes the second route to the fail callback; the load is asked for by
        // hand so the test need not wait for a retry.
        f.Sim.Settings.Set("max_rewarded_fill", "1");
        f.Sim.Settings.Set("fail_display", "1");
        MaxManager.ins.LoadRewardedAd();
        f.Game.Until(() => f.Sim.Max.IsReady(MaxFormat.Rewarded, AdUnits.Build.RewardedAdUnitId), 5);
        int from = f.EventCount;
        AdsManager.ins.ShowRewardedAd("Reward_Skip_Level", () => ok++, () => fail++);
        f.Game.For(0.2);
        Assert.Null(f.Sim.Showing);
        Assert.Equal((0, 2), (ok, fail));
        Assert.False(f.Blocked);
        // Single also checks that the failure was reported just once after the mark.
        var failEvent = f.Game.Session.Analytics.Events.Skip(from).Single(e => e.name == "reward_fail");
        Assert.StartsWith("Display Fail: ", failEvent.parameters.Single(p => p.Key == "errormsg").Value);
    }

    /// <summary>
    /// The wait doubles with each failed load and stops growing at 16 s. Latency 0 makes a load
    /// answer without delay, so the time between two failures is the retry wait itself.
    /// </summary>
    [Theory]
    [InlineData("max")]
    [InlineData("admob")]
    public void InterstitialLoadFailures_RetryAfter2_4_8_16_16Seconds(string network)
    {
        using var f = new AdsFixture($"{{ {NoAppOpen}, \"latency\": 0, \"{network}_interstitial_fill\": 0 }}");
        var times = new List<float>();
        int last = 0;
        // The condition doubles as a probe: it runs as the game advances and notes the scaled time
        // whenever the attempt number rises. Six failures give the five gaps, 46 s in all, well
        // inside the limit of 120 s.
        f.Game.Until(() =>
        {
            int n = network == "max" ? (MaxManager.ins ? MaxManager.ins.interstitialRetryAttempt : 0) : (AdmobManager.ins ? AdmobManager.ins.interstitialRetryAttempt : 0);
            if (n > last) { last = n; times.Add(f.Scaled); }
            return times.Count == 6;
        }, 120, "six failed loads");
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 16f }, gaps.Select(g => MathF.Round(g)).ToArray());
        // A retry can come late by up to a frame or so but not early, hence the uneven range
        // around the whole second.
        foreach (var g in gaps) Assert.InRange(g - MathF.Round(g), -0.001f, 0.05f);
    }

    [Fact]
    public void NoAds_StopsInterstitialsAndBanners_KeepsRewarded_AndLastsAcrossLaunches()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-noads-" + Guid.NewGuid().ToString("N"));
        using var cleanup = new TempDir(dir);
        using (var f = new AdsFixture($"{{ {NoAppOpen} }}", dataDir: dir))
        {
            f.ToHome();
            f.Game.Until(() => f.Sim.Banner == "max", 3, "the home banner");
            Assert.True(CoverFrameShown());
            // The removal is stored as the text "Done" and also sets isNoAds, so it works at once
            // as well as in later launches.
            AdsManager.ins.SetNoAds();
            Assert.Equal("Done", f.Game.Store.GetString("RemoveAds"));
            Assert.True(AdsSDK.ins.isNoAds);
            f.Game.For(0.1);
            Assert.Null(f.Sim.Banner);
            int done = 0, from = f.EventCount;
            AdsManager.ins.ShowInterstitial(1, () => done++);
            Assert.Equal(1, done);
            Assert.Empty(f.EventsSince(from));
            // Both managers are asked directly, since each must refuse a banner by itself after
            // the removal.
            AdsManager.ins.ShowBanner();
            AdmobManager.ins.ShowBanner();
            f.Game.For(2);
            Assert.Null(f.Sim.Banner);
            // Rewarded ads are the player's choice and stay available; the fail callback may be
            // null.
            AdsManager.ins.ShowRewardedAd("Reward_x3_dailyreward", () => done++, null);
            f.UntilShowing("max:rewarded", 1);
            f.Sim.Watch();
            f.Game.For(0.2);
            Assert.Equal(2, done);
            f.Game.Close();
        }
        // Uses the default settings, under which an app-open ad does show at launch, so its
        // absence here comes from the stored removal.
        using var again = new AdsFixture(dataDir: dir);
        again.ToHome();
        again.Game.For(3);
        Assert.True(AdsSDK.ins.isNoAds);
        Assert.Null(again.Sim.Banner);
        Assert.DoesNotContain("af_AOA", again.Game.EventNames);
        Assert.False(CoverFrameShown()); // no empty ad space on the loading cover either
    }

    /// <summary>Shows and hides the loading cover; whether its advertisement frame was on it.</summary>
    static bool CoverFrameShown()
    {
        // The frame is read while the cover is up, because activeInHierarchy also depends on the
        // parents being active.
        UIManager.ins.ShowLoading_2();
        bool shown = UIManager.ins.obj_loading2.transform.Find("MrecFrame").gameObject.activeInHierarchy;
        UIManager.ins.HideLoading_2();
        return shown;
    }

    /// <summary>
    /// Asking for one banner hides the other network's, and the MREC hides both. The impressions
    /// are filtered by format, so one start mark serves the AdMob banner and the MREC alike.
    /// </summary>
    [Fact]
    public void Banners_ShowOneAtATime_AndEachReportsItsPaidImpression()
    {
        using var f = new AdsFixture($"{{ {NoAppOpen} }}");
        f.ToHome();
        f.Game.Until(() => f.Sim.Banner == "max", 3, "the MAX banner on the home screen");
        int from = f.EventCount;
        AdmobManager.ins.ShowBanner();
        f.Game.Until(() => f.Sim.Banner == "admob", 3, "the AdMob banner");
        f.Game.For(0.1);
        Assert.False(f.Sim.Max.ViewShown(MaxFormat.Banner));
        // The view was asked to show before its first load answered: the impression still counts once.
        Assert.Equal(new[] { "0.0015" }, Impressions(f, from, "bannerView"));
        AdsManager.ins.ShowBanner();
        f.Game.For(0.1);
        Assert.Equal("max", f.Sim.Banner);
        Assert.False(f.Sim.Admob.banner.Shown);
        AdsManager.ins.ShowMrec();
        f.Game.For(0.1);
        Assert.True(f.Sim.Mrec);
        Assert.Null(f.Sim.Banner);
        Assert.Single(Impressions(f, from, "mrec"));
    }

    /// <summary>
    /// Returns the reported values as text, in event order, for `ad_impression` events of one
    /// format logged from the given index on; the length of the array is the number of impressions.
    /// </summary>
    static string[] Impressions(AdsFixture f, int from, string format) => f.Game.Session.Analytics.Events.Skip(from)
        .Where(e => e.name == "ad_impression" && e.parameters.Any(p => p.Key == "ad_format" && p.Value == format))
        .Select(e => e.parameters.First(p => p.Key == "value").Value).ToArray();

    /// <summary>
    /// An integer 1 under the key counts like the text "Done". It is written through beforeBegin
    /// because start-up reads it, and the bar then runs fast without waiting for an app-open ad.
    /// </summary>
    [Fact]
    public void LegacyIntRemoveAds_ReadsAsRemoved()
    {
        using var f = new AdsFixture(beforeBegin: g => g.Store.SetInt("RemoveAds", 1));
        f.Game.Until(() => LoadingScene.ins && LoadingScene.ins.aoaDone, 5, "the fast bar");
        Assert.True(AdsManager.AdsRemoved);
    }

    [Fact]
    public void Mkt_GrantsRewardsWithoutAnAd_ButStillShowsTheMrec()
    {
        using var f = new AdsFixture($"{{ {NoAppOpen} }}");
        f.ToHome();
        // With this switch a reward is granted inside the call itself, with no ad and no event.
        AdsSDK.ins.isMkt = true;
        int ok = 0, from = f.EventCount;
        AdsManager.ins.ShowRewardedAd("Reward_Ads_x2Claim", () => ok++, null);
        Assert.Equal(1, ok);
        Assert.Null(f.Sim.Showing);
        Assert.Empty(f.EventsSince(from));
        AdsManager.ins.ShowMrec();
        f.Game.For(0.1);
        Assert.True(f.Sim.Mrec);
        Assert.Null(f.Sim.Banner); // the MREC hides the banners
        AdsManager.ins.HideMrec();
        f.Game.For(0.1);
        Assert.False(f.Sim.Mrec);
        Assert.Null(f.Sim.Banner); // and the ad-free switch keeps them away
    }

    /// <summary>
    /// Three conditions must hold together: enough time away, a started level and AOA_IsShow. Three
    /// rows break one each. These rows and the 5 s return in the next test put the limit between 2
    /// and 5 s.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, false)]
    [InlineData(10, false, true, false)]
    [InlineData(10, true, true, true)]
    [InlineData(10, true, false, false)]
    public void AppOpenOnResume_OnlyAfter3sAway_OnceALevelStarted(double away, bool levelStarted, bool allowed, bool shows)
    {
        using var f = new AdsFixture();
        f.ToHome();
        f.Game.Until(() => AOAManager.ins.IsAdAvailable, 5, "an app-open ad loaded");
        // Set by hand because the test stays on the home screen and starts no level.
        AOAManager.ins.isGameStared = levelStarted;
        AdsSDK.ins.AOA_IsShow = allowed;
        int from = f.EventCount;
        f.Rt.SendApplicationPause(true);
        f.Game.For(away);
        f.Rt.SendApplicationPause(false);
        f.Game.For(0.1);
        Assert.Equal(shows ? "admob:appopen" : null, f.Sim.Showing);
        Assert.Equal(shows, f.EventsSince(from).Contains("af_AOA"));
    }

    [Fact]
    public void ReturnFromAFullScreenAd_ShowsNoAppOpenAd_AndClearsTheFlags()
    {
        using var f = new AdsFixture();
        f.ToHome();
        f.Game.Until(() => AOAManager.ins.IsAdAvailable, 5, "an app-open ad loaded");
        AOAManager.ins.isGameStared = true;
        GameManager.ins.levelSelected = 5;
        AdsManager.ins.ShowInterstitial(1, null);
        f.UntilShowing("max:interstitial", 1);
        // 30 s is far over the time away that allows an app-open ad, so the return from this
        // interstitial must be told apart from a real one by the flags, not by its length.
        f.Game.For(30);
        f.Sim.CloseNow();
        f.Game.For(0.5);
        Assert.Null(f.Sim.Showing);
        Assert.False(MaxManager.ins.showingVideoAds);
        Assert.False(AOAManager.ins.isShowingAd);
        // The flags are clear: a real return later shows the app-open ad.
        f.Rt.SendApplicationPause(true);
        f.Game.For(5);
        f.Rt.SendApplicationPause(false);
        f.Game.For(0.1);
        Assert.Equal("admob:appopen", f.Sim.Showing);
    }
}

/// <summary>Deletes a data folder that several runs of a test share.</summary>
sealed class TempDir(string path) : IDisposable
{
    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after the game has closed, and
        // on Windows an open file stops the delete. If the delete still fails the folder is left
        // behind and the test result is unchanged.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(path, true); } catch { }
    }
}
