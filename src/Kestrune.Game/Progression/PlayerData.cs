using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Progression;

public enum Curency { Coin = 0, IAP = 1 }

/// <summary>One level's progress.</summary>
[Serializable]
public class LevelInfo
{
    public int level;
    public int star;
    public bool isLooked;
    public bool isPass;

    public LevelInfo() { }
    public LevelInfo(int n) { level = n; star = 0; isPass = false; isLooked = n > 2; }
}

/// <summary>One car model in one colour; the pair (idCar, idColor) identifies it.</summary>
[Serializable]
public class CarInfo
{
    public int idCar;
    public int idColor;
    public Curency curency;
    public int value;
    public Prefab obj;
    public Sprite icon;
    public int levelUnlock = 5;
    public bool isUnlock;
    public bool isUsed;

    /// <summary>A player's copy: everything but ownership and selection.</summary>
    public CarInfo DeepClone() => new()
    {
        idCar = idCar, idColor = idColor, curency = curency, value = value, obj = obj, icon = icon,
        levelUnlock = levelUnlock, isUnlock = false, isUsed = false,
    };
}

/// <summary>One nitro trail effect.</summary>
[Serializable]
public class TrailInfo
{
    public int idTrail;
    public string nameTrail = "";
    public Curency curency;
    public int value;
    public Prefab obj;
    public Sprite icon;
    public bool isUnlock;
    public bool isUsed;

    /// <summary>A player's copy: the display name stays in the catalogue.</summary>
    public TrailInfo DeepClone() => new()
    {
        idTrail = idTrail, nameTrail = "", curency = curency, value = value, obj = obj, icon = icon,
        isUnlock = false, isUsed = false,
    };
}

/// <summary>All of the player's progress; stored as one JSON text under "PLAYER_DATA".</summary>
[Serializable]
public class PlayerData
{
    public bool isNew = true;
    public bool isMusic = true;
    public bool isSound = true;
    public bool isVibrate = true;
    public bool isNoAds = false;
    public int starRate = -1;
    public float volume_Sound = 0.5f;
    public float volume_Music = 0.5f;
    public int gold = 0;
    public List<LevelInfo> level_Mode_1 = new();
    public int lastest_levelMode_1 = 2;
    public List<LevelInfo> level_Mode_2 = new();
    public int lastest_levelMode_2 = 0;
    public List<LevelInfo> level_Mode_3 = new();
    public int lastest_levelMode_3 = 0;
    public List<CarInfo> carInfos = new();
    public List<TrailInfo> trailInfos = new();
    public string timeInstall = "";
    public int timeLastOpen = 0;
    public int timeInstallforFirebase = 0;
    public int daysPlayed = 0;
    public int sessionCount = 0;
    public int playTime = 0;
    public int playTime_Session = 0;
    public int dieCount_levelCur = 0;
    public int firstDayLevelPlayed = 0;

    public void AddLevel_Mode_1()
    {
        int n = level_Mode_1.Count;
        level_Mode_1.Add(new LevelInfo(n));
    }

    public void PassLevel_Mode_1(int level, int star)
    {
        // The replays past the last level have no entry: nothing to record, and the latest level stays.
        if (level < 0 || level >= level_Mode_1.Count) return;
        if (lastest_levelMode_1 < level) lastest_levelMode_1 = level;
        var e = level_Mode_1[level];
        if (e.star < star) e.star = star;
        e.isPass = true;
        int p = 0;
        foreach (var l in level_Mode_1) if (l.isPass) p++;
        for (int i = 0; i <= p + 1 && i < level_Mode_1.Count; i++) level_Mode_1[i].isLooked = false;
    }
}
