/*
 * Runs the card shown before a level starts. Init writes the level number and the three time
 * limits, then calls OnShow, which loads the ghosts, shows the card and places the MREC ad beside
 * it. From there the player either plays the level selected in GameManager or goes back to the
 * level list.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Run;

/// <summary>The level start card: the level's number, the three finishing times for the stars, Play.</summary>
public partial class uiStartLevel : UIComponent
{
    public Text txtLevel, txt_1Star, txt_2Star, txt_3Star, txtGold;
    public Button btnPlay;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    /// <summary>
    /// The index counts from 0, so index 4 reads "LEVEL 5". Play and the ghosts use GameManager's
    /// levelSelected instead, so the two must agree.
    /// </summary>
    public void Init(int levelIndex, int mode)
    {
        txtLevel.text = "LEVEL " + GameHelper.ConvertNumber(levelIndex + 1);
        if (mode is 0 or 1 or 2)
        {
            var d = GameConfig.ins.GetLevelData(levelIndex);
            // Row one takes time3Star and row three time1Star, the order uiVictory.Init uses for
            // its own rows.
            txt_1Star.text = "Finish level in " + GameHelper.FormatTimeMMSS(d.time3Star);
            txt_2Star.text = "Finish level in " + GameHelper.FormatTimeMMSS(d.time2Star);
            txt_3Star.text = "Finish level in " + GameHelper.FormatTimeMMSS(d.time1Star);
        }
        OnShow();
    }

    public override void OnShow()
    {
        LoadGhosts(GameManager.ins ? GameManager.ins.levelSelected : 0);
        base.OnShow();
        MrecClearance.ShowMrecBeside(this);
    }

    public override bool HandleBack() { BtnBack(); return true; }

    public void BtnBack()
    {
        if (AdsManager.ins) { AdsManager.ins.ShowInterstitial(2, null); AdsManager.ins.HideMrec(); }
        SoundManager.BtnClick();
        OnHide();
        // The timer belongs to the registry's owner, not to this card, which is already hiding.
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.LevelList.OnShow());
    }

    public void BtnPlay() => LevelStart.Play(GameManager.ins.levelSelected);
}
