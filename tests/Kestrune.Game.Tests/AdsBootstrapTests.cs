/*
 * Checks the start-up side of the ads: the consent answer, the start of MAX and AdMob, the stored
 * install time and day counter, the settings file given with `--ads`, and the built-in ad unit
 * ids. Tests that need a running game build an AdsFixture from a JSON settings string, let game
 * time run with Game.Until or Game.For, then compare the managers' singletons with the simulator's
 * state. The launch test runs several fixtures over one data folder, so their order matters. The
 * settings-file test drives GameProgram.Run instead and reads its exit code and error text.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;

namespace Kestrune.Game.Tests;

public class AdsBootstrapTests
{
    /// <summary>
    /// A consent error lets MAX start but leaves app-open ads out, so nothing speeds up the loading
    /// bar. Its slow pace takes 25 s of game time; the extra 0.3 s leaves room for frame steps.
    /// </summary>
    [Theory]
    [InlineData("error", "Consent information update failed: the consent service is unreachable")]
    [InlineData("form_error", "Consent form failed to load: the form is unavailable")]
    public void ConsentFailure_LogsIt_StartsMaxAnyway_AndNoAppOpenAdThisRun(string consent, string logged)
    {
        using var f = new AdsFixture($"{{ \"consent\": \"{consent}\" }}");
        f.Game.Until(() => LoadingScene.ins && LoadingScene.ins.isLoadingDone, 40, "the loading bar");
        Assert.Contains(f.Game.Session.Logger.Recent(), l => l.Level == Kestrune.Engine.Core.LogLevel.Error && l.Text == logged);
        Assert.True(f.Sim.Max.Initialized);
        Assert.True(f.Sim.Max.IsReady(MaxFormat.Interstitial, AdUnits.Build.InterstitialAdUnitId));
        // Without an app-open ad the bar runs its slow pace to the end.
        Assert.False(LoadingScene.ins.aoaDone);
        Assert.InRange(f.Scaled, 25f, 25.3f);
        Assert.False(AOAManager.ins.IsAdAvailable);
        Assert.DoesNotContain("af_AOA", f.Game.EventNames);
        // The AdMob interstitial still comes through the load sequence's set-up.
        f.Game.For(3);
        Assert.True(AdmobManager.ins.interstitialAd is not null);
        Assert.False(AOAManager.ins.IsAdAvailable);
    }

    /// <summary>
    /// MAX starts while the form is still up, but AdMob and app-open ads wait for the answer. The 3
    /// s wait gives a wrongly early AdMob start time to show itself.
    /// </summary>
    [Fact]
    public void ConsentRequired_ShowsTheForm_AppOpenAdsOnlyAfterItIsAnswered()
    {
        using var f = new AdsFixture("{ \"consent\": \"required\" }");
        f.Game.Until(() => f.Sim.DialogShowing, 5, "the consent form");
        Assert.True(f.Sim.Max.Initialized);
        f.Game.For(3);
        Assert.False(AOAManager.ins.IsAdAvailable);
        Assert.False(f.Sim.Admob.Initialized);
        Assert.True(f.Sim.AnswerDialog(false)); // declining is an answer too: the form is dismissed without an error
        f.Game.Until(() => AOAManager.ins.IsAdAvailable, 5, "an app-open ad");
        Assert.False(f.Sim.DialogShowing);
    }

    [Fact]
    public void Launches_CountDaysPlayed_OncePerLaterDay_AndKeepTheInstallTime()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-days-" + Guid.NewGuid().ToString("N"));
        // Declared first, so it is disposed after the launches; each of them closes its own
        // fixture before the next one opens the same folder.
        using var cleanup = new TempDir(dir);
        var day1 = new DateTime(2026, 12, 22, 9, 0, 0);
        (int days, int install, int lastOpen, int dayLast) Launch(DateTime clock)
        {
            using var f = new AdsFixture(TestGame.NoFill, dataDir: dir, clock: clock);
            f.Game.Until(() => AdsSDK.ins && AdsSDK.ins._isAdsSetupDone, 5, "the ads bootstrap");
            var s = f.Game.Store;
            Assert.Equal(1, s.GetInt("FirstGame"));
            Assert.Equal(1, f.Game.EventNames.Count(n => n == "open_app"));
            // The default of -1 tells a counter stored as 0 from one that was not written at all.
            var r = (s.GetInt("daysPlayed", -1), s.GetInt("timeInstall"), AdsSDK.ins.timeLastOpen, AdsSDK.ins.dayLastOpen);
            f.Game.Close();
            return r;
        }
        // Seconds since 1970 from the clock value as it stands, with no time zone conversion,
        // which is the form the stored times are compared in.
        int epoch(DateTime d) => (int)(d - new DateTime(1970, 1, 1)).TotalSeconds;

        var first = Launch(day1);
        Assert.Equal(0, first.days);
        Assert.Equal(epoch(day1), first.install);
        Assert.Equal(0, Launch(day1.AddHours(8)).days);          // same day
        var third = Launch(day1.AddDays(3));                     // several days later: one more
        Assert.Equal(1, third.days);
        Assert.Equal(epoch(day1.AddHours(8)), third.lastOpen);  // the previous launch's time
        // The integer division gives whole days: day1 at 09:00 and the launch at 17:00 both come
        // to 20809, so day1 can stand for the previous launch here.
        Assert.Equal(epoch(day1) / 86400, third.dayLast);
        Assert.Equal(2, Launch(day1.AddDays(4)).days);
        // A repeat launch on the same day, made to show that the install time still is the first
        // launch's after four more starts.
        Assert.Equal(epoch(day1), Launch(day1.AddDays(4)).install);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{\"fill\": 2}", "\"fill\" must be from 0 to 1")]
    [InlineData("{\"consent\": \"maybe\"}", "\"consent\" must be one of")]
    [InlineData("{\"max_banner_latency\": -1}", "must not be negative")]
    [InlineData("{\"colour\": 1}", "unknown ad setting \"colour\"")]
    public void BadAdsFile_ExitsTwo_WithAClearLine_AndTouchesNoData(string json, string says)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-badads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "ads.json");
            File.WriteAllText(file, json);
            var data = Path.Combine(dir, "data");
            var (code, _, err) = ConsoleCapture.Run(() => GameProgram.Run(new[] { "--headless", "--data-dir", data, "--ads", file, "--seconds", "1" }));
            Assert.Equal(2, code);
            Assert.Contains(says, err);
            // The settings must be checked before the data folder is created, so a mistyped file
            // leaves no half-made save behind.
            Assert.False(Directory.Exists(data));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AdUnits_HaveTheirNetworksForms()
    {
        var u = AdUnits.Build;
        Assert.Empty(u.Problems());
        Assert.DoesNotContain(u.MaxSdkKey, u.ToString());
        // Three fields break their forms, each in its own way; Problems must name them all instead
        // of stopping at the first.
        var bad = new AdUnits { MaxSdkKey = "short", InterstitialAdUnitId = "ABCDEF0123456789", AdmobBanner = "ca-app-pub-1/2" };
        Assert.Contains(bad.Problems(), p => p.StartsWith("MaxSdkKey"));
        // The trailing space ends the field name, so a longer name with the same beginning cannot
        // match by accident.
        Assert.Contains(bad.Problems(), p => p.StartsWith("InterstitialAdUnitId "));
        Assert.Contains(bad.Problems(), p => p.StartsWith("AdmobBanner"));
    }

    [Fact]
    public void TheKeyAndUnitIds_NeverReachTheLog()
    {
        using var f = new AdsFixture();
        f.ToHome();
        f.Game.For(5);
        var u = AdUnits.Build;
        var secrets = new[] { u.MaxSdkKey, u.InterstitialAdUnitId, u.RewardedAdUnitId, u.BannerAdUnitId, u.MrecAdUnitId, u.AdmobInterstitial, u.AdmobBanner, u.AdmobAppOpen };
        var log = File.ReadAllText(Path.Combine(f.Game.DataDir, "kestrune.log"));
        foreach (var s in secrets) Assert.DoesNotContain(s, log);
        // Shows that the simulator did receive a key; otherwise the log could lack it simply
        // because it was not passed on.
        Assert.True(f.Sim.Max.HasSdkKey);
    }
}
