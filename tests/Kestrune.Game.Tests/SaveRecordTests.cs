/*
 * Checks the life of a healthy player record: what a new one contains, its exact JSON form, which
 * events write it, and how an older one is merged with the present catalogue. Two further tests
 * cover a text refused as a whole and members of the wrong type. Tests that need a stored record
 * write it before StartAndLoad, which runs the game until DataManager has loaded, and then look at
 * DataManager.ins.playerData. Writing is observed through g.Store, usually after an application
 * pause.
 */
using System.Text.Json;
using Kestrune.Engine.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

public class SaveRecordTests
{
    static void StartAndLoad(TestGame g)
    {
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10);
    }

    /// <summary>
    /// Pins both the defaults and the stored layout. Members must keep their names and order, so a
    /// renamed, added or moved member shows up here before it reaches players' records.
    /// </summary>
    [Fact]
    public void NewRecord_HasCatalogueDefaults_AndTheExactStoredForm()
    {
        using var g = new TestGame();
        StartAndLoad(g);
        var d = DataManager.ins.playerData;
        Assert.Equal(GameConfig.ins.totalLevel_Mode_1, d.level_Mode_1.Count);
        // isLooked true means that the level is locked. Levels 0 to 2 start open and level 3 is
        // the first locked one, which agrees with the 2 expected in lastest_levelMode_1 below.
        Assert.Equal(new[] { false, false, false, true }, d.level_Mode_1.Take(4).Select(l => l.isLooked));
        Assert.Equal(GameConfig.ins.carRegister.carInfos.Count, d.carInfos.Count);
        Assert.Single(d.carInfos, c => c.isUsed);
        Assert.True(d.carInfos.Single(c => c.idCar == 1 && c.idColor == 1).isUnlock);
        Assert.Equal(0, DataManager.ins.GetCurrentTrail().idTrail);
        Assert.All(d.trailInfos, t => Assert.Equal("", t.nameTrail));
        Assert.Equal((0, 2, 0.5f, 0.5f), (d.gold, d.lastest_levelMode_1, d.volume_Sound, d.volume_Music));

        g.Session.Runtime.SendApplicationPause(true);
        var text = g.Store.GetString(DataManager.PLAYER_DATA);
        Assert.DoesNotContain(" ", text.Replace("\"nameTrail\":\"\"", ""));
        Assert.StartsWith("{\"isNew\":true,\"isMusic\":true,\"isSound\":true,\"isVibrate\":true,\"isNoAds\":false,\"starRate\":-1,\"volume_Sound\":0.5,\"volume_Music\":0.5,\"gold\":0,\"level_Mode_1\":[{\"level\":0,\"star\":0,\"isLooked\":false,\"isPass\":false},", text);
        using var doc = JsonDocument.Parse(text);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The literal prefix above fixes the order of the first members; the total and the last
        // name catch a member added or dropped further on.
        Assert.Equal(26, names.Length);
        Assert.Equal("firstDayLevelPlayed", names[^1]);
        var car = doc.RootElement.GetProperty("carInfos")[0];
        Assert.Equal(new[] { "idCar", "idColor", "curency", "value", "obj", "icon", "levelUnlock", "isUnlock", "isUsed" }, car.EnumerateObject().Select(p => p.Name));
        // The model is written as a nested object that carries an instanceID, not as model data.
        Assert.True(car.GetProperty("obj").GetProperty("instanceID").GetInt32() != 0);
        Assert.Equal(new[] { "idTrail", "nameTrail", "curency", "value", "obj", "icon", "isUnlock", "isUsed" },
            doc.RootElement.GetProperty("trailInfos")[0].EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// AddGold changes only the data in memory, so the gold found in the store tells which call
    /// last saved. The figures run 100 at pause, 105 at resume, 110 at a car unlock, still 110
    /// after the two calls that must not save, 115 at a level unlock and 116 at closing.
    /// </summary>
    [Fact]
    public void SaveMoments_PauseResumeQuitAndUnlocks_NotGoldOrPasses()
    {
        using var g = new TestGame();
        StartAndLoad(g);
        var dm = DataManager.ins;
        // The null default separates a key that was never written from one that holds a text.
        string Stored() => g.Store.GetString(DataManager.PLAYER_DATA, null);
        Assert.Null(Stored());
        dm.AddGold(100);
        dm.playerData.PassLevel_Mode_1(0, 3);
        Assert.Null(Stored());
        g.Session.Runtime.SendApplicationPause(true);
        Assert.Contains("\"gold\":100", Stored());
        dm.AddGold(5);
        g.Session.Runtime.SendApplicationPause(false);
        Assert.Contains("\"gold\":105", Stored());
        dm.AddGold(5);
        dm.UnlockCar(2, 1, true);
        Assert.Contains("\"gold\":110", Stored());
        dm.AddGold(5);
        dm.UnlockCar(9, 9, true); // no such car: no save
        Assert.Contains("\"gold\":110", Stored());
        dm.UnlockNewLevel(7, 2); // other mode: nothing
        Assert.Contains("\"gold\":110", Stored());
        dm.UnlockNewLevel(7, 1);
        Assert.Contains("\"gold\":115", Stored());
        Assert.False(dm.GetLevel(7, 1).isLooked);
        // Unlocking level 7 opens that level alone; level 6 before it stays locked.
        Assert.True(dm.GetLevel(6, 1).isLooked);
        Assert.True(UIManager.ins.uiSelectLevel_Mode_1.requireRefresh);
        dm.AddGold(1);
        // The first game must be closed before the second opens the same data directory, because
        // closing is what writes the last coin. The second game is never started, so what it reads
        // is what the first one left.
        g.Close();
        using var r = new TestGame(g.DataDir);
        Assert.Contains("\"gold\":116", r.Store.GetString(DataManager.PLAYER_DATA));
    }

    /// <summary>
    /// Merging must add what the catalogue gained without touching what the player has. The 30
    /// stored levels grow to 60 with the new ones locked, the stored price of 99 wins over the
    /// catalogue's, and car 77 stays, which is why the car count is the catalogue's plus one. No
    /// stored car is marked as used, so selection falls to (1, 1).
    /// </summary>
    [Fact]
    public void OldRecord_MergesWithGrownCatalogue_KeepsStoredPricesAndSelection()
    {
        // A record from an older version: 30 levels, one car with an old price, no trails, no car selected.
        var old = new PlayerData { gold = 42 };
        for (int i = 0; i < 30; i++) old.AddLevel_Mode_1();
        old.level_Mode_1[0].isPass = true; old.level_Mode_1[0].star = 3;
        old.carInfos.Add(new CarInfo { idCar = 1, idColor = 2, value = 99, levelUnlock = 1, isUnlock = true });
        old.carInfos.Add(new CarInfo { idCar = 77, idColor = 1, value = 5, isUnlock = true }); // no longer in the catalogue
        using var g = new TestGame();
        // Swaps a known member for an unknown one, so a missing and an extra member are tested at
        // once. Replace does nothing when its text is not found, so a change to that member's
        // stored form would quietly drop this part of the test.
        g.Store.SetString(DataManager.PLAYER_DATA, PlayerDataJson.Write(old).Replace(",\"firstDayLevelPlayed\":0", ",\"someFutureField\":[1,2]"));
        StartAndLoad(g);
        var d = DataManager.ins.playerData;
        Assert.Equal(42, d.gold);
        Assert.Equal(60, d.level_Mode_1.Count);
        Assert.All(d.level_Mode_1.Skip(30), l => Assert.True(l.isLooked));
        Assert.Equal(Enumerable.Range(0, 60), d.level_Mode_1.Select(l => l.level));
        Assert.Equal(3, d.level_Mode_1[0].star);
        var kept = d.carInfos.Single(c => c.idCar == 1 && c.idColor == 2);
        Assert.Equal((99, 1), (kept.value, kept.levelUnlock));
        Assert.Contains(d.carInfos, c => c.idCar == 77);
        Assert.Equal(GameConfig.ins.carRegister.carInfos.Count + 1, d.carInfos.Count);
        Assert.Equal((1, 1), (DataManager.ins.GetCurrentCar().idCar, DataManager.ins.GetCurrentCar().idColor));
        Assert.Equal(6, d.trailInfos.Count);
        Assert.True(d.trailInfos[0].isUsed && d.trailInfos[0].isUnlock);
        // Models always come from the catalogue entry of the same id.
        Assert.Same(GameConfig.ins.carRegister.carInfos[0].obj, DataManager.ins.GetCarObject(1, 1).obj);
    }

    /// <summary>
    /// The second and third texts are valid JSON but not an object, so being parseable is not
    /// enough. The whole record is refused, a default one takes its place, and the later save must
    /// replace only the main key and leave the copy as it was.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    public void UnreadableRecord_IsKeptAside_AndANewRecordStarts(string bad)
    {
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, bad);
        StartAndLoad(g);
        Assert.Equal(bad, g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.Equal(0, DataManager.ins.playerData.gold);
        Assert.Contains(g.Session.Logger.Recent(), l => l.Level == Kestrune.Engine.Core.LogLevel.Error && l.Text.Contains("PLAYER_DATA_UNREADABLE"));
        g.Session.Runtime.SendApplicationPause(true);
        Assert.StartsWith("{\"isNew\"", g.Store.GetString(DataManager.PLAYER_DATA));
        Assert.Equal(bad, g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
    }

    /// <summary>
    /// Each wrong type falls back alone: gold stays 0, the number 0 is not taken as false for
    /// isMusic, and the level list is filled from the catalogue to 60. Only volume_Music, whose
    /// type is right, takes its stored value.
    /// </summary>
    [Fact]
    public void WrongTypedMembers_KeepDefaults()
    {
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, "{\"gold\":\"lots\",\"volume_Music\":0.2,\"isMusic\":0,\"level_Mode_1\":{}}");
        StartAndLoad(g);
        var d = DataManager.ins.playerData;
        Assert.Equal((0, 0.2f, true), (d.gold, d.volume_Music, d.isMusic));
        Assert.Equal(60, d.level_Mode_1.Count);
    }
}
