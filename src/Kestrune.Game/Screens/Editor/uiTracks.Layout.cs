/*
 * Builds the widgets of the screen that lists the player's tracks: title bar, scrolling list,
 * action bar, message line and three pop-ups. Layout creates them and keeps them in fields which
 * OnShow, Rebuild and the button handlers use, so it has to run before the screen first shows.
 * Texts that depend on data start empty and the lists start without entries. Rebuild calls
 * BuildRow for each saved track, while BtnNew, BtnImport and BtnDelete fill their pop-up and then
 * activate it.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Editor.EditorKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Editor;

public partial class uiTracks
{
    /// <summary>
    /// Holds the 124-high picture frame with 13 to spare above and below, and both text lines
    /// beside it. A change here has to be checked against the fixed offsets in BuildRow.
    /// </summary>
    public const float RowHeight = 150;
    public ScrollRect scrollView;
    public RectTransform transContent;
    public Text txtEmpty, txtMessage, txtCount;
    public Button btnNew, btnImport, btnEdit, btnPlay, btnDuplicate, btnDelete, btnExport, btnBack;
    /// <summary>
    /// Inactive until their buttons open them. OnShow deactivates them again, so a pop-up left open
    /// does not come back with the screen.
    /// </summary>
    public GameObject objNew, objImport, objConfirm;
    /// <summary>
    /// BtnNew and BtnImport destroy every Button under these before refilling them, so a permanent
    /// button placed here would be lost at the next opening.
    /// </summary>
    public RectTransform newContent, importContent;
    public Text txtConfirm, txtImportEmpty;

    /// <summary>
    /// Listeners are attached here, where the buttons are created, and not in OnShow, which runs at
    /// each showing and would add them again.
    /// </summary>
    protected override void Layout()
    {
        var t = transform;
        Backdrop(t, Deep, Night);
        var title = Title(t, "Title", "MY TRACKS", 110);
        title.alignment = TextAnchor.MiddleLeft;
        title.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(200, -30), new Vector2(800, 120), new Vector2(0, 1));
        btnBack = IconButton(t, "btnBack", UiIcons.ArrowLeft, ButtonKind.Dark, 110);
        btnBack.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(50, -34), new Vector2(110, 110), new Vector2(0, 1));
        btnBack.onClick.AddListener(BtnBack);
        txtCount = Label(t, "txtCount", "", 30, Body, TextMuted, TextAnchor.MiddleLeft);
        txtCount.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(206, -150), new Vector2(800, 40), new Vector2(0, 1));

        btnNew = Button(t, "btnNew", "NEW", null, ButtonKind.Primary, new Vector2(300, 110), 54);
        btnNew.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(300, 110), new Vector2(1, 1));
        btnNew.onClick.AddListener(BtnNew);
        btnImport = Button(t, "btnImport", "IMPORT", null, ButtonKind.Secondary, new Vector2(300, 110), 54);
        btnImport.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-380, -40), new Vector2(300, 110), new Vector2(1, 1));
        btnImport.onClick.AddListener(BtnImport);
        defaultFocus = btnNew;

        // the list, above the action bar, clear of the banner strip
        var view = ScrollPanel(t, "Viewport", 0.55f, 24, out transContent, out scrollView);
        var vrt = view.GetComponent<RectTransform>();
        vrt.anchorMin = new Vector2(0, 0); vrt.anchorMax = new Vector2(1, 1);
        // The action bar covers 14 to 134 above the banner strip, so a bottom edge at 150 leaves
        // 16 clear. At the top the count label ends 190 down, 10 above the list.
        vrt.offsetMin = new Vector2(50, BannerStrip + 150); vrt.offsetMax = new Vector2(-50, -200);
        // The content is stretched across the view, so -40 makes it 40 narrower: 1780 in a view
        // 1820 wide. The height can start at 0 because fitToContent below sets it from the rows.
        transContent.sizeDelta = new Vector2(-40, 0);
        var col = transContent.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 14; col.padding = new RectOffset(20, 20, 20, 20); col.fitToContent = true; col.childControlCross = true;
        // A child of the view and not of the content, so the layout group does not place it as a
        // row. Rebuild shows it only when there are no tracks.
        txtEmpty = Label(view.transform, "txtEmpty", "No tracks yet. NEW starts one on an empty road or on a copy of a level you have reached.", 40, Body, TextMuted);
        txtEmpty.wrap = true;
        txtEmpty.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 200));

        // what to do with the selected track
        var bar = Node("Actions", t);
        bar.anchorMin = new Vector2(0, 0); bar.anchorMax = new Vector2(1, 0); bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(-100, 120); bar.anchoredPosition = new Vector2(0, BannerStrip + 14);
        var row = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Cross control is off so the buttons keep their own height of 110 in the 120-high bar.
        // Five of 300 with four gaps of 24 need 1596, which fits the 1820 the bar has on a canvas
        // 1920 wide.
        row.spacing = 24; row.childAlignment = TextAnchor.MiddleCenter; row.childControlCross = false;
        Button Act(string name, string label, ButtonKind kind, Action a)
        {
            var b = Button(bar.transform, name, label, null, kind, new Vector2(300, 110), 48);
            b.onClick.AddListener(() => a());
            return b;
        }
        // RefreshSelection enables these buttons only while a row is selected; PLAY also needs
        // that track to be verified.
        btnEdit = Act("btnEdit", "EDIT", ButtonKind.Accent, BtnEdit);
        btnPlay = Act("btnPlay", "PLAY", ButtonKind.Primary, BtnPlay);
        btnDuplicate = Act("btnDuplicate", "DUPLICATE", ButtonKind.Secondary, BtnDuplicate);
        btnExport = Act("btnExport", "EXPORT", ButtonKind.Secondary, BtnExport);
        btnDelete = Act("btnDelete", "DELETE", ButtonKind.Danger, BtnDelete);

        // Say replaces the whole text and turns null into an empty line, so only the latest result
        // is shown.
        txtMessage = Label(t, "txtMessage", "", 30, Body, Gold);
        var mrt = txtMessage.GetComponent<RectTransform>();
        mrt.anchorMin = new Vector2(0, 0); mrt.anchorMax = new Vector2(1, 0); mrt.pivot = new Vector2(0.5f, 0);
        mrt.sizeDelta = new Vector2(-100, 40); mrt.anchoredPosition = new Vector2(0, BannerStrip + 140);

        NewLayout(t);
        ImportLayout(t);
        ConfirmLayout(t);
    }

    /// <summary>A clipped, scrolling panel; <paramref name="content"/> hangs from its top edge and takes the layout group.</summary>
    static Image ScrollPanel(Transform parent, string name, float shade, int radius, out RectTransform content, out ScrollRect scroll)
    {
        var view = Panel(parent, name, Night.WithAlpha(shade), radius);
        view.gameObject.AddComponent<RectMask>();
        content = Node("Content", view.transform);
        // With anchors and pivot on the top edge, added rows extend the content downwards and the
        // first one stays at the top. The caller's sizeDelta.X is then the difference from the
        // view's width, not a width.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        return view;
    }

    /// <summary>A list row: the track's picture, its name, its figures and whether it is verified.</summary>
    internal static Button BuildRow(Transform parent, out Image thumb, out Text name, out Text figures, out Text badge)
    {
        var root = Node("Track", parent);
        // The width is left at 0 because the list's layout group stretches its children across;
        // only the height counts.
        root.sizeDelta = new Vector2(0, RowHeight);
        var face = root.gameObject.AddComponent<Image>();
        // RefreshSelection restores this same fill and outline on unselected rows, so change the
        // values in both places.
        face.color = Tool; face.cornerRadius = 20; face.outlineWidth = 3; face.outlineColor = new Color4(1, 1, 1, 0.1f);
        var b = root.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        // Rebuild tints this frame with the landscape colour and finds it as the parent of the
        // thumb, so the thumb must stay its direct child.
        var frame = Panel(root.transform, "ThumbFrame", Night, 14);
        // Lets a click on the picture reach the row's own button.
        frame.raycastTarget = false;
        frame.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(220, 124), new Vector2(0, 0.5f));
        thumb = Panel(frame.transform, "Thumb", Color4.White, 12);
        thumb.raycastTarget = false;
        thumb.GetComponent<RectTransform>().Stretch();
        name = Label(root.transform, "Name", "", 50, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        name.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(260, -12), new Vector2(1000, 64), new Vector2(0, 1));
        // Measured from the bottom edge: 18 to 62 up is 88 to 132 down in a row of 150, which
        // leaves 12 below the name's box (12 to 76 down).
        figures = Label(root.transform, "Figures", "", 30, Body, TextMuted, TextAnchor.MiddleLeft);
        figures.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(262, 18), new Vector2(1200, 44), new Vector2(0, 0));
        badge = Label(root.transform, "Badge", "", 32, Bold, Green, TextAnchor.MiddleRight);
        badge.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(360, 50), new Vector2(1, 0.5f));
        return b;
    }

    void NewLayout(Transform t)
    {
        var root = Full("objNew", t);
        var card = Popup(root.transform, "NEW TRACK", new Vector2(1300, 820), out var close);
        close.onClick.AddListener(CloseNew);
        var empty = Button(card.transform, "btnEmptyRoad", "EMPTY ROAD", null, ButtonKind.Primary, new Vector2(520, 110), 48);
        empty.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(520, 110), new Vector2(0.5f, 1));
        // 0 stands for an empty road; the buttons BtnNew adds pass their level number to the same
        // method.
        empty.onClick.AddListener(() => NewFrom(0));
        var cap = Label(card.transform, "Caption", "or remix a level you have reached:", 32, Body, TextMuted);
        cap.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(1100, 44), new Vector2(0.5f, 1));
        var view = ScrollPanel(card.transform, "Levels", 0.5f, 20, out newContent, out _);
        // The top of this view lies 820 - 40 - 480 = 300 below the card's top, 16 under the
        // caption, which ends at 284.
        view.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1200, 480), new Vector2(0.5f, 0));
        var grid = newContent.gameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 × 370 + 2 × 16 + 40 of padding = 1182 of the 1200 available. BtnNew
        // creates its buttons at this same cell size.
        grid.cellSize = new Vector2(370, 84); grid.spacing = new Vector2(16, 16); grid.columnCount = 3;
        grid.padding = new RectOffset(20, 20, 20, 20);
        grid.childAlignment = TextAnchor.UpperCenter;
        // Keeps the full width of the view, unlike the other lists: 40 less would leave 1160, too
        // narrow for the three columns.
        newContent.sizeDelta = new Vector2(0, 480);
        // The card's width of 1300 plus 30 on each side.
        root.gameObject.AddComponent<PortraitFit>().contentWidth = 1360;
        objNew = root.gameObject;
        objNew.SetActive(false);
    }

    void ImportLayout(Transform t)
    {
        var root = Full("objImport", t);
        var card = Popup(root.transform, "IMPORT", new Vector2(1300, 760), out var close);
        close.onClick.AddListener(CloseImport);
        var cap = Label(card.transform, "Caption", "Shared tracks in the exports folder (drop a .ktrack on the window to import it at once):", 28, Body, TextMuted);
        cap.wrap = true;
        cap.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1150, 80), new Vector2(0.5f, 1));
        var view = ScrollPanel(card.transform, "Files", 0.5f, 20, out importContent, out _);
        view.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1200, 500), new Vector2(0.5f, 0));
        // Leaves 1160, or 1120 inside the padding, for the file buttons that BtnImport adds. The
        // height follows from their number.
        importContent.sizeDelta = new Vector2(-40, 0);
        var col = importContent.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 12; col.padding = new RectOffset(20, 20, 20, 20); col.fitToContent = true; col.childControlCross = true;
        // Kept outside importContent so that it stays centred in the view; BtnImport shows it when
        // no file is found.
        txtImportEmpty = Label(view.transform, "txtImportEmpty", "No .ktrack files there yet.", 36, Body, TextMuted);
        txtImportEmpty.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 100));
        root.gameObject.AddComponent<PortraitFit>().contentWidth = 1360;
        objImport = root.gameObject;
        objImport.SetActive(false);
    }

    void ConfirmLayout(Transform t)
    {
        var root = Full("objConfirm", t);
        var card = Popup(root.transform, "DELETE?", new Vector2(1000, 520), out var close);
        // The close button and KEEP share one handler, so both leave the track alone. Only
        // BtnDeleteYes deletes, and it takes the row selected at that moment.
        close.onClick.AddListener(BtnDeleteNo);
        // BtnDelete writes the question with the track's name before it shows the pop-up.
        txtConfirm = Label(card.transform, "Question", "", 40, Body, TextMain);
        txtConfirm.wrap = true;
        txtConfirm.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 160));
        var yes = Button(card.transform, "btnDeleteYes", "DELETE", null, ButtonKind.Danger, new Vector2(320, 120), 50);
        // Offsets of 190 either way with a width of 320 leave a gap of 60 between DELETE and KEEP.
        yes.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(320, 120), new Vector2(0.5f, 0));
        yes.onClick.AddListener(BtnDeleteYes);
        var no = Button(card.transform, "btnDeleteNo", "KEEP", null, ButtonKind.Primary, new Vector2(320, 120), 50);
        no.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(320, 120), new Vector2(0.5f, 0));
        no.onClick.AddListener(BtnDeleteNo);
        root.gameObject.AddComponent<PortraitFit>().contentWidth = 1060;
        objConfirm = root.gameObject;
        objConfirm.SetActive(false);
    }
}
