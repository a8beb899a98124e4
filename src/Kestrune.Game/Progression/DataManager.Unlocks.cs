/*
 * Finds cars and trails in the catalogue or the player's record, and changes what the player owns,
 * uses and can play. GetCarObject and GetTrailObject search GameConfig; the other look-ups scan
 * playerData, so LoadData must have filled it first. The unlock methods edit those record entries
 * in place and then call SaveData, which writes nothing until isLoaded is set. BuyCarWithGold
 * joins a gold debit to UnlockCar.
 */
using Kestrune.Game.Core;
namespace Kestrune.Game.Progression;

/// <summary>Catalogue look-ups and the unlock rules.</summary>
public partial class DataManager
{
    public CarInfo GetCarObject(int carId, int colorID)
    {
        foreach (var c in GameConfig.ins.carRegister.carInfos) if (c.idCar == carId && c.idColor == colorID) return c;
        return null;
    }

    public TrailInfo GetTrailInfo(int trailId)
    {
        foreach (var t in playerData.trailInfos) if (t.idTrail == trailId) return t;
        return null;
    }

    /// <summary>
    /// An unknown id throws here instead of giving null; RepairSelectionOutsideCatalogue deselects
    /// a trail the catalogue lacks during loading.
    /// </summary>
    public Kestrune.Engine.Core.Prefab GetTrailObject(int trailId)
    {
        foreach (var t in GameConfig.ins.trailRegister.trailInfo) if (t.idTrail == trailId) return t.obj;
        throw new ArgumentException($"Trail {trailId} is not in the catalogue.");
    }

    public CarInfo GetCurrentCar()
    {
        foreach (var c in playerData.carInfos) if (c.isUsed) return c;
        return null;
    }

    public TrailInfo GetCurrentTrail()
    {
        foreach (var t in playerData.trailInfos) if (t.isUsed) return t;
        return null;
    }

    public void UnlockCar(int idCar, int idColor, bool isUse)
    {
        CarInfo found = null;
        foreach (var c in playerData.carInfos) if (c.idCar == idCar && c.idColor == idColor) { found = c; break; }
        if (found is null) return;
        if (isUse)
        {
            // The old selection is cleared before found is marked, since found may itself be the
            // entry in use and would lose its mark.
            foreach (var c in playerData.carInfos) if (c.isUsed) { c.isUsed = false; break; }
        }
        found.isUsed = isUse;
        found.isUnlock = true;
        SaveData();
    }

    public void UnlockTrail(int idTrail, bool isUse)
    {
        TrailInfo found = null;
        foreach (var t in playerData.trailInfos) if (t.idTrail == idTrail) { found = t; break; }
        if (found is null) return;
        if (isUse)
        {
            foreach (var t in playerData.trailInfos) if (t.isUsed) { t.isUsed = false; break; }
        }
        found.isUsed = isUse;
        found.isUnlock = true;
        SaveData();
    }

    /// <summary>A level was unlocked (its index): the level list listens and refreshes on its next show.</summary>
    public event Action<int> LevelUnlocked;

    public void UnlockNewLevel(int levelUnlock, int mode)
    {
        if (mode != 1) return;
        LevelInfo found = null;
        foreach (var l in playerData.level_Mode_1) if (l.level == levelUnlock) { found = l; break; }
        if (found is null) return;
        found.isLooked = false;
        LevelUnlocked?.Invoke(levelUnlock);
        SaveData();
    }

    public LevelInfo GetLevel(int levelIndex, int mode)
    {
        if (mode != 1) return null;
        foreach (var l in playerData.level_Mode_1) if (l.level == levelIndex) return l;
        return null;
    }

    public LevelInfo GetLevelLastest()
    {
        var list = playerData.level_Mode_1;
        // Picks the entry before the first locked one: in a new record of levels 0 to 5, level 3
        // is the first locked, so level 2 is returned. With none locked the last entry serves, so
        // the list must not be empty.
        for (int i = 0; i < list.Count - 1; i++) if (list[i + 1].isLooked) return list[i];
        return list[^1];
    }

    /// <summary>Whether a car that is not owned may be bought (for gold or by an ad) at the player's progress.</summary>
    public bool CanBuyCar(CarInfo car) => playerData.lastest_levelMode_1 >= car.levelUnlock;

    /// <summary>Buys a car for gold when the level requirement and balance allow it; true when bought.</summary>
    public bool BuyCarWithGold(CarInfo car)
    {
        if (car.isUnlock || !CanBuyCar(car) || playerData.gold < car.value) return false;
        // Debited first because AddGold does not save: the SaveData inside UnlockCar then stores
        // the lower balance and the ownership together.
        AddGold(-car.value);
        UnlockCar(car.idCar, car.idColor, true);
        UpperServices.Analytics.LogEvent("Buy_Gold_Car_" + car.idCar);
        return true;
    }
}
