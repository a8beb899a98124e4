/*
 * Fills the start-up bar in timed steps and tells GameManager when it may go on. Update runs
 * beside the LoadingFake coroutine and shortens turnTime once an app-open ad is loaded or ads are
 * off.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Kestrune.Game.Services;

namespace Kestrune.Game.Flow;

/// <summary>The loading bar of the first scene.</summary>
public class LoadingScene : SingletonComponent<LoadingScene>
{
    public Image loadingImg;
    public float turnTime = 0.1f;
    public bool aoaDone;
    public bool isLoadingDone;

    protected override void Start()
    {
        aoaDone = false;
        isLoadingDone = false;
        StartCoroutine(LoadingFake());
    }

    protected override void Update()
    {
        if (aoaDone) return;
        if ((AOAManager.ins && AOAManager.ins.ad is not null) || (AdsSDK.ins && AdsSDK.ins.isNoAds))
        {
            aoaDone = true;
            turnTime = 0.01f;
        }
    }

    public IEnumerator LoadingFake()
    {
        float fill = 0f;
        aoaDone = false;
        // 250 steps of 0.004 bring the bar to about 1, at least 25 s at 0.1 s a step. turnTime is
        // read anew each step, so a speed-up counts from the next wait.
        for (int i = 0; i < 250; i++)
        {
            fill += 0.004f;
            if (loadingImg) loadingImg.fillAmount = fill;
            // Past the speed-up a step waits a whole frame; cut short, the rest of the bar fills at once.
            if (aoaDone && LoadingPace.FastNow) continue;
            yield return Yielders.Get(turnTime);
        }
        yield return Yielders.Get(0.1f);
        AOAManager.ins.ShowAdIfAvailable();
        // Releases the wait in GameManager.ie_LoadGame, so it comes after the ad request.
        isLoadingDone = true;
        FirebaseManager.ins.LogOnlyTracking("Loading_Completed");
        FirebaseManager.ins.LogOnlyTracking("Tut_Loading_Completed");
    }
}
