/*
 * Builds the remove-ads popup with its three panels, the offer, the thanks and the failure
 * message, and binds their buttons to the handlers in the other half of the class. The panels fill
 * the same card on top of each other, so only one may be active; ShowPanel sees to that once the
 * screen is in use.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Offers;

public partial class uiRemoveAds
{
    protected override void Layout()
    {
        var card = Popup(transform, "NO ADS", new Vector2(1100, 760), out var close);
        // The same handler as the GREAT button and the back key, so each way out hides the screen
        // and then runs CheckNoAds.
        close.onClick.AddListener(OnClose);
        var ct = card.transform;

        // ShowPanel switches this whole node, so everything that belongs to the offer has to be
        // its child and not the card's.
        objNoads = Full("objNoads", ct).gameObject;
        var icon = Icon(objNoads.transform, "Icon", UiIcons.NoAds, 170);
        icon.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(170 * UiIcons.NoAds.aspect, 170), new Vector2(0.5f, 1));
        var pitch = Label(objNoads.transform, "Pitch", "Drive without interruptions: no banners, no ads between levels. Rewarded videos stay available whenever you want a bonus.", 40, Body, TextMain);
        pitch.wrap = true;
        pitch.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 200));
        // More than decoration: BtnBuy passes this label's text to the store as the price, so a
        // change here also changes what the store is given.
        txtCost = Label(objNoads.transform, "txtCost", "$2.99", 64, UiStyle.Title, Gold);
        txtCost.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(600, 80), new Vector2(0.5f, 0));
        var buy = Button(objNoads.transform, "btnBuy", "REMOVE ADS", UiIcons.Tick, ButtonKind.Primary, new Vector2(520, 140), 64);
        buy.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(520, 140), new Vector2(0.5f, 0));
        buy.onClick.AddListener(BtnBuy);
        // Focus starts on the buy button, which is active only while the offer panel is.
        defaultFocus = buy;

        objBuyDone = Full("objBuyDone", ct).gameObject;
        var tick = Icon(objBuyDone.transform, "Icon", UiIcons.Tick, 200, Green);
        tick.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(200, 200));
        var done = Label(objBuyDone.transform, "Message", "Ads removed. Thank you for supporting Kestrune!", 46, Body, TextMain);
        done.wrap = true;
        done.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 160));
        var ok = Button(objBuyDone.transform, "btnDone", "GREAT", null, ButtonKind.Primary, new Vector2(420, 130), 60);
        ok.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 130), new Vector2(0.5f, 0));
        ok.onClick.AddListener(OnClose);

        objBuyFail = Full("objBuyFail", ct).gameObject;
        var cross = Icon(objBuyFail.transform, "Icon", UiIcons.Close, 170, Red);
        cross.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(170, 170));
        var fail = Label(objBuyFail.transform, "Message", "The purchase did not go through. Nothing was charged.", 46, Body, TextMain);
        fail.wrap = true;
        fail.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 160));
        var retry = Button(objBuyFail.transform, "btnRetry", "TRY AGAIN", UiIcons.Replay, ButtonKind.Secondary, new Vector2(460, 130), 60);
        retry.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(460, 130), new Vector2(0.5f, 0));
        // Goes back to the offer without starting a purchase; the player has to press REMOVE ADS
        // again.
        retry.onClick.AddListener(BtnRetry);

        // Leaves the offer as the one visible panel, the same state OnEnable sets through
        // ShowPanel, which skips panels that are not built yet.
        objBuyDone.SetActive(false);
        objBuyFail.SetActive(false);
    }
}
