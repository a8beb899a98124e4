/*
 * Draws the simulated ads and system dialogs, and reports what the player does with them. The
 * constructor builds two canvases whose contents start hidden; after that the IAdViews methods
 * only switch nodes on or off and fill in text, colours and sprites. Buttons and the back key call
 * straight into AdSimulator, which holds the elapsed time and says when the close button may show.
 * A full-screen ad runs through ShowActivity, which resets the cached display state, then
 * UpdateActivity, which redraws from the simulator's clock, then HideActivity. Banner, MREC and
 * dialogs keep no state here beyond their nodes.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.AdSim;
using Kestrune.Game.Core;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Offers;

/// <summary>
/// What the simulated networks draw: house ads for our own cars and trails on a canvas above every
/// screen and the fade (full-screen ads, the bottom banner, the MREC), and the system dialogs above those.
/// </summary>
internal sealed class AdOverlay : IAdViews
{
    /// <summary>
    /// Dialogs need the higher order so that one raised during an ad stays on top of it. Both
    /// values also lie above the no-internet canvas, which uses 1400.
    /// </summary>
    const int AdsOrder = 2000, DialogOrder = 2100;

    readonly AdSimulator _sim;
    readonly GameObject _views, _activity, _dialogs;
    // full screen
    Image _creativeBack, _car, _trail, _progressFill, _countRing;
    Text _headline, _tagline, _networkTag, _countdown, _rewardText;
    GameObject _progress, _closeButton, _countdownNode, _warning;
    /// <summary>
    /// The countdown value last written. The remaining seconds are never below 0, so -1 matches
    /// none of them and forces the first write.
    /// </summary>
    int _shownSecond = -1;
    /// <summary>
    /// What the nodes currently show, so that UpdateActivity touches them only when something has
    /// changed.
    /// </summary>
    bool _shownEarned, _shownWarning, _shownClose;
    // banner and MREC
    GameObject _banner, _bannerExpanded, _mrec;
    Text _bannerNetwork;
    // dialog
    Text _dialogTitle, _dialogBody, _acceptLabel, _cancelLabel;

    /// <summary>
    /// ShowActivity picks a row here, a car and a flame with one shared counter, so the three
    /// arrays must keep the same length and order. Row 1, for example, is Blue and Purple, matching
    /// car_blue and flame_purple; reordering one array alone would pair a headline with the wrong
    /// picture.
    /// </summary>
    static readonly (string headline, string tagline, Color4 body, Color4 flame)[] s_creatives =
    {
        ("NEW IN THE GARAGE", "Twelve cars, every colour. Which one is yours?", Orange, Gold),
        ("NITRO TRAILS", "Light up the track: six blazing trails to unlock", Blue, Purple),
        ("STUNT ROADS", "Sixty levels of ramps, loops and deadly drops", Red, Orange),
    };
    /// <summary>
    /// Created once for the type and shared: the banner and the MREC take their cars from here by
    /// fixed index, so a reorder changes them too.
    /// </summary>
    static readonly Sprite[] s_cars = { UiIcons.CarIn(Orange, "ads/car_orange"), UiIcons.CarIn(Blue, "ads/car_blue"), UiIcons.CarIn(Red, "ads/car_red") };
    static readonly Sprite[] s_flames = { UiIcons.NitroIn(Gold, "ads/flame_gold"), UiIcons.NitroIn(Purple, "ads/flame_purple"), UiIcons.NitroIn(Orange, "ads/flame_orange") };
    /// <summary>
    /// Goes up by one per full-screen ad and is reduced by the array length on use: with three rows
    /// the fourth ad has 3 % 3 = 0 and starts the cycle again.
    /// </summary>
    int _creative;

    /// <summary>
    /// The simulator must be set before the Build methods run, because they bind button listeners
    /// to its methods. The full-screen ad is added after the banner and the MREC so that it lies
    /// over them on the shared canvas.
    /// </summary>
    internal AdOverlay(AdSimulator sim)
    {
        _sim = sim;
        // Only fills a gap: a default font that is already set stays.
        UISystem.For(sim.Runtime).DefaultFont ??= Body;
        _views = CanvasRoot("AdCanvas", AdsOrder);
        BuildBanner(_views.transform);
        BuildMrec(_views.transform);
        _activity = BuildActivity(_views.transform);
        _activity.SetActive(false);
        _dialogs = CanvasRoot("DialogCanvas", DialogOrder);
        BuildDialog(_dialogs.transform);
        _dialogs.SetActive(false);
    }

    /// <summary>
    /// The roots are made once and their nodes are held in fields for every later ad, so they carry
    /// DontDestroy and are hidden between uses, not rebuilt.
    /// </summary>
    static GameObject CanvasRoot(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<DontDestroy>();
        return go;
    }

    // ---------------- full-screen ads ----------------

    /// <summary>Takes the keyboard and pad while on top: back closes (or asks first), confirm presses the focused button.</summary>
    sealed class OverlayScope : FocusScope
    {
        public Action back;
        /// <summary>
        /// Returns true even when no action is set, so a back press is always reported as handled
        /// here.
        /// </summary>
        public override bool HandleBack() { back?.Invoke(); return true; }
    }

    /// <summary>
    /// The action and the focus are assigned after AddComponent returns, so nothing that runs while
    /// the component is being added can rely on them.
    /// </summary>
    static OverlayScope Scope(GameObject on, Action back, Selectable first)
    {
        var s = on.AddComponent<OverlayScope>();
        s.back = back;
        s.defaultFocus = first;
        return s;
    }

    /// <summary>
    /// Child order is drawing order here: the backdrop comes first, and the warning last so that it
    /// covers the close button and the countdown.
    /// </summary>
    GameObject BuildActivity(Transform parent)
    {
        var root = Full("FullScreenAd", parent);
        _creativeBack = Panel(root.transform, "Backdrop", Deep, 0, Night);
        _creativeBack.GetComponent<RectTransform>().Stretch(); // takes every click: nothing reaches the game
        // Faint stripes stepping up to the right, from (-100, -260) for i = 0 to (1100, 220) for i
        // = 4. They ignore clicks, which leaves those to the backdrop.
        for (int i = 0; i < 5; i++)
        {
            var s = Panel(root.transform, "Speed" + i, new Color4(1, 1, 1, 0.05f), 30);
            s.raycastTarget = false;
            s.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(-100 + i * 300, -260 + i * 120), new Vector2(900, 30), new Vector2(0, 0.5f));
        }
        _trail = Icon(root.transform, "Trail", s_flames[0], 300);
        _trail.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-430, 140), new Vector2(300, 300));
        // A quarter turn about Z, with the trail's centre 430 units left of the car's.
        _trail.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _car = Icon(root.transform, "Car", s_cars[0], 340);
        _car.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(340 * UiIcons.Car.aspect, 340));
        _headline = Title(root.transform, "Headline", "", 150, Gold);
        _headline.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1600, 170));
        _tagline = Label(root.transform, "Tagline", "", 46, Body, TextMain);
        _tagline.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(1600, 70));
        // Between the tagline and the rewarded ad's reward line, clear of both.
        var cta = Button(root.transform, "btnInstall", "PLAY NOW", UiIcons.Play, ButtonKind.Primary, new Vector2(520, 120), 64);
        cta.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -307), new Vector2(520, 120));
        cta.onClick.AddListener(_sim.ClickCreative);

        _networkTag = Label(root.transform, "AdTag", "", 30, Bold, TextMuted, TextAnchor.MiddleLeft);
        _networkTag.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(50, -40), new Vector2(900, 50), new Vector2(0, 1));

        _countdownNode = Node("Countdown", root.transform).gameObject;
        // The same corner, offset and size as the close button below. UpdateActivity shows the
        // countdown only while the close button is not due, so the two take turns in one place.
        _countdownNode.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(110, 110), new Vector2(1, 1));
        var ringBack = Panel(_countdownNode.transform, "RingBack", Night.WithAlpha(0.7f), 55);
        ringBack.GetComponent<RectTransform>().Stretch();
        _countRing = Panel(_countdownNode.transform, "Ring", Gold, 0);
        _countRing.GetComponent<RectTransform>().Stretch();
        // The ring starts full and drains: UpdateActivity sets its fill to 1 minus the share of
        // the ad that has passed.
        _countRing.type = ImageType.Filled; _countRing.fillMethod = FillMethod.Radial360; _countRing.ringThickness = 9; _countRing.raycastTarget = false;
        _countdown = Label(_countdownNode.transform, "Seconds", "", 56, UiStyle.Title, TextMain);
        _countdown.GetComponent<RectTransform>().Stretch();

        var close = IconButton(root.transform, "btnClose", UiIcons.Close, ButtonKind.Dark, 110);
        close.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(110, 110), new Vector2(1, 1));
        close.onClick.AddListener(_sim.PressClose);
        _closeButton = close.gameObject;
        // Back calls PressClose even while the close button is hidden, so it is the simulator, not
        // this class, that must decide whether the press counts.
        Scope(root.gameObject, _sim.PressClose, close);

        _progress = Panel(root.transform, "Progress", Night.WithAlpha(0.8f), 14).gameObject;
        _progress.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1500, 28), new Vector2(0.5f, 0));
        _progressFill = Panel(_progress.transform, "Fill", Gold, 14, OrangeDeep);
        _progressFill.GetComponent<RectTransform>().Stretch();
        // Fills as the ring drains, and only for rewarded ads, the only ones that show this bar.
        _progressFill.type = ImageType.Filled; _progressFill.fillMethod = FillMethod.Horizontal; _progressFill.raycastTarget = false;
        _rewardText = Label(root.transform, "RewardText", "", 40, Bold, TextMain);
        _rewardText.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(1200, 60), new Vector2(0.5f, 0));

        // Closing a rewarded ad early asks first.
        var warn = Full("Warning", root.transform);
        _warning = warn.gameObject;
        var card = Popup(warn.transform, "CLOSE VIDEO?", new Vector2(1000, 560), out _, withClose: false);
        var msg = Label(card.transform, "Message", "You will lose your reward if you close the video now.", 46, Body, TextMain);
        msg.wrap = true;
        msg.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(820, 200));
        var resume = Button(card.transform, "btnResume", "RESUME", UiIcons.Play, ButtonKind.Primary, new Vector2(380, 120), 56);
        resume.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(200, 60), new Vector2(380, 120), new Vector2(0.5f, 0));
        resume.onClick.AddListener(_sim.KeepWatching);
        var quit = Button(card.transform, "btnCloseVideo", "CLOSE VIDEO", null, ButtonKind.Danger, new Vector2(380, 120), 56);
        quit.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-200, 60), new Vector2(380, 120), new Vector2(0.5f, 0));
        quit.onClick.AddListener(_sim.PressClose);
        // The warning has its own scope with RESUME focused, so a plain confirm keeps the video
        // running. Back does the same as CLOSE VIDEO: both call PressClose a second time, and the
        // simulator has to tell that from the first press.
        Scope(_warning, _sim.PressClose, resume);
        _warning.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Dresses the one reusable ad node for this activity. Everything is reset before the node is
    /// switched on, and the closing UpdateActivity call fills in the countdown and bars so that no
    /// values from the previous ad remain.
    /// </summary>
    public void ShowActivity(FullScreenActivity a)
    {
        var c = s_creatives[_creative % s_creatives.Length];
        _car.sprite = s_cars[_creative % s_cars.Length];
        _trail.sprite = s_flames[_creative % s_flames.Length];
        _creative++;
        _headline.text = c.headline;
        _tagline.text = c.tagline;
        _creativeBack.color = c.body.Shade(-0.55f);
        // The switch binds tighter than the plus signs, so it rewrites the format alone: network
        // "max" with format "appopen" gives "AD • MAX APP OPEN • KESTRUNE HOUSE AD". The format
        // may come in any case, but the network must be exactly "max"; any other value is labelled
        // ADMOB.
        _networkTag.text = "AD  \u2022  " + (a.Network == "max" ? "MAX" : "ADMOB") + " " + a.Format.ToUpperInvariant() switch
        {
            "APPOPEN" => "APP OPEN",
            var f => f,
        } + "  \u2022  KESTRUNE HOUSE AD";
        // These must agree with the nodes hidden just below. A stale true in _shownClose would
        // leave the button hidden for an ad that may be closed from its first update, and a stale
        // second could leave old reward text standing.
        _shownSecond = -1; _shownEarned = false; _shownWarning = false; _shownClose = false;
        _closeButton.SetActive(false);
        _progress.SetActive(a.Rewarded);
        _rewardText.gameObject.SetActive(a.Rewarded);
        _warning.SetActive(false);
        _activity.SetActive(true);
        UpdateActivity(a);
    }

    /// <summary>
    /// Safe to repeat at any rate: the fills are set on each call, while texts, close button and
    /// warning change only when their value differs from the cached one.
    /// </summary>
    public void UpdateActivity(FullScreenActivity a)
    {
        double elapsed = _sim.Elapsed;
        // A length of zero or less counts as finished, which also avoids the division. For a 5
        // second ad at 2 seconds t is 0.4, so the ring stands at 0.6 and the reward bar at 0.4.
        float t = a.Length <= 0 ? 1f : (float)Math.Clamp(elapsed / a.Length, 0, 1);
        bool close = _sim.CloseShown;
        _countdownNode.SetActive(!close);
        if (close != _shownClose) { _shownClose = close; _closeButton.SetActive(close); }
        _countRing.fillAmount = 1f - t;
        if (a.Rewarded) _progressFill.fillAmount = t;
        // Rounds up so that 0 appears only when the time is over: 0.8 seconds left still reads 1.
        // The small subtraction absorbs floating-point excess, so 3.0000000004 reads 3 and not 4.
        int left = (int)Math.Ceiling(Math.Max(0, a.Length - elapsed) - 1e-6);
        // Earned is compared as well because it can change while the displayed second stays the
        // same.
        if (left != _shownSecond || a.Earned != _shownEarned)
        {
            _shownSecond = left;
            _shownEarned = a.Earned;
            _countdown.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Reuses the countdown text, so it has to come after the line that writes it. The
            // message follows the activity's Earned flag, not the countdown reaching 0.
            if (a.Rewarded) _rewardText.text = a.Earned ? "REWARD EARNED!  CLOSE THE AD TO COLLECT IT" : "REWARD IN " + _countdown.text + " S";
        }
        // The simulator owns the warning; a press on close or resume shows here only once the
        // activity's flag has changed.
        if (a.Warning != _shownWarning) { _shownWarning = a.Warning; _warning.SetActive(a.Warning); }
    }

    /// <summary>
    /// Leaves the cached state and the texts as they are; the next ShowActivity resets them.
    /// </summary>
    public void HideActivity() => _activity.SetActive(false);

    // ---------------- banner and MREC ----------------

    void BuildBanner(Transform parent)
    {
        // 320 x 50 at the canvas's double size, bottom centre.
        var bar = Panel(parent, "Banner", Color4.Black, 0);
        bar.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 100), new Vector2(0.5f, 0));
        _banner = bar.gameObject;
        var strip = Panel(bar.transform, "Creative", Deep, 10, Night);
        // Insets of 6 on each side leave a black frame: the 640 x 100 bar holds a 628 x 88
        // creative.
        var srt = strip.GetComponent<RectTransform>().Stretch(); srt.offsetMin = new Vector2(6, 6); srt.offsetMax = new Vector2(-6, -6);
        // The strip covers nearly the whole bar, so it must let clicks through to the button on
        // the bar itself.
        strip.raycastTarget = false;
        var car = Icon(strip.transform, "Car", s_cars[0], 70);
        car.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(70 * UiIcons.Car.aspect, 70), new Vector2(0, 0.5f));
        var text = Label(strip.transform, "Text", "KESTRUNE  \u2022  NEW CARS IN THE GARAGE", 34, UiStyle.Title, Gold, TextAnchor.MiddleLeft);
        text.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(140, 8), new Vector2(460, 50), new Vector2(0, 0.5f));
        _bannerNetwork = Label(strip.transform, "Network", "", 20, Bold, TextMuted, TextAnchor.MiddleLeft);
        _bannerNetwork.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(140, -26), new Vector2(460, 26), new Vector2(0, 0.5f));
        var tag = Label(strip.transform, "AdTag", "AD", 22, Bold, Night, TextAnchor.MiddleCenter);
        var tagBack = Panel(strip.transform, "AdTagBack", Gold, 6);
        tagBack.raycastTarget = false;
        tagBack.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(44, 28), new Vector2(1, 1));
        // The label was made before its gold plate, so it is moved under the plate to be drawn on
        // top of it, then stretched to the plate's size.
        tag.transform.SetParent(tagBack.transform, false);
        tag.GetComponent<RectTransform>().Stretch();
        bar.gameObject.AddComponent<Button>().onClick.AddListener(_sim.ClickBanner);

        // The collapsible banner opens taller once, with a chevron that folds it to the bar.
        var big = Panel(bar.transform, "Expanded", Color4.Black, 16);
        // Anchored to the bar's top edge with its pivot at the bottom, so it stands on the bar and
        // reaches 100 + 360 = 460 units up. As a child of the bar it disappears with it.
        big.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(640, 360), new Vector2(0.5f, 0));
        _bannerExpanded = big.gameObject;
        var bigCreative = Panel(big.transform, "Creative", Blue.Shade(-0.5f), 12, Night);
        var brt = bigCreative.GetComponent<RectTransform>().Stretch(); brt.offsetMin = new Vector2(8, 8); brt.offsetMax = new Vector2(-8, -8);
        bigCreative.raycastTarget = false;
        var bigCar = Icon(big.transform, "Car", s_cars[1], 160);
        bigCar.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(160 * UiIcons.Car.aspect, 160));
        var bigText = Title(big.transform, "Text", "NITRO TRAILS", 70, Gold);
        bigText.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(600, 80));
        var collapse = IconButton(big.transform, "btnCollapse", UiIcons.ArrowDown, ButtonKind.Dark, 72);
        collapse.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(72, 72), new Vector2(1, 1));
        // Only tells the simulator; the panel folds when SetViews is next called with expanded
        // false.
        collapse.onClick.AddListener(_sim.CollapseBanner);
        _bannerExpanded.SetActive(false);
        _banner.SetActive(false);
    }

    void BuildMrec(Transform parent)
    {
        // 300 x 250 at double size, centre-left.
        var box = Panel(parent, "Mrec", Color4.Black, 8);
        // Anchored to the middle of the left edge, 40 units in, so it keeps that distance at other
        // canvas widths.
        box.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(600, 500), new Vector2(0, 0.5f));
        _mrec = box.gameObject;
        var creative = Panel(box.transform, "Creative", Purple.Shade(-0.45f), 6, Night);
        var crt = creative.GetComponent<RectTransform>().Stretch(); crt.offsetMin = new Vector2(6, 6); crt.offsetMax = new Vector2(-6, -6);
        creative.raycastTarget = false;
        var flame = Icon(box.transform, "Trail", s_flames[1], 200);
        flame.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-150, 80), new Vector2(200, 200));
        flame.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var car = Icon(box.transform, "Car", s_cars[1], 190);
        car.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(40, 80), new Vector2(190 * UiIcons.Car.aspect, 190));
        var title = Title(box.transform, "Headline", "NITRO TRAILS", 84, Gold);
        title.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(560, 100));
        var sub = Label(box.transform, "Tagline", "Unlock them in the garage", 32, Body, TextMain);
        sub.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(560, 50));
        var tag = Label(box.transform, "AdTag", "AD  \u2022  MAX MREC", 22, Bold, TextMuted, TextAnchor.MiddleLeft);
        tag.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(20, -14), new Vector2(400, 30), new Vector2(0, 1));
        _mrec.SetActive(false);
    }

    /// <summary>
    /// Sets all three views at once, so the caller must pass the full state each time. A null
    /// banner hides the bar and leaves its label alone. Only "admob" can open the tall panel: "max"
    /// with expanded true still shows just the bar.
    /// </summary>
    public void SetViews(string banner, bool expanded, bool mrec)
    {
        _banner.SetActive(banner is not null);
        if (banner is not null) _bannerNetwork.text = banner == "max" ? "AD  \u2022  MAX BANNER" : "AD  \u2022  ADMOB COLLAPSIBLE BANNER";
        _bannerExpanded.SetActive(banner == "admob" && expanded);
        _mrec.SetActive(mrec);
    }

    // ---------------- dialogs ----------------

    void BuildDialog(Transform parent)
    {
        var card = Popup(parent, "", new Vector2(1100, 700), out _, withClose: false);
        // Popup hands back no title, so it is looked up as the first text in the card. Doing this
        // before the body and buttons are added means that only the popup's own texts are in the
        // list; true includes inactive ones.
        _dialogTitle = card.GetComponentsInChildren<Text>(true)[0];
        _dialogBody = Label(card.transform, "Body", "", 42, Body, TextMain);
        _dialogBody.wrap = true;
        _dialogBody.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(940, 340));
        var accept = Button(card.transform, "btnAccept", "OK", null, ButtonKind.Primary, new Vector2(440, 120), 52);
        accept.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(240, 60), new Vector2(440, 120), new Vector2(0.5f, 0));
        accept.onClick.AddListener(() => _sim.AnswerDialog(true));
        _acceptLabel = accept.GetComponentsInChildren<Text>(true)[0];
        var cancel = Button(card.transform, "btnCancel", "CANCEL", null, ButtonKind.Dark, new Vector2(440, 120), 52);
        cancel.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-240, 60), new Vector2(440, 120), new Vector2(0.5f, 0));
        cancel.onClick.AddListener(() => _sim.AnswerDialog(false));
        _cancelLabel = cancel.GetComponentsInChildren<Text>(true)[0];
        // Back counts as a refusal, the same answer as the cancel button. The scope sits on the
        // dialog canvas root, the object that ShowDialog and HideDialog switch.
        Scope(parent.gameObject, () => _sim.AnswerDialog(false), accept);
    }

    /// <summary>
    /// There is one set of dialog nodes, so a second call replaces the dialog on show. An answer
    /// does not hide it; that takes HideDialog.
    /// </summary>
    public void ShowDialog(SimDialog d)
    {
        _dialogTitle.text = d.Title;
        _dialogBody.text = d.Body;
        _acceptLabel.text = d.Accept;
        _cancelLabel.text = d.Cancel;
        // The label boxes were sized for "OK" and "CANCEL", so they are resized after the new
        // texts are in.
        FitLabel(_acceptLabel); FitLabel(_cancelLabel);
        _dialogs.SetActive(true);
    }

    /// <summary>
    /// Estimates the width at half the font size per character instead of measuring it: 8 letters
    /// at size 52 get 8 * 52 * 0.5 + 10 = 218 units, and a height of 57.2 for a single line.
    /// </summary>
    static void FitLabel(Text t) => t.GetComponent<RectTransform>().sizeDelta = new Vector2(t.text.Length * t.fontSize * 0.5f + 10, t.fontSize * 1.1f);

    public void HideDialog() => _dialogs.SetActive(false);
}
