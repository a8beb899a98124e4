/*
 * Builds the revive offer: a countdown number inside a ring, two ways to go on and two ways to
 * decline. The number and ring are only set up here; the countdown coroutine, Pulse and Update
 * drive them afterwards. OnShow decides whether the free button is visible.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.ResultKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiRevive
{
    public Button btnRevive;

    protected override void Layout()
    {
        // Raised so that the tall card ends above the banner strip.
        var card = PopupAt(transform, "CONTINUE?", new Vector2(860, 880), 0, 50, out var close, withClose: true).transform;
        // The corner cross, NO THANKS and the Back action all end in OnClick_Close, so declining
        // has one path to the fail screen.
        close.onClick.AddListener(OnClick_Close);

        var back = Panel(card, "RingBack", Night.WithAlpha(0.6f), 140);
        back.raycastTarget = false;
        back.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(280, 280), new Vector2(0.5f, 1));
        imgRing = Panel(back.transform, "imgRing", Color4.White, 0);
        imgRing.raycastTarget = false;
        // Radial fill makes fillAmount the visible share of the ring; Update rewrites it from 1
        // down to 0 after each pulse.
        imgRing.type = ImageType.Filled; imgRing.fillMethod = FillMethod.Radial360; imgRing.ringThickness = 18;
        imgRing.GetComponent<RectTransform>().Stretch();
        // The starting "5" matches the first value of the countdown, which overwrites it.
        txtTime = Title(back.transform, "txtTime", "5", 170);
        txtTime.GetComponent<RectTransform>().Stretch();

        var sub = Label(card, "Hint", "Revive at the last checkpoint", 40, Bold, TextMuted);
        sub.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -392), new Vector2(760, 60), new Vector2(0.5f, 1));

        var cont = Btn(card, "btnContinue", "FREE CONTINUE", UiIcons.Play, ButtonKind.Gold, new Vector2(0.5f, 1), new Vector2(0, -505), new Vector2(520, 110), BtnContinue, 50);
        // Kept as a GameObject because OnShow and BtnContinue only switch it on or off.
        btnContinue = cont.gameObject;
        btnRevive = Btn(card, "btnRevive", "REVIVE", UiIcons.VideoAd, ButtonKind.Primary, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(560, 140), BtnRevive, 70);
        defaultFocus = btnRevive;

        var no = Button(card, "btnNoThanks", "NO THANKS", null, ButtonKind.Dark, new Vector2(340, 90), 40);
        no.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 85), new Vector2(340, 90), new Vector2(0.5f, 0.5f));
        no.onClick.AddListener(OnClick_Close);
    }
}
