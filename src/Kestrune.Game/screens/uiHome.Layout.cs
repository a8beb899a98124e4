/*
 * Builds the home screen in code: shaded bands at the top and bottom, then the title, coin counter
 * and settings button above, and the three main buttons below. The shades are created first, and
 * each control is pinned to a screen edge or corner, so the arrangement follows the screen size.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens;

public partial class uiHome
{
    protected override void Layout()
    {
        var t = transform;
        var shade = Panel(t, "TopShade", Night.WithAlpha(0.75f), 0, Night.WithAlpha(0f));
        shade.raycastTarget = false;
        // Anchors from (0, 1) to (1, 1) with zero extra width span the full screen width; the top
        // pivot makes the 260 unit band hang down from the edge.
        var srt = shade.GetComponent<RectTransform>(); srt.anchorMin = new Vector2(0, 1); srt.anchorMax = Vector2.One; srt.pivot = new Vector2(0.5f, 1); srt.sizeDelta = new Vector2(0, 260);
        var bottomShade = Panel(t, "BottomShade", Night.WithAlpha(0f), 0, Night.WithAlpha(0.8f));
        bottomShade.raycastTarget = false;
        var brt = bottomShade.GetComponent<RectTransform>(); brt.anchorMin = Vector2.Zero; brt.anchorMax = new Vector2(1, 0); brt.pivot = new Vector2(0.5f, 0); brt.sizeDelta = new Vector2(0, 360);

        var title = Title(t, "Title", "KESTRUNE", 150);
        title.alignment = TextAnchor.MiddleLeft;
        title.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(60, -30), new Vector2(900, 160), new Vector2(0, 1));
        var coins = Counter(t, "Coins", UiIcons.Coin, "0", new Vector2(1, 1), new Vector2(-200, -50), 340);
        coins.gameObject.AddComponent<GoldLabel>();
        // Counter returns the inner label, so the pivot is set on its parent. Measured from the
        // right edge, the settings button covers 50 to 160 and the counter starts at 200, leaving
        // 40 between them.
        coins.transform.parent.gameObject.GetComponent<RectTransform>().pivot = new Vector2(1, 1);
        IconButton(t, "btnSetting", UiIcons.Settings, ButtonKind.Dark, 110).GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(110, 110), new Vector2(1, 1));

        var play = Button(t, "btnPlay", "PLAY", UiIcons.Play, ButtonKind.Primary, new Vector2(560, 160), 84);
        // PLAY reaches 280 either side of centre and each side button ends 460 from its edge, so
        // they stay apart on a canvas wider than 1480 units.
        play.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, 160), new Vector2(0.5f, 0));
        var garage = Button(t, "btnGarage", "GARAGE", UiIcons.Car, ButtonKind.Secondary, new Vector2(400, 130), 58);
        garage.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(60, 100), new Vector2(400, 130), new Vector2(0, 0));
        var noads = Button(t, "btnNoAds", "NO ADS", UiIcons.VideoAd, ButtonKind.Accent, new Vector2(400, 130), 58);
        noads.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-60, 100), new Vector2(400, 130), new Vector2(1, 0));
    }

}
