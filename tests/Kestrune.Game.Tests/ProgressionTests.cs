/*
 * Checks the saved progress of a player: cars and trails, level unlocking and stars, gold, and the
 * level and price tables behind them. The constructor starts a headed-for-test game and waits
 * until DataManager reports its record loaded; the tests then call DataManager or edit playerData
 * directly and read the same live objects back. Since xUnit builds a new instance of the class for
 * each test, each one works on its own game, which Dispose ends.
 */
using Kestrune.Game.Progression;
namespace Kestrune.Game.Tests;

public class ProgressionTests : IDisposable
{
    readonly TestGame _g = new();
    readonly DataManager _dm;

    public ProgressionTests()
    {
        _g.Begin();
        // The record loads some time after Begin, so playerData may be touched only once isLoaded
        // is set; the tests rely on this wait and do not repeat it.
        _g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10);
        _dm = DataManager.ins;
    }

    public void Dispose() => _g.Dispose();

    [Fact]
    public void UnlockCar_SelectsOnlyTheNewOne()
    {
        _dm.UnlockCar(2, 1, true);
        var d = _dm.playerData;
        Assert.Single(d.carInfos, c => c.isUsed);
        Assert.True(d.carInfos.Single(c => c.idCar == 2 && c.idColor == 1).isUsed);
        Assert.True(d.carInfos.Single(c => c.idCar == 1 && c.idColor == 1).isUnlock);
        // No car answers to this pair, and the request must leave car 2 selected instead of
        // clearing the old choice first.
        _dm.UnlockCar(9, 9, true);
        Assert.Equal(2, _dm.GetCurrentCar().idCar);
        _dm.UnlockTrail(3, true);
        Assert.Equal(3, _dm.GetCurrentTrail().idTrail);
        Assert.Single(d.trailInfos, t => t.isUsed);
    }

    [Fact]
    public void PassLevel_KeepsBestStars_UnlocksPassedCountPlusTwo_LatestNeverDecreases()
    {
        var d = _dm.playerData;
        d.PassLevel_Mode_1(5, 3);
        // A worse result on a level already passed: the 3 stars stay, and the level still counts
        // once towards the unlocking below.
        d.PassLevel_Mode_1(5, 1);
        Assert.Equal(3, d.level_Mode_1[5].star);
        Assert.Equal(5, d.lastest_levelMode_1);
        // Passing lower levels after level 5 must not pull the latest level back; it stays 5 while
        // the count of passed levels grows from one to four.
        d.PassLevel_Mode_1(0, 1);
        d.PassLevel_Mode_1(1, 1);
        d.PassLevel_Mode_1(2, 1);
        Assert.Equal(5, d.lastest_levelMode_1);
        // Four passed: entries 0 to 5 unlocked.
        Assert.All(d.level_Mode_1.Take(6), l => Assert.False(l.isLooked));
        Assert.True(d.level_Mode_1[6].isLooked);
    }

    [Fact]
    public void LevelLatest_IsTheEntryBeforeTheFirstLockedOne()
    {
        var l = _dm.playerData.level_Mode_1;
        // A new record has entries 0 to 2 open, so the answer is 2 before anything is played.
        Assert.Equal(2, _dm.GetLevelLastest().level);
        for (int i = 0; i < l.Count; i++) l[i].isLooked = i > 4;
        Assert.Equal(4, _dm.GetLevelLastest().level);
        // With nothing locked there is no first locked entry to step back from, and the last level
        // is the answer.
        foreach (var e in l) e.isLooked = false;
        Assert.Equal(l.Count - 1, _dm.GetLevelLastest().level);
        for (int i = 0; i < l.Count; i++) l[i].isLooked = i > 0;
        Assert.Equal(0, _dm.GetLevelLastest().level);
        // An index past the list and a mode without such a level both give null, so callers have
        // to check.
        Assert.Null(_dm.GetLevel(1000, 1));
        Assert.Null(_dm.GetLevel(0, 2));
        _dm.UnlockNewLevel(l.Count, 1); // past the last level: nothing, no crash
    }

    [Fact]
    public void BuyingCars_FollowsLevelRequirementAndBalance()
    {
        var d = _dm.playerData;
        // Gold and level are moved to their limits in turn: one coin short, then the exact price
        // at level 2, then level 3, which meets the requirement of 3 exactly.
        var car = d.carInfos.First(c => c.levelUnlock == 3);
        d.gold = car.value - 1;
        Assert.False(_dm.BuyCarWithGold(car)); // too poor
        d.gold = car.value;
        d.lastest_levelMode_1 = 2;
        Assert.False(_dm.BuyCarWithGold(car)); // level requirement not met
        d.lastest_levelMode_1 = 3;
        Assert.True(_dm.BuyCarWithGold(car));
        Assert.Equal(0, d.gold);
        // Buying also selects the car, and the current car is the very object from the list, not a
        // copy.
        Assert.Same(car, _dm.GetCurrentCar());
        Assert.Contains("Buy_Gold_Car_" + car.idCar, _g.EventNames);
    }

    [Fact]
    public void Gold_CanGoNegative_AndEveryCounterShowsIt()
    {
        var a = new Kestrune.Engine.Core.GameObject("a").AddComponent<Kestrune.Engine.UI.Text>();
        var b = new Kestrune.Engine.Core.GameObject("b").AddComponent<Kestrune.Engine.UI.Text>();
        GoldFactory.ins.AddItem(a);
        // Adding the same text twice registers it once, which is why two counters are expected
        // after three calls.
        GoldFactory.ins.AddItem(a);
        GoldFactory.ins.AddItem(b);
        Assert.Equal(2, GoldFactory.ins.txtGolds.Count);
        _dm.playerData.gold = 30;
        _dm.AddGold(-100);
        Assert.Equal("-70", a.text);
        Assert.Equal("-70", b.text);
    }

    /// <summary>
    /// The sum stops at the int limits instead of wrapping: 2147483500 + 370 would pass the maximum
    /// by 223, and -2147483600 - 100 the minimum by 52. Only a credit that is cut off writes the
    /// log line.
    /// </summary>
    [Theory]
    [InlineData(2147483500, 370, int.MaxValue, true)]
    [InlineData(int.MaxValue, 1, int.MaxValue, true)]
    [InlineData(-2147483600, -100, int.MinValue, true)]
    [InlineData(30, -100, -70, false)] // a debt stays possible
    [InlineData(2147483000, 647, int.MaxValue, false)] // reaching the end exactly is no overflow
    public void Gold_StopsAtTheEndsOfItsRange_WithOneLine(int start, int credit, int expected, bool said)
    {
        _dm.playerData.gold = start;
        // Lines logged before the credit are skipped, so startup messages cannot be counted.
        int before = _g.Session.Logger.Recent().Length;
        _dm.AddGold(credit);
        Assert.Equal(expected, _dm.playerData.gold);
        var lines = _g.Session.Logger.Recent().Skip(before).Where(l => l.Text.Contains("passes the most a balance holds")).ToArray();
        Assert.Equal(said ? 1 : 0, lines.Length);
    }

    [Fact]
    public void AWinOnAFullBalance_KeepsItFull_AndTheRunCounterStopsAtItsEnd()
    {
        // Only 147 gold fits above this balance, so the win's reward has to be cut off; the run
        // counter is put at its maximum before Play so that one more run would wrap it.
        _dm.playerData.gold = 2147483500;
        _g.Store.SetInt("CountPlay", int.MaxValue);
        Kestrune.Game.Flow.LevelStart.Play(0);
        _g.Until(() => Kestrune.Game.Play.IngameManager.ins && Kestrune.Game.Play.IngameManager.ins.carController, 60, "a run");
        _g.For(0.5);
        Kestrune.Game.Screens.UIManager.ins.uiVictory.Init(10f, 12, 0);
        Assert.Equal(int.MaxValue, _dm.playerData.gold);
        Assert.Equal(int.MaxValue, _g.Store.GetInt("CountPlay"));
    }

    [Fact]
    public void LevelData_ExistsForEveryPlayableIndex_AndPastTheEnd()
    {
        var cfg = GameConfig.ins;
        Assert.True(cfg.totalLevel_Mode_1 > 30);
        Assert.Equal(cfg.totalLevel_Mode_1, cfg.levelDatas_Mode_1.Length);
        // An index past the table gets the last level's data instead of failing.
        Assert.Same(cfg.levelDatas_Mode_1[^1], cfg.GetLevelData(cfg.totalLevel_Mode_1 + 5));
        foreach (var l in cfg.levelDatas_Mode_1) Assert.True(l.time3Star > l.time2Star && l.time2Star > l.time1Star);
        var prices = cfg.carRegister.carInfos.Where(c => c.idColor == 1).Select(c => c.value).ToList();
        // Cars of colour 1 must stand in the register in rising price order; equal prices next to
        // each other pass.
        Assert.Equal(prices.OrderBy(p => p), prices);
        Assert.Equal(0, cfg.carRegister.carInfos.Single(c => c.idCar == 1 && c.idColor == 1).value);
    }
}
