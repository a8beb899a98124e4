/*
 * Exercises loading of a player record that is damaged, stored as the wrong type, empty, or that
 * names catalogue entries which no longer exist. The tests that run the game put a raw value under
 * DataManager.PLAYER_DATA first and only then call StartAndLoad, because the record is read during
 * start-up. They then compare the loaded data, the copy under PLAYER_DATA_UNREADABLE and the log,
 * and trigger a save by sending an application pause. The remaining tests call PlayerDataJson.Read
 * directly, passing a list that collects notes on what fell back, or run the record fuzzer.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

/// <summary>Records that read only partly, or point at things the catalogue no longer has.</summary>
public class SaveRecordRepairTests
{
    /// <summary>
    /// Starts the game and polls until DataManager exists and reports its record loaded, with 10 as
    /// the limit. The store has to be filled before this call, or the test value comes too late to
    /// be read. The first half of the condition keeps isLoaded from being read while there is no
    /// instance yet.
    /// </summary>
    static void StartAndLoad(TestGame g)
    {
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10);
    }

    static LogLine[] Log(TestGame g) => g.Session.Logger.Recent();

    /// <summary>
    /// Each record puts one bad member ahead of volume_Music, so reading 0.25 instead of the
    /// default 0.5 proves that reading went on past the damage. Numbers out of range differ by
    /// kind: 1e30 is held to the largest int, 2147483647, and -2 to the nearest volume, 0, while
    /// 1e39 does not fit a float at all and gives the default 0.5.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\":\"100\",\"volume_Music\":0.25}", "gold (a text where a number belongs)")]
    [InlineData("{\"gold\":1e30,\"volume_Music\":0.25}", "gold (1e30 out of range, read as 2147483647)")]
    [InlineData("{\"level_Mode_1\":7,\"volume_Music\":0.25}", "level_Mode_1 (a number where a list belongs)")]
    [InlineData("{\"volume_Sound\":1e39,\"volume_Music\":0.25}", "volume_Sound (1e39 out of range, read as 0.5)")]
    [InlineData("{\"volume_Sound\":-2,\"volume_Music\":0.25}", "volume_Sound (-2 out of 0..1, read as 0)")]
    [InlineData("{\"carInfos\":[1,{\"idCar\":2,\"idColor\":1}],\"volume_Music\":0.25}", "carInfos[0] (a number where an entry belongs)")]
    [InlineData("{\"timeInstall\":\"\\ud800\",\"volume_Music\":0.25}", "timeInstall (a text that is not valid Unicode)")]
    public void PartlyReadRecord_KeepsItsOriginalAside_BeforeTheFirstSave(string stored, string note)
    {
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, stored);
        StartAndLoad(g);
        // The lenient reading stays: the members that did read are kept.
        Assert.Equal(0.25f, DataManager.ins.playerData.volume_Music);
        // The copy has to exist straight after loading, since the first save replaces the only
        // other place where the damaged text is held.
        Assert.Equal(stored, g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.Contains(Log(g), l => l.Level == LogLevel.Warning && l.Text.Contains("did not read cleanly") && l.Text.Contains(note));

        // A save always writes, and what it writes reads back cleanly.
        g.Session.Runtime.SendApplicationPause(true);
        // The saved text goes through the same reader again with a fresh list. If that list stays
        // empty, no clamped or defaulted value was written in a form that the next launch would
        // report as damaged once more.
        var saved = g.Store.ReadStoredText(DataManager.PLAYER_DATA);
        Assert.StartsWith("{\"isNew\"", saved);
        var fellBack = new List<string>();
        PlayerDataJson.Read(saved, fellBack);
        Assert.Empty(fellBack);
        Assert.Equal(stored, g.Store.ReadStoredText(DataManager.PLAYER_DATA_UNREADABLE));
    }

    /// <summary>
    /// Covers a volume that is bad on the way in (1e39 in the record) and one that turns bad in
    /// memory. JSON has no way to write an infinite number, so the save has to put the default 0.5
    /// in its place, or the whole record, gold included, could not be written. The gold shows that
    /// the save went through: 12 read plus 3 added is 15.
    /// </summary>
    [Fact]
    public void OutOfRangeVolume_NoLongerStopsSavingOrTheStateDump()
    {
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, "{\"volume_Sound\":1e39,\"gold\":12}");
        StartAndLoad(g);
        var d = DataManager.ins.playerData;
        Assert.Equal((0.5f, 12), (d.volume_Sound, d.gold));
        d.volume_Music = float.PositiveInfinity; // as a broken slider could leave it
        DataManager.ins.AddGold(3);
        g.Session.Runtime.SendApplicationPause(true);
        Assert.Contains("\"gold\":15", g.Store.ReadStoredText(DataManager.PLAYER_DATA));
        Assert.Contains("\"volume_Music\":0.5", g.Store.ReadStoredText(DataManager.PLAYER_DATA));
        // The state dump has to get past the same infinite volume. The space after the colon comes
        // from WriteIndented, unlike the compact text of the stored record above.
        Assert.Contains("\"gold\": 15", Kestrune.Automation.StateDump.Build(g.Session).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// The counterpart of the damaged cases: a record made by the game's own writer must leave
    /// neither a copy nor a warning, otherwise every normal launch would look like a repair.
    /// </summary>
    [Fact]
    public void ACleanRecord_IsNotCopiedAside()
    {
        var good = new PlayerData { gold = 50 };
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, PlayerDataJson.Write(good));
        StartAndLoad(g);
        Assert.False(g.Store.HasKey(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.DoesNotContain(Log(g), l => l.Text.Contains("did not read cleanly"));
    }

    [Fact]
    public void AnEmptyRecord_IsSaid_AndKeptAside_NotTakenForAFirstLaunchSilently()
    {
        // The key is present here, so loading must take the damaged-record path, with an error in
        // the log and a kept copy, even though there is nothing in the text to recover.
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, "");
        StartAndLoad(g);
        Assert.True(g.Store.HasKey(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.Contains(Log(g), l => l.Level == LogLevel.Error && l.Text.Contains("The save record is empty"));
    }

    /// <summary>
    /// The store can hold an int or a float under the key instead of a text. The copy then holds
    /// the number written out as text, "5" or "0.5", and the next save puts a normal JSON record
    /// under the original key.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARecordStoredAsANumber_IsKeptAside_NotSavedOver(bool asInt)
    {
        using var g = new TestGame();
        if (asInt) g.Store.SetInt(DataManager.PLAYER_DATA, 5); else g.Store.SetFloat(DataManager.PLAYER_DATA, 0.5f);
        StartAndLoad(g);
        Assert.Equal(asInt ? "5" : "0.5", g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.Contains(Log(g), l => l.Level == LogLevel.Error && l.Text.Contains("not a text"));
        g.Session.Runtime.SendApplicationPause(true);
        Assert.StartsWith("{\"isNew\"", g.Store.GetString(DataManager.PLAYER_DATA));
    }

    [Fact]
    public void AKeptCopyOfAnotherText_IsNeverOverwritten()
    {
        // The kept-copy key is already taken by a different text, so the new damaged record must
        // go to a key that starts with the same name and an underscore. Single also checks that
        // just one such extra copy was made.
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA_UNREADABLE, "older");
        g.Store.SetString(DataManager.PLAYER_DATA, "{\"gold\":\"x\"}");
        StartAndLoad(g);
        Assert.Equal("older", g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        var kept = g.Store.Entries().Single(e => e.Key.StartsWith(DataManager.PLAYER_DATA_UNREADABLE + "_"));
        Assert.Equal("{\"gold\":\"x\"}", kept.Text);
    }

    /// <summary>
    /// Car 1 still exists but its colour 77 does not, so the lookup has to fail on the pair and not
    /// on the car id alone. Selection moves to car (1, 1) and to the first trail of the register.
    /// The in-use flag must move with it: two flagged entries, or none, would leave the current car
    /// or trail ambiguous.
    /// </summary>
    [Fact]
    public void ACarColourOrTrailInUse_ThatTheCatalogueLost_IsReplacedByTheDefaults()
    {
        var old = new PlayerData();
        old.carInfos.Add(new CarInfo { idCar = 1, idColor = 77, isUnlock = true, isUsed = true }); // a colour since removed
        old.trailInfos.Add(new TrailInfo { idTrail = 99, isUnlock = true, isUsed = true });
        using var g = new TestGame();
        g.Store.SetString(DataManager.PLAYER_DATA, PlayerDataJson.Write(old));
        StartAndLoad(g);
        var dm = DataManager.ins;
        Assert.Equal((1, 1), (dm.GetCurrentCar().idCar, dm.GetCurrentCar().idColor));
        Assert.NotNull(dm.GetCarObject(dm.GetCurrentCar().idCar, dm.GetCurrentCar().idColor));
        Assert.Equal(GameConfig.ins.trailRegister.trailInfo[0].idTrail, dm.GetCurrentTrail().idTrail);
        Assert.Single(dm.playerData.carInfos, c => c.isUsed);
        Assert.Single(dm.playerData.trailInfos, t => t.isUsed);
        // The lost entries stay in the record, owned but not in use.
        Assert.Contains(dm.playerData.carInfos, c => c.idColor == 77 && c.isUnlock && !c.isUsed);
        Assert.Contains(Log(g), l => l.Text.Contains("car in use (1, colour 77) is not in the catalogue"));
        Assert.Contains(Log(g), l => l.Text.Contains("trail in use (99) is not in the catalogue"));

        // And a level can be played with it.
        g.UntilScene("GamePlay", 40);
    }

    /// <summary>
    /// The fixed seed makes a failure repeatable. The three lower bounds keep the test meaningful:
    /// without them, a generator that produced almost only refused records would still report no
    /// crashes.
    /// </summary>
    [Fact]
    public void RandomAndMutatedRecords_ReadOrAreRefused_AndWhatReadsSavesCleanly()
    {
        // A bounded run of the soak tool's record fuzzer; the full run is tests/Kestrune.Soak fuzz-record.
        var r = Kestrune.Soak.RecordFuzz.Run(20_000, seed: 12);
        Assert.Empty(r.Crashes);
        Assert.True(r.Read > 1000 && r.Refused > 1000 && r.Unclean > 1000, $"{r.Read} read, {r.Refused} refused, {r.Unclean} unclean");
    }

    /// <summary>
    /// The brackets balance, so this value is well-formed JSON and its depth of 100,000 is the only
    /// thing wrong with it.
    /// </summary>
    static readonly string s_deep = new string('[', 100_000) + new string(']', 100_000);

    /// <summary>
    /// Pairs of a damaged record and a piece of the expected note. Every record holds gold 4321 and
    /// volume_Music 0.25 whole, on either side of the damage or both on the same side, so a reader
    /// that stops at the first error, or resets everything, fails at least one row.
    /// </summary>
    public static TheoryData<string, string> BadRest => new()
    {
        // An unknown member past the depth limit, before and after the known ones.
        { "{\"gold\":4321,\"x\":" + s_deep + ",\"volume_Music\":0.25}", "nested too deep" },
        { "{\"x\":{\"y\":" + s_deep + "},\"gold\":4321,\"volume_Music\":0.25}", "nested too deep" },
        // A stray byte, then the rest; a text cut short.
        { "{\"gold\":4321,\"isNew\":tru\u0001e,\"volume_Music\":0.25,\"carInfos\":[]}", "not valid JSON" },
        { "{\"volume_Music\":0.25,\"gold\":4321,\"level_Mode_1\":[{\"level\":0,\"st", "not valid JSON" },
        // A stray bracket before the record.
        { "[[[{\"gold\":4321,\"volume_Music\":0.25}", "does not start as a JSON object" },
        // A known member that is itself too deep falls back alone.
        { "{\"gold\":4321,\"carInfos\":" + s_deep + ",\"volume_Music\":0.25}", "nested too deep" },
    };

    /// <summary>
    /// Read must return here and not throw: one bad part costs only itself. Neither expected value
    /// is a default (those are 0 and 0.5), so both must have come from the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRest))]
    public void OneUnreadablePart_KeepsEveryKnownMemberThatStillReads(string stored, string why)
    {
        var fellBack = new List<string>();
        var d = PlayerDataJson.Read(stored, fellBack);
        Assert.Equal(4321, d.gold);
        Assert.Equal(0.25f, d.volume_Music);
        Assert.Contains(fellBack, f => f.Contains(why));
    }

    /// <summary>
    /// With nothing recovered, Read throws instead of handing back an all-default record that would
    /// pass for a real one. In the second case "golden" only begins like a known name, and "gold"
    /// is cut off before its closing quote, so neither counts as a known member.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":[[[[")]
    [InlineData("{\"golden\":5,\"gold")]
    [InlineData("[1,2,3]")]
    public void ATextWithNoKnownMember_IsRefused(string stored)
    {
        Assert.Throws<FormatException>(() => PlayerDataJson.Read(stored, new List<string>()));
    }

    /// <summary>
    /// The same depth damage taken through a full start-up. The expected 7 differs from a new
    /// record's 2, so it shows that the stored progress was used and not a fresh record.
    /// </summary>
    [Fact]
    public void ADeepUnknownMember_NoLongerResetsTheGame_TheOriginalIsKeptAside()
    {
        using var g = new TestGame();
        string stored = "{\"gold\":4321,\"lastest_levelMode_1\":7,\"mod\":" + s_deep + "}";
        g.Store.SetString(DataManager.PLAYER_DATA, stored);
        StartAndLoad(g);
        Assert.Equal(4321, DataManager.ins.playerData.gold);
        Assert.Equal(7, DataManager.ins.playerData.lastest_levelMode_1);
        Assert.Equal(stored, g.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        Assert.Contains(Log(g), l => l.Level == LogLevel.Warning && l.Text.Contains("did not read cleanly") && l.Text.Contains("nested too deep"));
    }
}
