using Kestrune.Game.Core;
namespace Kestrune.Game.Ads;

/// <summary>The ad settings record; remote configuration fills it.</summary>
public class AdsSDK : SingletonComponent<AdsSDK>
{
    /// <summary>Base capping time of interstitials, seconds (remote "TIME_ADS_CAPPING").</summary>
    public long timeAdsCapping = 20;
    /// <summary>Stored and logged only (remote "levelStartShowAds").</summary>
    public long levelStartShowAds = -100;
    /// <summary>App-open ads may be shown (remote "AOA_IsShow").</summary>
    public bool AOA_IsShow = true;
    /// <summary>Stored only (remote "AOA_FirstGame").</summary>
    public bool AOA_FirstGame = true;
    public long defaultCar = 1;
    public bool isNoAds;
    /// <summary>Which banner the routing shows: 0 MAX, 1 AdMob, any other value none.</summary>
    public long banner_type;
    public bool _cancelOpenAppAOA;
    /// <summary>Steering of the touch controls: 0 buttons, 1 steering wheel.</summary>
    public int steeringControll;
    /// <summary>The no-internet watcher runs while true.</summary>
    public bool isCheckInternet;
}
