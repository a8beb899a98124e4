/*
 * Creates the user interface in code, as two separate canvases. Build makes the main canvas with
 * its UIManager, adds the screens as inactive children and stores each in a UIManager field, then
 * fills the home and control screens with their widgets. The loading picture, bar and cover follow
 * as later children of the same canvas, and BuildFade makes the second canvas last. Widgets come
 * from the UiKit helpers and are placed by anchor, offset and size, so most numbers here are
 * layout units that depend on their neighbours.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Content;

/// <summary>Builds the screen manager, every screen, the loading covers, the loading screen and the fade.</summary>
public static class ScreensBuilder
{
    public static void Build()
    {
        // A default font that is already set is kept; otherwise it is set before any text is
        // built.
        FontAsset.Default ??= Body;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<DontDestroy>();
        var ct = canvas.transform;
        // The manager is added before any screen exists, so its fields are filled one by one below
        // and are complete only when Build ends.
        var ui = canvas.AddComponent<UIManager>();

        // Pop-ups pop in; full screens settle in; both fade out in well under the 0.5 s a hide takes.
        T Screen<T>(string name, bool animated = true, bool popup = true) where T : UIComponent, new()
        {
            var rt = Full(name, ct);
            // Switched off before the screen component is added, so the component joins an
            // inactive object and the screen starts hidden.
            rt.gameObject.SetActive(false);
            var s = rt.gameObject.AddComponent<T>();
            // Without animated, no animator is made and popup has no effect; only uiControl is
            // built that way.
            if (animated)
                s.anim = rt.gameObject.AddComponent<UIAnimator>()
                    .With("Show", popup ? UIAnimState.PopIn() : UIAnimState.Settle())
                    .With("Hide", UIAnimState.FadeOut());
            return s;
        }

        // The screens are siblings under one canvas, so the order of these calls is their order
        // among its children.
        ui.uiHome = Screen<uiHome>("uiHome", popup: false);
        ui.uiBonusReward = Screen<uiBonusReward>("uiBonusReward");
        ui.uiControl = Screen<uiControl>("uiControl", animated: false);
        ui.uiGarage = Screen<uiGarage>("uiGarage", popup: false);
        ui.uiPause = Screen<uiPause>("uiPause");
        ui.uiSelectLevel_Mode_1 = Screen<uiSelectLevel>("uiSelectLevel_Mode_1", popup: false);
        ui.uiSelectMode = Screen<uiSelectMode>("uiSelectMode", popup: false);
        ui.uiSetting = Screen<uiSetting>("uiSetting");
        ui.uiStartLevel = Screen<uiStartLevel>("uiStartLevel");
        ui.uiVictory = Screen<uiVictory>("uiVictory");
        ui.uiFail = Screen<uiFail>("uiFail");
        ui.uiRevive = Screen<uiRevive>("uiRevive");
        ui.uiRemoveAds = Screen<uiRemoveAds>("uiRemoveAds");
        // Needs the screen stored above, since the widgets are hung under its transform. It is
        // still inactive while they are added.
        BuildHome(ui.uiHome);
        BuildControl(ui.uiControl);

        // Built without the Screen helper, so the tutorial gets no show or hide animator.
        var tut = Full("uiTutorial", ct); tut.gameObject.SetActive(false);
        ui.uiTutorial = tut.gameObject.AddComponent<uiTutorial>();

        // An invisible panel over the whole canvas, off until something activates it. Its
        // raycastTarget is left as Panel sets it, while the decorative panels here turn theirs
        // off.
        var block = Panel(ct, "uiBlockControl", Color4.Clear, 0);
        block.GetComponent<RectTransform>().Stretch();
        ui.uiBlockControl = block.gameObject;
        ui.uiBlockControl.SetActive(false);

        // The picture stays active, so it is what shows first. The bar is created after it as a
        // sibling, not a child, so hiding the picture does not hide the bar.
        ui.obj_loading1 = BuildLoadingPicture(ct);
        BuildLoadingBar(ct);
        ui.obj_loading2 = BuildLoadingCover(ct);
        // The second cover starts hidden, unlike the first picture.
        ui.obj_loading2.SetActive(false);

        BuildFade();
    }

    /// <summary>The home camera's moves between its anchor poses.</summary>
    // ---------------- loading ----------------

    static GameObject BuildLoadingPicture(Transform ct)
    {
        var root = Full("obj_loading1", ct);
        Backdrop(root.transform, Deep, Night);
        for (int i = 0; i < 3; i++)
        {
            // Three rounded panels on the same centre shrink from 1500 x 800 to 980 x 480. Their
            // faint layers add up to a soft glow: one layer gives 4.5% opacity at the rim, all
            // three about 13% in the middle.
            var glow = Panel(root.transform, "Glow" + i, Purple.WithAlpha(0.045f), 400 - i * 90);
            glow.raycastTarget = false;
            glow.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(1500 - i * 260, 800 - i * 160));
        }
        var car = Icon(root.transform, "Car", UiIcons.CarIn(Orange), 260);
        // The width is the height times the icon's aspect, so the car is not stretched.
        car.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(260 * UiIcons.Car.aspect, 260));
        var title = Title(root.transform, "Title", "KESTRUNE", 260);
        title.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1400, 280));
        var sub = Label(root.transform, "Tagline", "STUNT  ROADS  \u2022  NITRO  \u2022  60 LEVELS", 40, Bold, TextMuted);
        sub.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1400, 60));
        return root.gameObject;
    }

    static void BuildLoadingBar(Transform ct)
    {
        var loading = Full("LoadingScene", ct);
        var ls = loading.gameObject.AddComponent<LoadingScene>();
        // The corner radius of 26 is half the track's height of 52, which gives it round ends.
        var track = Panel(loading.transform, "BarTrack", Night.WithAlpha(0.85f), 26);
        track.outlineWidth = 4; track.outlineColor = Stroke; track.raycastTarget = false;
        track.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(1100, 52));
        var fillArea = Full("FillArea", track.transform);
        // An inset of 8 on each side leaves 1084 x 36 of the 1100 x 52 track, so the bar's radius
        // of 18 is again half its height. A new track height or inset needs a new radius.
        fillArea.offsetMin = new Vector2(8, 8); fillArea.offsetMax = new Vector2(-8, -8);
        var bar = Panel(fillArea.transform, "LoadingBar", Gold, 18, OrangeDeep);
        bar.GetComponent<RectTransform>().Stretch();
        // Progress is shown by fillAmount, not by resizing, so the rectangle stays stretched over
        // the fill area; 0 starts it empty.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0f; bar.raycastTarget = false;
        // Assigned after the component was added, so LoadingScene cannot use the image during the
        // add.
        ls.loadingImg = bar;
        var pct = Label(loading.transform, "Percent", "0%", 44, UiStyle.Title, TextMain);
        pct.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(400, 60));
        var lp = loading.gameObject.AddComponent<LoadingPercent>();
        // The percentage component gets the same image that LoadingScene holds, so both refer to
        // one fill value.
        lp.bar = bar; lp.label = pct;
        var hint = Label(loading.transform, "Hint", "Warming up the engines\u2026", 34, Body, TextMuted);
        hint.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1100, 50));
    }

    static GameObject BuildLoadingCover(Transform ct)
    {
        var root = Full("obj_loading2", ct);
        Backdrop(root.transform, Color4.Hex(0x1E2760), Night);
        var title = Title(root.transform, "Title", "KESTRUNE", 150);
        // Anchor and pivot are both at the top centre, so -70 is the gap between the screen's top
        // and the title's upper edge.
        title.GetComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 170), new Vector2(0.5f, 1f));

        // Where the medium-rectangle advertisement shows (300 x 250 at twice the size).
        var frame = Card(root.transform, "MrecFrame", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(640, 540), UiStyle.Panel, Deep);
        var slot = Panel(frame.transform, "MrecSlot", Night.WithAlpha(0.9f), 16);
        slot.outlineWidth = 3; slot.outlineColor = new Color4(1, 1, 1, 0.14f);
        // In the 640 x 540 frame the slot sits 18 below centre, which leaves 38 above it and 2
        // below. The label fills that upper strip: 34 high and 2 down, it ends at 36, just clear
        // of the slot.
        slot.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(600, 500));
        var adTag = Label(frame.transform, "AdLabel", "ADVERTISEMENT", 24, Bold, TextMuted.WithAlpha(0.8f));
        adTag.GetComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(600, 34), new Vector2(0.5f, 1f));
        var adIcon = Icon(slot.transform, "AdIcon", UiIcons.VideoAd, 120, new Color4(1, 1, 1, 0.35f));
        adIcon.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        var adText = Label(slot.transform, "AdText", "Ad space", 34, Body, TextMuted.WithAlpha(0.6f));
        adText.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(500, 50));

        var ringBack = Panel(root.transform, "SpinnerBack", Color4.Clear, 0);
        ringBack.raycastTarget = false;
        // The spinner is 70 wide and centred at -125, so it spans -160 to -90 and stays 20 left of
        // the loading text, which begins at -70.
        ringBack.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(-125, 120), new Vector2(70, 70));
        var ring = Panel(ringBack.transform, "Ring", Orange, 0);
        ring.GetComponent<RectTransform>().Stretch();
        // A radial fill with a ring thickness draws an open ring that RingSpinner is given to work
        // on; the clear panel behind it only sets its place and size.
        ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.ringThickness = 11; ring.raycastTarget = false;
        root.gameObject.AddComponent<RingSpinner>().ring = ring;
        var dots = Label(root.transform, "Loading", "LOADING", 56, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        // Left pivot and left alignment pin the start of the text, so it does not shift when the
        // label's length changes.
        dots.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(-70, 120), new Vector2(360, 70), new Vector2(0f, 0.5f));
        root.gameObject.AddComponent<LoadingDots>().label = dots;
        var tip = Label(root.transform, "Tip", "TIP: save your nitro for the long straights", 32, Body, TextMuted);
        tip.GetComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1400, 50));
        return root.gameObject;
    }

    static void BuildFade()
    {
        // Its own canvas above every other, so the dark cover hides everything.
        var root = new GameObject("FadeCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 1000;
        // This canvas is not a child of the main one, so it needs a DontDestroy of its own.
        root.AddComponent<DontDestroy>();
        var cover = Panel(root.transform, "uiFade", Color4.Hex(0x05070F), 0);
        cover.raycastTarget = false;
        cover.GetComponent<RectTransform>().Stretch();
        var f = cover.gameObject.AddComponent<uiFade>();
        f.canvasGroup = cover.gameObject.AddComponent<CanvasGroup>();
        // The cover starts fully transparent and lets touches through; without both settings it
        // would darken or block every canvas beneath it from the start.
        f.canvasGroup.alpha = 0f;
        f.canvasGroup.blocksRaycasts = false;
    }

    // ---------------- first looks of the home and level screens ----------------

    static void BuildHome(uiHome s)
    {
        var t = s.transform;
        // The last colour is the lower end of a gradient, so the shade fades from 75% at the
        // screen's top edge to nothing.
        var shade = Panel(t, "TopShade", Night.WithAlpha(0.75f), 0, Night.WithAlpha(0f));
        shade.raycastTarget = false;
        // Anchors from 0 to 1 across make the width follow the screen, so sizeDelta adds 0 to it
        // and sets only the height of 260, which hangs down from the top.
        var srt = shade.GetComponent<RectTransform>(); srt.anchorMin = new Vector2(0, 1); srt.anchorMax = Vector2.One; srt.pivot = new Vector2(0.5f, 1); srt.sizeDelta = new Vector2(0, 260);
        var bottomShade = Panel(t, "BottomShade", Night.WithAlpha(0f), 0, Night.WithAlpha(0.8f));
        bottomShade.raycastTarget = false;
        // The mirror image of the top shade: full width, growing 360 up from the bottom edge.
        var brt = bottomShade.GetComponent<RectTransform>(); brt.anchorMin = Vector2.Zero; brt.anchorMax = new Vector2(1, 0); brt.pivot = new Vector2(0.5f, 0); brt.sizeDelta = new Vector2(0, 360);

        var title = Title(t, "Title", "KESTRUNE", 150);
        title.alignment = TextAnchor.MiddleLeft;
        title.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(60, -30), new Vector2(900, 160), new Vector2(0, 1));
        var coins = Counter(t, "Coins", UiIcons.Coin, "0", new Vector2(1, 1), new Vector2(-200, -50), 340);
        coins.gameObject.AddComponent<GoldLabel>();
        // Counter returns the text label, and its parent is the counter's box, so the pivot is set
        // there. With the pivot at the right, the box ends at -200, which leaves 40 to the
        // settings button that spans -160 to -50.
        coins.transform.parent.gameObject.GetComponent<RectTransform>().pivot = new Vector2(1, 1);
        IconButton(t, "btnSetting", UiIcons.Settings, ButtonKind.Dark, 110).GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(110, 110), new Vector2(1, 1));

        var play = Button(t, "btnPlay", "PLAY", UiIcons.Play, ButtonKind.Primary, new Vector2(560, 160), 84);
        // The size is given twice, to Button and to At, and both must change together; the same
        // holds for the two buttons below.
        play.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, 160), new Vector2(0.5f, 0));
        var garage = Button(t, "btnGarage", "GARAGE", UiIcons.Car, ButtonKind.Secondary, new Vector2(400, 130), 58);
        garage.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(60, 100), new Vector2(400, 130), new Vector2(0, 0));
        var noads = Button(t, "btnNoAds", "NO ADS", UiIcons.VideoAd, ButtonKind.Accent, new Vector2(400, 130), 58);
        noads.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-60, 100), new Vector2(400, 130), new Vector2(1, 0));
    }

    /// <summary>
    /// Hangs the level pill, pause button, drive pad and speed read-out under the control screen,
    /// and stores the five drive buttons in its fields so that other code can reach them.
    /// </summary>
    static void BuildControl(uiControl s)
    {
        var t = s.transform;
        var level = Panel(t, "LevelPill", Night.WithAlpha(0.72f), 40);
        level.outlineWidth = 3; level.outlineColor = Stroke.WithAlpha(0.7f); level.raycastTarget = false;
        level.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(360, 86), new Vector2(0.5f, 1));
        var lt = Label(level.transform, "Level", "LEVEL 1", 58, UiStyle.Title, TextMain);
        // The label covers the whole pill, so the text is placed within it whatever the pill's
        // size.
        lt.GetComponent<RectTransform>().Stretch();
        lt.gameObject.AddComponent<LevelLabel>();
        IconButton(t, "btnPause", UiIcons.Pause, ButtonKind.Dark, 110).GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -36), new Vector2(110, 110), new Vector2(1, 1));

        // The drive pad: steering bottom-left, throttle, brake and nitro bottom-right.
        s.btn_Left = DrivePad(s, "btn_Left", UiIcons.ArrowLeft, ButtonKind.Dark, new Vector2(0, 0), new Vector2(70, 60), 190);
        // Offset 220 from the left button; with both 190 wide, that leaves a gap of 30 between
        // them.
        s.btn_Right = DrivePad(s, "btn_Right", UiIcons.ArrowRight, ButtonKind.Dark, new Vector2(0, 0), new Vector2(290, 60), 190);
        s.btn_Up = DrivePad(s, "btn_Up", UiIcons.ArrowUp, ButtonKind.Primary, new Vector2(1, 0), new Vector2(-70, 60), 190);
        s.btn_Down = DrivePad(s, "btn_Down", UiIcons.ArrowDown, ButtonKind.Danger, new Vector2(1, 0), new Vector2(-290, 60), 170);
        s.btn_Handbrake = DrivePad(s, "btn_Handbrake", UiIcons.Nitro, ButtonKind.Accent, new Vector2(1, 0), new Vector2(-90, 290), 150);

        // Speed read-out, bottom centre; the car writes km/h into "txtSpeed".
        var speed = Panel(t, "SpeedPill", Night.WithAlpha(0.72f), 40);
        speed.outlineWidth = 3; speed.outlineColor = Stroke.WithAlpha(0.7f); speed.raycastTarget = false;
        speed.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 120), new Vector2(0.5f, 0));
        // The object's name is how the car finds this label, so it must not be renamed alone.
        var st = Label(speed.transform, "txtSpeed", "0", 76, UiStyle.Title, TextMain);
        st.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(180, 110));
        var unit = Label(speed.transform, "Unit", "KM/H", 34, UiStyle.Title, TextMain.WithAlpha(0.7f));
        // Number and unit share the 300 wide pill, which reaches 150 to each side: the number's
        // box spans -130 to 50 and the unit's 40 to 140.
        unit.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(90, -14), new Vector2(100, 50));
    }

    /// <summary>
    /// One translucent round drive button; the drive controls put their press state on it.
    /// </summary>
    static GameObject DrivePad(uiControl s, string name, Sprite icon, ButtonKind kind, Vector2 corner, Vector2 pos, float size)
    {
        var root = Node(name, s.transform);
        root.At(corner, pos, new Vector2(size, size));
        var hit = root.gameObject.AddComponent<Image>();
        // This clear image on the root takes the touches, so the whole square of the given size
        // responds, and the ring and face above it are not raycast targets.
        hit.color = Color4.Clear;
        // The visible parts hang under this one node, apart from the touch area on the root.
        var visual = Full("Visual", root.transform);
        var (top, bottom) = ButtonColors(kind);
        // With a radius of half the size, the stretched square becomes a disc; only its outer 6
        // units show as a rim around the face.
        var ring = Panel(visual.transform, "Ring", new Color4(1, 1, 1, 0.22f), size * 0.5f);
        ring.raycastTarget = false; ring.GetComponent<RectTransform>().Stretch();
        var face = Panel(visual.transform, "Face", top.WithAlpha(0.72f), size * 0.5f - 6, bottom.WithAlpha(0.72f));
        face.raycastTarget = false;
        var frt = face.GetComponent<RectTransform>().Stretch();
        // The inset of 6 matches the 6 taken off the face's radius, which keeps both circles
        // concentric: at size 190 the face is 178 wide with a radius of 89.
        frt.offsetMin = new Vector2(6, 6); frt.offsetMax = new Vector2(-6, -6);
        var ic = Icon(visual.transform, "Icon", icon, size * 0.5f);
        ic.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        var scaler = root.gameObject.AddComponent<ButtonScaler>();
        var trig = root.gameObject.AddComponent<EventTrigger>();
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        // Release is wired to OnExit, the counterpart of OnTrigger, so the scaler hears of both
        // ends of a press.
        trig.onPointerUp.AddListener(scaler.OnExit);
        return root.gameObject;
    }
}
