using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;

namespace Kestrune.Game.Screens.Run;

/// <summary>After a win: the gold once more for a rewarded ad, then home, replay or the next level.</summary>
public partial class uiBonusReward : UIComponent
{
    public GameObject btnClaim;
    public Text txtReward;
    public Text txtRewardDouble;
    /// <summary>Shown in the claim button's place once the double is paid.</summary>
    public GameObject objClaimed;
    int _totalReward;

    public void Init(int totalReward)
    {
        _totalReward = totalReward;
        txtReward.text = GameHelper.ConvertNumber(totalReward);
        txtRewardDouble.text = GameHelper.ConvertNumber(2L * totalReward);
        OnShow();
    }

    public override void OnShow()
    {
        base.OnShow();
        btnClaim.SetActive(true);
        if (objClaimed) objClaimed.SetActive(false);
        MrecClearance.ShowMrecBeside(this);
    }

    protected override void OnDisable() { if (AdsManager.ins) AdsManager.ins.HideMrec(); }

    public void BtnClaim()
    {
        if (Leaving || !btnClaim.activeSelf) return;
        SoundManager.BtnClick();
        AdsManager.ins.ShowRewardedAd("Reward_Ads_x2Claim", ClaimDone, null);
    }

    public void ClaimDone()
    {
        // Paid once per win: a second reward callback (or a second tap's ad) finds the button gone.
        if (!btnClaim.activeSelf) return;
        btnClaim.SetActive(false);
        if (objClaimed) objClaimed.SetActive(true);
        // "You earned" now reads what the win paid in all: the gold and its double.
        txtReward.text = GameHelper.ConvertNumber(2L * _totalReward);
        DataManager.ins.AddGold(_totalReward);
        DataManager.ins.SaveData();
        SoundManager.PlayEfxSound(SoundManager.ins?.cashIn);
    }

    public override bool HandleBack() { BtnHome(); return true; }

    public void BtnHome() { if (!Leaving) RunExits.Home(); }

    public void BtnReplay() { if (!Leaving) RunExits.Replay(); }

    public void BtnNext()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, static () => ScreenRegistry.ins.Controls, static () =>
        {
            var gm = GameManager.ins;
            gm.levelSelected++;
            if (FirebaseManager.ins) FirebaseManager.ins.LogEvent("Level_Play_01_" + GameHelper.GetLevelString(gm.levelSelected));
        });
    }
}
