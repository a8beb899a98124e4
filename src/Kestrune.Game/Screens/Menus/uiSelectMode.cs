/*
 * Handles the mode choice: playing records mode 1 and leads to the level list, Back leads to Home,
 * and both hide this screen before scheduling the next.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Menus;

/// <summary>The mode choice; the game has one mode, the numbered levels.</summary>
public partial class uiSelectMode : UIComponent
{
    public Text txtGold;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    public void BtnPlay_Mode_1()
    {
        SoundManager.BtnClick();
        // Set before the list opens, because a level button later passes modeSelected on to
        // ShowStartLevel.
        GameManager.ins.modeSelected = 1;
        OnHide();
        // Scheduled on the registry's Owner, not on this screen, which has just been hidden.
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.LevelList.OnShow());
    }

    public override bool HandleBack() { BtnBack(); return true; }

    public void BtnBack()
    {
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
        SoundManager.BtnClick();
        OnHide();
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () => ScreenRegistry.ins.Home.OnShow());
    }
}
