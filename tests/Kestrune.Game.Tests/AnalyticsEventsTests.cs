/*
 * Checks which analytics events the game records, under which names and with which parameters. The
 * tests start a TestGame or a PlayFixture, call FirebaseManager or play levels, and then compare
 * the session's event list, the key-value store and the analytics.jsonl file. Once-only events
 * leave a mark in the store under their own name, so several tests turn on what is stored there
 * before or after a run. FirebaseManager.ins is static, so calls go to the game started last.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

public class AnalyticsEventsTests
{
    /// <summary>
    /// Waits until FirebaseManager exists, because the tests call it straight away. The caller owns
    /// the returned game and must dispose it.
    /// </summary>
    static TestGame Started(string dir = null, bool dev = false)
    {
        var g = new TestGame(dir, configure: o => o.Dev = dev);
        g.Begin();
        g.Until(() => FirebaseManager.ins, 2, "FirebaseManager");
        return g;
    }

    [Fact]
    public void OnceOnlyEvent_SentOnceEver_AlsoAfterARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-once-" + Guid.NewGuid().ToString("N"));
        using (var g = Started(dir))
        {
            Assert.True(FirebaseManager.ins.LogOnlyTracking("Tut_Home"));
            Assert.False(FirebaseManager.ins.LogOnlyTracking("Tut_Home"));
            // The second call has another parameter but the same name, so it is dropped too: the
            // single event carries "4", not "5".
            FirebaseManager.ins.LogOnlyTracking("level_play_0st", 4);
            FirebaseManager.ins.LogOnlyTracking("level_play_0st", 5);
            Assert.Equal(1, g.EventNames.Count(n => n == "Tut_Home"));
            // This stored mark is what makes the event once-only across restarts. The second game
            // below finds it in the same folder and refuses the event again.
            Assert.Equal(1, g.Store.GetInt("Tut_Home"));
            Assert.Equal("4", g.Session.Analytics.Events.Single(e => e.name == "level_play_0st").parameters.Single().Value);
            g.Close();
        }
        using var g2 = new TestGame(dir);
        try
        {
            g2.Begin();
            g2.Until(() => FirebaseManager.ins, 2);
            Assert.False(FirebaseManager.ins.LogOnlyTracking("Tut_Home"));
            // The second session's list holds just its own events, so the one sent by the first
            // game does not appear here.
            Assert.DoesNotContain("Tut_Home", g2.EventNames);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The order of the calls is the order the test expects in the event list, so a call added or
    /// moved here needs the same change there. Two events go through LogEvent directly, the rest
    /// through the ad methods.
    /// </summary>
    static void SendEveryAdEvent()
    {
        var f = FirebaseManager.ins;
        f.LogEvent("open_app");
        f.LogEvent("af_inters_ui");
        f.ads_inter_click(); f.ads_inter_show(); f.ads_inter_show_admob(); f.ads_inter_display_fail(); f.ads_inter_display_fail_admob();
        f.ads_inter_load_fail(); f.ads_inter_load_fail_admob(); f.ads_inter_load_fail_lastest();
        f.ads_reward_click("Reward_Skip_Level"); f.ads_reward_show("Reward_Revive"); f.ads_reward_complete("Reward_Revive");
        f.ads_reward_fail("Reward_Revive", "Load Fail: no fill");
        f.ADS_RevenuePain(new ImpressionData { NetworkName = "AppLovin", AdUnitIdentifier = "0123456789abcdef", Placement = "Reward_Revive", Revenue = 0.0125, CountryCode = "DE", AdFormat = "video_reward" });
    }

    [Fact]
    public void AdEvents_CarryTheirParameters_AndStayOutOfDevelopmentBuilds()
    {
        using (var g = Started())
        {
            SendEveryAdEvent();
            // SkipWhile cuts off the events of start-up, and from open_app on the list must match
            // exactly. Method and event names differ: ads_inter_click sends "inter_attempt", and
            // ads_reward_click uses its argument, here "Reward_Skip_Level", as the event name.
            Assert.Equal(new[] { "open_app", "af_inters_ui", "inter_attempt", "af_inters", "af_inters_admob", "ads_inter_display_fail", "ads_inter_display_fail_admob",
                "ads_inter_load_fail", "ads_inter_load_fail_admob", "ads_inter_load_fail_lastest", "Reward_Skip_Level", "af_reward", "reward_complete", "reward_fail", "ad_impression" },
                g.EventNames.SkipWhile(n => n != "open_app").ToArray());
            var fail = g.Session.Analytics.Events.Single(e => e.name == "reward_fail");
            Assert.Equal(new[] { ("placement", "Reward_Revive"), ("errormsg", "Load Fail: no fill") }, fail.parameters.Select(p => (p.Key, p.Value)));
            var imp = g.Session.Analytics.Events.Single(e => e.name == "ad_impression");
            // The order of the parameters counts here as well as their names. The platform and the
            // currency are not in the ImpressionData passed in; the method adds them.
            Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format" }, imp.parameters.Select(p => p.Key));
            Assert.Equal(new[] { "applovin", "AppLovin", "0123456789abcdef", "USD", "0.0125", "Reward_Revive", "DE", "video_reward" }, imp.parameters.Select(p => p.Value));
            // In the file "value" is a number, the rest are texts.
            var line = File.ReadLines(Path.Combine(g.DataDir, "analytics.jsonl")).Select(l => JsonNode.Parse(l)).Last(n => (string)n["name"] == "ad_impression");
            Assert.Equal(0.0125, (double)line["params"]["value"]);
            Assert.Equal("USD", (string)line["params"]["currency"]);
        }
        // In a development build the ad methods record nothing, while events given to LogEvent
        // directly are still recorded. Of the fifteen calls just the first two remain.
        using (var g = Started(dev: true))
        {
            SendEveryAdEvent();
            Assert.Equal(new[] { "open_app", "af_inters_ui" }, g.EventNames.SkipWhile(n => n != "open_app").ToArray());
        }
    }

    [Fact]
    public void LevelStarts_TwoDigitSuffix_LevelAsText_AndAtMostTwentyOneFirstStarts()
    {
        // Nineteen fresh starts already counted; the fixture's own first run is the twentieth.
        using var f = new PlayFixture(g => { for (int i = 0; i <= 18; i++) g.Store.SetInt("level_play_" + i + "st", 1); });
        // The list is live: events sent by the later Play calls show up in this same variable.
        var events = f.Game.Session.Analytics.Events;
        // The marks 0 to 18 were stored beforehand, so the next free number is 19. A run that
        // ignored them would have sent level_play_0st.
        Assert.Equal("level_play_19st", Assert.Single(events, e => e.name.StartsWith("level_play_")).name);

        f.Play(9);
        var twentyFirst = Assert.Single(events, e => e.name == "level_play_20st");
        // The name counts starts and the parameter gives the level: the twenty-first start happens
        // to be on level 9.
        Assert.Equal(("level", "9"), (twentyFirst.parameters.Single().Key, twentyFirst.parameters.Single().Value));
        Assert.Contains(events, e => e.name == "Level_Play_01_09");
        var start = events.Last(e => e.name == "level_user_start");
        // The level goes out as the text "9", and the mask that accompanies it has no bit set.
        Assert.Equal(("level", "9", 0UL), (start.parameters.Single().Key, start.parameters.Single().Value, start.numberMask));

        // Numbers 0 to 20 are now used up. Level 10 still sends its own Level_Play_01_10 and
        // level_user_start, but the count of level_play_ events must not grow.
        int before = events.Count(e => e.name.StartsWith("level_play_"));
        f.Play(10);
        Assert.Contains(events, e => e.name == "Level_Play_01_10");
        Assert.Equal(before, events.Count(e => e.name.StartsWith("level_play_")));
        Assert.Equal("10", events.Last(e => e.name == "level_user_start").parameters.Single().Value);
    }
}
