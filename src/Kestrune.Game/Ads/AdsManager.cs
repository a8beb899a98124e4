using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

/// <summary>
/// The ad facade every screen calls: the no-ads state, interstitial pacing and network order, the
/// rewarded flow, banner and MREC routing, and the panel that blocks input while a full-screen ad opens.
/// </summary>
public partial class AdsManager : SingletonComponent<AdsManager>
{
    /// <summary>Selects the iOS set of MAX ad units.</summary>
    public bool isIOS;
    /// <summary>Full-screen panel above all screens that swallows the pointer while a full-screen ad opens.</summary>
    public GameObject panelBlockControl;

    /// <summary>Scaled seconds since the last full-screen ad began or ended.</summary>
    float _timeWatchAdsLastest = 45f;

    public float Cooldown => _timeWatchAdsLastest;
    internal void ResetCooldown() => _timeWatchAdsLastest = 0f;



    protected override void Awake() { base.Awake(); }

    protected override void Update() => _timeWatchAdsLastest += Time.deltaTime;

    /// <summary>
    /// An interstitial step: <paramref name="multiTime"/> 1 on result screens, 2 on buttons (which use the
    /// longer capping). <paramref name="OnFinish"/> runs once when the step is over.
    /// </summary>
    public void ShowInterstitial(float multiTime, Action OnFinish)
    {
        Action done = () => { OnFinish?.Invoke(); UnlockControl(); };
        var sdk = AdsSDK.ins;
        if (!sdk || sdk.isNoAds || !sdk.canShowAds || sdk.isMkt || !MaxManager.ins)
        {
            OnFinish?.Invoke();
            UnlockControl();
            return;
        }
        if (multiTime > 1) multiTime = sdk.timeAdsUIMulty;
        MaxManager.ins.ShowInterstitial("", done, multiTime);
    }

    /// <summary>
    /// A rewarded ad for a placement: <paramref name="OnFinish"/> once if the reward was earned,
    /// otherwise <paramref name="OnFail"/> once.
    /// </summary>
    public void ShowRewardedAd(string nameEvent, Action OnFinish, Action OnFail)
    {
        if (AdsSDK.ins && AdsSDK.ins.isMkt)
        {
            OnFinish?.Invoke();
            return;
        }
        Action success = () => { OnFinish?.Invoke(); UnlockControl(); };
        Action failure = () => { OnFail?.Invoke(); UnlockControl(); };
        if (!MaxManager.ins) { failure(); return; }
        MaxManager.ins.ShowRewardedAd(nameEvent, success, failure);
    }

    /// <summary>Whether the interstitial for a request with this (already mapped) multiplier is due.</summary>
    internal bool CooldownOver(float multiTime) => !(_timeWatchAdsLastest < (float)AdsSDK.ins.timeAdsCapping * multiTime);

    // ---------------- input blocking ----------------

    public void BlockControl()
    {
        if (panelBlockControl) panelBlockControl.SetActive(true);
        Timer.Schedule(this, 2f, UnlockControl);
    }

    public void BlockControlAOA(float time)
    {
        if (panelBlockControl) panelBlockControl.SetActive(true);
        Timer.Schedule(this, time, () => { UnlockControl(); DropAOA(); });
    }

    public void ShowAOA() => BlockControlAOA(3f);

    public void UnlockControl()
    {
        StopAllCoroutines();
        CancelInvoke();
        if (panelBlockControl) panelBlockControl.SetActive(false);
    }

    public void DropAOA() { if (AOAManager.ins) AOAManager.ins.DropShowAOA(); }

    // ---------------- no-ads state ----------------

    public void SetNoAds()
    {
        PlayerPrefs.SetString("RemoveAds", "Done");
        CheckNoAds();
    }

    public void CheckNoAds()
    {
        if (!AdsSDK.ins || !AdmobManager.ins || !MaxManager.ins || UpperServices.Screens is null)
        {
            StartCoroutine(ie_WaitAndApplyNoAds());
            return;
        }
        ApplyNoAds();
    }

    IEnumerator ie_WaitAndApplyNoAds()
    {
        yield return new WaitUntil(static () => AdsSDK.ins && AdmobManager.ins && MaxManager.ins && UpperServices.Screens is not null);
        ApplyNoAds();
    }

    void ApplyNoAds()
    {
        AdsSDK.ins.isNoAds = false;
        AdsSDK.ins.isNoAds = AdsRemoved;
        if (!AdsSDK.ins.isNoAds) return;
        AdmobManager.ins.HideBanner();
        MaxManager.ins.HideBanner();
    }

    /// <summary>The player removed ads: "RemoveAds" is "Done" (or the int 1 that older builds wrote).</summary>
    public static bool AdsRemoved => PlayerPrefs.GetString("RemoveAds", "") == "Done" || PlayerPrefs.GetInt("RemoveAds", 0) == 1;

    // ---------------- banner and MREC ----------------

    public void ShowBanner()
    {
        var sdk = AdsSDK.ins;
        if (!sdk || sdk.isMkt || sdk.isNoAds || !MaxManager.ins) return;
        MaxManager.ins.ShowBanner();
    }

    public void HideBanner() { if (MaxManager.ins) MaxManager.ins.HideBanner(); }

    public void ShowMrec()
    {
        mrecShown = true;
        if (MaxManager.ins) { MaxManager.ins.ShowMrec(); MaxManager.ins.HideBanner(); }
        if (AdmobManager.ins) AdmobManager.ins.HideBanner();
    }

    public void HideMrec()
    {
        mrecShown = false;
        if (MaxManager.ins) MaxManager.ins.HideMrec();
        ShowBannerByType();
    }

    /// <summary>The banner routing: 0 the MAX banner, 1 the AdMob banner, anything else none.</summary>
    public void ShowBannerByType()
    {
        if (!AdsSDK.ins) return;
        switch (AdsSDK.ins.banner_type)
        {
            case 0: ShowBanner(); break;
            case 1: if (AdmobManager.ins) AdmobManager.ins.ShowBanner(); break;
        }
    }

    /// <summary>Whether the screens ask for the MREC now (the last call was ShowMrec); the no-ads state may keep it off screen.</summary>
    public bool mrecShown { get; private set; }
}
