/*
 * Builds the loading screens and the fade cover in code, placing each element in canvas units and
 * handing the images and texts to the components that animate them. The picture, the bar and the
 * cover go under the transform passed in, and the picture and the cover return their root object
 * to the caller. The fade takes no parent, because it makes a canvas of its own. No state is kept
 * between calls, so each call builds another set of objects.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

/// <summary>The start-up picture, the loading bar, the covered-change cover and the fade.</summary>
internal static class LoadingCovers
{
    internal static GameObject BuildLoadingPicture(Transform ct)
    {
        var root = Full("obj_loading1", ct);
        Backdrop(root.transform, Deep, Night);
        // Three faint panels share one centre and shrink from 1500 x 800 to 1240 x 640 and 980 x
        // 480, so their alphas add up and the glow is strongest in the middle.
        for (int i = 0; i < 3; i++)
        {
            var glow = Panel(root.transform, "Glow" + i, Purple.WithAlpha(0.045f), 400 - i * 90);
            glow.raycastTarget = false;
            glow.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(1500 - i * 260, 800 - i * 160));
        }
        var car = Icon(root.transform, "Car", UiIcons.CarIn(Orange), 260);
        // The width is the height times the icon's aspect, so a change of the height 260 has to be
        // made in both places to keep the car's proportions.
        car.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(260 * UiIcons.Car.aspect, 260));
        var title = Title(root.transform, "Title", "KESTRUNE", 260);
        title.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1400, 280));
        var sub = Label(root.transform, "Tagline", "STUNT  ROADS  \u2022  NITRO  \u2022  30 TRACKS", 40, Bold, TextMuted);
        sub.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1400, 60));
        return root.gameObject;
    }


    internal static void BuildLoadingBar(Transform ct)
    {
        var loading = Full("LoadingScene", ct);
        var ls = loading.gameObject.AddComponent<LoadingScene>();
        var track = Panel(loading.transform, "BarTrack", Night.WithAlpha(0.85f), 26);
        track.outlineWidth = 4; track.outlineColor = Stroke; track.raycastTarget = false;
        track.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(1100, 52));
        var fillArea = Full("FillArea", track.transform);
        // An inset of 8 on each side leaves 36 of the track's 52 units of height, and the bar's
        // corner radius of 18 is half of that, which keeps its ends round.
        fillArea.offsetMin = new Vector2(8, 8); fillArea.offsetMax = new Vector2(-8, -8);
        var bar = Panel(fillArea.transform, "LoadingBar", Gold, 18, OrangeDeep);
        bar.GetComponent<RectTransform>().Stretch();
        // The Filled type makes fillAmount decide how much of the bar is drawn; it starts at 0 to
        // agree with the "0%" text below.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f; bar.raycastTarget = false;
        ls.loadingImg = bar;
        var pct = Label(loading.transform, "Percent", "0%", 44, UiStyle.Title, TextMain);
        pct.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(400, 60));
        var lp = loading.gameObject.AddComponent<LoadingPercent>();
        // The label reads the fillAmount of the same image that LoadingScene received, so the
        // number follows the bar without a link between the two components: 0.5 gives "50%".
        lp.bar = bar; lp.label = pct;
        var hint = Label(loading.transform, "Hint", "Warming up the engines\u2026", 34, Body, TextMuted);
        hint.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1100, 50));
    }


    internal static GameObject BuildLoadingCover(Transform ct)
    {
        var root = Full("obj_loading2", ct);
        Backdrop(root.transform, Color4.Hex(0x1E2760), Night);
        var title = Title(root.transform, "Title", "KESTRUNE", 150);
        title.GetComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 170), new Vector2(0.5f, 1f));

        // Frames the medium-rectangle advertisement where it shows, at the centre-left (300 x 250 at twice the size).
        var frame = Card(root.transform, "MrecFrame", new Vector2(0, 0.5f), new Vector2(20, 18), new Vector2(640, 540), UiStyle.Panel, Deep);
        var slot = Panel(frame.transform, "MrecSlot", Night.WithAlpha(0.9f), 16);
        slot.outlineWidth = 3; slot.outlineColor = new Color4(1, 1, 1, 0.14f);
        // Lowered by 18, the slot spans -268 to 232 around the frame's centre, while the frame
        // reaches 270. That leaves a strip at the top for the tag, which covers 234 to 268.
        slot.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(600, 500));
        var adTag = Label(frame.transform, "AdLabel", "ADVERTISEMENT", 24, Bold, TextMuted.WithAlpha(0.8f));
        adTag.GetComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(600, 34), new Vector2(0.5f, 1f));
        var adIcon = Icon(slot.transform, "AdIcon", UiIcons.VideoAd, 120, new Color4(1, 1, 1, 0.35f));
        adIcon.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        var adText = Label(slot.transform, "AdText", "Ad space", 34, Body, TextMuted.WithAlpha(0.6f));
        adText.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(500, 50));
        // The shadow is a separate object under the root, not a child of the card, so it is found
        // by name and listed too; otherwise it would stay visible when the card is hidden. The
        // name must match the one given to Card.
        root.gameObject.AddComponent<MrecFrame>().parts = new[] { frame.gameObject, root.transform.Find("MrecFrame_shadow").gameObject };

        // The right half: our car, on its way.
        var car = Icon(root.transform, "Car", UiIcons.CarIn(Orange), 300);
        car.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(380, 10), new Vector2(300 * UiIcons.Car.aspect, 300));

        var ringBack = Panel(root.transform, "SpinnerBack", Color4.Clear, 0);
        ringBack.raycastTarget = false;
        // The ring covers -160 to -90 from the middle and the text starts at -70, so the two read
        // as one group with a gap of 20.
        ringBack.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(-125, 120), new Vector2(70, 70));
        var ring = Panel(ringBack.transform, "Ring", Orange, 0);
        ring.GetComponent<RectTransform>().Stretch();
        ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.ringThickness = 11; ring.raycastTarget = false;
        root.gameObject.AddComponent<RingSpinner>().ring = ring;
        var dots = Label(root.transform, "Loading", "LOADING", 56, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        // The pivot and the alignment are both on the left, so the word stays still while
        // LoadingDots adds and removes its dots.
        dots.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(-70, 120), new Vector2(360, 70), new Vector2(0f, 0.5f));
        root.gameObject.AddComponent<LoadingDots>().label = dots;
        var tip = Label(root.transform, "Tip", "TIP: save your nitro for the long straights", 32, Body, TextMuted);
        tip.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1400, 50));
        return root.gameObject;
    }


    internal static void BuildFade()
    {
        // Its own canvas above every other, so the dark cover hides everything.
        var root = new GameObject("FadeCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 1000;
        root.AddComponent<DontDestroy>();
        var cover = Panel(root.transform, "uiFade", Color4.Hex(0x05070F), 0);
        cover.raycastTarget = false;
        cover.GetComponent<RectTransform>().Stretch();
        var f = cover.gameObject.AddComponent<uiFade>();
        // uiFade's methods return at once while this is unset, so no fade can show before the
        // group is assigned.
        f.canvasGroup = cover.gameObject.AddComponent<CanvasGroup>();
        f.canvasGroup.alpha = 0f;
        // uiFade changes only the alpha, so this setting holds at every opacity: the cover, which
        // is always there, never takes the pointer from the screens below.
        f.canvasGroup.blocksRaycasts = false;
    }

}
