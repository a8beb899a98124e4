/*
 * Puts the ads under bad conditions during real play and checks that the game is not left blocked,
 * suspended or waiting for a callback. Step feeds scenario commands to the running game, to change
 * ad settings or act as the player; the tests then count callbacks and look at the final state.
 * Both start as a first launch, which leads straight into gameplay.
 */
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Offers;
using Kestrune.Game.Screens.Run;
using Xunit.Abstractions;

namespace Kestrune.Game.Tests;

public class AdsReliabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Splits a line into the command and its arguments: "ads fail_display 1" gives "ads", the list
    /// "fail_display" and "1", and the joined rest. Begin returns true when the step is done at
    /// once; otherwise the condition runs a frame itself and asks AfterFrame until it agrees, for
    /// at most 60 s.
    /// </summary>
    static void Step(AdsFixture f, string line)
    {
        var parts = line.Split(' ');
        var step = ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
        var ctx = new ScenarioContext(f.Game.Session);
        if (!step.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 60, line);
    }

    [Fact]
    public void NoFill_DisplayFailures_SlowAnswers_AndAFlakyNetwork_NeverLeaveTheGameStuck()
    {
        using var f = new AdsFixture("{ \"admob_appopen_fill\": 0 }", firstLaunch: true);
        f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        f.Game.Until(() => AdsSDK.ins.isCheckInternet, 3);
        f.Game.For(1);
        var net = f.Game.Session.Network;
        int requests = 0, paid = 0, failed = 0, interstitials = 0, interDone = 0, toggles = 0, shown = 0;
        var callbacks = new Dictionary<int, int>();
        // Settings carry over from phase to phase, so each one first undoes what the last one set.
        // Three phases of 34 rounds make 102 requests and as many network toggles.
        var phases = new (string name, string[] settings)[]
        {
            ("no fill", new[] { "fill 0" }),
            ("display failures", new[] { "fill 1", "fail_display 1" }),
            ("30 s answers", new[] { "fail_display 0", "latency 30" }),
        };
        foreach (var (name, settings) in phases)
        {
            foreach (var s in settings) Step(f, "ads " + s);
            for (int round = 0; round < 34; round++)
            {
                // The network drops and comes back around every request.
                net.Reachable = !net.Reachable;
                toggles++;
                // Declared inside the loop so that both lambdas keep their own request number; a
                // late answer is then counted for the request it belongs to.
                int id = requests++;
                callbacks[id] = 0;
                AdsManager.ins.ShowRewardedAd("Reward_Skip_Level", () => { paid++; callbacks[id]++; }, () => { failed++; callbacks[id]++; });
                interstitials++;
                // Asked in the same frame as the rewarded ad, so the two compete for the screen. A
                // request refused for any reason still has to run its completion.
                AdsManager.ins.ShowInterstitial(1, () => interDone++);
                f.Game.For(0.7);
                if (f.Sim.Showing is not null) { shown++; f.Sim.Watch(); }
                f.Game.For(0.8);
            }
            output.WriteLine($"{name}: {requests} rewarded requests so far, paid {paid}, failed {failed}; full-screen ads shown {shown}");
        }
        net.Reachable = true;
        // Time for the last ad or callback to finish before the totals are compared.
        f.Game.For(3);
        output.WriteLine($"network toggled {toggles} times; interstitial steps {interstitials}, completions {interDone}");

        Assert.True(toggles >= 100);
        Assert.All(callbacks, kv => Assert.Equal(1, kv.Value)); // every request answered exactly once
        // Together with the check per request, this shows that no answer was both paid and failed.
        Assert.Equal(requests, paid + failed);
        Assert.Equal(interstitials, interDone);
        Assert.False(f.Blocked);
        Assert.False(f.Rt.Suspended);
        Assert.Null(f.Sim.Showing);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Runtime.Current.FindAll<uiNoInternet>(true).Single().objLock.activeSelf);
        // The game still plays: the car drives.
        Assert.True(IngameManager.ins && IngameManager.ins.carController);
    }

    [Fact]
    public void ReviveByARewardedAdThatFails_TakesTheFailPath()
    {
        using var f = new AdsFixture("{ \"admob_appopen_fill\": 0, \"max_rewarded_fail_display\": 1 }", firstLaunch: true);
        f.Game.UntilScene(Constant.SCENE_GAMEPLAY, 40);
        f.Game.Until(() => IngameManager.ins && IngameManager.ins.carController, 5);
        f.Game.For(1);
        // The ad must be loaded first, so that the failure comes from displaying it and not from
        // having none.
        f.Game.Until(() => f.Sim.Max.IsReady(MaxFormat.Rewarded, AdUnits.Build.RewardedAdUnitId), 5, "a rewarded ad");
        Step(f, "event die");
        f.Game.Until(() => UIManager.ins.uiRevive.gameObject.activeSelf, 5, "the revive offer");
        var revived = GameManager.ins.isRevive;
        Step(f, "tap uiRevive.BtnRevive");
        f.Game.For(0.5);
        Assert.Null(f.Sim.Showing);
        // A failed display must not count as a revive; the run has to go on to the fail screen,
        // still in the gameplay scene.
        Assert.False(GameManager.ins.isRevive);
        Assert.False(f.Blocked);
        f.Game.Until(() => UIManager.ins.uiFail.gameObject.activeSelf, 15, "the fail screen");
        Assert.Equal(Constant.SCENE_GAMEPLAY, f.Game.Session.SceneName);
        Assert.Contains(f.Game.Session.Analytics.Events, e => e.name == "reward_fail");
    }
}
