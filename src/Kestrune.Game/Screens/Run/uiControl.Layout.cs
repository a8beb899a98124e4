/*
 * Builds the whole in-level HUD in code: steering pads and wheel, pedals and nitro, read-outs, the
 * steering switch, the first-drive hint and the first-launch intro. Layout creates the drive
 * controls itself and leaves the rest to the Build methods, which share the small factories Pill,
 * DrivePad and HowRow. The nodes end up in fields that OnShow, Update and the button handlers
 * later show, hide, tween or write to, so Layout must have run before those. Several parts are
 * left inactive, scaled to zero or parked off-screen here, and the run-time methods bring them in.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiControl
{
    // Everything a finger or the mouse uses sits above the banner strip along the bottom edge.
    const float PadBottom = AdZones.BannerHeight + 30;

    /// <summary>
    /// OnShow uses many of these fields without a null check, so a node dropped here has to be
    /// dropped there too.
    /// </summary>
    protected override void Layout()
    {
        var t = transform;

        // Steering: buttons (mode 0) or the wheel (mode 1), bottom-left.
        objControl_1 = Full("objControl_1", t).gameObject;
        // The left pad covers x 70 to 260 and the right one starts at 300, which leaves a 40 gap
        // between the thumbs' targets.
        btn_Left = DrivePad(objControl_1.transform, "btn_Left", UiIcons.ArrowLeft, ButtonKind.Dark, new Vector2(0, 0), new Vector2(70, PadBottom), 190, "{Left:1}");
        btn_Right = DrivePad(objControl_1.transform, "btn_Right", UiIcons.ArrowRight, ButtonKind.Dark, new Vector2(0, 0), new Vector2(300, PadBottom), 190, "{Right:1}");
        objControl_2 = Full("objControl_2", t).gameObject;
        BuildWheel(objControl_2.transform);
        // Only a starting state: OnShow hides both groups and then shows the one for the stored
        // steering mode, and BtnSwitchControl swaps them during the run.
        objControl_2.SetActive(false);

        // Pedals and nitro, bottom-right.
        btn_Up = DrivePad(t, "btn_Up", UiIcons.ArrowUp, ButtonKind.Primary, new Vector2(1, 0), new Vector2(-70, PadBottom), 200, "{Throttle:1}");
        btn_Down = DrivePad(t, "btn_Down", UiIcons.ArrowDown, ButtonKind.Danger, new Vector2(1, 0), new Vector2(-300, PadBottom), 170, "{Reverse:1}");
        // Centred over the throttle: 95 + 75 and 70 + 100 both come to 170 from the right edge.
        // The throttle's top is at PadBottom + 200, so 40 stays free between them.
        btn_Handbrake = DrivePad(t, "btn_Handbrake", UiIcons.Nitro, ButtonKind.Accent, new Vector2(1, 0), new Vector2(-95, PadBottom + 240), 150, "{Nitro:1}");
        // Both fields hold one object. The car gets its nitro through btn_Handbrake, and DrivePads
        // compares the two references so that Reload lets a shared pad go once; if
        // IDriveControls.Nitro is set to another object, both are let go.
        btn_Nitro = btn_Handbrake;

        // Speed read-out in the top bar, under the coins: every camera view keeps the car in the lower half,
        // where a read-out at the bottom centre covered it in the close chase view. The car writes km/h into "txtSpeed".
        var speed = Pill(t, "SpeedPill", new Vector2(0.5f, 1), new Vector2(150, -204), new Vector2(230, 74), new Vector2(0.5f, 1));
        var st = Label(speed.transform, "txtSpeed", "0", 58, UiStyle.Title, TextMain);
        st.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-34, 0), new Vector2(130, 70));
        var unit = Label(speed.transform, "Unit", "KM/H", 30, UiStyle.Title, TextMain.WithAlpha(0.7f));
        unit.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(64, -8), new Vector2(90, 40));

        BuildTopBar(t);
        BuildSwitch(t);
        BuildHint(t);
        BuildIntro(t);
    }

    /// <summary>
    /// What hangs under objTop vanishes as one while the intro is up. The level caption is parented
    /// to the screen itself and has its own switch, objTxtLevel, so code that shows or hides the
    /// bar has to handle both.
    /// </summary>
    void BuildTopBar(Transform t)
    {
        objTop = Full("objTop", t).gameObject;
        var top = objTop.transform;

        var level = Pill(t, "objTxtLevel", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(340, 80), new Vector2(0.5f, 1));
        objTxtLevel = level.gameObject;
        objTxtLevel_text = Title(level.transform, "objTxtLevel_text", "Level 1", 58);
        objTxtLevel_text.upperCase = true;
        objTxtLevel_text.GetComponent<RectTransform>().Stretch();

        // Running time and coins under the caption, the ghost split below them.
        var time = Pill(top, "TimePill", new Vector2(0.5f, 1), new Vector2(-95, -122), new Vector2(330, 74), new Vector2(0.5f, 1));
        var ci = Icon(time.transform, "Icon", InLevelArt.Clock, 54);
        ci.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        txtTimePlay = Label(time.transform, "txtTimePlay", "00:00.000", 50, UiStyle.Title, TextMain);
        var trt = txtTimePlay.GetComponent<RectTransform>().Stretch();
        trt.offsetMin = new Vector2(70, 0); trt.offsetMax = new Vector2(-12, 0);

        // The split against the ghost at the last checkpoint, under the time while it shows.
        var split = Pill(top, "SplitPill", new Vector2(0.5f, 1), new Vector2(-95, -204), new Vector2(220, 64), new Vector2(0.5f, 1));
        // The split covers x -205 to 15 and the speed pill at the same height starts at 35, so
        // there is room for only 20 more on that side. ShowSplit turns this object on and off.
        objSplit = split.gameObject;
        txtSplit = Label(split.transform, "txtSplit", "+0.00", 46, UiStyle.Title, Red);
        txtSplit.GetComponent<RectTransform>().Stretch();
        objSplit.SetActive(false);

        // Time covers x -260 to 70 and coins 80 to 260, so the pair is centred under the caption
        // with a gap of 10. Widening one means moving both.
        var coins = Pill(top, "CoinPill", new Vector2(0.5f, 1), new Vector2(170, -122), new Vector2(180, 74), new Vector2(0.5f, 1));
        var coi = Icon(coins.transform, "Icon", UiIcons.Coin, 60);
        coi.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        txtCoins = Label(coins.transform, "txtCoins", "0", 50, UiStyle.Title, Gold);
        var crt = txtCoins.GetComponent<RectTransform>().Stretch();
        // The coin icon ends at 10 + 60 = 70, which is where the number's area begins.
        crt.offsetMin = new Vector2(70, 0); crt.offsetMax = new Vector2(-12, 0);

        var pause = IconButton(top, "btnPause", UiIcons.Pause, ButtonKind.Dark, 110);
        pause.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -30), new Vector2(110, 110), new Vector2(1, 1));
        // BtnPause goes through OpenPause, which lets go of the pads before it stops time, so a
        // held pedal does not drive on after the pause.
        pause.onClick.AddListener(BtnPause);
        BindingHint.Cap(pause.transform, "{Pause:1}", new Vector2(0, -6), 110);
        var shop = IconButton(top, "btnShop", InLevelArt.Shop, ButtonKind.Gold, 110);
        // Pause covers 50 to 160 from the right edge, so starting at 180 leaves a gap of 20.
        shop.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-180, -30), new Vector2(110, 110), new Vector2(1, 1));
        // BtnShop leaves the run: it shows an interstitial if there is an ads manager and then
        // goes to the home scene.
        shop.onClick.AddListener(BtnShop);
    }

    /// <summary>
    /// The switch waits off-screen. OnEnable schedules ShowButtonSwitch half a second later to
    /// slide it in, and HideButtonSwitch slides it out again.
    /// </summary>
    void BuildSwitch(Transform t)
    {
        // These two empty nodes only mark positions. The tweens copy their anchoredPosition onto
        // the button, which works because all three share the same anchor and pivot. At x -420 the
        // 330 wide button ends at -90, fully outside the left edge.
        var inPos = Node("transButtonIn", t).At(new Vector2(0, 1), new Vector2(40, -60), new Vector2(10, 10), new Vector2(0, 1));
        var outPos = Node("transButtonOut", t).At(new Vector2(0, 1), new Vector2(-420, -60), new Vector2(10, 10), new Vector2(0, 1));
        transButtonIn = inPos.transform; transButtonOut = outPos.transform;

        var b = Button(t, "btnChooseControl", "STEERING", InLevelArt.Wheel, ButtonKind.Secondary, new Vector2(330, 104), 44);
        b.GetComponent<RectTransform>().At(new Vector2(0, 1), outPos.anchoredPosition, new Vector2(330, 104), new Vector2(0, 1));
        b.onClick.AddListener(BtnSwitchControl);
        btnChooseControl = b.gameObject.AddComponent<CanvasGroup>();
        // Presses are refused until ShowButtonSwitch brings the button in; HideButtonSwitch
        // refuses them again before it slides out.
        btnChooseControl.interactable = false;
        transBtnChooseControl = b.transform;

        // The hint bubble grows out from under the button (beside it, it ran into the timer).
        var tip = Panel(b.transform, "transTut", Color4.White, 26, Color4.Hex(0xDDE4FF));
        tip.raycastTarget = false;
        tip.outlineWidth = 3; tip.outlineColor = Blue;
        // The bubble's top left corner hangs 18 below the button's bottom left corner. ShowTut
        // scales it to 0.75, so 440 shows as 330, the button's own width.
        tip.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(0, -18), new Vector2(440, 100), new Vector2(0, 1)); // narrow enough to stay clear of the timer on a portrait window
        var tt = Label(tip.transform, "Text", "Tap to steer with buttons or a wheel", 34, Bold, Night);
        tt.wrap = true;
        var ttr = tt.GetComponent<RectTransform>().Stretch(); ttr.offsetMin = new Vector2(20, 6); ttr.offsetMax = new Vector2(-20, -6);
        transTut = tip.transform;
        // Zero scale is the hidden state. ShowTut grows the bubble from here and HideTut,
        // scheduled five seconds after the switch comes in, shrinks it back.
        transTut.localScale = Vector3.Zero;
    }

    /// <summary>The first-launch hint: where to press to drive (fades at the first press).</summary>
    void BuildHint(Transform t)
    {
        var root = Full("objTutorial", t);
        objTutorial = root.gameObject.AddComponent<CanvasGroup>();
        // The group spans the whole screen, so it has to let presses through to the pads it is
        // pointing at.
        objTutorial.blocksRaycasts = false;
        var bubble = Card(root.transform, "Bubble", new Vector2(1, 0), new Vector2(-300, PadBottom + 230), new Vector2(680, 150));
        bubble.raycastTarget = false;
        var bt = Label(bubble.transform, "Text", "Hold the green pad or W to drive!\nLeft, right or A / D to steer", 40, Bold, TextMain);
        bt.GetComponent<RectTransform>().Stretch();
        // A gold ring pulses round the throttle pad.
        var ring = Icon(root.transform, "Ring", InLevelArt.Spot, 250, Gold);
        // The throttle pad is 200 wide and sits 70 from the right, so its centre is at 170 and
        // PadBottom + 100. The ring is centred there and reaches 25 beyond the pad all round; move
        // it along with btn_Up.
        ring.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-170, PadBottom + 100), new Vector2(250, 250), new Vector2(0.5f, 0.5f));
        ring.gameObject.AddComponent<Pulse>();
        // BtnSkipTutorial shows the hint only if "first-open" is stored as 0, and then stores 1.
        // HideButtonSwitch fades it out and deactivates it.
        root.gameObject.SetActive(false);
    }

    /// <summary>The first-launch intro: how to drive, with its two ways out.</summary>
    void BuildIntro(Transform t)
    {
        var root = Full("objUiTutorial", t);
        // This group carries the intro's state. Its active object tells Update, InLevelKeys and
        // OnApplicationPause that the intro is up, its alpha is faded, and interactable goes false
        // during the closing fade so that a second "got it" is ignored.
        objUiTutorial = root.gameObject.AddComponent<CanvasGroup>();
        var dim = Panel(root.transform, "Dim", new Color4(0.02f, 0.03f, 0.08f, 0.6f), 0);
        dim.GetComponent<RectTransform>().Stretch();

        var holder = Full("Content", root.transform);
        var fit = holder.gameObject.AddComponent<PortraitFit>();
        // Wider than the 1120 card by 30 on each side; a wider card needs a larger contentWidth as
        // well.
        fit.contentWidth = 1180; fit.contentHeight = 900;
        var card = Card(holder.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1120, 780));
        var ribbon = Panel(card.transform, "Ribbon", Orange, 26, OrangeDeep);
        ribbon.raycastTarget = false; ribbon.outlineWidth = 3; ribbon.outlineColor = new Color4(1, 1, 1, 0.25f);
        // The ribbon straddles the card's top edge, 40 above it and 70 inside, so the heading at
        // -90 starts 20 below it.
        ribbon.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(560, 110), new Vector2(0.5f, 1));
        txtLevel = Title(ribbon.transform, "txtLevel", "Level 01", 76);
        txtLevel.upperCase = true;
        txtLevel.GetComponent<RectTransform>().Stretch();
        var head = Title(card.transform, "Head", "HOW TO DRIVE", 64, Gold);
        head.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(900, 80), new Vector2(0.5f, 1));

        // Five rows of 70 with four gaps of 10 take 390 of the 400. The area ends 585 below the
        // card's top and GOT IT begins at 600, so a sixth row would run into the buttons.
        var rows = Node("Rows", card.transform).At(new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(920, 400), new Vector2(0.5f, 1));
        var list = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 10; list.childAlignment = TextAnchor.UpperCenter;
        HowRow(rows, UiIcons.ArrowUp, Green, "Throttle", "{Throttle}");
        HowRow(rows, UiIcons.ArrowDown, Red, "Brake and reverse", "{Reverse}");
        HowRow(rows, InLevelArt.Pads, PanelLight, "Steer (or drag the wheel)", "{Left:1} {Right:1}");
        HowRow(rows, UiIcons.Nitro, Orange, "Nitro boost", "{Nitro}");
        HowRow(rows, UiIcons.Pause, PanelLight, "Pause", "{Pause}");

        var ok = Button(card.transform, "btnGotIt", "GOT IT", UiIcons.Play, ButtonKind.Primary, new Vector2(420, 130), 64);
        ok.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(140, 50), new Vector2(420, 130), new Vector2(0.5f, 0));
        // GOT IT keeps the run: BtnSkipTutorial fades the intro and brings back the top bar, the
        // caption and the steering switch. The confirm and pause keys take the same path through
        // InLevelKeys.
        ok.onClick.AddListener(BtnSkipTutorial);
        var skip = Button(card.transform, "btnSkipTut", "SKIP", UiIcons.Next, ButtonKind.Dark, new Vector2(300, 110), 50);
        skip.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-250, 60), new Vector2(300, 110), new Vector2(0.5f, 0));
        // SKIP has a nearly identical handler name but a different effect: BtnSkipTut goes through
        // a scene change to the gameplay scene. Both handlers store "TutUI", so later calls of
        // OnShow leave the intro out.
        skip.onClick.AddListener(BtnSkipTut);

        var arrow = Icon(card.transform, "Arror", InLevelArt.Pointer, 100, Gold);
        // Shares GOT IT's x of 140 and sits 10 above its top edge (50 + 130 = 180).
        arrow.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(140, 190), new Vector2(100, 100), new Vector2(0.5f, 0));
        arrow.gameObject.AddComponent<Bob>();
        Arror = arrow.gameObject;
        Arror.AddComponent<CheckTut>();
        // OnShow schedules the arrow to appear after five seconds, and only if the intro is still
        // on screen by then.
        Arror.SetActive(false);
        root.gameObject.SetActive(false);
    }

    static void HowRow(RectTransform parent, Sprite icon, Color4 chip, string what, string keys)
    {
        var row = Panel(parent.transform, "Row", Night.WithAlpha(0.45f), 22);
        row.raycastTarget = false;
        // Only the size is set, since the VerticalLayoutGroup on the parent places the rows.
        row.GetComponent<RectTransform>().sizeDelta = new Vector2(920, 70);
        var c = Panel(row.transform, "Chip", chip, 30, chip.Shade(-0.25f));
        c.raycastTarget = false;
        c.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var ic = Icon(c.transform, "Icon", icon, 40);
        // The height is fixed and the width follows the picture's aspect: an aspect of 1.5 gives
        // 60 by 40.
        ic.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40 * icon.aspect, 40));
        var l = Label(row.transform, "What", what, 38, Bold, TextMain, TextAnchor.MiddleLeft);
        l.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(520, 60), new Vector2(0, 0.5f));
        var k = Label(row.transform, "Keys", keys, 40, UiStyle.Title, Gold, TextAnchor.MiddleRight);
        k.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(320, 60), new Vector2(1, 0.5f));
        BindingHint.On(k, keys);
    }

    /// <summary>
    /// SteeringWheel measures the drag angle round the centre of the root's rectangle, so the
    /// picture has to stay centred on the root.
    /// </summary>
    void BuildWheel(Transform parent)
    {
        const float size = 400;
        var root = Node("SteeringWheel", parent).At(new Vector2(0, 0), new Vector2(60, PadBottom - 10), new Vector2(size, size));
        // A clear image gives the root an area to press, while the glow behind the wheel takes no
        // presses.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color4.Clear; hit.cornerRadius = size * 0.5f;
        var glow = Panel(root.transform, "Back", new Color4(1, 1, 1, 0.10f), size * 0.5f);
        glow.raycastTarget = false; glow.GetComponent<RectTransform>().Stretch();
        steeringWheel = root.gameObject.AddComponent<SteeringWheel>();
        // The component is added first because the frames are made for its maxSteerAngle. Changing
        // that angle afterwards would leave the pictures covering the wrong range.
        var frames = InLevelArt.WheelFrames(steeringWheel.maxSteerAngle);
        // The middle frame is the straight wheel, as SteeringWheel.Show counts from frames.Length
        // / 2. With 81 frames 5° apart, for example, 100° gives frame 40 + 20 = 60 and -200° gives
        // frame 0.
        var pic = Icon(root.transform, "transSteering", frames[frames.Length / 2], size);
        pic.GetComponent<RectTransform>().Stretch();
        transSteering = pic.transform;
        steeringWheel.graphic = pic;
        steeringWheel.frames = frames;
        // Must be the step the frames were made with, because Show divides the angle by it to pick
        // a frame.
        steeringWheel.frameStep = InLevelArt.WheelStep;
        // The wheel turns this transform, and GetRadiusWheel reads the rotation back from the same
        // one through the screen's own field.
        steeringWheel.transSteering = transSteering;
        BindingHint.Cap(root.transform, "{Left:1}  /  {Right:1}", new Vector2(0, 8), 160);
    }

    static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        // The corner radius is half the height, up to 40: a 74 high pill gets 37 and fully round
        // ends, while one higher than 80 would keep straight sides.
        var p = Panel(parent, name, Night.WithAlpha(0.72f), MathF.Min(40, size.Y * 0.5f));
        p.outlineWidth = 3; p.outlineColor = Stroke.WithAlpha(0.7f); p.raycastTarget = false;
        p.GetComponent<RectTransform>().At(anchor, pos, size, pivot);
        return p;
    }

    /// <summary>One translucent round drive button; it lights up while pressed (pointer, key or script).</summary>
    static GameObject DrivePad(Transform parent, string name, Sprite icon, ButtonKind kind, Vector2 corner, Vector2 pos, float size, string key)
    {
        var root = Node(name, parent);
        root.At(corner, pos, new Vector2(size, size));
        // The clear image on the root takes the press, because TarvixTouchInput sits there. The
        // ring and face on top are drawn only and have raycastTarget off.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color4.Clear; hit.cornerRadius = size * 0.5f;
        var visual = Full("Visual", root.transform);
        var (top, bottom) = ButtonColors(kind);
        var ring = Panel(visual.transform, "Ring", new Color4(1, 1, 1, 0.22f), size * 0.5f);
        ring.raycastTarget = false; ring.GetComponent<RectTransform>().Stretch();
        // The radius shrinks by the same 6 as the inset, so the rim keeps an even width: on a 200
        // pad the ring has radius 100 and the face, 188 wide, has 94.
        var face = Panel(visual.transform, "Face", top.WithAlpha(0.72f), size * 0.5f - 6, bottom.WithAlpha(0.72f));
        face.raycastTarget = false;
        var frt = face.GetComponent<RectTransform>().Stretch();
        frt.offsetMin = new Vector2(6, 6); frt.offsetMax = new Vector2(-6, -6);
        var ic = Icon(visual.transform, "Icon", icon, size * 0.5f);
        ic.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, size * 0.04f), new Vector2(size * 0.5f * icon.aspect, size * 0.5f));
        // The text scales with the pad but not below 24: a 200 pad gets 28, while the 170 brake
        // would get 23.8 and the 150 nitro 21, so both use 24.
        var k = Label(visual.transform, "Key", key, MathF.Max(24, size * 0.14f), Bold, TextMain.WithAlpha(0.8f));
        BindingHint.On(k, key);
        k.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, size * 0.1f), new Vector2(size, size * 0.16f), new Vector2(0.5f, 0));
        // Reload finds the pads' input by this component and skips a pad without one, which would
        // then stay pressed through a pause.
        root.gameObject.AddComponent<TarvixTouchInput>();
        var light = root.gameObject.AddComponent<DrivePadLight>();
        light.face = face; light.ring = ring; light.visual = visual.transform;
        return root.gameObject;
    }
}
