using Kestrune.Engine.Core;
using Kestrune.Game.Core;

namespace Kestrune.Game.Progression;

/// <summary>The car catalogue.</summary>
public class CarRegister : Asset { public List<CarInfo> carInfos = new(); }

/// <summary>The trail catalogue.</summary>
public class TrailRegister : Asset { public List<TrailInfo> trailInfo = new(); }

/// <summary>Per-level data: the gold reward and the three star time limits (seconds).</summary>
[Serializable]
public class LevelData
{
    public float bestTime;
    public int coin;
    public int bonus;
    public int success;
    public int time3Star;
    public int time2Star;
    public int time1Star;
}

/// <summary>The read-only catalogues of the game.</summary>
public class GameConfig : SingletonComponent<GameConfig>
{
    public CarRegister carRegister = new();
    public TrailRegister trailRegister = new();
    public int totalLevel_Mode_1;
    public LevelData[] levelDatas_Mode_1 = Array.Empty<LevelData>();
    public int totalLevel_Mode_2;
    public int totalLevel_Mode_3;

    /// <summary>
    /// Level data for any index: past the last configured level the last entry serves,
    /// so a run started beyond the catalogue still has a reward and star limits.
    /// </summary>
    public LevelData GetLevelData(int index)
    {
        if (levelDatas_Mode_1.Length == 0) return new LevelData();
        return levelDatas_Mode_1[Math.Clamp(index, 0, levelDatas_Mode_1.Length - 1)];
    }

    /// <summary>The catalogues this configuration came from (names of cars and colours among them).</summary>
    public Catalogue catalogue;

    public void Apply(Catalogue c)
    {
        catalogue = c;
        carRegister = c.cars;
        trailRegister = c.trails;
        totalLevel_Mode_1 = c.totalLevel_Mode_1;
        totalLevel_Mode_2 = c.totalLevel_Mode_2;
        totalLevel_Mode_3 = c.totalLevel_Mode_3;
        levelDatas_Mode_1 = c.levels;
    }
}
