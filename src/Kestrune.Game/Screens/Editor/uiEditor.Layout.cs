/*
 * Builds the track editor's screen in code and keeps the widgets that the rest of uiEditor
 * updates. Layout makes the top bar, then calls one method each for the palette, inspector,
 * problem list, help card and theme card, and adds the hint line, drag readout and tooltip between
 * them. Clicks go to handlers elsewhere in the class, which receive a tool name or a row index.
 * Rows are created once in fixed numbers, so showing other data means filling or hiding them.
 * Positions are mostly counted from a panel's top left corner, with y negative downwards.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Editor.EditorKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Editor;

public partial class uiEditor
{
    /// <summary>One row of the inspector: a value with its label, a step down and a step up.</summary>
    public sealed class FieldRow
    {
        public GameObject root;
        public Image face;
        /// <summary>
        /// The value text is the label inside valueButton, not a separate object, so hiding the
        /// button hides the value too.
        /// </summary>
        public Text label, value;
        public Button minus, plus, valueButton;
        public Tip tip;
    }

    /// <summary>
    /// These counts size the arrays and drive the loops that fill them; the panel heights are fixed
    /// numbers and do not follow.
    /// </summary>
    public const int RowCount = 8, ProblemRows = 5;
    public Text txtName, txtStatus, txtInspectorTitle, txtInspectorSub, txtProblemsTitle, txtHint, txtReadout, txtTip;
    public Button btnBack, btnUndo, btnRedo, btnHelp, btnTest, btnDelete, btnFrame, btnFit, btnTheme;
    public readonly FieldRow[] rows = new FieldRow[RowCount];
    public readonly Button[] problemRows = new Button[ProblemRows];
    public readonly Text[] problemTexts = new Text[ProblemRows];
    public GameObject objHelp, objTheme, objTip, objReadout;
    /// <summary>The palette's tools by what they add ("segment:straight", "item:coins", ...).</summary>
    public readonly List<(string tool, Button button)> palette = new();

    protected override void Layout()
    {
        var t = transform;
        navigable = false; // the editor reads its own keys: arrows pick parts, not buttons

        // top bar
        var top = Panel(t, "TopBar", Glass, 0, Night.WithAlpha(0.55f));
        top.cacheContent = true;
        // The anchors span the full width, so a size delta of 0 means exactly as wide as the
        // canvas, while 104 is the bar's height. The side panels start at -124 to leave 20 below
        // it.
        var trt = top.GetComponent<RectTransform>(); trt.anchorMin = new Vector2(0, 1); trt.anchorMax = Vector2.One; trt.pivot = new Vector2(0.5f, 1); trt.sizeDelta = new Vector2(0, 104);
        btnBack = ToolButton(top.transform, "btnBack", "BACK", "Back to your tracks (Esc); the track is saved", new Vector2(230, 76), null, 32);
        btnBack.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(230, 76), new Vector2(0, 0.5f));
        btnBack.onClick.AddListener(BtnBack);
        txtName = Label(top.transform, "txtName", "NEW TRACK", 56, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        txtName.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(280, 10), new Vector2(700, 64), new Vector2(0, 0.5f));
        txtStatus = Label(top.transform, "txtStatus", "", 26, Body, TextMuted, TextAnchor.MiddleLeft);
        txtStatus.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(282, -32), new Vector2(800, 34), new Vector2(0, 0.5f));

        // Running right edge for the next button, measured from the bar's right end.
        float x = -20;
        // Places buttons from the right end inwards, so the calls below run in reverse of reading
        // order. The test button is 300 wide at -20, which puts the help button at -20 - 300 - 14
        // = -334 and the fit button at -424.
        Button Right(string name, string label, string tip, float w, Color4? accent = null)
        {
            var b = ToolButton(top.transform, name, label, tip, new Vector2(w, 76), accent, 30);
            b.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(w, 76), new Vector2(1, 0.5f));
            x -= w + 14;
            return b;
        }
        btnTest = Right("btnTest", "TEST DRIVE", "Drive the track now from its start, or from the selected segment with Shift (T)", 300, Green);
        btnTest.onClick.AddListener(BtnTest);
        btnHelp = Right("btnHelp", "?", "Keys and mouse (F1)", 76);
        btnHelp.onClick.AddListener(BtnHelp);
        btnFit = Right("btnFit", "FIT", "Show the whole track (Home)", 110);
        btnFit.onClick.AddListener(BtnFit);
        btnFrame = Right("btnFrame", "FRAME", "Frame the selection (F)", 140);
        btnFrame.onClick.AddListener(BtnFrame);
        btnRedo = Right("btnRedo", "REDO", "Redo (Ctrl+Y or Ctrl+Shift+Z)", 130);
        btnRedo.onClick.AddListener(BtnRedo);
        btnUndo = Right("btnUndo", "UNDO", "Undo the last change (Ctrl+Z)", 130);
        btnUndo.onClick.AddListener(BtnUndo);

        PaletteLayout(t);
        InspectorLayout(t);
        ProblemsLayout(t);

        txtHint = Label(t, "txtHint", "", 24, Body, TextMuted);
        var hrt = txtHint.GetComponent<RectTransform>(); hrt.anchorMin = new Vector2(0, 0); hrt.anchorMax = new Vector2(1, 0); hrt.pivot = new Vector2(0.5f, 0);
        // The width is the canvas less 1000, and the centre is moved 110 to the left. On a 1920
        // canvas the line runs from 390 to 1310, between the palette's edge at 340 and the
        // right-hand panels at 1440.
        hrt.sizeDelta = new Vector2(-1000, 40); hrt.anchoredPosition = new Vector2(-110, 14);
        txtHint.shadowOffset = new Vector2(0, -2);

        // the value being dragged, beside the pointer
        var ro = Panel(t, "objReadout", Night.WithAlpha(0.88f), 14);
        ro.raycastTarget = false;
        ro.outlineWidth = 2; ro.outlineColor = Orange;
        // Anchored to the canvas's bottom left corner with a top left pivot, so a position counted
        // from that corner puts the box below and to the right of the point.
        ro.GetComponent<RectTransform>().At(Vector2.Zero, Vector2.Zero, new Vector2(300, 56), new Vector2(0, 1));
        txtReadout = Label(ro.transform, "txtReadout", "", 30, Bold, TextMain);
        txtReadout.GetComponent<RectTransform>().Stretch();
        txtReadout.Reserve(48);
        objReadout = ro.gameObject;
        objReadout.SetActive(false);

        var tip = Panel(t, "objTip", Color4.Hex(0x0A0E20, 0.95f), 12);
        // The tip must not catch the pointer, or it could cover the very tool it describes.
        tip.raycastTarget = false;
        tip.outlineWidth = 2; tip.outlineColor = Stroke;
        tip.GetComponent<RectTransform>().At(Vector2.Zero, Vector2.Zero, new Vector2(560, 56), new Vector2(0, 1));
        txtTip = Label(tip.transform, "txtTip", "", 26, Body, TextMain);
        txtTip.GetComponent<RectTransform>().Stretch();
        objTip = tip.gameObject;
        objTip.SetActive(false);

        HelpLayout(t);
        ThemeLayout(t);
    }

    void PaletteLayout(Transform t)
    {
        // GlassPanel uses the anchor as pivot when none is given, so TallScale enlarges the
        // palette away from the top left corner instead of off the screen.
        var p = GlassPanel(t, "Palette", new Vector2(0, 1), new Vector2(20, -124), new Vector2(320, 850));
        p.gameObject.AddComponent<TallScale>();
        // Shared by the local functions below as the top of the next caption or row; the order of
        // their calls is the order on screen.
        float y = -14;
        void Group(string caption)
        {
            Caption(p.transform, "Cap" + caption, caption, new Vector2(0, 1), new Vector2(18, y), 280);
            y -= 40;
        }
        int col = 0;
        void Tool(string tool, string label, string tip, Color4 accent)
        {
            // The colon separates kind from type in the tool name, and is replaced only in the
            // object's name. UseTool and the palette list keep the full form.
            var b = ToolButton(p.transform, "tool_" + tool.Replace(':', '_'), label, tip, new Vector2(140, 58), accent, 25);
            b.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(16 + col * 148, y), new Vector2(140, 58), new Vector2(0, 1));
            string captured = tool;
            b.onClick.AddListener(() => UseTool(captured));
            palette.Add((tool, b));
            // Two tools fill a row, at x 16 and 164; only the second moves y down, by the button's
            // 58 plus a gap of 8.
            if (++col == 2) { col = 0; y -= 66; }
        }
        // Closes a half-filled row so the next caption does not land beside it. The five road
        // tools use rows at -54, -120 and -186; the last holds one button, so y goes to -252 and,
        // with the group gap, to -258. A group with an even number of tools only gets the gap.
        void EndGroup() { if (col != 0) { col = 0; y -= 66; } y -= 6; }
        Group("ROAD");
        Tool("segment:straight", "STRAIGHT", "Add a straight after the selection (1)", Blue);
        Tool("segment:ramp", "RAMP", "Add a ramp that climbs evenly (2)", Blue);
        Tool("segment:turn-left", "TURN L", "Add a bend to the left (3)", Blue);
        Tool("segment:turn-right", "TURN R", "Add a bend to the right (4)", Blue);
        Tool("segment:gap", "GAP", "Add a jump: a gap in the road (5)", Blue);
        EndGroup();
        Group("ITEMS");
        Tool("item:coins", "COINS", "Place a row of coins on the selected segment (6)", Gold);
        Tool("item:checkpoint", "CHECKPOINT", "Place a checkpoint: a revive starts there (7)", Gold);
        Tool("item:finish", "FINISH", "Place the finish line (9)", Gold);
        Tool("item:fence", "FENCE", "Place a fence along the road (0)", Gold);
        EndGroup();
        Group("HAZARDS");
        // One button per entry, so the list's length decides the height. Seven or eight types take
        // four rows, and the theme button then ends at 844 of the panel's 850; a fifth row would
        // not fit.
        foreach (var h in Kestrune.Game.Content.TrackTemplate.HazardTypes)
            Tool("hazard:" + h, h.ToUpperInvariant(), HazardTip(h), Red);
        EndGroup();
        Group("TRACK");
        // Kept out of the palette list because it opens a card instead of adding a part. Its 288
        // equals two tool columns and the gap between them.
        btnTheme = ToolButton(p.transform, "btnTheme", "THEME…", "Colours and scenery of the whole track", new Vector2(288, 58), Purple, 25);
        btnTheme.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(16, y), new Vector2(288, 58), new Vector2(0, 1));
        btnTheme.onClick.AddListener(BtnTheme);
    }

    /// <summary>
    /// A name without its own case gets the rolling barrel's text, so a new hazard type needs a
    /// case here.
    /// </summary>
    static string HazardTip(string h) => h switch
    {
        "barrel" => "Place a barrel: deadly to touch (8 places the last hazard again)",
        "spikes" => "Place a strip of spikes across part of the road",
        "saw" => "Place a spinning saw; give it an amplitude to slide",
        "block" => "Place a striped block; give it an amplitude to slide",
        "crusher" => "Place a crusher that slams down on its period",
        "hammer" => "Place a hammer swinging across the road",
        _ => "Place a barrel rolling down the road towards the car",
    };

    void InspectorLayout(Transform t)
    {
        var p = GlassPanel(t, "Inspector", new Vector2(1, 1), new Vector2(-20, -124), new Vector2(460, 640));
        p.gameObject.AddComponent<TallScale>();
        txtInspectorTitle = Label(p.transform, "txtInspectorTitle", "TRACK", 44, UiStyle.Title, Orange, TextAnchor.MiddleLeft);
        txtInspectorTitle.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(22, -12), new Vector2(420, 52), new Vector2(0, 1));
        txtInspectorSub = Label(p.transform, "txtInspectorSub", "", 24, Body, TextMuted, TextAnchor.MiddleLeft);
        txtInspectorSub.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(22, -62), new Vector2(420, 30), new Vector2(0, 1));
        for (int i = 0; i < RowCount; i++)
        {
            var r = new FieldRow();
            // Rows are 56 tall and 62 apart: row 0 starts 104 below the panel's top, row 1 at 166.
            var rt = Node("Row" + i, p.transform).At(new Vector2(0, 1), new Vector2(14, -104 - i * 62), new Vector2(432, 56), new Vector2(0, 1));
            r.root = rt.gameObject;
            r.face = rt.gameObject.AddComponent<Image>();
            r.face.color = new Color4(1, 1, 1, 0.04f); r.face.cornerRadius = 12;
            r.tip = rt.gameObject.AddComponent<Tip>();
            r.label = Label(rt.transform, "Label", "", 26, Body, TextMuted, TextAnchor.MiddleLeft);
            r.label.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(150, 50), new Vector2(0, 0.5f));
            r.minus = ToolButton(rt.transform, "btnMinus", "−", "Step down (-); Shift: finer", new Vector2(56, 48), null, 34);
            // The three buttons are packed from the row's right end: plus covers 4 to 60, the
            // value 62 to 210 and minus 212 to 268. That leaves the label up to 164 of the row's
            // 432, and it ends at 162, so widening any of them needs the others moved.
            r.minus.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-212, 0), new Vector2(56, 48), new Vector2(1, 0.5f));
            r.valueButton = ToolButton(rt.transform, "btnValue", "", "Type a value, Enter to set; the wheel steps it", new Vector2(148, 48), null, 28);
            r.valueButton.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-62, 0), new Vector2(148, 48), new Vector2(1, 0.5f));
            // ToolButton names its text child "Label"; this lookup depends on that name and would
            // fail on a null if it changed.
            r.value = r.valueButton.transform.Find("Label").gameObject.GetComponent<Text>();
            r.value.font = Bold; r.value.fontSize = 28;
            r.value.Reserve(24);
            r.plus = ToolButton(rt.transform, "btnPlus", "+", "Step up (=); Shift: finer", new Vector2(56, 48), null, 34);
            r.plus.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(56, 48), new Vector2(1, 0.5f));
            // A for loop has one variable for all its rounds, so handlers using i would all see
            // its final value, 8, which is past the last row. The copy gives each row its own
            // index.
            int k = i;
            r.minus.onClick.AddListener(() => Step(k, -1, fine: false));
            r.plus.onClick.AddListener(() => Step(k, 1, fine: false));
            r.valueButton.onClick.AddListener(() => BeginTyping(k));
            rows[i] = r;
        }
        btnDelete = ToolButton(p.transform, "btnDelete", "DELETE", "Delete the selection (Delete)", new Vector2(200, 58), Red, 26);
        btnDelete.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(200, 58), new Vector2(1, 0));
        btnDelete.onClick.AddListener(BtnDelete);
    }

    void ProblemsLayout(Transform t)
    {
        // Anchored at the bottom right, so scaling grows it upwards. On a canvas 1080 high its top
        // is at 770 from the top, just under the inspector's end at 764; making either panel
        // taller makes them overlap.
        var p = GlassPanel(t, "Problems", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(460, 290));
        p.gameObject.AddComponent<TallScale>();
        txtProblemsTitle = Label(p.transform, "txtProblemsTitle", "NO PROBLEMS", 34, UiStyle.Title, Green, TextAnchor.MiddleLeft);
        txtProblemsTitle.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(20, -8), new Vector2(420, 44), new Vector2(0, 1));
        for (int i = 0; i < ProblemRows; i++)
        {
            var b = ToolButton(p.transform, "Problem" + i, "", "Show what this is about", new Vector2(428, 42), Red, 20);
            // The fifth row ends at 56 + 4 * 46 + 42 = 282 of the panel's 290, so raising
            // ProblemRows also needs a taller panel.
            b.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(16, -56 - i * 46), new Vector2(428, 42), new Vector2(0, 1));
            var label = b.transform.Find("Label").gameObject.GetComponent<Text>();
            label.alignment = TextAnchor.MiddleLeft; label.font = Body;
            int k = i;
            b.onClick.AddListener(() => BtnProblem(k));
            problemRows[i] = b; problemTexts[i] = label;
            // Rows start hidden to match the title's opening text, and keep their place in the
            // arrays when shown.
            b.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Text for the help card only; nothing here binds a key, so a changed binding must be changed
    /// in this list as well. The order here is the order on the card.
    /// </summary>
    static readonly (string keys, string what)[] Shortcuts =
    {
        ("Left click", "select a segment or an item"), ("Drag a grip", "change a value (Alt or Shift: no snapping)"),
        ("Left / right drag", "orbit the camera"), ("Middle or Shift drag", "pan"), ("Wheel, PageUp/PageDown", "zoom"),
        ("W A S D, Q E, R V", "pan, turn, tilt the camera"), ("F / Home", "frame the selection / the whole track"),
        ("Left / Right or [ ]", "select the previous / next part"), ("Up / Down", "pick a value in the panel"),
        ("- / = or wheel", "step the value (Shift: finer); type digits and Enter"),
        ("1 to 5", "add straight, ramp, turn left, turn right, gap"), ("6 7 8 9 0", "add coins, checkpoint, hazard, finish, fence"),
        ("Delete", "delete the selection"), ("Ctrl+Z, Ctrl+Y / Ctrl+Shift+Z", "undo, redo"),
        ("T (Shift+T)", "test drive from the start (from the selection)"), ("Esc", "back to your tracks"),
        ("Pad buttons", "d-pad: select, pick a value · LB RB: step · A: add · X: delete · Y: test · Back: undo · Start: next tool"),
        ("Pad sticks", "right: orbit · left: pan · triggers: zoom · stick presses: frame, fit"),
    };

    void HelpLayout(Transform t)
    {
        var root = Full("objHelp", t);
        var card = Popup(root.transform, "KEYS & MOUSE", new Vector2(1560, 940), out var close);
        // The close button and the top bar's help button share one handler, so it has to serve for
        // both opening and closing.
        close.onClick.AddListener(BtnHelp);
        for (int i = 0; i < Shortcuts.Length; i++)
        {
            var (keys, what) = Shortcuts[i];
            // The eighteen entries end at 110 + 17 * 44 + 42 = 900 of the card's 940. One more
            // would end at 944, past the card's edge.
            float y = -110 - i * 44;
            var k = Label(card.transform, "Key" + i, keys, 26, Bold, Gold, TextAnchor.MiddleRight);
            // Keys are right-aligned and end at 510, while their meanings start at 540, so the two
            // columns meet along a 30-wide gap.
            k.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(40, y), new Vector2(470, 42), new Vector2(0, 1));
            var w = Label(card.transform, "What" + i, what, 26, Body, TextMain, TextAnchor.MiddleLeft);
            w.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(540, y), new Vector2(1000, 42), new Vector2(0, 1));
        }
        // The card's 1560 plus 60 to spare; the theme card follows the same sum with 1400 and
        // 1460. Change the width together with the card's.
        root.gameObject.AddComponent<PortraitFit>().contentWidth = 1620;
        objHelp = root.gameObject;
        objHelp.SetActive(false);
    }

    void ThemeLayout(Transform t)
    {
        var root = Full("objTheme", t);
        var card = Popup(root.transform, "THEME", new Vector2(1400, 760), out var close);
        close.onClick.AddListener(BtnTheme);
        var themes = Kestrune.Game.Editor.EditorThemes.All;
        for (int i = 0; i < themes.Count; i++)
        {
            var th = themes[i];
            // Fills the grid row by row, four to a row. Theme 5 lands in column 1, row 1, at x 380
            // and y -300. Three rows end at 630 of the card's 760 and a fourth would end at 810,
            // so twelve themes fit.
            int col = i % 4, row = i / 4;
            var b = ToolButton(card.transform, "theme" + i, th.name.ToUpperInvariant(), "Colours and scenery of " + th.name, new Vector2(300, 150), null, 30);
            b.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(50 + col * 330, -120 - row * 180), new Vector2(300, 150), new Vector2(0, 1));
            var face = b.GetComponent<Image>();
            // The face previews the theme, running from its sky colour to its ground colour in
            // place of the usual tool colour.
            face.color = new Color4(th.skyTop.r, th.skyTop.g, th.skyTop.b); face.gradientBottom = new Color4(th.ground.r, th.ground.g, th.ground.b);
            var lab = b.transform.Find("Label").gameObject.GetComponent<Text>();
            // Theme colours can be light or dark, so the outline keeps the name readable on
            // either.
            lab.outlineWidth = 3; lab.outlineColor = Night;
            int k = i;
            // Passes the position in EditorThemes.All, so the order of that list decides which
            // theme a button picks.
            b.onClick.AddListener(() => PickTheme(k));
        }
        root.gameObject.AddComponent<PortraitFit>().contentWidth = 1460;
        objTheme = root.gameObject;
        objTheme.SetActive(false);
    }
}
