using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;

namespace Kestrune.Game.Progression;

/// <summary>Owns the save record: loads and merges it with the catalogues, saves it at the save moments.</summary>
public partial class DataManager : SingletonComponent<DataManager>
{
    public const string PLAYER_DATA = "PLAYER_DATA";
    /// <summary>Where an unreadable record is kept, so nothing the player had is thrown away.</summary>
    public const string PLAYER_DATA_UNREADABLE = "PLAYER_DATA_UNREADABLE";

    public bool isLoaded;
    public PlayerData playerData;

    public void LoadData()
    {
        playerData = ReadStoredRecord() ?? new PlayerData();

        var cfg = GameConfig.ins;
        while (playerData.level_Mode_1.Count < cfg.totalLevel_Mode_1) playerData.AddLevel_Mode_1();

        foreach (var t in cfg.carRegister.carInfos)
        {
            bool found = false;
            foreach (var c in playerData.carInfos) if (c.idCar == t.idCar && c.idColor == t.idColor) { found = true; break; }
            if (!found) playerData.carInfos.Add(t.DeepClone());
        }

        RepairSelectionOutsideCatalogue(cfg);

        if (GetCurrentCar() is null)
        {
            try { UnlockCar((int)UpperServices.AdSettings.defaultCar, 1, true); }
            catch (Exception) { UnlockCar(1, 1, true); }
        }

        foreach (var t in cfg.trailRegister.trailInfo)
        {
            bool found = false;
            foreach (var x in playerData.trailInfos) if (x.idTrail == t.idTrail) { found = true; break; }
            if (!found) playerData.trailInfos.Add(t.DeepClone());
        }

        if (GetCurrentTrail() is null) UnlockTrail(0, true);

        GoldFactory.ins.RefreshText();
        isLoaded = true;
    }

    public void SaveData()
    {
        if (!isLoaded) return;
        PlayerPrefs.SetString(PLAYER_DATA, PlayerDataJson.Write(playerData));
        // A write that could not complete stays queued in the store, which retries it and reports it.
        if (PlayerPrefs.AllWritten) Log.Info($"Progress saved (gold {playerData.gold}).");
    }

    /// <summary>
    /// Credits (or, negative, debits) gold. The balance stops at the ends of its range instead of wrapping to
    /// the other sign: a rich player's reward must never turn into a debt. A balance below zero stays possible.
    /// </summary>
    public void AddGold(int gold)
    {
        long sum = (long)playerData.gold + gold;
        int capped = GameHelper.AddCapped(playerData.gold, gold);
        if (capped != sum)
            Log.Warning($"Gold {playerData.gold} {(gold < 0 ? "-" : "+")} {Math.Abs((long)gold)} passes the most a balance holds; it stays at {capped}.");
        playerData.gold = capped;
        GoldFactory.ins.RefreshText();
    }

    protected override void OnApplicationPause(bool paused) => SaveData();
    protected override void OnApplicationQuit() => SaveData();
}
