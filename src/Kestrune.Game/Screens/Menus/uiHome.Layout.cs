/*
 * Builds the home screen in code: shades, title, gold counter, corner buttons, the bottom row, the
 * daily card and the quit question. Layout creates the controls, binds them to the handlers of
 * uiHome and stores those needed later, such as txtGold, btnPlay and objQuit. It then calls
 * DailyLayout and finally QuitLayout, whose popup stays inactive until BtnQuit shows it. Positions
 * in the bottom row all derive from one base height, so they move together.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiHome
{
    protected override void Layout()
    {
        var t = transform;
        TurnDrag.Add(t);
        var shade = Panel(t, "TopShade", Night.WithAlpha(0.75f), 0, Night.WithAlpha(0f));
        // The shades are only decoration; they must not catch presses or drags meant for what lies
        // beneath.
        shade.raycastTarget = false;
        // Anchored to both top corners, so a width delta of 0 means the full screen width, with a
        // height of 260.
        var srt = shade.GetComponent<RectTransform>(); srt.anchorMin = new Vector2(0, 1); srt.anchorMax = Vector2.One; srt.pivot = new Vector2(0.5f, 1); srt.sizeDelta = new Vector2(0, 260);
        var bottomShade = Panel(t, "BottomShade", Night.WithAlpha(0f), 0, Night.WithAlpha(0.8f));
        bottomShade.raycastTarget = false;
        var brt = bottomShade.GetComponent<RectTransform>(); brt.anchorMin = Vector2.Zero; brt.anchorMax = new Vector2(1, 0); brt.pivot = new Vector2(0.5f, 0); brt.sizeDelta = new Vector2(0, 420);

        var title = Title(t, "Title", "KESTRUNE", 150);
        title.alignment = TextAnchor.MiddleLeft;
        title.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(60, -30), new Vector2(900, 160), new Vector2(0, 1));
        txtGold = GoldCounter(t);
        var setting = IconButton(t, "btnSetting", UiIcons.Settings, ButtonKind.Dark, 110);
        setting.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-180, -40), new Vector2(110, 110), new Vector2(1, 1));
        setting.onClick.AddListener(BtnSetting);
        var quit = IconButton(t, "btnQuit", UiIcons.Close, ButtonKind.Dark, 110);
        // Spans 50 to 160 from the right edge, leaving 20 before the settings button, which starts
        // at 180.
        quit.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(110, 110), new Vector2(1, 1));
        quit.onClick.AddListener(BtnQuit);

        // The bottom row keeps clear of the banner strip.
        float y = BannerStrip + 20;
        btnPlay = Button(t, "btnPlay", "PLAY", UiIcons.Play, ButtonKind.Primary, new Vector2(560, 160), 84);
        // Pivot and anchor are both at the bottom centre, so y is the height of the button's lower
        // edge.
        btnPlay.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(560, 160), new Vector2(0.5f, 0));
        btnPlay.onClick.AddListener(BtnPlay);
        defaultFocus = btnPlay;
        // Too narrow for the buttons side by side: PLAY goes above the side buttons' rows (TRACKS sits over NO ADS).
        var stack = btnPlay.gameObject.AddComponent<NarrowShift>();
        // The sum is 1560: outer margins of 60, side buttons of 400, gaps of 40 and PLAY at 560.
        // Change it along with any of those widths.
        stack.minWidth = 60 + 400 + 40 + 560 + 40 + 400 + 60;
        // TRACKS starts at y + 165 and is 130 high; with a gap of 20 the lifted PLAY starts at y +
        // 315.
        stack.shift = new Vector2(0, 165 + 130 + 20);
        var garage = Button(t, "btnGarage", "GARAGE", UiIcons.Car, ButtonKind.Secondary, new Vector2(400, 130), 58);
        // The extra 15 centres this 130-high button on the 160-high PLAY: 15 + 65 = 80. NO ADS
        // uses the same offset.
        garage.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(60, y + 15), new Vector2(400, 130), new Vector2(0, 0));
        garage.onClick.AddListener(BtnGarage);
        btnGarage = garage.transform;
        var noads = Button(t, "btnNoAds", "NO ADS", UiIcons.NoAds, ButtonKind.Accent, new Vector2(400, 130), 58);
        noads.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-60, y + 15), new Vector2(400, 130), new Vector2(1, 0));
        noads.onClick.AddListener(ShowRemoveAds);
        // the player's own tracks, above No Ads on the right, clear of the car and the daily card
        var tracks = Button(t, "btnTracks", "TRACKS", UiIcons.Next, ButtonKind.Gold, new Vector2(400, 130), 58);
        // NO ADS ends at y + 15 + 130 = y + 145, so starting at y + 165 leaves a gap of 20.
        tracks.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-60, y + 165), new Vector2(400, 130), new Vector2(1, 0));
        tracks.onClick.AddListener(BtnTracks);

        DailyLayout(t);
        QuitLayout(t);
    }

    void QuitLayout(Transform t)
    {
        var root = Full("objQuit", t);
        var card = Popup(root.transform, "QUIT?", new Vector2(900, 520), out var close);
        // The popup's close button and STAY share one handler, so both simply dismiss the
        // question.
        close.onClick.AddListener(BtnQuitNo);
        var q = Label(card.transform, "Question", "Leave the game? Your progress is saved.", 44, Body, TextMain);
        q.wrap = true;
        q.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(760, 140));
        var yes = Button(card.transform, "btnQuitYes", "QUIT", UiIcons.Close, ButtonKind.Danger, new Vector2(320, 120), 54);
        // QUIT and STAY sit 190 either side of the centre; at 320 wide each, that leaves 60
        // between them.
        yes.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(320, 120), new Vector2(0.5f, 0));
        yes.onClick.AddListener(BtnQuitYes);
        var no = Button(card.transform, "btnQuitNo", "STAY", UiIcons.Play, ButtonKind.Primary, new Vector2(320, 120), 54);
        no.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(320, 120), new Vector2(0.5f, 0));
        no.onClick.AddListener(BtnQuitNo);
        var fit = root.gameObject.AddComponent<PortraitFit>();
        // Slightly larger than the 900 x 520 popup, leaving 30 at each side and 60 above and
        // below.
        fit.contentWidth = 960; fit.contentHeight = 640;
        var prompt = root.gameObject.AddComponent<QuitPrompt>();
        // Focus starts on STAY, so confirming straight away does not quit the game.
        prompt.home = this; prompt.defaultFocus = no;
        objQuit = root.gameObject;
        // Hidden only after everything is built and stored; BtnQuit and BtnQuitNo later switch
        // this same object.
        objQuit.SetActive(false);
    }

    /// <summary>The daily reward card.</summary>
    partial void DailyLayout(Transform t);
}
