using Kestrune.Engine.Core;
using Kestrune.Game.Core;

namespace Kestrune.Game.Ads;

/// <summary>The MAX mediation side of the ad layer.</summary>
public class MaxManager : SingletonComponent<MaxManager> { }

/// <summary>The AdMob side of the ad layer.</summary>
public class AdmobManager : SingletonComponent<AdmobManager>
{
    public bool isSetup;
    public void Setup() => isSetup = true;
    public bool bannerShown;
    public void ShowBanner() => bannerShown = true;
    public void HideBanner() => bannerShown = false;
}

/// <summary>App-open advertisements at launch and on return to the game.</summary>
public class AOAManager : SingletonComponent<AOAManager>
{
    public Coroutine i_ShowAOA;
    public bool dropAOA;
    /// <summary>A level run has shown its controls (app-open ads then wait for a return to the game).</summary>
    public bool isGameStared;
    /// <summary>The loaded app-open advertisement, null when none.</summary>
    public object ad;
    public void ShowAdIfAvailable() { }
}
