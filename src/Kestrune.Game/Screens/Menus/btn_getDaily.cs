using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The daily reward on Home: today's gold (by the streak day), Collect, and x3 through a rewarded ad;
/// once collected it says when to come back.
/// </summary>
public class btn_getDaily : Component
{
    public int id;
    public int reward;
    public GameObject obj_cantGet, obj_btnGet, obj_btnX3;
    public Text txt_gold, txt_gold2;
    public Image img_reward;
    /// <summary>"DAY n" and the seven streak marks (lit up to today's day).</summary>
    public Text txtDay;
    public Image[] streakMarks = System.Array.Empty<Image>();

    protected override void OnEnable() => Refresh();

    /// <summary>Reads today's state: what can be collected, or that it was.</summary>
    public void Refresh()
    {
        int today = DailyReward.Today;
        bool can = DailyReward.CanCollect(today);
        id = DailyReward.StreakDay(today);
        reward = DailyReward.RewardFor(id);
        ShowReward();
        if (obj_btnGet) obj_btnGet.SetActive(can);
        if (obj_btnX3) obj_btnX3.SetActive(can);
        if (obj_cantGet) obj_cantGet.SetActive(!can);
        if (txtDay) txtDay.text = "DAY " + GameHelper.ConvertNumber(id);
        for (int i = 0; i < streakMarks.Length; i++)
            if (streakMarks[i]) streakMarks[i].color = i < id ? Kit.UiStyle.Gold : new Color4(1, 1, 1, 0.15f);
    }

    void ShowReward()
    {
        string s = "+" + GameHelper.ConvertNumber(reward);
        if (txt_gold) txt_gold.text = s;
        if (txt_gold2) txt_gold2.text = s;
    }

    public void Btn_getReward()
    {
        SoundManager.BtnClick();
        Collect(1);
    }

    public void Btn_x3()
    {
        if (SoundManager.ins) SoundManager.PlayEfxSound(SoundManager.ins.UIClick);
        AdsManager.ins.ShowRewardedAd("Reward_x3_dailyreward", X3Done, null);
    }

    void X3Done()
    {
        if (!DailyReward.CanCollect(DailyReward.Today)) return;
        reward *= 3;
        ShowReward();
        if (obj_btnX3) obj_btnX3.SetActive(false);
        Collect(3);
    }

    void Collect(int multiplier)
    {
        if (!DailyReward.Collect(multiplier, out _)) { Refresh(); return; }
        if (SoundManager.ins) SoundManager.PlayEfxSound(SoundManager.ins.cashIn);
        if (obj_btnGet) obj_btnGet.SetActive(false);
        if (obj_btnX3) obj_btnX3.SetActive(false);
        if (obj_cantGet) obj_cantGet.SetActive(true);
    }
}
