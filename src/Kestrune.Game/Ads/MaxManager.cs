/*
 * Starts the MAX SDK and runs interstitials from request to completion. Setup asks for
 * initialisation, and OnSdkInitialized then sets _formatsReady and prepares each format; until
 * that flag is set, loads and shows do not reach the SDK. ShowInterstitial applies the no-ads and
 * cool-down checks, stores the caller's callback in OnInter_Finish and tries two networks in an
 * order that depends on the level. For a MAX ad, OnInterstitialEvent later unlocks the controls,
 * loads the next ad and runs that callback.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

/// <summary>
/// The MAX mediation wrapper: one interstitial and one rewarded unit kept loaded (with growing retry
/// delays), the MREC and the MAX banner, and the SDK's callbacks turned into the facade's completions.
/// </summary>
public partial class MaxManager : SingletonComponent<MaxManager>
{
    public Action OnInter_Finish;
    public Action OnRewardAds_Complete, OnRewardAds_Fail;
    public bool recieveReward;
    /// <summary>A full-screen ad was opened and the return from it has not been seen yet.</summary>
    public bool showingVideoAds;
    /// <summary>
    /// Failed loads in a row; they set the exponent of the next retry delay and go back to zero
    /// when an ad loads.
    /// </summary>
    public int interstitialRetryAttempt, rewardedRetryAttempt;
    public string _rewardPlacement = "";

    /// <summary>Whether the MREC and the banner are meant to be visible.</summary>
    public bool mrecVisible, bannerVisible;

    /// <summary>
    /// _setupCalled means initialisation was requested, _formatsReady that it has finished; the SDK
    /// may be anywhere between the two for a while.
    /// </summary>
    bool _setupCalled, _formatsReady;
    IMaxSdk _sdk;

    static AdUnits Units => AdUnits.Build;
    /// <summary>
    /// Evaluated at each use, and false while there is no AdsManager, in which case the non-iOS
    /// unit ids apply.
    /// </summary>
    bool IOS => AdsManager.ins && AdsManager.ins.isIOS;
    string InterstitialAdUnitId => IOS ? Units.InterstitialAdUnitId_IOS : Units.InterstitialAdUnitId;
    string RewardedAdUnitId => IOS ? Units.RewardedAdUnitId_IOS : Units.RewardedAdUnitId;
    string BannerAdUnitId => IOS ? Units.BannerAdUnitId_IOS : Units.BannerAdUnitId;
    string MrecAdUnitId => Units.MrecAdUnitId;

    /// <summary>
    /// Looked up on first use and then kept. A null result is not kept, so a later Setup looks
    /// again.
    /// </summary>
    IMaxSdk Sdk => _sdk ??= Runtime.Current.Services.Get<IMaxSdk>();

    protected override void Start() => Setup();

    /// <summary>
    /// Initialises the SDK. Start-up reaches it twice (first frame and after the consent update); the
    /// second call finds the SDK set up and does nothing, so no callback is registered twice.
    /// </summary>
    public void Setup()
    {
        if (_setupCalled || Sdk is null) return;
        // Set before the SDK is called, so a second Setup during initialisation already finds it.
        _setupCalled = true;
        Sdk.SetSdkKey(Units.MaxSdkKey);
        Sdk.InitializeSdk(OnSdkInitialized);
    }

    void OnSdkInitialized()
    {
        Log.Info("MAX SDK Initialized");
        // Must come before the initialisers: LoadInterstitial and LoadRewardedAd return early
        // without it, and no first ad would be requested.
        _formatsReady = true;
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeMRecAds();
        // Nothing else creates the MAX banner, and the routing shows it when banner_type is 0.
        InitializeBannerAds();
    }

    void InitializeInterstitialAds()
    {
        Sdk.SetListener(MaxFormat.Interstitial, OnInterstitialEvent);
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        // Retries pass through here too, so once isNoAds is set a pending retry ends the chain
        // instead of loading.
        if (!_formatsReady || (AdsSDK.ins && AdsSDK.ins.isNoAds)) return;
        Sdk.Load(MaxFormat.Interstitial, InterstitialAdUnitId);
    }

    void OnInterstitialEvent(AdEvent e, in AdReport r)
    {
        switch (e)
        {
            case AdEvent.Loaded:
                interstitialRetryAttempt = 0;
                Log.Info("Interstitial loaded");
                break;
            case AdEvent.LoadFailed:
                interstitialRetryAttempt++;
                // Waits 2, 4, 8, then 16 for the fourth failure and any after it; the cap is lower
                // than the rewarded unit's.
                Timer.Schedule(this, MathF.Pow(2, Math.Min(4, interstitialRetryAttempt)), LoadInterstitial);
                Log.Info("Interstitial failed to load with error code: " + r.Error);
                break;
            case AdEvent.Displayed:
                interstitialRetryAttempt = 0;
                Log.Info("Interstitial Displayed");
                UnlockFacade();
                AdAnalytics.ads_inter_show();
                break;
            case AdEvent.DisplayFailed:
                LoadInterstitial();
                // The caller continues after a failed display just as after a closed ad, so the
                // game is not left waiting.
                OnInter_Finish?.Invoke();
                Log.Info("Interstitial failed to display with error code: " + r.Error);
                UnlockFacade();
                AdAnalytics.ads_inter_display_fail();
                break;
            case AdEvent.Hidden:
                UnlockFacade();
                // TryMax already reset the cool-down when the ad opened; resetting it on closing
                // keeps the time spent in the ad from counting.
                if (AdsManager.ins) AdsManager.ins.ResetCooldown();
                LoadInterstitial();
                OnInter_Finish?.Invoke();
                Log.Info("Interstitial dismissed");
                break;
            case AdEvent.Clicked:
                interstitialRetryAttempt = 0;
                break;
            case AdEvent.RevenuePaid:
                Log.Info("Interstitial revenue paid");
                ReportRevenue(r, "interstitial");
                break;
        }
    }

    static void UnlockFacade() { if (AdsManager.ins) AdsManager.ins.UnlockControl(); }

    /// <summary>Steps 5 to 11 of an interstitial request: cool-down, network order, show, failure events.</summary>
    public void ShowInterstitial(string placement, Action OnFinish, float multiTime)
    {
        if (Application.isEditor) { OnFinish?.Invoke(); return; }
        // AdsSDK and AdsManager must both exist by now. Each refusal below runs OnFinish at once,
        // so the caller goes on without an ad.
        var sdk = AdsSDK.ins;
        if (sdk.isNoAds) { OnFinish?.Invoke(); return; }
        if (!AdsManager.ins.CooldownOver(multiTime)) { OnFinish?.Invoke(); return; }
        try
        {
            // Stored before either network is tried, because TryAdmob passes this field on and the
            // MAX events read it.
            OnInter_Finish = OnFinish;
            AdAnalytics.ads_inter_click();
            int level = UpperServices.Flow?.LevelSelected ?? 0;
            // Levels 0 and 1, or no Flow at all, try AdMob first; level 5, for example, tries MAX
            // first.
            bool admobFirst = level <= 1;
            bool firstReady = admobFirst ? TryAdmob() : TryMax();
            // The second network is tried only if the first had nothing ready, so one request
            // opens at most one ad.
            bool shown = firstReady || (admobFirst ? TryMax() : TryAdmob());
            if (!shown)
            {
                AdAnalytics.ads_inter_load_fail_lastest();
                OnInter_Finish?.Invoke();
                AdAnalytics.ads_inter_load_fail();
                return;
            }
            if (multiTime >= 2) AdAnalytics.Always("af_inters_ui");
            else AdAnalytics.Always("af_inters_level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Reported although an ad was shown: ads_inter_load_fail records that the preferred
            // network had none, while ads_inter_load_fail_lastest above means both were empty.
            if (!firstReady) AdAnalytics.ads_inter_load_fail();
        }
        catch (Exception ex)
        {
            Log.Warning("Lỗi Inter: " + ex.Message);
            OnInter_Finish?.Invoke();
        }
    }

    bool TryMax()
    {
        if (!_formatsReady || !Sdk.IsReady(MaxFormat.Interstitial, InterstitialAdUnitId)) return false;
        AdsManager.ins.BlockControl();
        AdsManager.ins.ResetCooldown();
        Sdk.Show(MaxFormat.Interstitial, InterstitialAdUnitId);
        showingVideoAds = true;
        return true;
    }

    bool TryAdmob()
    {
        var admob = AdmobManager.ins;
        // Only checks for an ad that is already loaded; a false result lets ShowInterstitial fall
        // back to MAX or give up.
        if (!admob || admob.interstitialAd is null || !admob.interstitialAd.CanShowAd()) return false;
        showingVideoAds = true;
        admob.ShowInterstitialAd(OnInter_Finish);
        return true;
    }

    /// <summary>
    /// Shared by the interstitial, rewarded and MREC handlers; format is the label under which the
    /// revenue is reported.
    /// </summary>
    void ReportRevenue(in AdReport r, string format)
    {
        AdAnalytics.ADS_RevenuePain(new ImpressionData
        {
            CountryCode = Sdk.CountryCode,
            NetworkName = r.Network,
            AdUnitIdentifier = r.Unit,
            Placement = r.Placement,
            Revenue = r.Revenue,
            AdFormat = format,
        });
    }
}
