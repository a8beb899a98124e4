using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;

namespace Kestrune.Game.Screens.Offers;

/// <summary>
/// The no-internet watcher: from a level start on it polls reachability every half second of real time;
/// offline, a blocking panel shows and the game freezes; online again, it lifts and fresh ads are asked for.
/// </summary>
public partial class uiNoInternet : Component
{
    public GameObject objLock;
    static readonly WaitUntil s_sdk = new(static () => AdsSDK.ins);
    static readonly WaitUntil s_levelStarted = new(static () => AdsSDK.ins && AdsSDK.ins.isCheckInternet);

    protected override void OnEnable() => StartCoroutine(ie_CheckInternet());

    IEnumerator ie_CheckInternet()
    {
        yield return s_sdk;
        AdsSDK.ins.isCheckInternet = false;
        yield return s_levelStarted;
        var poll = Yielders.GetRealtime(0.5f);
        while (true)
        {
            yield return poll;
            if (!NetworkStatus.IsReachable)
            {
                objLock.SetActive(true);
                Time.timeScale = 0f;
            }
            else if (objLock.activeInHierarchy) Unlock();
        }
    }

    // A full-screen ad freezes the game by suspending it, not through the time scale, so only the pause counts here.
    static bool TimeStandsStill => UpperServices.Screens?.HoldsTime == true;

    /// <summary>Lifts the block if the network is reachable (also the panel's retry button).</summary>
    public void Unlock()
    {
        if (!NetworkStatus.IsReachable) return;
        objLock.SetActive(false);
        // Time goes back to what it would be without the block: still stopped under the pause.
        Time.timeScale = TimeStandsStill ? 0f : 1f;
        if (MaxManager.ins)
        {
            MaxManager.ins.LoadInterstitial();
            MaxManager.ins.LoadRewardedAd();
        }
        if (AdsManager.ins) AdsManager.ins.ShowBannerByType();
    }
}
