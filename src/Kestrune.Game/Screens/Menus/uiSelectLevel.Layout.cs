/*
 * Builds the level list's objects: a popup card holding a masked, scrolling grid, and the prefab
 * for one level button. Layout leaves the grid empty; Init later instantiates objItem under
 * transContent for each level, then sets the content's height and scroll offset. BuildItem wires
 * the objects into uiSelectLevel_Item and Btn_selectLevel, and Reload then switches them on or off
 * by the level's state. Some of that code finds objects by child index, so the order in which
 * children are created matters.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Menus;

public partial class uiSelectLevel
{
    /// <summary>
    /// Canvas units. Five cells and four gaps of 36 take 5 * 300 + 4 * 36 = 1644, which just fits
    /// the content's width of 1700 - 40 = 1660. The height must stay below RowPitch, or the row gap
    /// turns negative.
    /// </summary>
    static readonly Vector2 Cell = new(300, 340);
    const float WatchSize = 118;

    protected override void Layout()
    {
        var t = transform;
        var card = Popup(t, "SELECT LEVEL", new Vector2(1780, 880), out var close);
        // Up a little, so that the list ends above the banner strip.
        foreach (var name in new[] { "Card_shadow", "Card" })
            if (t.Find(name)?.gameObject.GetComponent<RectTransform>() is { } crt) crt.anchoredPosition += new Vector2(0, 20);
        // A narrower ribbon keeps clear of the gold counter in the top right.
        if (card.transform.Find("Ribbon")?.gameObject.GetComponent<RectTransform>() is { } rib) rib.sizeDelta = new Vector2(560, rib.sizeDelta.Y);
        close.onClick.AddListener(BtnBack);
        BindingHint.Cap(close.transform, "{Back:1}", new Vector2(-8, 0), 96, beside: true);
        txtGold = GoldCounter(t);

        var view = Panel(card.transform, "Viewport", Night.WithAlpha(0.5f), 24);
        view.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1700, 720));
        view.gameObject.AddComponent<RectMask>();
        transContent = Node("Content", view.transform);
        // Anchored and pivoted at the top edge, so a positive anchored Y moves the rows up.
        // ScrollY relies on this.
        transContent.anchorMin = new Vector2(0, 1); transContent.anchorMax = new Vector2(1, 1); transContent.pivot = new Vector2(0.5f, 1);
        // One row high only until Init puts in ContentHeight; Init keeps the X set here. With 12
        // levels the height becomes 80 + (3 + 0.5) * 392 = 1452.
        transContent.sizeDelta = new Vector2(-40, RowPitch);
        transContent.anchoredPosition = Vector2.Zero;
        var grid = transContent.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = Cell;
        // The row gap is 392 - 340 = 52, so cell and gap together advance exactly one RowPitch,
        // the unit in which ContentHeight and ScrollY count.
        grid.spacing = new Vector2(36, RowPitch - Cell.Y);
        // ContentHeight and ScrollY divide by the same PerRow; a different column count here would
        // scroll to the wrong row.
        grid.columnCount = PerRow;
        grid.childAlignment = TextAnchor.UpperCenter;
        // The 40 units above the first row keep the mask from cutting the replay badge, which
        // stands 22 above its cell. ScrollY leaves them out, so the row it scrolls to shows a
        // little below the viewport's top.
        grid.padding = new RectOffset(0, 0, 40, 0);
        scrollView = view.gameObject.AddComponent<ScrollRect>();
        scrollView.content = transContent;
        var bar = Panel(view.transform, "Scrollbar", new Color4(1, 1, 1, 0.08f), 10);
        bar.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(20, 680), new Vector2(1, 0.5f));
        var handle = Panel(bar.transform, "Handle", Orange, 10, OrangeDeep);
        var sb = bar.gameObject.AddComponent<Scrollbar>();
        sb.handleRect = handle.GetComponent<RectTransform>();
        scrollView.verticalScrollbar = sb;

        // BuildItem is static and knows no level: the number and state arrive afterwards through
        // the item's Init.
        objItem = new Prefab("LevelItem", BuildItem);
    }

    /// <summary>A level button: a face by state, the number, three star slots and the lock overlay on top.</summary>
    static void BuildItem(GameObject go)
    {
        var root = go.AddComponent<RectTransform>();
        root.sizeDelta = Cell;
        var hit = go.AddComponent<Image>();
        // Invisible, but it spans the whole cell and sits on the Button's own object, so it can
        // take the press while the glow and the faces have raycastTarget off.
        hit.color = Color4.Clear;
        var item = go.AddComponent<uiSelectLevel_Item>();
        var design = go.AddComponent<Btn_selectLevel>();
        item.design = design;

        var visual = Full("Visual", go.transform);
        // Created before the faces so that it lies behind them; the outsets below let a rim of 10
        // units show around the cell.
        var glow = Panel(visual.transform, "obj_currentMax", Gold.WithAlpha(0.9f), Radius + 8, OrangeDeep);
        glow.raycastTarget = false;
        var grt = glow.GetComponent<RectTransform>().Stretch(); grt.offsetMin = new Vector2(-10, -10); grt.offsetMax = new Vector2(10, 10);
        design.obj_currentMax = glow.gameObject;
        // The three faces share one spot. Reload passes the locked, passed and latest flags to
        // design.Show, which works with these objects.
        design.obj_canPlay = Face(visual.transform, "obj_canPlay", Blue, BlueDeep);
        design.obj_played = Face(visual.transform, "obj_played", Green, GreenDeep);
        design.obj_notPlay = Face(visual.transform, "obj_notPlay", PanelLight, UiStyle.Panel);

        var num = Title(visual.transform, "txtLevel", "1", 140);
        num.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(280, 170));
        // Item and design share this one Text. The item's Init writes the number, and Reload hides
        // it while the level is locked.
        item.txtLevel = num;
        design.txt_level = num;

        var starRow = Node("Stars", visual.transform).At(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(260, 80), new Vector2(0.5f, 0));
        var row = starRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The icons keep their own sizes, with the middle one larger: 68 + 80 + 68 plus two gaps
        // of 6 make 228 of the 260 units.
        row.spacing = 6; row.childAlignment = TextAnchor.MiddleCenter; row.childControlCross = false;
        design.stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Icon(starRow.transform, "Star" + i, UiIcons.StarEmpty, i == 1 ? 80 : 68);
            // Must stay the slot's first child: Reload toggles GetChild(0) of each slot where i <
            // star, so 2 stars light slots 0 and 1.
            var lit = Icon(slot.transform, "Lit", UiIcons.Star, i == 1 ? 80 : 68);
            lit.GetComponent<RectTransform>().Stretch();
            // Reload does not touch the stars of a locked level, so they have to start unlit.
            lit.gameObject.SetActive(false);
            item.stars.Add(slot.gameObject);
            design.stars[i] = slot.gameObject;
        }

        var b = go.AddComponent<Button>();
        // Child 1 is the panel named Face, because Face() creates Base first. Changing that order
        // would make the button act on the darker base instead.
        b.targetGraphic = design.obj_canPlay.transform.GetChild(1).gameObject.GetComponent<Image>();
        b.onClick.AddListener(item.OnClick);
        var scaler = go.AddComponent<ButtonScaler>();
        var trig = go.AddComponent<EventTrigger>();
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        trig.onPointerUp.AddListener(scaler.OnExit);

        // Watch the best run: a round badge over the corner, clear of the number and still 44 px in a portrait window.
        var watch = IconButton(go.transform, "btnReplay", UiIcons.Play, ButtonKind.Dark, WatchSize);
        // Anchor and pivot are both the top right corner, so the badge stands 22 units outside the
        // cell on two sides.
        watch.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(22, 22), new Vector2(WatchSize, WatchSize), new Vector2(1, 1));
        watch.onClick.AddListener(item.OnWatchBest);
        item.btnReplay = watch;
        // Hidden until Reload finds the level unlocked and a best run stored for it.
        watch.gameObject.SetActive(false);

        // Over everything and taking the press, so a locked level cannot start.
        var lockRt = Full("objLock", go.transform);
        var shade = lockRt.gameObject.AddComponent<Image>();
        shade.color = Night.WithAlpha(0.62f); shade.cornerRadius = Radius;
        // The padlock with the level's number beside it: a locked level still says which it is.
        var lockIcon = Icon(lockRt.transform, "Lock", UiIcons.Lock, 100);
        // The padlock must remain the first child of objLock, since OnClickLocked animates
        // GetChild(0). It spans -112 to -12 across and the number 7 to 137, both inside the cell's
        // half width of 150.
        lockIcon.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(-62, 20), new Vector2(100, 100));
        var lockedNum = Title(lockRt.transform, "txtLockedLevel", "1", 110, new Color4(1, 1, 1, 0.85f));
        lockedNum.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(72, 22), new Vector2(130, 130));
        item.txtLockedLevel = lockedNum;
        var lockBtn = lockRt.gameObject.AddComponent<Button>();
        lockBtn.onClick.AddListener(item.OnClickLocked);
        // Starts switched on; Reload takes it off once the level's entry says it is unlocked.
        item.objLock = lockRt.gameObject;
    }

    /// <summary>
    /// Makes one look of the button as a holder with two stacked panels, and returns the holder so
    /// that a single SetActive switches both.
    /// </summary>
    static GameObject Face(Transform parent, string name, Color4 top, Color4 bottom)
    {
        var holder = Full(name, parent);
        var baseIm = Panel(holder.transform, "Base", bottom.Shade(-0.35f), Radius);
        baseIm.raycastTarget = false;
        // The base is shifted down, its top by 3 and its bottom by 10, so it shows as a dark lip
        // under the face.
        var brt = baseIm.GetComponent<RectTransform>().Stretch(); brt.offsetMin = new Vector2(0, -10); brt.offsetMax = new Vector2(0, -3);
        var face = Panel(holder.transform, "Face", top.Shade(0.08f), Radius, bottom);
        face.GetComponent<RectTransform>().Stretch();
        face.outlineWidth = 3; face.outlineColor = new Color4(1, 1, 1, 0.28f); face.raycastTarget = false;
        return holder.gameObject;
    }
}
