using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Ads;

/// <summary>
/// The ad facade every screen calls. Until the ad networks are simulated, requests complete at once:
/// interstitials finish, rewarded requests report that no ad is available.
/// </summary>
public class AdsManager : SingletonComponent<AdsManager>
{
    public bool mrecShown;
    public bool bannerShown;

    protected override void Awake() { base.Awake(); }

    public void CheckNoAds() { if (AdsSDK.ins) AdsSDK.ins.isNoAds = PlayerPrefs.GetInt("RemoveAds", 0) == 1; }
    public void SetNoAds() { PlayerPrefs.SetInt("RemoveAds", 1); CheckNoAds(); }
    public void DropAOA() { if (AOAManager.ins) AOAManager.ins.dropAOA = true; }
    public void ShowMrec() => mrecShown = true;
    public void HideMrec() => mrecShown = false;
    public void ShowBanner() => bannerShown = true;
    public void HideBanner() => bannerShown = false;
    public void ShowInterstitial(int multiTime, Action OnFinish) => OnFinish?.Invoke();
    public void ShowRewardedAd(string nameEvent, Action OnFinish, Action OnFail) => OnFail?.Invoke();
}
