using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// Settings: music and effect volumes, the display settings and the controls, on three pages.
/// Opened from Home (which it shows again on Back) and from the pause screen (which stays beneath).
/// </summary>
public partial class uiSetting : UIComponent
{
    public UIComponent uiOld;
    public Slider sldSound;
    public Slider sldMusic;
    public Text txtGold;

    /// <summary>The pages: sound, display, controls.</summary>
    public GameObject pageSound, pageDisplay, pageControls;
    /// <summary>Rows of the display page; other features add theirs in <see cref="DisplayRows"/>.</summary>
    public SettingsSection displaySection;
    public Button tabSound, tabDisplay, tabControls;

    static PlayerData Record => DataManager.ins ? DataManager.ins.playerData : null;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    protected override void OnEnable() { MrecClearance.ShowMrecBeside(this); }
    protected override void OnDisable()
    {
        if (AdsManager.ins) AdsManager.ins.HideMrec();
        // Volumes are part of the save record; keep them even if the game is killed before the next save.
        if (DataManager.ins) DataManager.ins.SaveData();
    }

    /// <summary>Opens the settings from <paramref name="uiOld"/>, which Back shows again.</summary>
    public void Init(UIComponent uiOld)
    {
        LoadSliders();
        this.uiOld = uiOld;
        OnShow();
    }

    public override void OnShow()
    {
        // Sliders always show the stored volumes, also when opened from the pause screen.
        LoadSliders();
        ShowPage(pageSound);
        base.OnShow();
    }

    void LoadSliders()
    {
        var d = Record;
        if (d is null) return;
        if (sldMusic) sldMusic.SetValueWithoutNotify(d.volume_Music);
        if (sldSound) sldSound.SetValueWithoutNotify(d.volume_Sound);
    }

    public void OnChangeSound()
    {
        var d = Record;
        if (d is null || !sldSound) return;
        d.volume_Sound = sldSound.value;
    }

    public void OnChangeMusic()
    {
        var d = Record;
        if (d is null || !sldMusic) return;
        d.volume_Music = sldMusic.value;
        SoundManager.UpdateVolumeBg(sldMusic.value);
    }

    public void BtnBack()
    {
        SoundManager.BtnClick();
        if (AdsManager.ins) AdsManager.ins.HideMrec();
        OnHide();
        // Real time on the manager: shown again even while the game is paused, and whatever the hide does.
        ScreenRegistry.ins.Owner.StartCoroutine(ie_ShowOld());
        if (AdsManager.ins) AdsManager.ins.ShowInterstitial(2, null);
    }

    IEnumerator ie_ShowOld()
    {
        yield return Yielders.GetRealtime(0.05f);
        var old = uiOld;
        uiOld = null;
        if (old) old.OnShow();
    }

    public override bool HandleBack()
    {
        // Escape while a key button waits for a key only stops the wait.
        if (rebinder && rebinder.Capturing) { rebinder.Cancel(); return true; }
        // Backspace and Escape while the name is typed belong to the name
        if (soundSection && soundSection.Editing) return true;
        BtnBack();
        return true;
    }

    public void BtnTabSound() => Tab(pageSound);
    public void BtnTabDisplay() => Tab(pageDisplay);
    public void BtnTabControls() => Tab(pageControls);

    void Tab(GameObject page)
    {
        SoundManager.BtnClick();
        ShowPage(page);
    }

    void ShowPage(GameObject page)
    {
        if (!page) return;
        SetPage(pageSound, tabSound, page);
        SetPage(pageDisplay, tabDisplay, page);
        SetPage(pageControls, tabControls, page);
    }

    static void SetPage(GameObject p, Button tab, GameObject shown)
    {
        if (!p) return;
        bool on = ReferenceEquals(p, shown);
        p.SetActive(on);
        if (tab && tab.targetGraphic is Image face)
        {
            var (top, bottom) = UiStyle.ButtonColors(on ? UiStyle.ButtonKind.Accent : UiStyle.ButtonKind.Dark);
            face.color = top.Shade(0.08f); face.gradientBottom = bottom;
        }
    }
}
