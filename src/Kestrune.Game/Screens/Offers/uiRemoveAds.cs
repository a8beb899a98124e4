using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Offers;

/// <summary>The remove-ads offer: offer, done and failure panels; the store's dialog completes or fails it.</summary>
public partial class uiRemoveAds : UIComponent
{
    public GameObject objNoads;
    public GameObject objBuyDone;
    public GameObject objBuyFail;
    public Text txtCost;

    /// <summary>Shown as it is: no show animation.</summary>
    public override void OnShow() => gameObject.SetActive(true);

    protected override void OnEnable() => ShowPanel(objNoads);

    void ShowPanel(GameObject panel)
    {
        if (objNoads) objNoads.SetActive(panel == objNoads);
        if (objBuyDone) objBuyDone.SetActive(panel == objBuyDone);
        if (objBuyFail) objBuyFail.SetActive(panel == objBuyFail);
    }

    /// <summary>The offer's buy button: the store asks the player to confirm.</summary>
    public void BtnBuy()
    {
        SoundManager.BtnClick();
        var store = Runtime.Current.Services.Get<IStoreService>();
        if (store is null) { OnBuyFail(); return; }
        store.Purchase("Remove ads", txtCost ? txtCost.text : "", OnBuyDone, OnBuyFail, OnBuyCancelled);
    }

    /// <summary>The player said no in the store's dialog: nothing failed, the offer stays as it was.</summary>
    public void OnBuyCancelled() => ShowPanel(objNoads);

    public void OnBuyDone()
    {
        ShowPanel(objBuyDone);
        AdsManager.ins.SetNoAds();
    }

    public void OnBuyFail() => ShowPanel(objBuyFail);

    /// <summary>The failure panel's retry: back to the offer.</summary>
    public void BtnRetry()
    {
        SoundManager.BtnClick();
        ShowPanel(objNoads);
    }

    /// <summary>Back closes the offer, as its close button does.</summary>
    public override bool HandleBack() { OnClose(); return true; }

    public void OnClose()
    {
        SoundManager.BtnClick();
        gameObject.SetActive(false);
        AdsManager.ins.CheckNoAds();
    }
}
