/*
 * Gives the rest of the game one place to reach the screens, the loading covers and the garage's
 * display model. The fields are public slots that other code fills; the methods here only switch
 * what is already in them. HideAll closes screens in a fixed order, while Screens yields each
 * screen slot with its field name.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>Holds every screen, the two loading covers and the garage display model.</summary>
public class UIManager : SingletonComponent<UIManager>
{
    public uiHome uiHome;
    public uiBonusReward uiBonusReward;
    public uiControl uiControl;
    public uiGarage uiGarage;
    public uiPause uiPause;
    public uiSelectLevel uiSelectLevel_Mode_1;
    public uiSelectMode uiSelectMode;
    public uiSetting uiSetting;
    public uiStartLevel uiStartLevel;
    public uiVictory uiVictory;
    public uiFail uiFail;
    public uiTutorial uiTutorial;
    public GameObject uiBlockControl;
    public uiRevive uiRevive;
    public uiRemoveAds uiRemoveAds;
    public GameObject obj_loading1;
    public GameObject obj_loading2;
    public GameObject _modelCar;
    public Component _modelCarNitro;
    public Coroutine i_PlayFx;

    /// <summary>
    /// The second loading cover and the ad go together: this shows both and HideLoading_2 hides
    /// both, so calls should be paired.
    /// </summary>
    public void ShowLoading_2()
    {
        obj_loading2.SetActive(true);
        AdsManager.ins.ShowMrec();
    }

    public void HideLoading_2()
    {
        obj_loading2.SetActive(false);
        AdsManager.ins.HideMrec();
    }

    public void SetBlockControl(bool b) => uiBlockControl.SetActive(b);

    public void HideAll()
    {
        // Immediate hiding skips the half-second wait that OnHide makes when a screen has an
        // animation. Empty slots are passed over. uiRemoveAds and uiTutorial are not in the list
        // and keep their state.
        UIComponent[] order = { uiHome, uiBonusReward, uiControl, uiGarage, uiPause, uiSelectLevel_Mode_1, uiSelectMode, uiSetting, uiStartLevel, uiVictory, uiFail, uiRevive };
        foreach (var s in order) if (s) s.OnHideImmediately();
    }

    /// <summary>Every screen slot by field name, for listings.</summary>
    public IEnumerable<(string name, UIComponent screen)> Screens()
    {
        // Slots are yielded even when empty, so a caller must be ready for a null screen.
        // uiTutorial is absent because it is not a UIComponent.
        yield return (nameof(uiHome), uiHome);
        yield return (nameof(uiBonusReward), uiBonusReward);
        yield return (nameof(uiControl), uiControl);
        yield return (nameof(uiGarage), uiGarage);
        yield return (nameof(uiPause), uiPause);
        yield return (nameof(uiSelectLevel_Mode_1), uiSelectLevel_Mode_1);
        yield return (nameof(uiSelectMode), uiSelectMode);
        yield return (nameof(uiSetting), uiSetting);
        yield return (nameof(uiStartLevel), uiStartLevel);
        yield return (nameof(uiVictory), uiVictory);
        yield return (nameof(uiFail), uiFail);
        yield return (nameof(uiRevive), uiRevive);
        yield return (nameof(uiRemoveAds), uiRemoveAds);
    }
}
