/*
 * Builds the replay viewer's controls in code and fits them to the canvas size. Layout creates the
 * top and bottom bars with their buttons, time line and read-out, keeps references to the parts
 * that move, and ends by calling Arrange for a 1920 by 1080 canvas. Arrange can then be called
 * with any size: it only moves, resizes and scales what Layout made, and creates nothing. Each bar
 * is a shade stretched over the canvas width with a content node inside it, and only that node is
 * scaled. ViewerButton remembers whether its button is lit, so repainting it with the same state
 * costs nothing.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Replay;

/// <summary>A flat button of the viewer whose face lights up while its choice is the one in use.</summary>
public sealed class ViewerButton : Component
{
    public Image face;
    public Text label;
    /// <summary>
    /// _lit is the state last painted and _set tells whether anything has been painted yet. Without
    /// _set, a first Light(false) would match the default of _lit and be skipped.
    /// </summary>
    bool _lit, _set;

    public void Light(bool on)
    {
        // Returns early when nothing changes, so this can be called every frame. It also means
        // that a colour written to the face from elsewhere stays until the state next flips.
        if (_set && on == _lit) return;
        _set = true; _lit = on;
        face.color = on ? Orange : Night.WithAlpha(0.78f);
        face.gradientBottom = on ? OrangeDeep : null;
        face.outlineColor = on ? new Color4(1, 1, 1, 0.45f) : Stroke.WithAlpha(0.7f);
    }
}

public partial class uiReplay
{
    public Text txtTitle, txtDetail, txtTime, txtLength, txtHints, txtHover;
    public ScrubBar scrub;
    /// <summary>The time line as a pad reaches it: focused, left and right seek by a tenth of the run.</summary>
    public Slider scrubFocus;
    public GameObject iconPlay, iconPause, objDeathMark, objFinishMark, objBottom, objTop;
    public Button btnPlayPause, btnRestart, btnStepBack, btnStepForward, btnExit, btnHide;
    public ViewerButton btnFollow, btnTrackside, btnOrbit, btnExport;
    /// <summary>
    /// Ordered from slowest to fastest, so index 0 is 0.25× and index 4 is 4×, matching the names
    /// btnSpeed0 to btnSpeed4 and their handlers.
    /// </summary>
    public readonly List<ViewerButton> speedButtons = new();

    const float BarHeight = 14f, ButtonHeight = 84f;
    /// <summary>Canvas widths below which the controls stack: two rows at the top and a taller bottom.</summary>
    public const float WideFrom = 1800f, PortraitBelow = 1200f;
    /// <summary>The logical width the bars get in a portrait window (they are scaled up to fill it).</summary>
    const float PortraitWidth = 1000f;

    /// <summary>
    /// The speed keys are left out here because SpeedHint shows them over the speed buttons.
    /// Arrange hides that label in the narrower layouts, and ShortHints names the keys instead.
    /// </summary>
    const string WideHints = "SPACE play  ·  ← → 1 s (SHIFT 5 s)  ·  , . frame  ·  R restart  ·  E export  ·  H hide  ·  F12 photo  ·  ESC exit";
    const string ShortHints = "SPACE play  ·  ← → seek  ·  ↑ ↓ speed  ·  , . frame  ·  H hide  ·  ESC exit";

    RectTransform _top, _bottom, _topContent, _bottomContent, _title, _detail, _cameras, _camHint, _clock, _transport, _speeds, _scrubHit;
    GameObject _speedHint;
    /// <summary>
    /// The size last arranged for. The negative start matches no real canvas, so the first call to
    /// Arrange is not skipped.
    /// </summary>
    Vector2 _arrangedFor = new(-1, -1);

    static void Highlight(ViewerButton b, bool on) { if (b) b.Light(on); }

    /// <summary>
    /// Meant to run once per screen: it appends to speedButtons and, through BuildScrubBar, fills
    /// the list of marks. Positions that Arrange also writes are only starting values here, so a
    /// lasting change to them has to be made in Arrange.
    /// </summary>
    protected override void Layout()
    {
        var t = transform;

        // Top: what is playing on the left, the cameras and the way out on the right; a soft shade behind.
        var top = Panel(t, "Top", new Color4(0.02f, 0.03f, 0.08f, 0.72f), 0, new Color4(0.02f, 0.03f, 0.08f, 0f));
        // Lets the pointer through the shade. ReplayCameras.ReadInput starts an orbit drag only
        // where the interface raycast finds nothing, so a shade that caught the pointer would
        // block dragging over the whole bar.
        top.raycastTarget = false;
        _top = top.GetComponent<RectTransform>();
        _top.At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 200), new Vector2(0.5f, 1));
        // Has to follow At, which gives the bar its anchors and height; StretchX keeps the height
        // and the vertical anchor and replaces the horizontal ones.
        StretchX(_top);
        objTop = top.gameObject;
        // The controls sit on a content node of the logical width, scaled up as a whole in a portrait window.
        _topContent = Node("Content", top.transform).At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1920, 200), new Vector2(0.5f, 1));
        var topC = _topContent.transform;

        var badge = Panel(topC, "Badge", Red, 14, RedDeep);
        badge.raycastTarget = false;
        badge.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(48, -40), new Vector2(170, 62), new Vector2(0, 1));
        var rec = Label(badge.transform, "Label", "REPLAY", 40, UiStyle.Title, TextMain);
        rec.GetComponent<RectTransform>().Stretch();
        txtTitle = Label(topC, "txtTitle", "LEVEL 1", 52, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        txtTitle.shadowOffset = new Vector2(0, -3); txtTitle.shadowColor = new Color4(0, 0, 0, 0.5f);
        _title = txtTitle.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(240, -36), new Vector2(700, 70), new Vector2(0, 1));
        txtDetail = Label(topC, "txtDetail", "", 30, Bold, TextMain.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        txtDetail.shadowOffset = new Vector2(0, -2); txtDetail.shadowColor = new Color4(0, 0, 0, 0.6f);
        _detail = txtDetail.GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(242, -100), new Vector2(900, 44), new Vector2(0, 1));

        btnExport = Flat(topC, "btnExport", "EXPORT", ReplayIcons.Export, new Vector2(0, 1), new Vector2(240, -150), new Vector2(210, ButtonHeight), BtnExport, 28);

        btnExit = IconButton(topC, "btnExit", UiIcons.Close, ButtonKind.Danger, 92);
        btnExit.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-44, -34), new Vector2(92, 92), new Vector2(1, 1));
        btnExit.onClick.AddListener(BtnExit);

        // The cameras and HIDE: one row beside the way out, or a row of their own under the title when narrow.
        _cameras = Node("Cameras", topC).At(new Vector2(1, 1), new Vector2(-160, -40), new Vector2(872, ButtonHeight), new Vector2(1, 1));
        var cams = _cameras.transform;
        var hide = Flat(cams, "btnHide", "HIDE", ReplayIcons.Eye, new Vector2(1, 1), new Vector2(0, 0), new Vector2(170, ButtonHeight), BtnHide);
        btnHide = hide.GetComponent<Button>();
        btnOrbit = Flat(cams, "btnOrbit", "ORBIT", ReplayIcons.Orbit, new Vector2(1, 1), new Vector2(-192, 0), new Vector2(190, ButtonHeight), BtnOrbit);
        btnTrackside = Flat(cams, "btnTrackside", "TRACKSIDE", ReplayIcons.Trackside, new Vector2(1, 1), new Vector2(-404, 0), new Vector2(250, ButtonHeight), BtnTrackside);
        btnFollow = Flat(cams, "btnFollow", "FOLLOW", ReplayIcons.Follow, new Vector2(1, 1), new Vector2(-666, 0), new Vector2(206, ButtonHeight), BtnFollow);
        var camLabel = Label(topC, "CameraHint", "CAMERA  C  ·  VIEW  TAB  ·  DRAG TO ORBIT", 24, Bold, TextMain.WithAlpha(0.8f), TextAnchor.MiddleRight);
        camLabel.shadowOffset = new Vector2(0, -2); camLabel.shadowColor = new Color4(0, 0, 0, 0.6f);
        _camHint = camLabel.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-352, -134), new Vector2(760, 34), new Vector2(1, 1));

        // Bottom: the time line over the whole width, then the read-out, the transport and the speeds.
        var bottom = Panel(t, "Bottom", new Color4(0.02f, 0.03f, 0.08f, 0f), 0, new Color4(0.02f, 0.03f, 0.08f, 0.9f));
        bottom.raycastTarget = false; // a drag that starts on the shade still turns the orbit
        _bottom = bottom.GetComponent<RectTransform>();
        _bottom.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 320), new Vector2(0.5f, 0));
        StretchX(_bottom);
        objBottom = bottom.gameObject;
        _bottomContent = Node("Content", bottom.transform).At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1920, 320), new Vector2(0.5f, 0));
        var botC = _bottomContent.transform;

        BuildScrubBar(botC);

        // The read-out sits on its own dark pill, readable over a white kerb or the sky.
        _clock = Node("Clock", botC).At(new Vector2(0, 0), new Vector2(44, 58), new Vector2(540, 82), new Vector2(0, 0));
        var pill = Panel(_clock.transform, "TimePill", Night.WithAlpha(0.75f), 30);
        pill.raycastTarget = false; pill.outlineWidth = 2; pill.outlineColor = Stroke.WithAlpha(0.5f);
        pill.GetComponent<RectTransform>().Stretch();
        txtTime = Label(_clock.transform, "txtTime", "00:00.000", 58, UiStyle.Title, TextMain, TextAnchor.MiddleRight);
        txtTime.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(16, 6), new Vector2(250, 70), new Vector2(0, 0));
        txtTime.Reserve(16);
        var slash = Label(_clock.transform, "Slash", "/", 44, UiStyle.Title, TextMuted, TextAnchor.MiddleCenter);
        slash.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(272, 6), new Vector2(30, 70), new Vector2(0, 0));
        txtLength = Label(_clock.transform, "txtLength", "00:00.000", 44, UiStyle.Title, TextMuted, TextAnchor.MiddleLeft);
        txtLength.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(308, 6), new Vector2(220, 70), new Vector2(0, 0));
        txtLength.Reserve(16);

        _transport = Node("Transport", botC).At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(560, 200), new Vector2(0.5f, 0));
        var tr = _transport.transform;
        btnRestart = Round(tr, "btnRestart", ReplayIcons.Restart, new Vector2(-230, 100), 84, BtnRestart);
        btnStepBack = Round(tr, "btnStepBack", ReplayIcons.StepBack, new Vector2(-118, 100), 84, BtnStepBack);
        // The null icon makes Round hide the sprite images that IconButton created. The play and
        // pause icons are added after that, so they are not hidden with them; they go under the
        // button's first child, which ties this to the order in which IconButton builds its
        // children.
        btnPlayPause = Round(tr, "btnPlayPause", null, new Vector2(0, 100), 118, BtnPlayPause);
        var face = btnPlayPause.transform.GetChild(0);
        iconPlay = Icon(face, "Play", UiIcons.Play, 62).gameObject;
        iconPlay.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(62, 62));
        iconPause = Icon(face, "Pause", UiIcons.Pause, 58).gameObject;
        iconPause.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        btnStepForward = Round(tr, "btnStepForward", ReplayIcons.StepForward, new Vector2(118, 100), 84, BtnStepForward);
        defaultFocus = btnPlayPause;

        // The three arrays run in parallel, one entry per speed, so a new speed needs a label, a
        // width and a handler at the same index.
        string[] speeds = { "0.25×", "0.5×", "1×", "2×", "4×" };
        float[] widths = { 124, 112, 88, 88, 88 };
        Action[] handlers = { BtnSpeed0, BtnSpeed1, BtnSpeed2, BtnSpeed3, BtnSpeed4 };
        float rowWidth = 0;
        foreach (var w in widths) rowWidth += w + 12;
        // Each width was counted with a gap of 12, so one gap too many is taken off: 500 + 5 × 12
        // - 12 = 548.
        _speeds = Node("Speeds", botC).At(new Vector2(1, 0), new Vector2(-60, 58), new Vector2(rowWidth - 12, ButtonHeight), new Vector2(1, 0));
        float right = 0;
        var made = new ViewerButton[speeds.Length];
        // Goes from the last button to the first because offsets are measured from the right edge:
        // 4× sits at 0, 2× at 100, 1× at 200, 0.5× at 300 and 0.25× at 424. Storing each at its
        // own index keeps the list in ascending order all the same.
        for (int i = speeds.Length - 1; i >= 0; i--)
        {
            made[i] = Flat(_speeds.transform, "btnSpeed" + i, speeds[i], null, new Vector2(1, 0), new Vector2(-right, 0), new Vector2(widths[i], ButtonHeight), handlers[i], 34);
            right += widths[i] + 12;
        }
        speedButtons.AddRange(made);
        var sp = Label(_speeds.transform, "SpeedHint", "SPEED  ↑ ↓", 24, Bold, TextMain.WithAlpha(0.8f), TextAnchor.MiddleRight);
        sp.shadowOffset = new Vector2(0, -2); sp.shadowColor = new Color4(0, 0, 0, 0.6f);
        sp.GetComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(0, ButtonHeight + 8), new Vector2(300, 30), new Vector2(1, 0));
        _speedHint = sp.gameObject;

        txtHints = Label(botC, "txtHints", WideHints, 24, Bold, TextMain.WithAlpha(0.75f));
        txtHints.shadowOffset = new Vector2(0, -2); txtHints.shadowColor = new Color4(0, 0, 0, 0.6f);
        txtHints.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1400, 32), new Vector2(0.5f, 0));
        // Gives every part a valid place before the real size is known. It needs all the nodes
        // above to exist, so it stays last.
        Arrange(new Vector2(1920, 1080));
    }

    /// <summary>
    /// Lays the controls out for the canvas size: in one band each at the top and bottom when wide; in a narrow
    /// or small window the cameras get a row under the title and the transport its own row over the read-out and
    /// the speeds. A portrait window has width to spare for nothing but height: the rows are centred, and the
    /// bars grow as a whole so they read as large as in landscape. Done again only when the size changes.
    /// </summary>
    public void Arrange(Vector2 size)
    {
        // Before Layout has run there is nothing to move, and the size is not recorded either, so
        // the same size still takes effect when asked for later.
        if (size == _arrangedFor || _top is null) return;
        _arrangedFor = size;
        // Only a canvas taller than it is wide is scaled. 1600 by 2400 gives a scale of 1.6 and a
        // logical width of 1000; 720 by 1280 would give 0.72, is held at 1 and keeps a width of
        // 720. All the numbers below are in these logical units.
        float scale = size.Y > size.X ? Math.Clamp(size.X / PortraitWidth, 1f, 1.6f) : 1f;
        float width = size.X / scale;
        // The portrait case depends on the logical width and not on the shape of the window: 1100
        // by 700 gets it too, while 2000 by 3000 is 1250 wide after scaling and gets the middle
        // layout.
        bool wide = width >= WideFrom, portrait = width < PortraitBelow;

        // The title starts at 240, so taking 400 off the width leaves 160 on its right for the
        // exit button: at 1000 it is 600 wide and ends at 840. Below a width of 700 it stops
        // shrinking at 300.
        _title.sizeDelta = new Vector2(wide ? 700 : Math.Max(300, width - 400), 70);
        _detail.sizeDelta = new Vector2(wide ? 900 : Math.Max(300, width - 290), 44);
        // Narrow: EXPORT moves under the badge and the cameras share its row when both fit, else get their own.
        bool shareRow = !wide && width >= 44 + 210 + 24 + _cameras.sizeDelta.X + 44;
        float row = wide ? -40 : shareRow ? -150 : -262;
        btnExport.GetComponent<RectTransform>().anchoredPosition = new Vector2(wide ? 240 : 44, -150);
        _cameras.anchoredPosition = new Vector2(wide ? -160 : -44, row);
        _camHint.anchoredPosition = wide ? new Vector2(-352, -134) : new Vector2(-44, row - 92);
        // Tall enough for the camera row and the hint under it. On a shared row the hint ends at
        // 150 + 92 + 34 = 276, inside 290; on a row of its own it ends at 262 + 92 + 34 = 388,
        // inside 400.
        float topHeight = wide ? 200 : shareRow ? 290 : 400;

        float bottomHeight;
        // One row under the time line. At the narrowest width of 1800 the clock ends at 584 and
        // RESTART begins at 628. The play button reaches up to 159, just under the time line's hit
        // area, which begins at 164.
        if (wide)
        {
            Place(_clock, new Vector2(0, 0), new Vector2(44, 58));
            Place(_speeds, new Vector2(1, 0), new Vector2(-60, 58));
            _transport.anchoredPosition = Vector2.Zero;
            _scrubHit.anchoredPosition = new Vector2(0, 188);
            bottomHeight = 320;
        }
        else if (!portrait)
        {
            // The clock and the speeds share the lowest row, which just fits at a width of 1200:
            // 44 + 540 + 24 + 548 + 44. They reach up to 142 at most, and the raised transport
            // buttons begin at 177.
            Place(_clock, new Vector2(0, 0), new Vector2(44, 58));
            Place(_speeds, new Vector2(1, 0), new Vector2(-44, 58));
            _transport.anchoredPosition = new Vector2(0, 136);
            _scrubHit.anchoredPosition = new Vector2(0, 352);
            bottomHeight = 420;
        }
        else
        {
            // Everything is stacked and centred, from the bottom up: speeds from 58 to 142,
            // transport buttons from 177 to 295, clock from 340 to 422, and the hit area of the
            // time line from 446 to 494.
            Place(_speeds, new Vector2(0.5f, 0), new Vector2(0, 58));
            _transport.anchoredPosition = new Vector2(0, 136);
            Place(_clock, new Vector2(0.5f, 0), new Vector2(0, 340));
            _scrubHit.anchoredPosition = new Vector2(0, 470);
            bottomHeight = 540;
        }
        _speedHint.SetActive(wide);
        txtHints.text = wide ? WideHints : ShortHints;
        txtHints.GetComponent<RectTransform>().sizeDelta = new Vector2(Math.Min(1400, width - 40), 32);

        _topContent.sizeDelta = new Vector2(width, topHeight);
        _bottomContent.sizeDelta = new Vector2(width, bottomHeight);
        // The content keeps its logical size and is enlarged about its pivot on the screen edge.
        // The shades around it are not scaled, so their heights are multiplied instead: a top of
        // 400 at scale 1.6 needs a shade of 640.
        _topContent.transform.localScale = _bottomContent.transform.localScale = new System.Numerics.Vector3(scale, scale, 1);
        _top.sizeDelta = new Vector2(0, topHeight * scale);
        _bottom.sizeDelta = new Vector2(0, bottomHeight * scale);
    }

    /// <summary>
    /// Sets the pivot to the same point as the anchor, so the position is the distance between
    /// matching corners, or between centres for 0.5. Arrange needs this because the clock and the
    /// speeds change sides between layouts.
    /// </summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = pos;
    }

    static void StretchX(RectTransform rt)
    {
        float y = rt.anchorMin.Y;
        rt.anchorMin = new Vector2(0, y);
        rt.anchorMax = new Vector2(1, y);
        rt.sizeDelta = new Vector2(0, rt.sizeDelta.Y);
    }

    void BuildScrubBar(Transform parent)
    {
        // The hit area is taller than the line it draws, so the bar is easy to catch.
        var hit = Node("Scrub", parent);
        _scrubHit = hit;
        hit.At(new Vector2(0, 0), new Vector2(0, 188), new Vector2(0, 48), new Vector2(0, 0.5f));
        hit.anchorMin = new Vector2(0, 0); hit.anchorMax = new Vector2(1, 0);
        // With anchors at both ends of the parent, the width is relative: -120 leaves 60 free on
        // each side.
        hit.sizeDelta = new Vector2(-120, 48);
        hit.anchoredPosition = new Vector2(0, 188);
        hit.pivot = new Vector2(0.5f, 0.5f);
        var area = hit.gameObject.AddComponent<Image>();
        // Invisible, but it is what catches the pointer for the whole area. The panels drawn on
        // top of it switch raycastTarget off so that a press on a mark or the handle still reaches
        // the bar.
        area.color = Color4.Clear;
        scrub = hit.gameObject.AddComponent<ScrubBar>();
        scrub.onScrub = OnScrub;

        var track = Panel(hit.transform, "Track", new Color4(1, 1, 1, 0.22f), BarHeight * 0.5f);
        track.raycastTarget = false;
        var trt = track.GetComponent<RectTransform>().Stretch();
        trt.offsetMin = new Vector2(0, 24 - BarHeight * 0.5f); trt.offsetMax = new Vector2(0, -(24 - BarHeight * 0.5f));
        var fill = Panel(track.transform, "Fill", Orange, BarHeight * 0.5f, OrangeDeep);
        fill.raycastTarget = false;
        scrub.fill = fill.GetComponent<RectTransform>();

        // A fixed set of marks, hidden until ScrubBar.SetMarks places them. It walks this list, so
        // a checkpoint after the 32nd gets no mark.
        for (int i = 0; i < 32; i++)
        {
            var m = Panel(track.transform, "Checkpoint" + i, Blue, 5, BlueDeep);
            m.raycastTarget = false; m.outlineWidth = 3; m.outlineColor = Color4.White;
            var mrt = m.GetComponent<RectTransform>();
            mrt.sizeDelta = new Vector2(14, 34);
            scrub.marks.Add(mrt);
            m.gameObject.SetActive(false);
        }
        // Both marks lie on the same spot at the end of the line, so they are kept as separate
        // objects that can be shown or hidden on their own.
        objFinishMark = EndMark(track.transform, "FinishMark", Color4.White);
        objDeathMark = EndMark(track.transform, "DeathMark", Red);

        // The time under the pointer, over the bar while it is hovered or dragged.
        var bubble = Panel(track.transform, "Hover", Night.WithAlpha(0.92f), 12);
        bubble.raycastTarget = false; bubble.outlineWidth = 2; bubble.outlineColor = Orange.WithAlpha(0.8f);
        var brt = bubble.GetComponent<RectTransform>();
        brt.sizeDelta = new Vector2(150, 46);
        // The pivot at the bottom centre makes the bubble stand on the point ScrubBar.ShowHover
        // gives it, 26 above the line, and keeps it centred on the pointer's fraction.
        brt.pivot = new Vector2(0.5f, 0);
        scrub.hoverMark = brt;
        txtHover = Label(bubble.transform, "txtHover", "00:00.0", 30, UiStyle.Title, TextMain);
        txtHover.GetComponent<RectTransform>().Stretch();
        txtHover.Reserve(16);
        bubble.gameObject.SetActive(false);

        var handle = Panel(track.transform, "Handle", Color4.White, 18, Color4.Hex(0xD8DEF5));
        handle.raycastTarget = false; handle.outlineWidth = 4; handle.outlineColor = OrangeDeep;
        scrub.handle = handle.GetComponent<RectTransform>();
        scrub.handle.sizeDelta = new Vector2(36, 36);
        scrub.handleImage = handle;
        // Comes after fill and handle are assigned, because the setter skips whichever is null; it
        // puts both at the start of the line.
        scrub.value = 0;

        // No graphic of its own, so the pointer keeps going to the bar; the pad's focus stops here and seeks.
        var focus = Full("Focus", hit.transform);
        scrubFocus = focus.gameObject.AddComponent<Slider>();
        scrubFocus.onValueChanged.AddListener(OnScrubFocus);
    }

    static GameObject EndMark(Transform track, string name, Color4 color)
    {
        var m = Panel(track, name, color, 5);
        m.raycastTarget = false; m.outlineWidth = 2; m.outlineColor = Night;
        var rt = m.GetComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(12, 38);
        rt.anchoredPosition = Vector2.Zero;
        return m.gameObject;
    }

    /// <summary>A flat, dark button with an optional icon and a label; it lights orange while chosen.</summary>
    static ViewerButton Flat(Transform parent, string name, string label, Sprite icon, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float font = 30)
    {
        var root = Node(name, parent);
        // The pivot equals the anchor, so the position runs from the parent's corner to the same
        // corner of the button; callers that anchor on the right pass negative x values.
        root.At(anchor, pos, size, new Vector2(anchor.X, anchor.Y));
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color4.Clear;
        var visual = Full("Visual", root.transform);
        var face = Panel(visual.transform, "Face", Night.WithAlpha(0.78f), 18);
        face.raycastTarget = false; face.outlineWidth = 3; face.outlineColor = Stroke.WithAlpha(0.7f);
        face.GetComponent<RectTransform>().Stretch();
        var content = Full("Content", visual.transform);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter; row.spacing = 10; row.childControlCross = false;
        if (icon is not null)
        {
            var ic = Icon(content.transform, "Icon", icon, 40);
            ic.GetComponent<RectTransform>().sizeDelta = new Vector2(40, 40);
        }
        var t = Label(content.transform, "Label", label, font, UiStyle.Title, TextMain);
        // The width is estimated from the number of letters, as the row needs a size to centre its
        // content. TRACKSIDE at 30 gives 9 × 30 × 0.52 + 8, about 148, which with icon and spacing
        // makes 198 inside a button of 250. Longer labels need a wider button.
        t.GetComponent<RectTransform>().sizeDelta = new Vector2(label.Length * font * 0.52f + 8, font * 1.1f);
        var b = root.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddListener(onClick);
        var scaler = root.gameObject.AddComponent<ButtonScaler>();
        var trig = root.gameObject.AddComponent<EventTrigger>();
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        trig.onPointerUp.AddListener(scaler.OnExit);
        var vb = root.gameObject.AddComponent<ViewerButton>();
        vb.face = face; vb.label = t;
        return vb;
    }

    /// <summary>A round transport button (icon only), centred on the bottom bar at <paramref name="pos"/>.</summary>
    static Button Round(Transform parent, string name, Sprite icon, Vector2 pos, float size, Action onClick)
    {
        // The accent style is chosen by the exact size 118, which only the play button passes, so
        // resizing that button means changing this test too. A null icon borrows the play sprite
        // until the loop below hides it.
        var b = IconButton(parent, name, icon ?? UiIcons.Play, size == 118 ? ButtonKind.Accent : ButtonKind.Dark, size);
        b.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), pos, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        b.onClick.AddListener(onClick);
        if (icon is null)
        {
            // The play button shows play or pause itself.
            foreach (var im in b.GetComponentsInChildren<Image>(true)) if (im.sprite is not null) im.gameObject.SetActive(false);
        }
        return b;
    }
}
