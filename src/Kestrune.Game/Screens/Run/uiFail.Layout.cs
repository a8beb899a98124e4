/*
 * Builds the fail popup once its screen needs widgets, hanging the run's details from the top of
 * the card and the exits from its bottom. Layout stores the widgets that OnShow later changes: on
 * a custom track it hides the gold pill and SKIP, then centres HOME. The button handlers live in
 * the other half of the class, which also pays the gold shown here.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.ResultKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiFail
{
    public Button btnReplay, btnWatchReplay, btnSkip, btnHome;
    /// <summary>The comfort gold (not paid on a custom track).</summary>
    public Kestrune.Engine.Core.GameObject objGold;

    protected override void Layout()
    {
        var card = PopupAt(transform, "LEVEL FAILED", new Vector2(900, 880), BesideMrec, 40, out _).transform;
        var lv = Label(card, "Level", "", 44, Bold, TextMuted);
        lv.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(700, 60), new Vector2(0.5f, 1));
        lv.gameObject.AddComponent<LevelLabel>().prefix = "Level ";

        // Vertical offsets are running totals from the card's top: the car starts at 146 and is
        // 120 high, so the caption starts at 266, ends at 310, and the pill follows at 312.
        var car = Icon(card, "Car", UiIcons.CarIn(Red, "ui/icon_car_failed"), 120);
        car.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -146), new Vector2(168, 120), new Vector2(0.5f, 1));

        // The pill's sum says what it is: the gold every attempt earns.
        var why = Label(card, "GoldCaption", "Gold for trying", 36, Bold, TextMuted);
        why.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -266), new Vector2(600, 44), new Vector2(0.5f, 1));

        var pill = Panel(card, "GoldPill", Night.WithAlpha(0.6f), 44);
        // Coin and amount are children of the pill, so switching this one object hides both.
        objGold = pill.gameObject;
        pill.raycastTarget = false; pill.outlineWidth = 3; pill.outlineColor = Gold.WithAlpha(0.6f);
        pill.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -312), new Vector2(420, 92), new Vector2(0.5f, 1));
        var coin = Icon(pill.transform, "Coin", UiIcons.Coin, 76);
        coin.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        // Uses the constant that OnShow pays, so the shown "+100" and the paid sum change
        // together.
        var g = Title(pill.transform, "Gold", "+" + FailGold, 70, Gold);
        // The left inset of 90 is the coin's offset of 14 plus its width of 76.
        var grt = g.GetComponent<RectTransform>().Stretch(); grt.offsetMin = new Vector2(90, 0);

        btnReplay = Btn(card, "btnReplay", "REPLAY", UiIcons.Replay, ButtonKind.Primary, new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(560, 140), BtnReplay, 66);
        defaultFocus = btnReplay;
        btnWatchReplay = Btn(card, "btnWatchReplay", "WATCH REPLAY", UiIcons.Play, ButtonKind.Secondary, new Vector2(0.5f, 0), new Vector2(0, 424), new Vector2(460, 92), BtnWatchReplay, 40);
        // HOME and SKIP sit 380 apart and are 300 wide, leaving a gap of 80. OnShow repeats the
        // values -190 and 110, so move HOME in both places.
        btnHome = Btn(card, "btnHome", "HOME", UiIcons.Home, ButtonKind.Dark, new Vector2(0.5f, 0), new Vector2(-190, 110), new Vector2(300, 120), BtnHome, 44);
        btnSkip = Btn(card, "btnSkip", "SKIP", UiIcons.VideoAd, ButtonKind.Gold, new Vector2(0.5f, 0), new Vector2(190, 110), new Vector2(300, 120), BtnSkip, 44);
    }
}
