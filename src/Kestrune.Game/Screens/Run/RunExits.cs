using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Flow;

namespace Kestrune.Game.Screens.Run;

/// <summary>The ways out of an ended run that the result screens (bonus reward, fail) share.</summary>
static class RunExits
{
    /// <summary>Home, after an interstitial if one is due; a custom track's run goes back to the track list.</summary>
    public static void Home()
    {
        SoundManager.BtnClick();
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        if (TrackRuns.Current is not null) { TrackRuns.ToTrackList(); return; }
        SceneChange.ToHome();
    }

    /// <summary>The same level again.</summary>
    public static void Replay()
    {
        SoundManager.BtnClick();
        SceneChange.ToGamePlay();
    }
}
