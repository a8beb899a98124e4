/*
 * Builds the garage screen and keeps it arranged for the window's size. Layout creates the car
 * list, the action area and the nitro card once, storing their rectangles in fields. Update then
 * calls PlaceActions, which moves those rectangles whenever the canvas size or the displayed car
 * changes, and tells HomeManager which part of the screen is left for the car. SetColumns fits the
 * list's grid and scroll height to the chosen width. Positions are in canvas units, and several
 * sizes depend on each other, so the constants should be changed together.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiGarage
{
    /// <summary>
    /// Two cells and their gap take 524 units of the wide list and one cell takes 250 of the narrow
    /// list; SetColumns also uses the height to work out the scroll length.
    /// </summary>
    static readonly Vector2 ItemSize = new(250, 180);

    /// <summary>
    /// The drag area is added first so that it lies behind the controls, which then get the pointer
    /// before it does. The three builder calls near the end fill the fields that PlaceActions works
    /// on.
    /// </summary>
    protected override void Layout()
    {
        var t = transform;
        // Dragging the free space turns the showroom.
        TurnDrag.Add(t);
        var shade = Panel(t, "TopShade", Night.WithAlpha(0.75f), 0, Night.WithAlpha(0f));
        // The shade covers the top 220 units, so it must let the pointer through or the showroom
        // could not be dragged there.
        shade.raycastTarget = false;
        var srt = shade.GetComponent<RectTransform>(); srt.anchorMin = new Vector2(0, 1); srt.anchorMax = Vector2.One; srt.pivot = new Vector2(0.5f, 1); srt.sizeDelta = new Vector2(0, 220);

        var back = IconButton(t, "btnBack", UiIcons.Home, ButtonKind.Dark, 110);
        back.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(50, -40), new Vector2(110, 110), new Vector2(0, 1));
        back.onClick.AddListener(BtnBack);
        BindingHint.Cap(back.transform, "{Back:1}", new Vector2(0, -6), 110);
        var title = Title(t, "Title", "GARAGE", 120);
        title.alignment = TextAnchor.MiddleLeft;
        title.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(190, -30), new Vector2(700, 130), new Vector2(0, 1));
        txtGold = GoldCounter(t);

        CarList(t);
        ActionArea(t);
        TrailSelector(t);
        objItem = new Prefab("GarageItem", BuildItem);
    }

    void CarList(Transform t)
    {
        // Starting margins only: PlaceActions overwrites both offsets of the list as soon as a
        // canvas is available.
        float top = 200, bottom = BannerStrip + 20;
        var view = Panel(t, "CarList", Night.WithAlpha(0.62f), 28);
        view.outlineWidth = 3; view.outlineColor = Stroke.WithAlpha(0.6f);
        var vrt = view.GetComponent<RectTransform>();
        vrt.anchorMin = new Vector2(0, 0); vrt.anchorMax = new Vector2(0, 1); vrt.pivot = new Vector2(0, 0.5f);
        vrt.offsetMin = new Vector2(ListLeft, bottom); vrt.offsetMax = new Vector2(ListLeft + ListWidth, -top);
        _listRect = vrt;
        view.gameObject.AddComponent<RectMask>();
        var content = Node("Content", view.transform);
        // Anchored and pivoted at the top, so the content grows downwards when SetColumns sets its
        // height, which is 0 until then.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(-36, 0);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = ItemSize; grid.spacing = new Vector2(24, 24); grid.columnCount = 2;
        // The padding of 24 above and below and the spacing of 24 are repeated as plain numbers in
        // SetColumns, so a change here must be made there as well.
        grid.childAlignment = TextAnchor.UpperCenter; grid.padding = new RectOffset(0, 0, 24, 24);
        transParent = content.transform;
        _grid = grid;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        var bar = Panel(view.transform, "Scrollbar", new Color4(1, 1, 1, 0.08f), 10);
        var brt = bar.GetComponent<RectTransform>();
        brt.anchorMin = new Vector2(1, 0); brt.anchorMax = new Vector2(1, 1); brt.pivot = new Vector2(1, 0.5f);
        // The bar takes the strip from 28 to 10 units inside the right edge. The centred cells end
        // 38 units from that edge in the wide list and 40 in the narrow one, so they stay clear of
        // it.
        brt.offsetMin = new Vector2(-28, 20); brt.offsetMax = new Vector2(-10, -20);
        var handle = Panel(bar.transform, "Handle", Orange, 10, OrangeDeep);
        var sb = bar.gameObject.AddComponent<Scrollbar>();
        sb.handleRect = handle.GetComponent<RectTransform>();
        sr.verticalScrollbar = sb;
    }

    void ActionArea(Transform t)
    {
        float y = BannerStrip + 20;
        var anchor = new Vector2(0.5f, 0);
        // The name and the buttons share one holder that PlaceActions moves into the free space.
        var area = Node("ActionArea", t);
        area.anchorMin = area.anchorMax = anchor; area.pivot = anchor;
        area.sizeDelta = new Vector2(ActionWidth, ActionHeight);
        area.anchoredPosition = new Vector2(0, y);
        _actionArea = area;
        var at = area.transform;
        // From here y counts from the holder's bottom edge, because the holder itself already
        // stands above the banner strip. The buttons fill 0 to 140 and the name 150 to 230, within
        // ActionHeight.
        y = 0;
        txtCarName = Title(at, "txtCarName", "", 64);
        txtCarName.GetComponent<RectTransform>().At(anchor, new Vector2(0, y + 150), new Vector2(ActionWidth, 80), new Vector2(0.5f, 0));

        var choose = Button(at, "btnChooseCar", "CHOOSE", UiIcons.Tick, ButtonKind.Primary, new Vector2(480, 140), 64);
        choose.GetComponent<RectTransform>().At(anchor, new Vector2(0, y), new Vector2(480, 140), new Vector2(0.5f, 0));
        choose.gameObject.AddComponent<CanvasGroup>();
        txtUsed = choose.GetComponentInChildren<Text>(true);
        txtUsed.GetComponent<RectTransform>().sizeDelta = new Vector2(300, 70);
        btnChooseCar = choose.gameObject;

        var buy = Button(at, "btnBuy", "0", UiIcons.Coin, ButtonKind.Gold, new Vector2(370, 140), 64);
        // The two buttons cover -380 to -10 and 10 to 380, leaving a gap of 20 and fitting inside
        // ActionWidth, so they can be shown together.
        buy.GetComponent<RectTransform>().At(anchor, new Vector2(-195, y), new Vector2(370, 140), new Vector2(0.5f, 0));
        txtValue = buy.GetComponentInChildren<Text>(true);
        txtValue.GetComponent<RectTransform>().sizeDelta = new Vector2(220, 70);
        btnBuy = buy.gameObject;

        var ads = Button(at, "btnBuyAds", "FREE", UiIcons.VideoAd, ButtonKind.Accent, new Vector2(370, 140), 64);
        ads.GetComponent<RectTransform>().At(anchor, new Vector2(195, y), new Vector2(370, 140), new Vector2(0.5f, 0));
        btnBuyAds = ads.gameObject;

        var plate = Panel(at, "btnRequire", Night.WithAlpha(0.85f), 36);
        plate.outlineWidth = 4; plate.outlineColor = Red.WithAlpha(0.8f);
        plate.GetComponent<RectTransform>().At(anchor, new Vector2(0, y + 10), new Vector2(640, 120), new Vector2(0.5f, 0));
        var lockIcon = Icon(plate.transform, "Lock", UiIcons.Lock, 76);
        lockIcon.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        txtRequire = Label(plate.transform, "txtRequire", "UNLOCK LEVEL 5", 58, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        txtRequire.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(480, 100), new Vector2(0, 0.5f));
        btnRequire = plate.gameObject;
        // The choose button and the requirement plate lie over the two buy buttons, so all four
        // start hidden and only those that suit the car's state should be switched on.
        foreach (var go in new[] { btnChooseCar, btnBuy, btnBuyAds, btnRequire }) go.SetActive(false);
    }

    /// <summary>
    /// Canvas units. MinCarWidth is the least free width between the list and the nitro card at
    /// which a landscape window still gets the two-column list.
    /// </summary>
    const float ListLeft = 40, ListWidth = 600, NarrowListWidth = 330, TrailRight = 40, TrailWidth = 420, TrailHeight = 560,
        ActionWidth = 780, ActionHeight = 240, TopBar = 200, MinCarWidth = 440;
    RectTransform _listRect, _actionArea, _trailCard, _trailShadow;
    GridLayoutGroup _grid;
    /// <summary>
    /// No canvas has a negative size, so the first comparison in PlaceActions fails and the first
    /// layout is always done.
    /// </summary>
    Vector2 _placedFor = new(-1);
    GameObject _framedCar;

    /// <summary>
    /// The car's name and the buy buttons go in the free space between the car list and the nitro card, clear of
    /// both; where a narrow window leaves no such space they go in a row across the bottom and the list ends above it.
    /// A narrow landscape window gets a one-column list; a portrait one keeps a band under the top bar for the car
    /// and puts the list and the nitro card below it. What is left is the display car's room: the camera frames
    /// the car inside it.
    /// </summary>
    protected override void Update() => PlaceActions();

    /// <summary>
    /// Runs every frame but stops early unless the canvas size or the display model has changed. A
    /// change in the number of list items alone goes unnoticed, so it needs force to have the
    /// scroll height worked out again.
    /// </summary>
    void PlaceActions(bool force = false)
    {
        var c = UISystem.CanvasOf(this);
        // Leaves before the size is recorded, so the layout is tried again on the next frame.
        if (c is null || !_actionArea || !_listRect) return;
        var car = ScreenRegistry.ins?.DisplayModel;
        if (!force && c.size == _placedFor && ReferenceEquals(car, _framedCar)) return;
        _placedFor = c.size; _framedCar = car;
        float w = c.size.X, h = c.size.Y, bottom = BannerStrip + 20, top = h - TopBar;
        bool portrait = w < h;
        // In landscape the wide list needs w - 1140 >= 440, so a canvas 1580 wide keeps two
        // columns and one 1500 wide gets the narrow list. Portrait keeps the wide list because the
        // car is shown above it, not beside it.
        float listWidth = portrait || w - TrailRight - TrailWidth - 20 - (ListLeft + ListWidth + 20) >= MinCarWidth ? ListWidth : NarrowListWidth;
        float left = ListLeft + listWidth + 20, right = w - TrailRight - TrailWidth - 20;
        // At a width of 1920 the free space runs from 660 to 1440, exactly ActionWidth, so the
        // buttons just fit beside the list. Any narrower canvas sends them to the bottom row.
        bool besides = right - left >= ActionWidth;
        // In the row layout the list starts 260 higher, which is the height of the action area
        // plus a gap of 20.
        float listBottom = besides ? bottom : bottom + ActionHeight + 20;
        // The room for the car: between the list and the card above the buttons, or the band across the top.
        Vector2 roomMin, roomMax;
        float listTop = top;
        if (portrait)
        {
            // The car gets 45% of the height between the list's lower edge and the top bar: 1000
            // units give a band of 450, and the list starts 20 below it. The lower limit of 0
            // covers windows too short to have any such height.
            float band = MathF.Max(0, (top - listBottom) * 0.45f);
            listTop = top - band - 20;
            roomMin = new Vector2(ListLeft, listTop + 20); roomMax = new Vector2(w - TrailRight, top);
        }
        else
        {
            // Both cases come to 260 above bottom, so the car's room always starts above the name
            // and the buttons.
            roomMin = new Vector2(left, besides ? bottom + ActionHeight + 20 : listBottom); roomMax = new Vector2(right, top);
        }
        _listRect.offsetMin = new Vector2(ListLeft, listBottom);
        // The upper offset is measured from the canvas's top edge, hence the subtraction of h: in
        // landscape it is always -TopBar.
        _listRect.offsetMax = new Vector2(ListLeft + listWidth, listTop - h);
        SetColumns(listWidth < ListWidth ? 1 : 2);
        // The holder is anchored at the bottom middle, so the centre of the free space becomes a
        // distance from w / 2: at a width of 1920 that is 1050 - 960 = 90.
        _actionArea.anchoredPosition = new Vector2(besides ? (left + right) / 2 - w / 2 : 0, bottom);
        // The nitro card: centred on the list's height, a little up, in portrait under the car's band.
        float cardY = portrait ? listTop - TrailHeight / 2 - h / 2 : 60;
        if (_trailCard) _trailCard.anchoredPosition = new Vector2(-TrailRight, cardY);
        // The shadow is a separate object and has to be moved with the card, 12 units lower.
        if (_trailShadow) _trailShadow.anchoredPosition = new Vector2(-TrailRight, cardY - 12);
        // The room is passed as fractions of the canvas, so at a width of 1920 in landscape its
        // sides are about 0.34 and 0.75.
        if (HomeManager.ins) HomeManager.ins.FrameGarage(car, roomMin / c.size, roomMax / c.size);
    }

    void SetColumns(int columns)
    {
        if (!_grid) return;
        _grid.columnCount = columns;
        // Rounds up so that a last, partly filled row counts: 7 items in 2 columns make 4 rows.
        int rows = (listItems.Count + columns - 1) / columns;
        var content = transParent.gameObject.GetComponent<RectTransform>();
        // Padding, rows and the gaps between them: 4 rows give 48 + 720 + 72 = 840. The Math.Max
        // keeps an empty list at 48 instead of subtracting a gap.
        content.sizeDelta = new Vector2(content.sizeDelta.X, 48 + rows * ItemSize.Y + Math.Max(0, rows - 1) * 24);
    }

    void TrailSelector(Transform t)
    {
        // Its bottom edge stays above the buy buttons' row.
        var card = Card(t, "TrailCard", new Vector2(1, 0.5f), new Vector2(-TrailRight, 60), new Vector2(TrailWidth, TrailHeight));
        _trailCard = card.GetComponent<RectTransform>();
        // Looked up by name beside the card, and left null if it is not found, which PlaceActions
        // allows for.
        _trailShadow = t.Find("TrailCard_shadow")?.GetComponent<RectTransform>();
        var cap = Title(card.transform, "Caption", "NITRO", 64, Gold);
        cap.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(380, 80), new Vector2(0.5f, 1));
        txtNitroName = Label(card.transform, "txtNitroName", "- Nitro 1 -", 44, UiStyle.Title, TextMain);
        txtNitroName.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(380, 60), new Vector2(0.5f, 1));

        // Drawn at twice its size: the trail controls show it at half scale, and a little smaller while a preview plays.
        var preview = Button(card.transform, "btnNitro", null, UiIcons.Nitro, ButtonKind.Secondary, new Vector2(400, 400));
        // Images without a sprite are the button's plain shapes; a radius of 200, half of their
        // 400, makes them round. The loop further down picks the opposite set, the icon, and sets
        // its size.
        foreach (var im in preview.GetComponentsInChildren<Image>(true)) if (im.sprite is null) im.cornerRadius = 200;
        var prt = preview.GetComponent<RectTransform>();
        prt.At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(400, 400));
        // At half scale the preview covers 110 to 310 of the card's 420 units, 6 clear of the
        // arrow on each side; at full scale it would lie over both.
        preview.transform.localScale = new Vector3(0.5f);
        foreach (var im in preview.GetComponentsInChildren<Image>(true)) if (im.sprite is not null) im.GetComponent<RectTransform>().sizeDelta = new Vector2(230, 230);
        preview.onClick.AddListener(BtnPreviewNitro);
        // UiKit's Button has already put this EventTrigger on the object, so the press and release
        // handlers join it, unlike in BuildItem, which adds its own.
        var hold = preview.GetComponent<EventTrigger>();
        hold.onPointerDown.AddListener(OnShowNitro);
        hold.onPointerUp.AddListener(OnHideNitro);
        btnNitro = preview.gameObject.AddComponent<CanvasGroup>();

        prevNitro = IconButton(card.transform, "prevNitro", UiIcons.ArrowLeft, ButtonKind.Dark, 96);
        prevNitro.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(8, 10), new Vector2(96, 96), new Vector2(0, 0.5f));
        prevNitro.onClick.AddListener(OnPrevNitro);
        nextNitro = IconButton(card.transform, "nextNitro", UiIcons.ArrowRight, ButtonKind.Dark, 96);
        nextNitro.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-8, 10), new Vector2(96, 96), new Vector2(1, 0.5f));
        nextNitro.onClick.AddListener(OnNextNitro);

        var tick = Panel(card.transform, "objTick", Green, 40, GreenDeep);
        tick.raycastTarget = false;
        // The mark and the unlock button are both centred 85 units above the card's bottom edge,
        // so only one of them should be visible at a time.
        tick.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 90), new Vector2(0.5f, 0));
        var ti = Icon(tick.transform, "Tick", UiIcons.Tick, 56);
        ti.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        var tl = Label(tick.transform, "Label", "IN USE", 48, UiStyle.Title, TextMain);
        tl.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(180, 70), new Vector2(0, 0.5f));
        objTick = tick.gameObject;

        btnUnlockNitro = Button(card.transform, "btnUnlockNitro", "UNLOCK", UiIcons.VideoAd, ButtonKind.Accent, new Vector2(330, 110), 52);
        btnUnlockNitro.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(330, 110), new Vector2(0.5f, 0));
        btnUnlockNitro.onClick.AddListener(BtnUnlockNitro);
    }

    /// <summary>A car button: the picture, a lock badge, the in-use mark and the preview frame.</summary>
    static void BuildItem(GameObject go)
    {
        go.AddComponent<RectTransform>().sizeDelta = ItemSize;
        var hit = go.AddComponent<Image>();
        // An invisible image over the whole cell receives the pointer for the button, since the
        // panels of the visual are all set to ignore it.
        hit.color = Color4.Clear;
        var item = go.AddComponent<uiGarage_Item>();
        var visual = Full("Visual", go.transform);
        var frame = Panel(visual.transform, "objSelected", Gold, Radius + 6, OrangeDeep);
        frame.raycastTarget = false;
        // The frame is made before the face and reaches 8 units past it on each side, so the face
        // hides its middle and only a gold rim shows.
        var frt = frame.GetComponent<RectTransform>().Stretch(); frt.offsetMin = new Vector2(-8, -8); frt.offsetMax = new Vector2(8, 8);
        item.objSelected = frame.gameObject;
        frame.gameObject.SetActive(false);
        var face = Panel(visual.transform, "Face", PanelLight, Radius, UiStyle.Panel);
        face.outlineWidth = 3; face.outlineColor = Stroke; face.raycastTarget = false;
        face.GetComponent<RectTransform>().Stretch();
        var icon = Panel(visual.transform, "imgIcon", Color4.White, 0);
        icon.raycastTarget = false; icon.preserveAspect = true;
        var irt = icon.GetComponent<RectTransform>().Stretch(); irt.offsetMin = new Vector2(8, 8); irt.offsetMax = new Vector2(-8, -8);
        item.imgIcon = icon;
        var used = Panel(visual.transform, "objUsed", Green, 22, GreenDeep);
        used.raycastTarget = false;
        used.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(48, 48), new Vector2(1, 1));
        Icon(used.transform, "Tick", UiIcons.Tick, 34).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        item.objUsed = used.gameObject;
        // Made after the picture and the in-use mark, so its half-transparent panel darkens them
        // while the car is locked.
        var lockBadge = Panel(visual.transform, "objLock", Night.WithAlpha(0.5f), Radius);
        lockBadge.raycastTarget = false;
        lockBadge.GetComponent<RectTransform>().Stretch();
        Icon(lockBadge.transform, "Lock", UiIcons.Lock, 64).GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(14, 14), new Vector2(64, 64), new Vector2(0, 0));
        item.objLock = lockBadge.gameObject;

        var b = go.AddComponent<Button>();
        // The button's visual states go to the visible face, because the image on the button's own
        // object is transparent.
        b.targetGraphic = face;
        b.onClick.AddListener(item.OnClick);
        var scaler = go.AddComponent<ButtonScaler>();
        var trig = go.AddComponent<EventTrigger>();
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        trig.onPointerUp.AddListener(scaler.OnExit);
    }
}
