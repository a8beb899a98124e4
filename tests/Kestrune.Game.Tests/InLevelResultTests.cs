/*
 * Finishes real runs with a chosen time and coin count, then compares what the victory and bonus
 * screens show with the gold, stars and events the game recorded, in memory and on disk. Most
 * tests go through InLevelFixture: play a level, win it, tap Next, and act on the bonus screen.
 * The first-launch test starts from PlayFixture instead and sends its taps through MenuStep, which
 * turns a line of text into a scenario step. Gold is compared with the purse read before the win,
 * so the starting amount does not matter.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;
using static Kestrune.Game.Tests.InLevelFixture;

namespace Kestrune.Game.Tests;

/// <summary>The victory and bonus screens after a real run (level 0: limits 80, 60, 40 s; level gold 50).</summary>
public class InLevelResultTests
{
    [Theory]
    [InlineData(39.9f, 3)]
    [InlineData(40f, 2)]   // a limit is strict: exactly on it misses the star
    [InlineData(59.9f, 2)]
    [InlineData(60f, 1)]
    [InlineData(80f, 0)]
    public void Win_StarsAgainstTheLimits_GoldCreditedAndSavedAtOnce(float time, int stars)
    {
        using var f = new InLevelFixture();
        f.Play(0);
        int before = f.Gold;
        f.Win(time, coins: 3);
        var v = f.Ui.uiVictory;
        Assert.Equal(stars, v.lstStars.Count(s => s.activeSelf));
        Assert.Equal(stars, v.lstChecks.Count(s => s.activeSelf));
        Assert.Equal("Finish Level in 01:20", v.txtRequire_1.text);
        Assert.Equal("Finish Level in 00:40", v.txtRequire_3.text);
        // Level gold, ten per coin for 3 coins, and 100 per star: 39.9 s gives 50 + 30 + 300 =
        // 380, while 80 s earns no star and gives 80.
        int total = 50 + 30 + 100 * stars;
        Assert.Equal(("50", "30", (100 * stars).ToString(), total.ToString()), (v.txtLevelReward.text, v.txtLevelClaim.text, v.txtBonus.text, v.txtTotal.text));
        Assert.Equal(before + total, f.Gold);

        // A zero-star run still passes the level and opens the next one.
        var entry = DataManager.ins.GetLevel(0, 1);
        Assert.True(entry.isPass);
        Assert.Equal(stars, entry.star);
        // GetLevel takes a zero-based level and then the mode, so this is the second level;
        // isLooked is false once it is open.
        Assert.False(DataManager.ins.GetLevel(1, 1).isLooked);
        // On disk already: a crash now keeps the win.
        var stored = f.Stored;
        Assert.Equal(before + total, (int)stored["gold"]);
        Assert.Equal(stars, (int)stored["level_Mode_1"][0]["star"]);
        Assert.True((bool)stored["level_Mode_1"][0]["isPass"]);
        // The filter keeps the order of sending, so this checks the sequence and also that each of
        // the three was sent exactly once.
        Assert.Equal(new[] { "Level_Win_01_00", "level_user_complete", "Tut_Win_Level_01" },
            f.Game.EventNames.Where(n => n is "Level_Win_01_00" or "level_user_complete" or "Tut_Win_Level_01"));
    }

    [Fact]
    public void Win_InAnotherMode_ShowsNoStars_AndCreditsOrRecordsNothing()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        int before = f.Gold;
        // Changed only after the level has started, so the run loads in mode 1 and just the finish
        // sees mode 2; the finally block puts it back for whatever runs next.
        GameManager.ins.modeSelected = 2;
        try
        {
            f.Win(10f, coins: 5);
            Assert.True(Shown(f.Ui.uiVictory));
            Assert.DoesNotContain(f.Ui.uiVictory.lstStars, s => s.activeSelf);
            Assert.Equal(before, f.Gold);
            Assert.False(DataManager.ins.GetLevel(0, 1).isPass);
            Assert.Equal(0, f.Count("Level_Win_01_00"));
        }
        finally { GameManager.ins.modeSelected = 1; }
    }

    [Fact]
    public void Bonus_OffersTheTotalTwice_ClaimPaysOnce_NextPlaysTheFollowingLevel()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        int before = f.Gold;
        f.Win(50f, coins: 12); // two stars: 120 + 200 + 50
        Assert.Equal("370", f.Ui.uiVictory.txtTotal.text);
        f.Step("tap uiVictory.BtnNext");
        f.Game.Until(() => Shown(f.Ui.uiBonusReward), 2, "the bonus screen");
        f.Game.For(0.5);
        var b = f.Ui.uiBonusReward;
        // The win has already credited the 370; the second figure is what the player would have in
        // all after claiming, not an extra 740.
        Assert.Equal(("370", "740"), (b.txtReward.text, b.txtRewardDouble.text));
        Assert.True(b.btnClaim.activeSelf);

        // No ad to watch: nothing is paid and the offer stays.
        f.Step("tap uiBonusReward.BtnClaim");
        f.Game.For(0.5);
        Assert.Equal(before + 370, f.Gold);
        Assert.True(b.btnClaim.activeSelf);

        // The reward arrives (twice, as a late duplicate would): paid once, saved at once.
        b.ClaimDone();
        b.ClaimDone();
        Assert.Equal(before + 740, f.Gold);
        Assert.False(b.btnClaim.activeSelf);
        Assert.Equal("740", b.txtReward.text); // "You earned" reads the doubled sum
        Assert.Equal(before + 740, (int)f.Stored["gold"]);

        // A double tap on Next (the second before the cover is up) moves on by one level only.
        var old = f.Im;
        f.Step("tap uiBonusReward.BtnNext");
        // Calls the handler itself, so no further frame passes between the finished tap and this
        // second press.
        b.BtnNext();
        f.WaitForRun(old);
        Assert.Equal(1, GameManager.ins.levelSelected);
        Assert.Equal(1, f.Count("Level_Play_01_01"));
        // The labels count from one while levelSelected and the event names count from zero: index
        // 1 reads "Level 02" here and ends in 01 in the event.
        Assert.Equal("Level 02", f.Ui.uiControl.txtLevel.text);
        Assert.Equal("Level 2", f.Ui.uiControl.objTxtLevel_text.text);
    }

    [Fact]
    public void Replay_WithFewerStars_LowersTheStoredStars()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        f.Win(10f);
        Assert.Equal(3, DataManager.ins.GetLevel(0, 1).star);
        f.Step("tap uiVictory.BtnNext");
        f.Game.Until(() => Shown(f.Ui.uiBonusReward), 2, "the bonus screen");
        f.Game.For(0.5);
        var old = f.Im;
        f.Step("tap uiBonusReward.BtnReplay");
        f.WaitForRun(old);
        Assert.Equal(0, GameManager.ins.levelSelected);
        // 70 s is under the 80 s limit but over 60 s, so it earns one star, and that replaces the
        // stored three.
        f.Win(70f);
        Assert.Equal(1, DataManager.ins.GetLevel(0, 1).star);
        Assert.Equal(1, (int)f.Stored["level_Mode_1"][0]["star"]);
    }

    [Fact]
    public void SecondFinishWhileShown_CreditsOnce_AndBackLeavesTheResultUp()
    {
        using var f = new InLevelFixture();
        f.Play(0);
        int before = f.Gold;
        f.Win(10f);
        // A result can come in twice by two ways, and both are tried while the screen is up: Init
        // again on the screen, then another finish from the car.
        f.Ui.uiVictory.Init(10f, 0, 0);
        f.Car.Finish();
        // Long enough for a result that follows the finish after a delay to show up before the
        // counts are checked.
        f.Game.For(2.5);
        f.Step("key Escape 0.1");
        f.Game.For(0.5);
        // One win only: 50 level gold, no coins and three stars, 50 + 0 + 300 = 350.
        Assert.Equal(before + 350, f.Gold);
        Assert.Equal(1, f.Count("Level_Win_01_00"));
        Assert.True(Shown(f.Ui.uiVictory));
        Assert.False(Shown(f.Ui.uiPause));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void FirstLaunch_SkipTutorial_ThenNextGoesHome_AndLaterWinsOfferTheBonus()
    {
        // This fixture begins inside the intro of a first launch, which the asserts below confirm
        // before anything is tapped.
        using var f = new PlayFixture();
        var ui = UIManager.ins;
        var c = ui.uiControl;
        Assert.True(c.objUiTutorial.gameObject.activeSelf);
        Assert.False(c.objTop.activeSelf);
        Assert.False(c.Arror.activeSelf);
        // Just past the 5 s after which the arrow appears; it was checked as hidden at the start.
        f.Game.For(5.1);
        Assert.True(c.Arror.activeSelf, "the arrow 5 s into the intro");

        var step = new MenuStep(f.Game);
        step.Run("tap uiControl.BtnSkipTutorial");
        f.Game.For(0.5);
        Assert.Equal(1, f.Game.Store.GetInt("TutUI", 0));
        Assert.Equal(1, f.Game.Store.GetInt("first-open", 0));
        Assert.False(c.objUiTutorial.gameObject.activeSelf);
        Assert.True(c.objTutorial.gameObject.activeSelf, "the drive hint on the first launch");
        Assert.True(c.objTop.activeSelf, "pause and shop come back after the intro");
        Assert.Equal(1, f.Game.EventNames.Count(n => n == "Tut_Skip"));

        // The first press fades the hint away.
        f.Button("throttle").ButtonDown();
        f.Game.For(1.2);
        f.Button("throttle").ButtonUp();
        Assert.False(c.objTutorial.gameObject.activeSelf);

        // Sets the run's clock directly, so the result does not depend on how long the steps above
        // took.
        f.Im.timeRun = 30;
        f.Car.Finish();
        f.Game.Until(() => ui.uiVictory.gameObject.activeSelf, 5, "victory");
        step.Run("tap uiVictory.BtnNext");
        f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && ui.uiHome.gameObject.activeSelf, 10, "home");
        // The stored value goes from 1 after the skip to 2 once Next has led home; the bonus
        // screen is passed over on this first win only.
        Assert.Equal(2, f.Game.Store.GetInt("first-open", 0));
        Assert.False(ui.uiBonusReward.gameObject.activeSelf);

        // Later wins go through the bonus screen.
        var old = IngameManager.ins;
        LevelStart.Play(1);
        f.WaitForRun(old);
        f.Game.For(1.2);
        Assert.False(ui.uiControl.objUiTutorial.gameObject.activeSelf, "no intro once it was skipped");
        f.Im.timeRun = 30;
        f.Car.Finish();
        f.Game.Until(() => ui.uiVictory.gameObject.activeSelf, 5, "victory");
        step.Run("tap uiVictory.BtnNext");
        f.Game.Until(() => ui.uiBonusReward.gameObject.activeSelf, 2, "the bonus screen");
    }

    [Fact]
    public void NextPastTheLastLevel_RecordsNothing_AndKeepsPlaying()
    {
        using var f = new InLevelFixture();
        // Levels are indexed from zero, so with N entries the last is N - 1 and Next from there
        // selects N, which has no entry.
        int last = DataManager.ins.playerData.level_Mode_1.Count - 1;
        f.Play(last);
        f.Win(10f);
        Assert.Equal(last, f.Record.lastest_levelMode_1);
        f.Step("tap uiVictory.BtnNext");
        f.Game.Until(() => Shown(f.Ui.uiBonusReward), 2, "the bonus screen");
        f.Game.For(0.5);
        var old = f.Im;
        f.Step("tap uiBonusReward.BtnNext");
        f.WaitForRun(old);
        // The selection runs past the end of the list rather than stopping or wrapping, so the win
        // that follows has no entry to be recorded in, and the latest level stays at the last real
        // one.
        Assert.Equal(last + 1, GameManager.ins.levelSelected);
        int gold = f.Gold;
        f.Win(10f);
        Assert.Equal(last, f.Record.lastest_levelMode_1);
        Assert.True(f.Gold > gold, "the replay still pays");
        // The number is joined without padding, while the events pad to two digits (level 0 ends
        // in 00), so this name matches only while last + 1 is 10 or more.
        Assert.Equal(1, f.Count("Level_Win_01_" + (last + 1)));
    }
}

/// <summary>Runs scenario steps on any test game.</summary>
public sealed class MenuStep(TestGame game)
{
    /// <summary>
    /// The first word picks the step and the rest are its arguments, given both split and joined:
    /// "key Escape 0.1" is the step key with Escape and 0.1. Words are split on single spaces, so a
    /// double space would add an empty argument.
    /// </summary>
    public void Run(string line)
    {
        var parts = line.Split(' ');
        var step = Kestrune.Automation.ScenarioSteps.Create(new Kestrune.Automation.StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
        var ctx = new Kestrune.Automation.ScenarioContext(game.Session);
        // Begin returns true when the step is done at once. Otherwise each poll runs a host frame
        // first and then asks the step whether it has finished, until the limit of 120 is reached.
        if (!step.Begin(ctx)) game.Until(() => { game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 120, line);
    }
}
