/*
 * Turns mouse state, or direct calls from code, into pointer events on UI objects. In the input
 * stage PollDevice samples the mouse and drives the public pointer methods, then passes the same
 * input to Navigate for keyboard and pad focus. A pointer step raycasts, fills the shared _ev,
 * looks up the nearest handler from the hit object upwards and dispatches through Execute.
 * PointerDown stores the press, click and drag targets, which stay fixed until PointerUp clears
 * them. Hits are tested against the rectangles of the last layout pass.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// One object is reused for all dispatches, so a handler that keeps the reference will see
    /// later events overwrite it.
    /// </summary>
    readonly PointerEventData _ev = new();
    /// <summary>
    /// The far-off start stands for no position yet: PointerMove and RefreshHover compare X with
    /// -1e5 to detect it.
    /// </summary>
    Vector2 _pointer = new(-1e6f, -1e6f);
    /// <summary>
    /// NaN differs from any value, so the first poll always counts as a move.
    /// </summary>
    Vector2 _lastDevice = new(float.NaN, float.NaN);
    bool _down;
    GameObject? _enter, _press, _click, _drag;
    bool _dragging;

    /// <summary>Window pixels the pointer must travel before a drag begins.</summary>
    public float dragThreshold = 8f;

    static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, e) => h.OnPointerUp(e);
    /// <summary>
    /// Press dispatches this too, so confirm on a focused button reaches the same handlers as a
    /// mouse click.
    /// </summary>
    static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IBeginDragHandler, PointerEventData> s_begin = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> s_end = static (h, e) => h.OnEndDrag(e);
    static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, e) => h.OnScroll(e);

    public bool PointerIsDown => _down;
    /// <summary>The element the pointer is over (its first enter/exit handler), or null.</summary>
    public GameObject? Hovered => _enter;

    void PollDevice()
    {
        var input = _rt.Services.Get<InputState>();
        if (input is null) return;
        var p = input.mousePosition;
        // Compared with the last mouse sample rather than _pointer, so a still mouse does not undo
        // a position set by code. The first sample leaves the focus visible, as it only reports
        // where the mouse already was.
        if (p != _lastDevice) { bool first = float.IsNaN(_lastDevice.X); _lastDevice = p; PointerMove(p); if (!first) HideFocus(); }
        else RefreshHover();
        // Down comes before up, so a press and release within one frame still make a click.
        if (input.GetMouseButtonDown(0)) PointerDown();
        if (input.GetMouseButtonUp(0)) PointerUp();
        if (input.mouseWheel != 0) PointerScroll(input.mouseWheel);
        Navigate(input);
    }

    /// <summary>Moves the pointer to a window pixel (y down): hover changes, and dragging while pressed.</summary>
    public void PointerMove(Vector2 screenPx)
    {
        var prev = _pointer;
        _pointer = screenPx;
        var hit = Raycast(screenPx, out var canvas, out var cp);
        Fill(canvas, cp);
        // Window y runs down and canvas y up, hence the swapped y terms. From (100, 100) to (110,
        // 80) at scale 2 the delta is (5, 10).
        if (canvas is not null && !float.IsInfinity(prev.X) && prev.X > -1e5f) _ev.delta = new Vector2(screenPx.X - prev.X, prev.Y - screenPx.Y) / canvas.scaleFactor;
        else _ev.delta = Vector2.Zero;
        UpdateEnter(hit);
        if (!_down) return;
        if (!_dragging && Alive(_drag))
        {
            float dist = Vector2.Distance(screenPx, _pressScreen);
            // Measured from the press point in window pixels, whatever the canvas scale. An
            // immediate drag starts on the first move, and that same call also sends the first
            // drag event below.
            if (dist >= dragThreshold || HasImmediateDrag(_drag))
            {
                _dragging = true;
                _ev.dragging = true;
                Execute(_drag, s_begin);
            }
        }
        if (_dragging && Alive(_drag)) Execute(_drag, s_drag);
    }

    Vector2 _pressScreen;

    /// <summary>Presses at the current pointer position.</summary>
    public void PointerDown()
    {
        // A press without a release in between first ends the old one, so its targets still get
        // their up and end-drag events.
        if (_down) PointerUp();
        var hit = Raycast(_pointer, out var canvas, out var cp);
        Fill(canvas, cp);
        _ev.delta = Vector2.Zero;
        _ev.pressPosition = cp;
        _pressScreen = _pointer;
        UpdateEnter(hit);
        _down = true;
        _dragging = false;
        _ev.dragging = false;
        // The three searches are separate and may end at different objects: with a click handler
        // inside a draggable parent, _click is the child and _drag the parent.
        _press = FindHandler<IPointerDownHandler>(hit);
        _click = FindHandler<IPointerClickHandler>(hit);
        _drag = FindHandler<IDragHandler>(hit);
        _ev.pointerPress = _press ?? _click;
        _ev.pointerDrag = _drag;
        if (_press is not null) Execute(_press, s_down);
    }

    /// <summary>Releases: up goes to the pressed element, click to it when released over it.</summary>
    public void PointerUp()
    {
        if (!_down) return;
        // Cleared before any handler runs, so a handler that calls PointerUp again returns at
        // once.
        _down = false;
        var hit = Raycast(_pointer, out var canvas, out var cp);
        Fill(canvas, cp);
        if (Alive(_press)) Execute(_press, s_up);
        var clickNow = FindHandler<IPointerClickHandler>(hit);
        // A drag cancels the click unless one object handles both. Dragging a parent by its child
        // therefore does not click the child, even when released over it.
        bool dragStole = _dragging && !ReferenceEquals(_drag, _click);
        if (_click is not null && ReferenceEquals(clickNow, _click) && !dragStole && Alive(_click)) Execute(_click, s_click);
        if (_dragging && Alive(_drag)) Execute(_drag, s_end);
        _press = _click = _drag = null;
        _dragging = false;
        _ev.dragging = false;
        _ev.pointerPress = _ev.pointerDrag = null;
    }

    /// <summary>Mouse wheel notches (positive: away from the user, scrolls up).</summary>
    public void PointerScroll(float notches)
    {
        var hit = Raycast(_pointer, out var canvas, out var cp);
        Fill(canvas, cp);
        _ev.scrollDelta = new Vector2(0, notches);
        var h = FindHandler<IScrollHandler>(hit);
        if (h is not null) Execute(h, s_scroll);
        // Reset because _ev is shared; later events would otherwise still carry the wheel
        // movement.
        _ev.scrollDelta = Vector2.Zero;
    }

    /// <summary>A full click at a window pixel through the pointer path: move, press, release.</summary>
    public void Click(Vector2 screenPx)
    {
        PointerMove(screenPx);
        PointerDown();
        PointerUp();
    }

    void RefreshHover()
    {
        if (_pointer.X <= -1e5f) return;
        var hit = Raycast(_pointer, out var canvas, out var cp);
        // Catches elements that appear, vanish or move under a still pointer. Comparing the raw
        // hit skips the handler search while nothing has changed.
        if (!ReferenceEquals(hit, _enterHit)) { Fill(canvas, cp); UpdateEnter(hit); }
    }

    GameObject? _enterHit;

    void UpdateEnter(GameObject? hit)
    {
        _enterHit = hit;
        // Moving between two children of one enter handler changes the hit but not the target, so
        // no exit or enter is sent.
        var target = FindHandler<IPointerEnterHandler>(hit);
        if (ReferenceEquals(target, _enter)) return;
        var old = _enter;
        // Stored before the events go out, so Hovered already names the new element while the old
        // one handles its exit.
        _enter = target;
        _ev.pointerEnter = target;
        if (Alive(old)) { var oldExit = FindHandler<IPointerExitHandler>(old); if (oldExit is not null) Execute(oldExit, s_exit); }
        if (target is not null) Execute(target, s_enter);
    }

    void Fill(Canvas? canvas, Vector2 cp)
    {
        _ev.position = cp;
        // With no canvas at all, Raycast returns the window pixel itself as the position, which
        // matches a scale of 1.
        _ev.scaleFactor = canvas is null ? 1f : canvas.scaleFactor;
    }

    static bool Alive([NotNullWhen(true)] GameObject? go) => go is not null && go.activeInHierarchy;

    static bool HasImmediateDrag(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IImmediateDrag && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest object, from <paramref name="go"/> upwards, with an enabled handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    void Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            // A failing handler is logged and the loop goes on, so the caller still finishes its
            // state changes, such as clearing the press targets.
            try { call(h, _ev); }
            catch (Exception e) { Log.Error($"UI event on '{go.name}' failed: {e}"); }
            if (i >= comps.Count) break;
        }
    }
}
