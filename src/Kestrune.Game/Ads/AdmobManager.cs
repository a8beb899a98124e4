/*
 * Keeps an AdMob interstitial in stock and manages one bottom banner. Setup initialises the SDK
 * once, then ie_AfterInit requests the first interstitial; OnInterstitialLoaded stores it or
 * schedules Retry with a growing delay. ShowInterstitialAd keeps the caller's callback, and
 * OnInterstitialEvent runs it when the ad closes or fails to display, after asking for the next
 * ad. The banner view is created on the first ShowBanner and survives HideBanner, so it can be
 * shown again without a new load.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

/// <summary>The AdMob wrapper: a second interstitial source and the collapsible bottom banner.</summary>
public class AdmobManager : SingletonComponent<AdmobManager>
{
    public IFullScreenAd interstitialAd;
    public IBannerView bannerView;
    /// <summary>
    /// Replaced by each ShowInterstitialAd call that finds an ad ready, and run by
    /// OnInterstitialEvent.
    /// </summary>
    public Action _onInter_Finish;
    public int interstitialRetryAttempt;
    /// <summary>Whether the banner is meant to be visible.</summary>
    public bool bannerVisible;

    IMobileAds _sdk;
    IMobileAds Sdk => _sdk ??= Runtime.Current.Services.Get<IMobileAds>();
    static AdUnits Units => AdUnits.Build;
    AdListener _interListener, _bannerListener;
    volatile bool _initDone;

    protected override void Awake()
    {
        base.Awake();
        _interListener = OnInterstitialEvent;
        _bannerListener = OnBannerEvent;
    }

    /// <summary>
    /// State of the load chain: _loadPending lasts from a request to its answer, _retryPending from
    /// a failed load until the timer calls Retry.
    /// </summary>
    bool _setupStarted, _loadPending, _retryPending;

    /// <summary>
    /// Starts the SDK and the interstitial. Start-up calls it twice (after consent and when the loading
    /// screen ends): a later call only asks for an interstitial when none is held, loading or waiting for
    /// a retry, so failures never run two retry chains side by side.
    /// </summary>
    public void Setup()
    {
        // Returns before _setupStarted is set, so a call made without the SDK does not use up the
        // single start.
        if (Sdk is null) return;
        if (_setupStarted)
        {
            // Before _initDone nothing is needed, as ie_AfterInit will make the first request.
            // During the wait after a failed load, _retryPending holds this call back and the
            // timer does the loading.
            if (_initDone && interstitialAd is null && !_loadPending && !_retryPending) RequestAndLoadInterstitialAd();
            return;
        }
        _setupStarted = true;
        Sdk.SetiOSAppPauseOnBackground(true);
        Sdk.Initialize(() => _initDone = true);
        StartCoroutine(ie_AfterInit());
    }

    // The completion may come from another thread: the load starts on the main thread at the next frame.
    IEnumerator ie_AfterInit()
    {
        yield return new WaitUntil(() => _initDone);
        yield return null;
        Log.Info("Initialization complete.");
        RequestAndLoadInterstitialAd();
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (Sdk is null) return;
        // A full-screen ad serves for one showing, so the held one is released before its
        // replacement is requested; the field stays null until a load succeeds.
        if (interstitialAd is not null) { interstitialAd.Destroy(); interstitialAd = null; }
        _loadPending = true;
        Sdk.Load(AdmobFormat.Interstitial, Units.AdmobInterstitial, new AdRequest(), OnInterstitialLoaded);
    }

    void OnInterstitialLoaded(IFullScreenAd ad, string error)
    {
        // Cleared for both outcomes, or a later Setup would take the load as still running.
        _loadPending = false;
        if (ad is null || error is not null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + error);
            interstitialRetryAttempt++;
            _retryPending = true;
            // The counter is raised first, so the waits are 2, 4, 8 and 16 s, then 16 s for each
            // further failure, because the exponent stops at 4. A successful load resets the
            // counter, and the next failure waits 2 s again.
            Timer.Schedule(this, MathF.Pow(2, Math.Min(4, interstitialRetryAttempt)), Retry);
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
        interstitialAd = ad;
        interstitialRetryAttempt = 0;
        ad.Listener = _interListener;
    }

    void Retry()
    {
        _retryPending = false;
        RequestAndLoadInterstitialAd();
    }

    void OnInterstitialEvent(AdEvent e, in AdReport r)
    {
        switch (e)
        {
            case AdEvent.RevenuePaid: ReportRevenue(r, "interstitial"); break;
            case AdEvent.Impression: Log.Info("Interstitial ad recorded an impression."); break;
            case AdEvent.Clicked: Log.Info("Interstitial ad was clicked."); break;
            case AdEvent.Displayed:
                Log.Info("Interstitial ad full screen content opened.");
                AdAnalytics.ads_inter_show_admob();
                break;
            case AdEvent.Hidden:
                // The reload is requested before the callback runs, so whatever the callback does
                // cannot prevent it.
                RequestAndLoadInterstitialAd();
                AdAnalytics.ads_inter_show_admob();
                _onInter_Finish?.Invoke();
                break;
            case AdEvent.DisplayFailed:
                Log.Error("Interstitial ad failed to open full screen content with error : " + r.Error);
                RequestAndLoadInterstitialAd();
                AdAnalytics.ads_inter_display_fail_admob();
                // The step is over here too, as for a MAX display failure: a caller never waits forever.
                _onInter_Finish?.Invoke();
                break;
        }
    }

    /// <summary>
    /// OnFinish is stored only when an ad can be shown; on the other path it is neither kept nor
    /// run, so callers cannot rely on it there.
    /// </summary>
    public void ShowInterstitialAd(Action OnFinish)
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            _onInter_Finish = OnFinish;
            // Interstitial pacing counts from here, as AdsManager.CooldownOver compares the time
            // since this reset with the capping.
            if (AdsManager.ins) AdsManager.ins.ResetCooldown();
            interstitialAd.Show();
            return;
        }
        AdAnalytics.ads_inter_load_fail_admob();
        Log.Info("Interstitial ad is not ready yet.");
    }

    public void ShowBanner()
    {
        var s = AdsSDK.ins;
        // Without an AdsSDK instance neither flag can be read and the banner goes ahead.
        if (s && (s.isMkt || s.isNoAds)) return;
        try
        {
            // One banner at a time: the MAX one goes away first.
            if (MaxManager.ins) MaxManager.ins.HideBanner();
            // An existing view is reused. LoadBannerAd leaves the field null when there is no SDK,
            // hence the null-conditional Show below.
            if (bannerView is null) LoadBannerAd();
            bannerVisible = true;
            bannerView?.Show();
        }
        catch (Exception ex) { Log.Warning("Banner view could not be shown: " + ex.Message); }
    }

    public void HideBanner()
    {
        try
        {
            // Set before Hide, so the flag is false even when Hide throws.
            bannerVisible = false;
            bannerView?.Hide();
        }
        catch (Exception ex) { Log.Warning("Banner view could not be hidden: " + ex.Message); }
    }

    public void LoadBannerAd()
    {
        if (Sdk is null) return;
        // The old view is destroyed first; merely overwriting the field would leave it with no
        // reference to hide or destroy it by.
        if (bannerView is not null)
        {
            Log.Info("Destroying banner view.");
            bannerView.Destroy();
            bannerView = null;
        }
        bannerView = Sdk.CreateBanner(Units.AdmobBanner, 320, 50, AdViewPosition.BottomCenter);
        var request = new AdRequest();
        // Asks AdMob for a collapsible banner whose expanded form lines up with the bottom edge,
        // matching the BottomCenter position.
        request.Extras["collapsible"] = "bottom";
        Log.Info("Loading banner ad.");
        bannerView.LoadAd(request);
        bannerView.Listener = _bannerListener;
        bannerView.LoadAd(request);
    }

    void OnBannerEvent(AdEvent e, in AdReport r)
    {
        switch (e)
        {
            case AdEvent.Loaded:
                // A newly loaded banner shows itself; never next to the MAX one.
                if (MaxManager.ins) MaxManager.ins.HideBanner();
                bannerVisible = true;
                bannerView?.Show();
                break;
            case AdEvent.LoadFailed: Log.Error("Banner view failed to load an ad with error : " + r.Error); break;
            case AdEvent.RevenuePaid:
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", r.ValueMicros, r.Currency));
                ReportRevenue(r, "bannerView");
                break;
            case AdEvent.Clicked: Log.Info("Banner view was clicked."); break;
            case AdEvent.Displayed: Log.Info("Banner view full screen content opened."); break;
            case AdEvent.Hidden: Log.Info("Banner view full screen content closed."); break;
        }
    }

    /// <summary>
    /// Converts AdMob's micro-units to whole currency units: 2,500 becomes 0.0025. The divisor must
    /// stay a double, since integer division would give 0.
    /// </summary>
    static void ReportRevenue(in AdReport r, string format)
    {
        AdAnalytics.ADS_RevenuePain(new ImpressionData
        {
            AdFormat = format,
            AdUnitIdentifier = "admob",
            CountryCode = "admob",
            NetworkName = "admob",
            Placement = "admob",
            Revenue = r.ValueMicros / 1_000_000.0,
        });
    }
}
