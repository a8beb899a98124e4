/*
 * Represents one car in the garage list and carries out its purchase, unlock and selection.
 * uiGarage creates the item and calls Init; a press then goes to OnChoose, which points the
 * garage's shared buttons at this car and shows those that fit its state. Buying, the video reward
 * and choosing all end the same way: UnlockCar changes the record, RefreshAll redraws the marks on
 * the whole list, and OnChoose(true) rebuilds the actions for the same car.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;

namespace Kestrune.Game.Screens.Menus;

/// <summary>One car of the garage list: its picture and lock; pressing it previews the car and sets up the actions.</summary>
public class uiGarage_Item : Component
{
    public Image imgIcon;
    public GameObject objLock;
    /// <summary>The frame around the previewed car's button.</summary>
    public GameObject objSelected;
    /// <summary>The mark on the car in use.</summary>
    public GameObject objUsed;
    /// <summary>
    /// The player's record of this car, read afresh for lock, use, price and level.
    /// </summary>
    public CarInfo info;
    /// <summary>
    /// The entry found by car and colour id, giving the picture and the model. It may be null; then
    /// neither is changed.
    /// </summary>
    public CarInfo carOriginInfo;
    internal uiGarage garage;

    uiGarage Garage => garage ?? GetComponentInParent<uiGarage>();
    static PlayerData Record => DataManager.ins.playerData;

    public void Init(CarInfo carInfo)
    {
        info = carInfo;
        carOriginInfo = DataManager.ins.GetCarObject(info.idCar, info.idColor);
        if (imgIcon && carOriginInfo is not null) imgIcon.sprite = carOriginInfo.icon;
        Reload();
    }

    public void Reload()
    {
        if (objLock) objLock.SetActive(!info.isUnlock);
        if (objUsed) objUsed.SetActive(info.isUsed);
    }

    internal void SetSelected(bool on) { if (objSelected) objSelected.SetActive(on); }

    public void OnClick() => OnChoose(false);

    /// <summary>
    /// Passing true gets past the same-car check. That is needed after a purchase or selection,
    /// when the ids are unchanged but the buttons must show a new state.
    /// </summary>
    public void OnChoose(bool isImmediately)
    {
        SoundManager.BtnClick();
        var g = Garage;
        if (!isImmediately && g.idCar_Choose == info.idCar && g.idColor_Choose == info.idColor) return;
        // The buttons are shared by the whole list, so their handlers must move to this item
        // before they are shown.
        Rebind(g.btnBuy, OnBuy);
        Rebind(g.btnBuyAds, OnBuyAds);
        Rebind(g.btnChooseCar, OnSelect);
        g.idCar_Choose = info.idCar;
        g.idColor_Choose = info.idColor;
        // All four go off first, so each branch below only turns on what it needs.
        g.btnRequire.SetActive(false);
        g.btnChooseCar.SetActive(false);
        g.btnBuy.SetActive(false);
        g.btnBuyAds.SetActive(false);
        if (info.isUnlock)
        {
            g.btnChooseCar.SetActive(true);
            var group = g.btnChooseCar.GetComponent<CanvasGroup>();
            // The car in use keeps its button visible, but dimmed and not pressable.
            if (info.isUsed) { group.interactable = false; group.alpha = 0.3f; g.txtUsed.text = "CHOOSED"; }
            else { group.interactable = true; group.alpha = 1f; g.txtUsed.text = "CHOOSE"; }
        }
        else if (Record.lastest_levelMode_1 < info.levelUnlock)
        {
            // Level comes before price: with levelUnlock 10, a record of 9 ends here, while 10
            // goes on to the purchase buttons.
            g.txtRequire.text = "UNLOCK LEVEL " + GameHelper.ConvertNumber(info.levelUnlock);
            g.btnRequire.SetActive(true);
        }
        else
        {
            g.txtValue.text = GameHelper.ConvertNumber(info.value);
            g.btnBuy.SetActive(true);
            g.btnBuyAds.SetActive(true);
            // Exact gold is enough: a price of 500 is affordable with 500 but not with 499. The
            // video button is active in both cases.
            bool affordable = Record.gold >= info.value;
            g.btnBuy.GetComponent<Button>().interactable = affordable;
            // Short of gold: the price reads red on the dimmed button.
            g.txtValue.color = affordable ? Kit.UiStyle.TextMain : Kit.UiStyle.Red;
        }
        g.ShowChosen(this);
        if (carOriginInfo?.obj is not null) ScreenRegistry.ins.ChangeModel(carOriginInfo.obj);
    }

    static void Rebind(GameObject go, Action handler)
    {
        var b = go.GetComponent<Button>();
        // Without this, one press would also run the handlers of cars previewed earlier.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(handler);
    }

    public void OnBuy()
    {
        // Checks the gold again at the moment of purchase, so nothing is deducted or unlocked when
        // it falls short.
        if (Record.gold < info.value) return;
        DataManager.ins.AddGold(-info.value);
        DataManager.ins.UnlockCar(info.idCar, info.idColor, true);
        RefreshAll();
        OnChoose(true);
        FirebaseManager.ins.LogEvent("Buy_Gold_Car_" + GameHelper.ConvertNumber(info.idCar));
    }

    public void OnBuyAds() =>
        AdsManager.ins.ShowRewardedAd("Reward_Ads_Buy_Car_" + GameHelper.ConvertNumber(info.idCar), BuyAdsDone, null);

    public void BuyAdsDone()
    {
        DataManager.ins.UnlockCar(info.idCar, info.idColor, true);
        RefreshAll();
        OnChoose(true);
    }

    public void OnSelect()
    {
        // Reached from the CHOOSE button, which is shown for unlocked cars, so here the call moves
        // the in-use state rather than opening a lock.
        DataManager.ins.UnlockCar(info.idCar, info.idColor, true);
        RefreshAll();
        OnChoose(true);
    }

    // The in-use mark moves from another button to this one.
    void RefreshAll() { foreach (var it in Garage.listItems) it.Reload(); }
}
