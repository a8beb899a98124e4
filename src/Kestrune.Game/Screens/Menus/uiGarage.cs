/*
 * Runs the garage screen, where cars and nitro trails are previewed, chosen and unlocked. OnShow
 * fills or reloads the list through Init, then sets up the trail and places the action buttons.
 * The car side is driven by uiGarage_Item: a pressed item writes its ids into idCar_Choose and
 * idColor_Choose, takes over the shared action buttons and calls back ShowChosen. The trail side
 * works on curTrail, which browsing replaces and an unlock re-reads from DataManager. BtnBack
 * hides the screen and hands over to Home after a short delay.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The garage: the car list (preview, choose, buy for gold, unlock by video, level requirement) and the
/// nitro trail selector (browse, preview, unlock by video) around the display model on the platform.
/// </summary>
public partial class uiGarage : UIComponent, IItemList
{
    public Prefab objItem;
    public Transform transParent;
    public GameObject btnChooseCar;
    public Text txtUsed;
    public GameObject btnBuy;
    public Text txtValue;
    public GameObject btnRequire;
    public Text txtRequire;
    public GameObject btnBuyAds;
    public Text txtNitroName;
    public CanvasGroup btnNitro;
    public Button btnUnlockNitro, nextNitro, prevNitro;
    public GameObject objTick;
    /// <summary>
    /// Together these identify the previewed car, which need not be the one in use.
    /// uiGarage_Item.OnChoose writes both and compares both to skip a repeated press, so two
    /// colours of one car count as different.
    /// </summary>
    public int idCar_Choose, idColor_Choose;
    /// <summary>
    /// Filled once by Init, in the order of playerData.carInfos; later openings reuse the same
    /// items.
    /// </summary>
    public List<uiGarage_Item> listItems = new();
    public Text txtGold;
    /// <summary>
    /// The previewed trail. It stays null until OnOpenNitro finds a current one, so the trail
    /// methods check it before working.
    /// </summary>
    public TrailInfo curTrail;
    /// <summary>Name and colour of the previewed car.</summary>
    public Text txtCarName;

    protected override void Start() => StartCoroutine(GoldReadout.ie_RegisterGold(txtGold));

    public override void OnShow()
    {
        base.OnShow();
        Init();
        OnOpenNitro();
        // A preview may have left the trail controls off; this turns them on again and resets the
        // trail's status.
        OnRelease();
        // The room for the car is known before the camera moves there.
        PlaceActions(force: true);
    }

    public virtual void Init()
    {
        CarPictures.TakeAll();
        var cars = DataManager.ins.playerData.carInfos;
        if (listItems.Count == 0)
        {
            foreach (var car in cars)
            {
                var go = objItem.Instantiate(transParent);
                var item = go.GetComponent<uiGarage_Item>();
                // Set before OnChoose below, which writes to the garage's buttons and ids through
                // this reference.
                item.garage = this;
                item.Init(car);
                // Added before OnChoose, because ShowChosen walks listItems to set the selection
                // frames.
                listItems.Add(item);
                if (car.isUsed) item.OnChoose(false);
            }
            // With a grid the column count is at least 1, so a count of 0 becomes 1; without a
            // grid it is 2.
            SetColumns(_grid ? Math.Max(1, _grid.columnCount) : 2);
            return;
        }
        foreach (var item in listItems)
        {
            item.Reload();
            // Brings the preview back to the car in use if another was previewed last time. If it
            // is already the previewed one, OnChoose returns early.
            if (item.info.isUsed) item.OnChoose(false);
        }
    }

    /// <summary>Shows the previewed car's name under the platform and marks its button.</summary>
    internal void ShowChosen(uiGarage_Item chosen)
    {
        if (txtCarName)
        {
            var names = GameConfig.ins.catalogue;
            var i = chosen.info;
            // A car without a catalogue name falls back to its id, such as "CAR 3"; the colour is
            // appended only if the id and colour pair has a name.
            string n = names.carNames.TryGetValue(i.idCar, out var cn) ? cn : "CAR " + i.idCar;
            txtCarName.text = names.colorNames.TryGetValue((i.idCar, i.idColor), out var col) ? n + "  \u2022  " + col : n;
        }
        foreach (var it in listItems) it.SetSelected(ReferenceEquals(it, chosen));
        defaultFocus = chosen.GetComponent<Button>();
    }

    public virtual void OnOpenNitro()
    {
        // Keeps the trail from an earlier visit; only a null one is looked up.
        curTrail ??= DataManager.ins.GetCurrentTrail();
        if (curTrail is null) return;
        ScreenRegistry.ins.ChangeFx(curTrail, false);
        CheckUnlockBtn();
    }

    public virtual void CheckUnlockBtn()
    {
        if (curTrail is null) return;
        if (btnUnlockNitro) btnUnlockNitro.gameObject.SetActive(!curTrail.isUnlock);
        if (objTick) objTick.SetActive(curTrail.isUsed);
    }

    public void OnNextNitro() => BrowseNitro(+1);
    public void OnPrevNitro() => BrowseNitro(-1);

    /// <summary>
    /// Steps through the trail ids and wraps at both ends. With 5 trails, +1 from id 4 gives 5 and
    /// becomes 0, while -1 from id 0 gives -1 and becomes 4. This relies on ids running from 0 to
    /// the count minus one.
    /// </summary>
    void BrowseNitro(int step)
    {
        if (curTrail is null) return;
        SoundManager.BtnClick();
        int n = DataManager.ins.playerData.trailInfos.Count;
        int id = curTrail.idTrail + step;
        if (id >= n) id = 0;
        if (id < 0) id = n - 1;
        curTrail = DataManager.ins.GetTrailInfo(id);
        if (curTrail is null) return;
        ScreenRegistry.ins.ChangeFx(curTrail, true);
        if (curTrail.isUnlock)
        {
            DataManager.ins.UnlockTrail(curTrail.idTrail, true);
            CheckUnlockBtn();
        }
    }

    public void BtnUnlockNitro()
    {
        if (curTrail is null) return;
        SoundManager.BtnClick();
        // The unlock sits in the callback, so the press alone unlocks nothing.
        AdsManager.ins.ShowRewardedAd("Reward_Unlock_Trail_" + GameHelper.ConvertNumber(curTrail.idTrail), UnlockNitroDone, null);
    }

    /// <summary>
    /// The order matters: UnlockNitro needs the previewed curTrail, and CheckUnlockBtn must read
    /// the trail fetched after the unlock.
    /// </summary>
    void UnlockNitroDone()
    {
        UnlockNitro();
        curTrail = DataManager.ins.GetCurrentTrail();
        CheckUnlockBtn();
    }

    public void UnlockNitro() => DataManager.ins.UnlockTrail(curTrail.idTrail, true);

    /// <summary>The preview button: one playback of the trail (also for the keyboard).</summary>
    public void BtnPreviewNitro()
    {
        if (btnNitro && !btnNitro.interactable) return;
        ScreenRegistry.ins.PlayFx();
    }

    /// <summary>
    /// The nitro button's interactable flag doubles as a busy mark: OnChanging clears it, so
    /// further calls return here until OnHideNitro or OnRelease sets it again.
    /// </summary>
    public void OnShowNitro()
    {
        if (btnNitro && !btnNitro.interactable) return;
        if (Trail is { } trail) trail.OnPlayFx();
        OnChanging();
    }

    public void OnHideNitro()
    {
        if (Trail is { } trail) trail.OnStopFx();
        SetTrailControls(true);
    }

    public virtual void OnChanging() => SetTrailControls(false);

    public virtual void OnRelease()
    {
        SetTrailControls(true);
        if (Trail is { } trail) trail.OnSetStatusFx(false);
    }

    // The display car's trail preview, or null while no car stands on the platform.
    static CarUI Trail => ScreenRegistry.ins.DisplayTrail is { } t && t ? t : null;

    void SetTrailControls(bool on)
    {
        if (btnNitro)
        {
            btnNitro.interactable = on;
            // The button also shrinks by a tenth while off, from 0.5 to 0.45 on all axes.
            btnNitro.transform.localScale = new Vector3(on ? 0.5f : 0.45f);
        }
        if (nextNitro) nextNitro.interactable = on;
        if (prevNitro) prevNitro.interactable = on;
    }

    public override bool HandleBack() { BtnBack(); return true; }

    public void BtnBack()
    {
        AdsManager.ins.ShowInterstitial(2, null);
        SoundManager.BtnClick();
        OnHide();
        OnHideNitro();
        if (Trail is { } trail) trail.OnSetStatusFx(false);
        // Scheduled on the registry's Owner, not on this screen, which has just been hidden.
        Timer.Schedule(ScreenRegistry.ins.Owner, 0.05f, static () =>
        {
            if (HomeManager.ins) HomeManager.ins.ChangeCameraHome();
            ScreenRegistry.ins.Home.OnShow();
        });
    }

    /// <summary>
    /// Any index outside the list gives null: with 8 items, 7 is the last button, and -1 and 8
    /// return null.
    /// </summary>
    public Button GetItemButton(int index) => index >= 0 && index < listItems.Count ? listItems[index].GetComponent<Button>() : null;
}
