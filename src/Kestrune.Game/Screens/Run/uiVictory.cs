using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;
using Kestrune.Game.Tracks;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Run;

/// <summary>The finish: stars against the level's three time limits, the gold, the level passed.</summary>
public partial class uiVictory : UIComponent
{
    public List<GameObject> lstStars = new();
    public List<GameObject> lstChecks = new();
    public Text txtRequire_1, txtRequire_2, txtRequire_3;
    public Text txtLevelReward;
    public Text txtLevelClaim;
    public Text txtBonus;
    public Text txtTotal;
    /// <summary>The run's time and the level (beyond the fixed labels).</summary>
    public Text txtTimePlayed, txtTitle;
    int _totalReward;

    /// <summary>Stars earned by the last initialisation.</summary>
    public int stars { get; private set; }
    public int totalReward => _totalReward;

    public virtual void Init(float timePlayed, int coinCollected, int bonus)
    {
        if (gameObject.activeSelf) return;
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(1, null);
        OnShow();
        foreach (var s in lstStars) s.SetActive(false);
        foreach (var c in lstChecks) c.SetActive(false);
        if (TrackRuns.Current is { Kind: TrackRunKind.Play } run) { InitTrack(run, timePlayed); return; }
        var gm = GameManager.ins;
        if (gm.modeSelected != 1) return;

        int level = gm.levelSelected;
        var d = GameConfig.ins.GetLevelData(level);
        txtTitle.text = "Level " + GameHelper.ConvertNumber(level + 1);
        txtTimePlayed.text = GameHelper.FormatTimeMMSSMS(timePlayed);
        var limits = new[] { d.time3Star, d.time2Star, d.time1Star };
        var texts = new[] { txtRequire_1, txtRequire_2, txtRequire_3 };
        int n = 0;
        for (int k = 0; k < 3; k++)
        {
            texts[k].text = "Finish Level in " + GameHelper.FormatTimeMMSS(limits[k]);
            if (timePlayed < limits[k])
            {
                PopIn(lstStars[k], 0.35f + 0.3f * n);
                PopIn(lstChecks[k], 0.35f + 0.3f * n);
                n++;
            }
        }
        stars = n;
        ShowBest();

        int levelGold = d.coin, claim = GameHelper.MulCapped(coinCollected, 10), starGold = n * 100;
        int total = GameHelper.AddCapped(GameHelper.AddCapped(claim, starGold), levelGold);
        CountUp(txtLevelReward, levelGold, 0.3f);
        CountUp(txtLevelClaim, claim, 0.5f);
        CountUp(txtBonus, starGold, 0.7f);
        CountUp(txtTotal, total, 1.0f);

        _totalReward = total;
        var dm = DataManager.ins;
        dm.AddGold(total);
        var entry = dm.GetLevel(level, gm.modeSelected);
        if (entry is not null) entry.star = n;
        dm.UnlockNewLevel(level + 1, 1);
        dm.playerData.PassLevel_Mode_1(level, n);
        // The win is on disk now, not at the next pause or quit.
        dm.SaveData();
        SoundManager.PlayEfxSound(SoundManager.ins?.win);

        var fb = FirebaseManager.ins;
        if (fb)
        {
            fb.LogEvent("Level_Win_01_" + GameHelper.GetLevelString(level));
            fb.LogEvent("level_user_complete", level);
            fb.LogOnlyTracking("Tut_Win_Level_01");
        }
    }

    /// <summary>A custom track's finish: stars against limits from its author time, its best time; no gold, no level passed.</summary>
    void InitTrack(TrackRun run, float timePlayed)
    {
        txtTitle.text = run.Name;
        txtTimePlayed.text = GameHelper.FormatTimeMMSSMS(timePlayed);
        var (three, two, one) = TrackMeta.StarLimits(run.AuthorTime);
        var limits = new[] { one, two, three };
        var texts = new[] { txtRequire_1, txtRequire_2, txtRequire_3 };
        int n = 0;
        for (int k = 0; k < 3; k++)
        {
            texts[k].text = "Finish in " + GameHelper.FormatTimeMMSS((int)limits[k]);
            if (timePlayed < limits[k])
            {
                PopIn(lstStars[k], 0.35f + 0.3f * n);
                PopIn(lstChecks[k], 0.35f + 0.3f * n);
                n++;
            }
        }
        stars = n;
        ShowBest();
        foreach (var t in new[] { txtLevelReward, txtLevelClaim, txtBonus, txtTotal }) { Tweens.Kill(t); t.text = "0"; }
        _totalReward = 0;
        TrackRuns.FinishPlay(timePlayed);
        SoundManager.PlayEfxSound(SoundManager.ins?.win);
    }

    void ShowBest()
    {
        if (!txtBest) return;
        var race = GhostRace.ins;
        var r = race ? race.Finish() : default;
        txtBest.text = r.line;
        txtBest.color = r.ahead ? UiStyle.Green : UiStyle.Red;
        txtBest.gameObject.SetActive(r.line.Length > 0);
    }

    // A star or tick pops in after a delay (real time, like the screen's own animation).
    static void PopIn(GameObject go, float delay)
    {
        go.SetActive(true);
        var t = go.transform;
        Tweens.Kill(t);
        t.localScale = Vector3.Zero;
        Tweens.Scale(t, 1f, 0.45f).SetEase(Ease.OutBack).SetDelay(delay).SetRealTime();
    }

    // The amount counts up from 0; the last frame writes the exact number.
    static void CountUp(Text txt, int value, float delay)
    {
        Tweens.Kill(txt);
        txt.text = "0";
        if (value == 0) return;
        Tweens.Value(0, value, 0.7f, v => txt.text = GameHelper.ConvertNumber((long)v), txt)
            .SetDelay(delay).SetRealTime().SetEase(Ease.OutQuad)
            .OnComplete(() => txt.text = GameHelper.ConvertNumber(value));
    }

    /// <summary>Plays the run just finished in the replay viewer; back here on exit.</summary>
    public void BtnWatchReplay()
    {
        if (Leaving) return;
        ReplayEntry.WatchThisRun();
    }

    // Back does nothing here: the result stays until Next.
    public override bool HandleBack() => true;

    public void BtnNext()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        if (PlayerPrefs.HasKey("first-open") && PlayerPrefs.GetInt("first-open", 0) == 1)
        {
            PlayerPrefs.SetInt("first-open", 2);
            SceneChange.ToHome();
            return;
        }
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        // a custom track has no reward to multiply: back to the track list
        if (TrackRuns.Current is not null) { OnHide(); TrackRuns.ToTrackList(); return; }
        OnHide();
        int total = _totalReward;
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, () => ScreenRegistry.ins.ShowBonusReward(total));
    }
}
