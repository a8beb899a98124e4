/*
 * Creates the MREC and banner views and switches them on and off. The show and hide methods record
 * the wish in mrecVisible or bannerVisible and reach the SDK only once _formatsReady is set; the
 * initialisers, run when the SDK is up, create each view and then apply a wish recorded earlier.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Ads;

public partial class MaxManager
{
    void InitializeMRecAds()
    {
        Sdk.CreateAdView(MaxFormat.Mrec, MrecAdUnitId, AdViewPosition.CenterLeft);
        Sdk.SetListener(MaxFormat.Mrec, OnMrecEvent);
        Sdk.Load(MaxFormat.Mrec, MrecAdUnitId);
        // Catches up with a ShowMrec that came before the SDK was ready and could only set the
        // flag.
        if (mrecVisible) Sdk.Show(MaxFormat.Mrec, MrecAdUnitId);
    }

    void OnMrecEvent(AdEvent e, in AdReport r)
    {
        if (e == AdEvent.RevenuePaid) ReportRevenue(r, "mrec");
    }

    public void ShowMrec()
    {
        // A missing AdsSDK counts as "ads allowed"; only an existing one with isNoAds set stops
        // the call.
        if (Application.isEditor || (AdsSDK.ins && AdsSDK.ins.isNoAds)) return;
        try
        {
            mrecVisible = true;
            if (_formatsReady) Sdk.Show(MaxFormat.Mrec, MrecAdUnitId);
        }
        catch (Exception ex) { Log.Warning("Lỗi Mrec: " + ex.Message); }
    }

    public void HideMrec()
    {
        if (Application.isEditor || (AdsSDK.ins && AdsSDK.ins.isNoAds)) return;
        try
        {
            mrecVisible = false;
            if (_formatsReady) Sdk.Hide(MaxFormat.Mrec, MrecAdUnitId);
        }
        catch (Exception ex) { Log.Warning("Lỗi Inter: " + ex.Message); }
    }

    /// <summary>Creates and loads the bottom banner (adaptive, 320 wide or 728 on tablets, black behind).</summary>
    public void InitializeBannerAds()
    {
        Sdk.CreateAdView(MaxFormat.Banner, BannerAdUnitId, AdViewPosition.BottomCenter);
        Sdk.SetAdViewExtraParameter(BannerAdUnitId, "adaptive_banner", "true");
        Sdk.SetAdViewWidth(BannerAdUnitId, Sdk.IsTablet ? 728 : 320);
        Sdk.SetAdViewBackgroundColor(BannerAdUnitId, 0, 0, 0, 1);
        Sdk.SetListener(MaxFormat.Banner, OnBannerEvent);
        Sdk.Load(MaxFormat.Banner, BannerAdUnitId);
        if (bannerVisible) Sdk.Show(MaxFormat.Banner, BannerAdUnitId);
    }

    void OnBannerEvent(AdEvent e, in AdReport r) { }

    public void ShowBanner()
    {
        if (Application.isEditor || (AdsSDK.ins && AdsSDK.ins.isNoAds)) return;
        // One banner at a time: the AdMob one goes away first.
        if (AdmobManager.ins) AdmobManager.ins.HideBanner();
        bannerVisible = true;
        if (_formatsReady) Sdk.Show(MaxFormat.Banner, BannerAdUnitId);
    }

    /// <summary>
    /// Has no editor or no-ads check, so the banner can still be taken down after ads are switched
    /// off. Clearing the flag early also keeps InitializeBannerAds from showing it.
    /// </summary>
    public void HideBanner()
    {
        bannerVisible = false;
        if (_formatsReady) Sdk.Hide(MaxFormat.Banner, BannerAdUnitId);
    }
}
