using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Screens.Run;

/// <summary>The level failed: 100 gold of comfort, then home, replay or a skip for a rewarded ad.</summary>
public partial class uiFail : UIComponent
{
    public const int FailGold = 100;

    public override void OnShow()
    {
        base.OnShow();
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(1, null);
        // a custom track pays no gold, has no level to skip and sends no level events
        bool custom = TrackRuns.Current is not null;
        if (objGold) objGold.SetActive(!custom);
        if (btnSkip) btnSkip.gameObject.SetActive(!custom);
        if (btnHome) btnHome.GetComponent<Kestrune.Engine.UI.RectTransform>().anchoredPosition = new System.Numerics.Vector2(custom ? 0 : -190, 110);
        if (custom)
        {
            if (AdsManager.ins) AdsManager.ins.ShowMrec();
            return;
        }
        var dm = DataManager.ins;
        dm.AddGold(FailGold);
        dm.SaveData();
        MrecClearance.ShowMrecBeside(this);
        int level = GameManager.ins.levelSelected;
        var fb = FirebaseManager.ins;
        if (fb)
        {
            fb.LogEvent("Level_Fail_01_" + GameHelper.GetLevelString(level));
            fb.LogEvent("Level_User_Fail", level);
            fb.LogOnlyTracking("Tut_Fail_Level_01");
        }
    }

    protected override void OnDisable() { if (AdsManager.ins) AdsManager.ins.HideMrec(); }

    public override bool HandleBack() { BtnHome(); return true; }

    public void BtnHome() { if (!Leaving) RunExits.Home(); }

    public void BtnReplay() { if (!Leaving) RunExits.Replay(); }

    /// <summary>Plays the run that just crashed in the replay viewer; back here on exit.</summary>
    public void BtnWatchReplay()
    {
        if (Leaving) return;
        ReplayEntry.WatchThisRun();
    }

    // Shown again after the viewer: the medium rectangle comes back with it, nothing else is paid or sent again.
    public override void ShowAgain()
    {
        base.ShowAgain();
        if (AdsManager.ins) AdsManager.ins.ShowMrec();
    }

    public void BtnSkip()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        AdsManager.ins.ShowRewardedAd("Reward_Skip_Level", SkipDone, null);
    }

    public void SkipDone()
    {
        if (TrackRuns.Current is not null) return;
        // One skip per failure: a second reward while the change to the list is under way records nothing more.
        if (SceneChange.Pending) return;
        var gm = GameManager.ins;
        var dm = DataManager.ins;
        var entry = dm.GetLevel(gm.levelSelected, gm.modeSelected);
        if (entry is not null) entry.star = 1;
        dm.UnlockNewLevel(gm.levelSelected + 1, 1);
        dm.playerData.PassLevel_Mode_1(gm.levelSelected, 1);
        dm.SaveData();
        SceneChange.Covered(Constant.SCENE_HOME, static () => ScreenRegistry.ins.LevelList);
    }
}
