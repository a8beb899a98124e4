/*
 * Builds the win screen's bonus card in code and fills the fields that the class's other methods
 * work on. Layout has to run before Init, which writes the plain and the doubled gold into the two
 * texts and then calls OnShow to offer the claim button. A press on that button asks for a
 * rewarded ad, and ClaimDone then swaps the button for the "reward doubled" panel built in the
 * same spot. The bottom row holds the ways out: home, replay and next.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.ResultKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiBonusReward
{
    public Button btnNext;

    protected override void Layout()
    {
        // The card takes its place from BesideMrec because OnShow puts an MREC ad up next to this
        // popup.
        var card = PopupAt(transform, "BONUS", new Vector2(900, 760), BesideMrec, 40, out _).transform;
        var you = Label(card, "YouEarned", "You earned", 44, Bold, TextMuted);
        you.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 60), new Vector2(0.5f, 1));

        var pill = Panel(card, "RewardPill", Night.WithAlpha(0.6f), 50);
        pill.raycastTarget = false; pill.outlineWidth = 3; pill.outlineColor = Gold.WithAlpha(0.6f);
        pill.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(460, 110), new Vector2(0.5f, 1));
        var coin = Icon(pill.transform, "Coin", UiIcons.Coin, 90);
        coin.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        txtReward = Title(pill.transform, "txtReward", "0", 84, Gold);
        // The coin covers 14 to 104 from the pill's left edge, so the number's area starts at 110.
        var rrt = txtReward.GetComponent<RectTransform>().Stretch(); rrt.offsetMin = new Vector2(110, 0); rrt.offsetMax = new Vector2(-20, 0);

        // The offer: watch an ad, get the gold a second time.
        var claim = Button(card, "btnClaim", "", null, ButtonKind.Gold, new Vector2(640, 170));
        claim.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(640, 170), new Vector2(0.5f, 1));
        claim.onClick.AddListener(BtnClaim);
        // Whether this object is active doubles as the "not paid yet" flag: BtnClaim and ClaimDone
        // both return once it is inactive.
        btnClaim = claim.gameObject;
        // Looked up by name, so this path must match the nodes that Button creates.
        var face = claim.transform.Find("Visual/Content");
        var ad = Icon(face, "Ad", UiIcons.VideoAd, 80);
        var cl = Title(face, "Label", "CLAIM ×2", 64);
        cl.GetComponent<RectTransform>().sizeDelta = new Vector2(260, 80);
        var c2 = Icon(face, "Coin", UiIcons.Coin, 70);
        txtRewardDouble = Title(face, "txtRewardDouble", "0", 64, Color4.White);
        txtRewardDouble.GetComponent<RectTransform>().sizeDelta = new Vector2(150, 80);
        txtRewardDouble.alignment = TextAnchor.MiddleLeft;

        var done = Panel(card, "objClaimed", Green.WithAlpha(0.2f), 40);
        done.raycastTarget = false; done.outlineWidth = 3; done.outlineColor = Green;
        // Centred 400 below the card's top against the button's 405, so the swap happens in place.
        done.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -335), new Vector2(560, 130), new Vector2(0.5f, 1));
        var tick = Icon(done.transform, "Tick", UiIcons.Tick, 80, Green);
        tick.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        var dl = Title(done.transform, "Label", "REWARD DOUBLED!", 58, Green);
        var dlr = dl.GetComponent<RectTransform>().Stretch(); dlr.offsetMin = new Vector2(110, 0);
        objClaimed = done.gameObject;
        objClaimed.SetActive(false);

        var row = new Vector2(0.5f, 0);
        Btn(card, "btnHome", "HOME", UiIcons.Home, ButtonKind.Dark, row, new Vector2(-280, 110), new Vector2(240, 120), BtnHome, 42);
        Btn(card, "btnReplay", "REPLAY", UiIcons.Replay, ButtonKind.Secondary, row, new Vector2(-10, 110), new Vector2(260, 120), BtnReplay, 42);
        btnNext = Btn(card, "btnNext", "NEXT", UiIcons.Next, ButtonKind.Primary, row, new Vector2(270, 110), new Vector2(260, 120), BtnNext, 50);
        defaultFocus = btnNext;
    }
}
