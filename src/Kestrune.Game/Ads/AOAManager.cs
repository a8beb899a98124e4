/*
 * Loads, shows and replaces one app-open ad. After consent, Setup initialises the SDK, and
 * ie_AfterInit waits for _initDone before it loads the first ad and starts AdmobManager. OnLoaded
 * stores the ad, and OnAdEvent loads another when it closes or fails to display. isShowingAd and
 * switchAppsTime link showing to OnApplicationPause, which tells a return from a full-screen ad
 * from the player's own return.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

/// <summary>
/// The app-open ad: shown when the loading screen finishes and when the player comes back after at least
/// 3 s away (once a level was started, and not on the way back from another full-screen ad). Its first
/// frame starts the consent step, which starts the mobile ads SDK.
/// </summary>
public partial class AOAManager : SingletonComponent<AOAManager>
{
    public IFullScreenAd ad;
    public bool isShowingAd;
    public long switchAppsTime;
    /// <summary>A level was started in this run (the level screen sets it whenever it shows).</summary>
    public bool _isGameStared;
    public bool dropAOA;
    public Coroutine i_ShowAOA;

    public bool isGameStared { get => _isGameStared; set => _isGameStared = value; }
    public bool IsAdAvailable => ad is not null;

    static AdUnits Units => AdUnits.Build;
    IMobileAds _sdk;
    IMobileAds Sdk => _sdk ??= Runtime.Current.Services.Get<IMobileAds>();
    AdListener _listener;
    /// <summary>
    /// Written by the SDK's completion, which may run on another thread, and polled by
    /// ie_AfterInit; volatile lets the main thread see the write.
    /// </summary>
    volatile bool _initDone;

    protected override void Awake()
    {
        base.Awake();
        _listener = OnAdEvent;
    }

    protected override void Start()
    {
        _isGameStared = false;
        StartConsent();
    }

    public void Setup()
    {
        if (Sdk is null) return;
        Sdk.Initialize(() => _initDone = true);
        StartCoroutine(ie_AfterInit());
    }

    System.Collections.IEnumerator ie_AfterInit()
    {
        yield return new WaitUntil(() => _initDone);
        LoadAd();
        if (AdmobManager.ins) AdmobManager.ins.Setup();
    }

    public void LoadAd()
    {
        isShowingAd = false;
        // The old ad is released before the request goes out, so IsAdAvailable is false until
        // OnLoaded stores the new one.
        if (ad is not null) { ad.Destroy(); ad = null; }
        Sdk?.Load(AdmobFormat.AppOpen, Units.AdmobAppOpen, new AdRequest(), OnLoaded);
    }

    void OnLoaded(IFullScreenAd loaded, string error)
    {
        if (loaded is null || error is not null)
        {
            Log.Error("app open ad failed to load an ad with error : " + error);
            return;
        }
        Log.Info("App open ad loaded with response : " + loaded.ResponseInfo);
        ad = loaded;
        ad.Listener = _listener;
    }

    void OnAdEvent(AdEvent e, in AdReport r)
    {
        switch (e)
        {
            case AdEvent.RevenuePaid:
                // Reported like the other formats' paid impressions.
                AdAnalytics.ADS_RevenuePain(new ImpressionData
                {
                    AdFormat = "Open Ads", AdUnitIdentifier = "Open Ads", NetworkName = "Admob Network",
                    Placement = "admob", CountryCode = "admob", Revenue = r.ValueMicros / 1_000_000.0,
                });
                break;
            case AdEvent.Impression: Log.Info("App open ad recorded an impression."); break;
            case AdEvent.Clicked: Log.Info("App open ad was clicked."); break;
            case AdEvent.Displayed: Log.Info("App open ad full screen content opened."); break;
            case AdEvent.Hidden:
                var owner = UpperServices.Flow?.TaskOwner ?? (Component)this;
                // ShowAdIfAvailable hid the AdMob banner; it is asked back one second after the ad
                // closes.
                Timer.Schedule(owner, 1f, static () => { if (AdmobManager.ins) AdmobManager.ins.ShowBanner(); });
                LoadAd();
                Log.Info("App open ad full screen content closed.");
                break;
            case AdEvent.DisplayFailed:
                // LoadAd also clears isShowingAd, which ShowAdIfAvailable had set; left true, it
                // would make later calls return early.
                LoadAd();
                Log.Error("App open ad failed to open full screen content with error : " + r.Error);
                break;
        }
    }

    public void ShowAdIfAvailable()
    {
        var sdk = AdsSDK.ins;
        // No ad opens in the editor, over another full-screen ad, or when ads are removed or
        // app-open ads are switched off. Without an AdsSDK instance the last two tests are skipped
        // and the ad may show.
        if (Application.isEditor || ad is null || isShowingAd || (MaxManager.ins && MaxManager.ins.showingVideoAds)
            || (sdk && sdk.isNoAds) || (sdk && !sdk.AOA_IsShow)) return;
        if (AdsManager.ins) AdsManager.ins.UnlockControl();
        isShowingAd = true;
        if (AdmobManager.ins) AdmobManager.ins.HideBanner();
        ad.Show();
        Log.Warning("Show AOA Done");
        AdAnalytics.Always("af_AOA");
        // Restarts the 3 s measure from the moment of showing, so a resume reported right
        // afterwards is ignored.
        switchAppsTime = GameHelper.CurrentTimeInSecond;
    }

    protected override void OnApplicationPause(bool paused)
    {
        long now = GameHelper.CurrentTimeInSecond;
        if (paused) { switchAppsTime = now; return; }
        // Left at second 100, a return at 102 gives 2 and stops here, while a return at 103 gives
        // 3 and goes on.
        if (now - switchAppsTime < 3) return;
        if (!_isGameStared) return;
        var max = MaxManager.ins;
        // Either flag means the pause belonged to an ad: no app-open ad follows, and both flags
        // are cleared below so that the next real return can show one.
        bool fromAd = (max && max.showingVideoAds) || isShowingAd;
        if (!fromAd) { ShowAdIfAvailable(); return; }
        isShowingAd = false;
        if (max) max.showingVideoAds = false;
    }

    public void DropShowAOA()
    {
        // Reached through AdsManager.DropAOA when the BlockControlAOA timer ends; the test covers
        // the case where no coroutine was stored.
        if (i_ShowAOA is not null) StopCoroutine(i_ShowAOA);
        dropAOA = true;
    }
}
