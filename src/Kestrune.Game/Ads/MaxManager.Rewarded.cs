/*
 * Keeps a rewarded ad loaded, shows it on request and reports the outcome to the caller.
 * ShowRewardedAd stores the two callbacks and opens the ad; the outcome arrives later in
 * OnRewardedEvent, where RewardReceived only raises recieveReward and Hidden reads that flag to
 * choose between paying and failing. New ads are requested through LoadRewardedAd: after start-up,
 * a failed load, a closed ad, or a request that found none ready.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;

using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Ads;

public partial class MaxManager
{
    void InitializeRewardedAds()
    {
        // Registered before the load, so the first Loaded or LoadFailed already has its handler.
        Sdk.SetListener(MaxFormat.Rewarded, OnRewardedEvent);
        LoadRewardedAd();
    }

    /// <summary>Requests a rewarded ad; without any connectivity nothing is asked (the reconnect asks again).</summary>
    public void LoadRewardedAd()
    {
        if (!_formatsReady || !NetworkStatus.IsReachable) return;
        Sdk.Load(MaxFormat.Rewarded, RewardedAdUnitId);
    }

    /// <summary>Shows the rewarded unit; exactly one of the callbacks runs later (or at once when no ad is ready).</summary>
    public bool ShowRewardedAd(string placement, Action OnFinish, Action OnFail)
    {
        Log.Info("Call reward");
        _rewardPlacement = placement;
        // In the editor the reward is granted at once, before the callbacks are stored, so OnFail
        // plays no part.
        if (Application.isEditor) { OnFinish?.Invoke(); return true; }
        try
        {
            OnRewardAds_Complete = OnFinish;
            OnRewardAds_Fail = OnFail;
            recieveReward = false;
            AdAnalytics.ads_reward_click(placement);
            // _formatsReady is tested first, so the SDK is not asked about a unit before its
            // initialisation has finished.
            if (!_formatsReady || !Sdk.IsReady(MaxFormat.Rewarded, RewardedAdUnitId))
            {
                AdsManager.ins?.UnlockControl();
                Log.Warning("Lỗi chưa load đc Video Ads");
                LoadRewardedAd();
                TakeFail()?.Invoke();
                return false;
            }
            Log.Info("Reward show done");
            AdsManager.ins?.BlockControl();
            showingVideoAds = true;
            Sdk.Show(MaxFormat.Rewarded, RewardedAdUnitId);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Lỗi VideoAds: " + ex.Message);
            TakeFail()?.Invoke();
            return false;
        }
    }

    // A used callback is cleared before it runs, so a repeated report can never pay twice.
    Action TakeFail() { var a = OnRewardAds_Fail; OnRewardAds_Fail = null; OnRewardAds_Complete = null; return a; }
    /// <summary>
    /// Each take clears both fields, so the first outcome rules out the other: a DisplayFailed
    /// arriving after a payout finds null and calls nothing.
    /// </summary>
    Action TakeComplete() { var a = OnRewardAds_Complete; OnRewardAds_Complete = null; OnRewardAds_Fail = null; return a; }

    void OnRewardedEvent(AdEvent e, in AdReport r)
    {
        switch (e)
        {
            case AdEvent.Loaded:
                Log.Info("Rewarded ad loaded");
                rewardedRetryAttempt = 0;
                break;
            case AdEvent.LoadFailed:
                rewardedRetryAttempt++;
                // The delay doubles with each failure in a row: 2, 4, 8 and so on, staying at 256
                // from the eighth. Loaded sets the count back to zero.
                Timer.Schedule(this, MathF.Pow(2, Math.Min(8, rewardedRetryAttempt)), LoadRewardedAd);
                Log.Info("Rewarded ad failed to load with error code: " + r.Error);
                AdAnalytics.ads_reward_fail(_rewardPlacement, "Load Fail: " + r.Error);
                break;
            case AdEvent.Displayed:
                // The flag starts from false for each ad on screen, so only a reward reported
                // between Displayed and Hidden is paid.
                recieveReward = false;
                Log.Info("Rewarded ad displayed");
                UnlockFacade();
                AdAnalytics.ads_reward_show(_rewardPlacement);
                break;
            case AdEvent.Clicked:
                Log.Info("Rewarded ad clicked");
                break;
            case AdEvent.RewardReceived:
                recieveReward = true;
                Log.Info("Rewarded ad received reward");
                UnlockFacade();
                AdAnalytics.ads_reward_complete(_rewardPlacement);
                break;
            case AdEvent.Hidden:
            {
                UnlockFacade();
                LoadRewardedAd();
                Action taken;
                // The callback is taken out of its field here but runs last, with the controls
                // unlocked and the next load requested. It may therefore start a new
                // ShowRewardedAd, whose callbacks this handler will not touch.
                if (recieveReward) { recieveReward = false; taken = TakeComplete(); }
                else taken = TakeFail();
                if (AdsManager.ins) AdsManager.ins.ResetCooldown();
                taken?.Invoke();
                Log.Info("Rewarded ad dismissed");
                break;
            }
            case AdEvent.DisplayFailed:
                LoadRewardedAd();
                TakeFail()?.Invoke();
                Log.Info("Rewarded ad failed to display with error code: " + r.Error);
                UnlockFacade();
                AdAnalytics.ads_reward_fail(_rewardPlacement, "Display Fail: " + r.Error);
                break;
            case AdEvent.RevenuePaid:
                ReportRevenue(r, "video_reward");
                break;
        }
    }
}
