using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>
/// The UI of one runtime: the layout pass (before drawing, and on demand), pointer input from the
/// mouse or from automation (both take the same path), hit testing and the draw list. Layout and
/// hit testing need no window; only the final drawing does.
/// </summary>
public sealed partial class UISystem : IFrameSystem, IDrawPass
{
    readonly Runtime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<ScrollRect> _scrolls = new();
    bool _canvasOrderDirty;
    int _pass;

    /// <summary>Draws above the 3D world (order 0).</summary>
    public int Order => 100;

    /// <summary>Order of the pass that draws the notice canvases, after any screen capture.</summary>
    public const int NoticeOrder = 200;

    /// <summary>
    /// Photo mode: every canvas but the notices is neither drawn nor hit by the pointer nor focused.
    /// The screens keep their state (shown, focused), so showing the interface again restores it as it was.
    /// </summary>
    public bool InterfaceHidden;

    /// <summary>Whether a canvas is drawn and takes input this frame.</summary>
    bool Live(Canvas c) => c && c.gameObject.activeInHierarchy && c.IsRoot && (!InterfaceHidden || c.notice);

    /// <summary>Window size used for layout; the <see cref="Screen"/> size unless set (tests).</summary>
    public Vector2? screenSizeOverride;
    public Vector2 ScreenSize => screenSizeOverride ?? new Vector2(Screen.width, Screen.height);

    /// <summary>The drawing back end; set by the window host's first draw (null headless).</summary>
    public IUIRenderer? Renderer;

    UISystem(Runtime rt)
    {
        _rt = rt;
        _emitTo = DrawList;
        _noticePass = new NoticePass(this);
    }

    /// <summary>The UI system of a runtime (the host makes it); an error on a runtime without one.</summary>
    public static UISystem For(Runtime rt) => rt.Services.Require<UISystem>("interface system");

    /// <summary>Makes the runtime's UI system; the host hooks it into the frame (EngineSystems).</summary>
    internal static UISystem Create(Runtime rt)
    {
        var s = new UISystem(rt);
        rt.Services.Set(s);
        return s;
    }

    /// <summary>The pass that draws the notice canvases.</summary>
    internal IDrawPass Notices => _noticePass;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasOrderDirty = true; } }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddScroll(ScrollRect s) { if (!_scrolls.Contains(s)) _scrolls.Add(s); }
    internal void RemoveScroll(ScrollRect s) => _scrolls.Remove(s);
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void RunFrame(Runtime runtime, FrameStage stage)
    {
        if (stage == FrameStage.Input) { PollDevice(); StepScrolls(); }
        else if (stage == FrameStage.PreDraw) Layout();
    }

    void StepScrolls()
    {
        float dt = _rt.Time.unscaledDeltaTime;
        for (int i = 0; i < _scrolls.Count; i++) _scrolls[i].Step(dt);
    }

    void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    /// <summary>Call after changing a canvas's sorting order.</summary>
    public void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    // ---------------- layout ----------------

    /// <summary>
    /// The least scale of every canvas, so text and controls stay readable in a narrow or small window (portrait, 4:3):
    /// the canvas then gets narrower than its reference instead of smaller. Never so large that the reference's
    /// shorter side no longer fits the window's shorter side. 0: canvases scale by their own mode alone.
    /// </summary>
    public float readableScale;

    float ReadableFloor(Canvas c, Vector2 scr)
    {
        if (readableScale <= 0) return 0;
        float shorter = MathF.Max(1, MathF.Min(scr.X, scr.Y)), refShorter = MathF.Min(c.referenceResolution.X, c.referenceResolution.Y);
        return MathF.Min(readableScale, shorter / refShorter);
    }

    /// <summary>Lays out every active canvas for the current window size.</summary>
    public void Layout()
    {
        SortCanvases();
        _pass++;
        var scr = ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c || !c.gameObject.activeInHierarchy || !c.IsRoot) continue; // nested canvases lay out with their parent
            float s = MathF.Max(c.ScaleFor(MathF.Max(1, scr.X), MathF.Max(1, scr.Y)), ReadableFloor(c, scr));
            c.scaleFactor = s;
            c.size = new Vector2(scr.X / s, scr.Y / s);
            var rt = c.rt;
            if (rt is null) continue; // not awake yet
            rt.layoutRect = new UIRect(0, 0, c.size.X, c.size.Y);
            rt.sx = rt.sy = 1; rt.ox = rt.oy = 0;
            rt.layoutFrame = _pass;
            RunGroups(rt.gameObject);
            LayoutChildren(c.transform, rt.layoutRect, 1, 1, 0, 0);
        }
        for (int i = 0; i < _scrolls.Count; i++) _scrolls[i].AfterLayout();
    }

    /// <summary>
    /// Places one element against its parent's last layout, also while it is inactive (the layout pass
    /// skips inactive elements), so code can ask where a hidden list item would be.
    /// </summary>
    public void PlaceNow(RectTransform rt)
    {
        var p = rt.transform.parent;
        RectTransform? prt = null;
        for (; p is not null; p = p.parent) { prt = p.gameObject.GetComponent<RectTransform>(); if (prt is not null) break; }
        if (prt is null) return;
        Place(rt, prt.layoutRect, prt.sx, prt.sy, prt.ox, prt.oy);
    }

    void LayoutChildren(Transform t, UIRect pr, float sx, float sy, float ox, float oy)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var ct = kids[i];
            var go = ct.gameObject;
            if (!go.activeSelf) continue;
            var rt = UIKind.RectOf(go);
            if (rt is null) { LayoutChildren(ct, pr, sx, sy, ox, oy); continue; }
            Place(rt, pr, sx, sy, ox, oy);
            if (RunGroups(go)) Place(rt, pr, sx, sy, ox, oy);
            LayoutChildren(ct, rt.layoutRect, rt.sx, rt.sy, rt.ox, rt.oy);
        }
    }

    void Place(RectTransform rt, in UIRect pr, float sx, float sy, float ox, float oy)
    {
        float aMinX = pr.x + pr.width * rt.anchorMin.X, aMinY = pr.y + pr.height * rt.anchorMin.Y;
        float aMaxX = pr.x + pr.width * rt.anchorMax.X, aMaxY = pr.y + pr.height * rt.anchorMax.Y;
        float w = aMaxX - aMinX + rt.sizeDelta.X, h = aMaxY - aMinY + rt.sizeDelta.Y;
        float px = aMinX + (aMaxX - aMinX) * rt.pivot.X + rt.anchoredPosition.X;
        float py = aMinY + (aMaxY - aMinY) * rt.pivot.Y + rt.anchoredPosition.Y;
        rt.layoutRect = new UIRect(px - w * rt.pivot.X, py - h * rt.pivot.Y, w, h);
        var k = rt.tr.localScale;
        rt.sx = sx * k.X; rt.sy = sy * k.Y;
        rt.ox = ox + sx * (1 - k.X) * px;
        rt.oy = oy + sy * (1 - k.Y) * py;
        rt.layoutFrame = _pass;
    }

    static bool RunGroups(GameObject go)
    {
        if ((go.kinds & UIKind.LayoutGroup) == 0) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!UIKind.Is(comps[i], UIKind.LayoutGroup) || !comps[i].enabled) continue;
            var g = Unsafe.As<LayoutGroup>(comps[i]);
            any = true;
            g.CalculateLayoutInputHorizontal();
            g.CalculateLayoutInputVertical();
            g.SetLayoutHorizontal();
            g.SetLayoutVertical();
        }
        return any;
    }

    // ---------------- hit testing ----------------

    /// <summary>Converts a window pixel (y down) into a canvas point (y up).</summary>
    public Vector2 ScreenToCanvas(Canvas c, Vector2 px) => new(px.X / c.scaleFactor, (ScreenSize.Y - px.Y) / c.scaleFactor);
    public Vector2 CanvasToScreen(Canvas c, Vector2 p) => new(p.X * c.scaleFactor, ScreenSize.Y - p.Y * c.scaleFactor);

    /// <summary>The window pixel at the centre of an element, as of the last layout pass.</summary>
    public Vector2 ScreenCenterOf(RectTransform rt)
    {
        var c = CanvasOf(rt);
        return c is null ? Vector2.Zero : CanvasToScreen(c, rt.canvasRect.center);
    }

    public static Canvas? CanvasOf(Component x)
    {
        Canvas? found = null;
        for (Transform? t = x.transform; t is not null; t = t.parent) { var c = t.gameObject.GetComponent<Canvas>(); if (c is not null) found = c; }
        return found;
    }

    /// <summary>The top-most element hit at a window pixel (one with a graphic that takes hits), or null.</summary>
    public GameObject? Raycast(Vector2 screenPx) => Raycast(screenPx, out _, out _);

    public GameObject? Raycast(Vector2 screenPx, out Canvas? canvas, out Vector2 canvasPos)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!Live(c)) continue;
            var p = ScreenToCanvas(c, screenPx);
            var hit = HitNode(c.transform, p);
            if (hit is not null) { canvas = c; canvasPos = p; return hit; }
        }
        canvas = _canvases.Count > 0 ? _canvases[^1] : null;
        canvasPos = canvas is null ? screenPx : ScreenToCanvas(canvas, screenPx);
        return null;
    }

    static GameObject? HitNode(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        var rt = UIKind.RectOf(go);
        Graphic? g = null;
        if ((go.kinds & (UIKind.CanvasGroup | UIKind.RectMask | UIKind.Graphic)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                int k = c.kinds;
                if ((k & UIKind.CanvasGroup) != 0) { if (c.enabled && !Unsafe.As<CanvasGroup>(c).blocksRaycasts) return null; }
                else if ((k & UIKind.RectMask) != 0) { if (c.enabled && rt is not null && !rt.canvasRect.Contains(p)) return null; }
                else if ((k & UIKind.Graphic) != 0 && g is null && c.enabled)
                {
                    var gr = Unsafe.As<Graphic>(c);
                    if (gr.raycastTarget) g = gr;
                }
            }
        }
        var kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var k = kids[i];
            if (!k.gameObject.activeSelf) continue;
            var hit = HitNode(k, p);
            if (hit is not null) return hit;
        }
        if (g is not null && rt is not null && rt.canvasRect.Contains(p)) return go;
        return null;
    }
}
