/*
 * Follows a run from the car's death through the revive offer to the fail screen, and checks
 * stars, gold, stored data and events on the way. InLevelFailTests works inside a live game
 * through InLevelFixture and calls reward methods such as Revive and SkipDone directly. The other
 * two classes run the whole program headless with simulated ads: they write a script file, pass it
 * to GameProgram.Run, and read the JSON dumps the script leaves behind. Each of those works in its
 * own temporary folder, which is deleted afterwards.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Tests.InLevelFixture;

namespace Kestrune.Game.Tests;

/// <summary>Death, the revive offer and the fail screen in real runs.</summary>
public class InLevelFailTests
{
    [Fact]
    public void ReviveOffer_CountsFiveToZero_InTwoColours_ThenFails7sAfter()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        f.Car.Die();
        f.Game.Until(() => Shown(f.Ui.uiRevive), 3, "the revive offer");
        var r = f.Ui.uiRevive;
        Assert.True(r.btnContinue.activeSelf, "the continue button on the first offer after install");
        // Showing the offer already writes the flag, so the next offer counts as a later one even
        // if this one is not taken.
        Assert.Equal(1, f.Game.Store.GetInt("first-revive", 0));
        double t0 = f.Game.Session.Runtime.Time.time;
        var seen = new List<(string text, bool warning)>();
        f.Game.Until(() =>
        {
            var s = r.txtTime.text;
            // Until polls this condition repeatedly, so an entry is added only when the text
            // differs from the last one. The colour is read at that same moment, which ties each
            // number to the colour it first appeared in.
            if (r.gameObject.activeSelf && (seen.Count == 0 || seen[^1].text != s)) seen.Add((s, r.txtTime.color.Equals(r.c_warning)));
            return Shown(f.Ui.uiFail);
        }, 10, "the fail screen");
        double took = f.Game.Session.Runtime.Time.time - t0;
        // The warning colour starts at 2, and 0 is shown as a step of its own.
        Assert.Equal(new[] { ("5", false), ("4", false), ("3", false), ("2", true), ("1", true), ("0", true) }, seen);
        // Measured from the poll that first saw the offer. The fail screen comes 7 s later, not
        // when the digits reach 0 after five.
        Assert.InRange(took, 7 - 0.02, 7 + 0.05);
        f.Game.For(0.6);
        Assert.False(Shown(r));
    }

    [Fact]
    public void CloseTheOffer_FailsAtOnce_StopsTheCountdown_AndFailPays100OnEachShow()
    {
        // Seeds the flag before the game begins, so this run's offer is already a later one.
        using var f = new InLevelFixture(g => g.Store.SetInt("first-revive", 1));
        f.Play(0);
        f.Die();
        Assert.True(Shown(f.Ui.uiRevive));
        Assert.False(f.Ui.uiRevive.btnContinue.activeSelf, "later offers have no continue button");
        int gold = f.Gold;
        f.Game.For(1);
        f.Step("tap uiRevive.OnClick_Close");
        Assert.True(Shown(f.Ui.uiFail));
        Assert.Equal(gold + 100, f.Gold);
        // Reads the saved record, so the payment must have been written out and not only added to
        // the live data.
        Assert.Equal(gold + 100, (int)f.Stored["gold"]);
        // Runs past the 7 s at which the countdown would have opened the fail screen, had closing
        // the offer not stopped it.
        f.Game.For(8);
        Assert.False(Shown(f.Ui.uiRevive));
        Assert.Equal(gold + 100, f.Gold); // the countdown did not show the fail screen again
        Assert.Equal(1, f.Count("Level_Fail_01_00"));

        // No guard against a second show: each one pays and reports again.
        f.Ui.uiFail.OnShow();
        Assert.Equal(gold + 200, f.Gold);
        Assert.Equal(2, f.Count("Level_Fail_01_00"));
        Assert.Equal(2, f.Count("Level_User_Fail"));
        // The tutorial event is logged once only, although the level and user fail events repeat
        // with each show.
        Assert.Equal(1, f.Count("Tut_Fail_Level_01"));

        // A reward that lands after the offer was closed still revives; the fail gold stays paid.
        var old = f.Im;
        // Called directly, standing for an ad reward that arrives late.
        f.Ui.uiRevive.Revive();
        f.WaitForRun(old);
        Assert.False(Shown(f.Ui.uiFail));
        Assert.Equal(gold + 200, f.Gold);
    }

    [Fact]
    public void Revive_ReloadsAtTheCheckpoint_SecondDeathGoesStraightToFail_FreshStartOffersAgain()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        // Non-zero values, so the check after the reload can tell a reset from counters that were
        // never touched.
        f.Im.coinCount = 4;
        f.Im.timeRun = 12;
        f.Die();
        // The revive counts as used once the offer is up, before it is accepted; this is what
        // sends the second death straight to the fail screen.
        Assert.True(GameManager.ins.isRevived);
        var old = f.Im;
        f.Ui.uiRevive.Revive();
        f.WaitForRun(old);
        // isRevive marks a pending reload at the checkpoint and is cleared once the run is built,
        // while isRevived lasts until a fresh start.
        Assert.False(GameManager.ins.isRevive);
        Assert.Equal((0, 0f), (f.Im.coinCount, f.Im.timeRun));
        Assert.Equal(GameManager.ins.posRevive, f.Car.transform.position, new Vec3Near(0.2f));

        f.Die();
        Assert.True(Shown(f.Ui.uiFail));
        Assert.False(Shown(f.Ui.uiRevive));

        // Replay is a fresh start: its first death offers the revive again, even if the flag was left set.
        GameManager.ins.isRevived = true;
        old = f.Im;
        f.Step("tap uiFail.BtnReplay");
        f.WaitForRun(old);
        Assert.False(GameManager.ins.isRevived);
        f.Die();
        Assert.True(Shown(f.Ui.uiRevive));
    }

    [Fact]
    public void Skip_StoresOneStar_EvenOverThree_AndOpensTheLevelList()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        // A 10 s run earns three stars, the best result that the skip later overwrites.
        f.Win(10f);
        Assert.Equal(3, DataManager.ins.GetLevel(0, 1).star);
        f.Step("tap uiVictory.BtnNext");
        f.Game.Until(() => Shown(f.Ui.uiBonusReward), 2, "bonus");
        f.Game.For(0.5);
        var old = f.Im;
        f.Step("tap uiBonusReward.BtnReplay");
        f.WaitForRun(old);
        f.Die();
        f.Step("tap uiRevive.OnClick_Close");
        f.Game.For(0.5);
        // No ad to watch: nothing happens.
        f.Step("tap uiFail.BtnSkip");
        f.Game.For(0.5);
        Assert.Equal(3, DataManager.ins.GetLevel(0, 1).star);
        // Stands for the reward of a watched ad, which the tap above could not get.
        f.Ui.uiFail.SkipDone();
        f.Ui.uiFail.SkipDone(); // a late duplicate reward changes nothing more
        Assert.Equal(1, DataManager.ins.GetLevel(0, 1).star);
        // The lower star count must reach the stored record too, not just the live level.
        Assert.Equal(1, (int)f.Stored["level_Mode_1"][0]["star"]);
        f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && Shown(f.Ui.uiSelectLevel_Mode_1), 10, "the level list");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AWreckThatSlidesOverTheLine_NeverWins()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        int gold = f.Gold;
        // The order matters: the car is already dead when Finish is called, so the finish must be
        // ignored.
        f.Car.Die();
        f.Car.Finish();
        // Long enough for the victory screen to have opened if the finish had counted.
        f.Game.For(3);
        Assert.True(Shown(f.Ui.uiRevive));
        Assert.False(Shown(f.Ui.uiVictory));
        Assert.Equal(gold, f.Gold);
        Assert.False(DataManager.ins.GetLevel(0, 1).isPass);
    }
}

/// <summary>The rewarded paths through the ad facade and its simulated network, as a scenario run.</summary>
public class InLevelRewardedScenarioTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs never share
    /// save data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-rw-" + Guid.NewGuid().ToString("N"));
    public InLevelRewardedScenarioTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted must not fail the test, so errors here are dropped.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void ReviveAndDoubleClaim_ThroughWatchedAds_ClosedAdsPayNothing()
    {
        string dump = Path.Combine(_dir, "d.json"), script = Path.Combine(_dir, "s.txt");
        // The prefs make this a later launch with the first revive already used. Each reward
        // button is tapped twice: the first ad is closed early and must give nothing, the second
        // is watched to the end. The 1.5 s waits leave time for the next ad to load.
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "pref first-revive int 1",
            "until-scene Home 60", "play 0", "until-scene GamePlay 30", "wait 3",
            "event die", "until uiRevive 5", "wait 0.5",
            "tap uiRevive.BtnRevive", "wait 0.5", "ad close", "wait 1.5", // the next ad loads in 1 s
            "tap uiRevive.BtnRevive", "wait 0.5", "ad watch", "until uiControl 5", "wait 2",
            "event finish", "until uiVictory 5", "wait 2", "tap uiVictory.BtnNext", "until uiBonusReward 3", "wait 0.5",
            "tap uiBonusReward.BtnClaim", "wait 0.5", "ad close", "wait 1.5",
            "tap uiBonusReward.BtnClaim", "wait 0.5", "ad watch", "wait 0.5",
            $"dump {dump}",
        });
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--network", "on", "--data-dir", Path.Combine(_dir, "data"), "--script", script }));
        var d = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!;
        var events = d["events"]!.AsArray().Select(e => (string)e!["name"]).ToList();
        // One revive (the closed ad revived nothing), then the win paid twice: 350 won + 350 claimed.
        Assert.Equal(700, (int)d["playerData"]!["gold"]!);
        // The pref holds the save record as JSON text inside the dump, so it is parsed a second
        // time. It must agree with the live gold.
        Assert.Equal(700, (int)System.Text.Json.Nodes.JsonNode.Parse((string)d["prefs"]!["PLAYER_DATA"]!)!["gold"]!);
        Assert.False((bool)d["screens"]!["uiFail"]!);
        // Claiming doubles the gold but is not a second win, so the event appears once.
        Assert.Equal(1, events.Count(n => n == "Level_Win_01_00"));
    }
}

/// <summary>The first launch with ads on: the intro keeps the collapsible banner away, even one that loads while it is up.</summary>
public class InLevelIntroBannerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-ib-" + Guid.NewGuid().ToString("N"));
    public InLevelIntroBannerTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void FirstLaunchIntro_NoCollapsibleBannerOverIt_BannerBackAfterGotIt()
    {
        // Two dumps from one session: one while the intro is up, one after it is dismissed.
        string up = Path.Combine(_dir, "up.json"), after = Path.Combine(_dir, "after.json"), script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            // The app-open ad of the first launch; the AdMob banner is asked for a second after it closes.
            "until-event af_AOA 30", "wait 1", "ad close",
            "until uiControl 30", "wait 6", $"dump {up}",
            "tap uiControl.BtnSkipTutorial", "wait 1", $"dump {after}",
        });
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--network", "on", "--data-dir", Path.Combine(_dir, "data"), "--script", script }));
        var d = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(up))!;
        Assert.True((bool)d["screens"]!["uiControl"]!);
        // Only the AdMob banner is ruled out here; no banner at all, or one from elsewhere, also
        // passes.
        Assert.NotEqual("admob", (string)d["ads"]!["banner"]);
        var a = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(after))!;
        Assert.NotNull(a["ads"]!["banner"]);
    }
}
