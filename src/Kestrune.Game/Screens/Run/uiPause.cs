using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Screens.Run;

/// <summary>The pause screen: time stands still until Resume, Back, Restart or Home.</summary>
public partial class uiPause : UIComponent
{
    int _shownFrame = -1;

    protected override void OnEnable()
    {
        _shownFrame = Time.frameCount;
        MrecClearance.ShowMrecBeside(this);
    }
    protected override void OnDisable() { if (AdsManager.ins) AdsManager.ins.HideMrec(); }

    protected override void Update()
    {
        // Keys answer only while this is the top screen (not under the settings).
        var settings = ScreenRegistry.ins?.Settings;
        // The key that opened the pause must not close it in the same frame.
        if (Time.frameCount == _shownFrame || isHiding || SceneChange.Pending || settings && settings.gameObject.activeSelf) return;
        if (GameKeys.PauseDown) BtnResume();
        else if (GameKeys.RestartDown) BtnRestart();
    }

    public override bool HandleBack()
    {
        if (Time.frameCount != _shownFrame) BtnResume();
        return true;
    }

    public void BtnBack()
    {
        if (isHiding || SceneChange.Pending) return;
        OnHide();
        Time.timeScale = 1f;
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
    }

    public void BtnResume()
    {
        if (isHiding || SceneChange.Pending) return;
        SoundManager.BtnClick();
        BtnBack();
    }

    public void BtnSetting()
    {
        if (isHiding || SceneChange.Pending) return;
        SoundManager.BtnClick();
        // The pause stays under the settings: no screen to bring back, time still stands.
        ScreenRegistry.ins.ShowSettings(null);
    }

    public void BtnHome()
    {
        if (isHiding || SceneChange.Pending) return;
        SoundManager.BtnClick();
        // a custom run goes home to the editor (test drive) or the track list (play)
        if (TrackRuns.Current is { } run)
        {
            Time.timeScale = 1f;
            if (run.Kind == TrackRunKind.TestDrive) TrackRuns.EndTestDrive(escaped: true); else TrackRuns.ToTrackList();
            return;
        }
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        Time.timeScale = 1f;
        SceneChange.ToHome();
    }

    public void BtnRestart()
    {
        if (isHiding || SceneChange.Pending) return;
        SoundManager.BtnClick();
        Time.timeScale = 1f;
        SceneChange.ToGamePlay();
    }
}
