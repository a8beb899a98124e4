using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

/// <summary>
/// The ad settings record (remote configuration fills it) and the launch bootstrap: install and usage
/// counters, a short wait for remote configuration, then "open_app".
/// </summary>
public class AdsSDK : SingletonComponent<AdsSDK>, IAdSettings
{
    /// <summary>Base capping time of interstitials, seconds (remote "TIME_ADS_CAPPING").</summary>
    public long timeAdsCapping = 20;
    /// <summary>Multiplier of the capping time for button interstitials.</summary>
    public float timeAdsUIMulty = 3.0f;
    /// <summary>Stored and logged only (remote "levelStartShowAds").</summary>
    public long levelStartShowAds = -100;
    /// <summary>App-open ads may be shown (remote "AOA_IsShow").</summary>
    public bool AOA_IsShow = true;
    /// <summary>Stored only (remote "AOA_FirstGame").</summary>
    public bool AOA_FirstGame = true;
    /// <summary>Which banner the routing shows: 0 MAX, 1 AdMob, any other value none (remote "Banner_Type").</summary>
    public long banner_type;
    /// <summary>Steering of the touch controls: 0 buttons, 1 steering wheel.</summary>
    public int steeringControll;
    public long defaultCar = 1;

    long IAdSettings.levelStartShowAds { get => levelStartShowAds; set => levelStartShowAds = value; }
    long IAdSettings.timeAdsCapping { get => timeAdsCapping; set => timeAdsCapping = value; }
    bool IAdSettings.AOA_IsShow { get => AOA_IsShow; set => AOA_IsShow = value; }
    bool IAdSettings.AOA_FirstGame { get => AOA_FirstGame; set => AOA_FirstGame = value; }
    long IAdSettings.banner_type { get => banner_type; set => banner_type = value; }
    long IAdSettings.defaultCar { get => defaultCar; set => defaultCar = value; }
    int IAdSettings.steeringControll { get => steeringControll; set => steeringControll = value; }

    protected override void Awake()
    {
        base.Awake();
        if (ins == this) Runtime.Current.Services.Set<IAdSettings>(this);
    }
    public bool isNoAds;
    /// <summary>Interstitials are allowed at all (the scene turns it on).</summary>
    public bool canShowAds;
    /// <summary>The ad-free switch: no interstitial or banner, rewarded requests succeed without an ad.</summary>
    public bool isMkt;
    /// <summary>The no-internet watcher runs while true.</summary>
    public bool isCheckInternet;
    public int timeInstall, timeLastOpen, daysPlayed, dayLastOpen;
    public bool _isAdsSetupDone;
    public bool _cancelOpenAppAOA;

    protected override void Start() => StartCoroutine(ie_Setup());

    IEnumerator ie_Setup()
    {
        _isAdsSetupDone = false;
        _cancelOpenAppAOA = false;
        int now = GameHelper.CurrentTimeInSecond;
        int today = now / 86400;
        isNoAds = PlayerPrefs.GetInt("NoAds", 0) == 1;
        timeInstall = PlayerPrefs.GetInt("timeInstall", now);
        timeLastOpen = PlayerPrefs.GetInt("timeLastOpen", now);
        dayLastOpen = PlayerPrefs.GetInt("dayLastOpen", today);
        daysPlayed = PlayerPrefs.GetInt("daysPlayed", 0);
        if ((long)today - dayLastOpen > 0) daysPlayed = GameHelper.AddCapped(daysPlayed, 1);
        // One write to the disk for the five, on the first frame.
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("NoAds", isNoAds ? 1 : 0);
            PlayerPrefs.SetInt("timeInstall", timeInstall);
            PlayerPrefs.SetInt("timeLastOpen", now);
            PlayerPrefs.SetInt("dayLastOpen", today);
            PlayerPrefs.SetInt("daysPlayed", daysPlayed);
        }

        yield return new WaitUntil(static () => AdsManager.ins && MaxManager.ins && FirebaseManager.ins);
        bool waited = false;
        Timer.Schedule(this, 2f, () => waited = true);
        yield return new WaitUntil(() => waited || FirebaseManager.ins.is_remote_config_done);

        PlayerPrefs.SetInt("FirstGame", 1);
        _isAdsSetupDone = true;
        FirebaseManager.ins.LogEvent("open_app");
    }
}
