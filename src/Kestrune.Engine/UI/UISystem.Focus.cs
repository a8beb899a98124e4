using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

public sealed partial class UISystem
{
    FocusScope? _scope;
    Selectable? _focus;
    readonly List<Selectable> _candidates = new();

    /// <summary>The control that confirm presses, in the topmost scope (null when none).</summary>
    public Selectable? Focused => Alive(_focus) ? _focus : null;
    /// <summary>The topmost shown focus scope now: the one that takes confirm, back and focus moves.</summary>
    public FocusScope? FocusedScope => TopScope();
    /// <summary>True once the keyboard or a pad moved the focus; the mouse hides it again.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>
    /// True in a frame where a shown scope used the back action, so code that reads the same key for
    /// something else (Escape also pauses a run) can leave that press alone.
    /// </summary>
    public bool BackHandledThisFrame => _backFrame == _rt.Time.frameCount;
    /// <summary>True in a frame where confirm pressed the focused control, so a screen that reads the same press leaves it alone.</summary>
    public bool ConfirmHandledThisFrame => _confirmFrame == _rt.Time.frameCount;

    /// <summary>A held direction moves again after this long, then at this interval (real seconds).</summary>
    public float navRepeatDelay = 0.4f, navRepeatInterval = 0.12f;

    int _backFrame = -1, _confirmFrame = -1;
    InputAction _heldNav = InputAction.Count;
    double _nextRepeat;

    static bool Alive([NotNullWhen(true)] Selectable? s) => s is not null && EngineObject.IsAlive(s) && s.isActiveAndEnabled;

    void Navigate(InputState input)
    {
        if (input.GetMouseButtonDown(0)) HideFocus();
        var nav = NavPressed(input);
        int dx = nav == InputAction.NavLeft ? -1 : nav == InputAction.NavRight ? 1 : 0;
        int dy = nav == InputAction.NavUp ? 1 : nav == InputAction.NavDown ? -1 : 0;
        bool confirm = input.GetActionDown(InputAction.Confirm), back = input.GetActionDown(InputAction.Back);
        if (dx == 0 && dy == 0 && !confirm && !back) { if (FocusVisible) RefreshFocus(); return; }

        RefreshFocus();
        if (_scope is null) return;
        if (back)
        {
            try { if (_scope.HandleBack()) _backFrame = _rt.Time.frameCount; }
            catch (Exception e) { Log.Error($"Back on '{_scope.gameObject.name}' failed: {e}"); }
            return;
        }
        if (_scope.padOnly && input.LastDevice != InputDevice.Gamepad) { HideFocus(); return; }
        if (confirm)
        {
            if (_focus is Button b && b.IsInteractable()) { _confirmFrame = _rt.Time.frameCount; Press(b); }
            return;
        }
        // The first move only shows where the focus is.
        if (!FocusVisible) { SetFocus(_focus, true); return; }
        if (dx != 0 && _focus is Slider sl && sl.IsInteractable())
        {
            sl.normalizedValue = Math.Clamp(sl.normalizedValue + 0.1f * dx, 0f, 1f);
            return;
        }
        var next = FindNeighbour(_scope, _focus, new Vector2(dx, dy));
        if (next is not null) SetFocus(next, true);
    }

    /// <summary>A direction just pressed, or held long enough to repeat; Count for none.</summary>
    InputAction NavPressed(InputState input)
    {
        double now = _rt.Time.unscaledTime;
        for (var a = InputAction.NavUp; a <= InputAction.NavRight; a++)
            if (input.GetActionDown(a)) { _heldNav = a; _nextRepeat = now + navRepeatDelay; return a; }
        if (_heldNav == InputAction.Count) return InputAction.Count;
        if (!input.GetAction(_heldNav)) { _heldNav = InputAction.Count; return InputAction.Count; }
        if (now + 1e-6 < _nextRepeat) return InputAction.Count;
        _nextRepeat = now + navRepeatInterval;
        return _heldNav;
    }

    void HideFocus()
    {
        FocusVisible = false;
        if (_focus is not null) _focus.focused = false;
    }

    void SetFocus(Selectable? s, bool visible)
    {
        if (_focus is not null && !ReferenceEquals(_focus, s)) _focus.focused = false;
        _focus = s;
        FocusVisible = visible;
        if (s is null) return;
        s.focused = visible;
        // A control in a scrolled list is brought into view.
        for (Transform? t = s.transform.parent; t is not null; t = t.parent)
        {
            var sr = t.gameObject.GetComponent<ScrollRect>();
            if (sr is not null && sr.enabled) { sr.ScrollToChild(s.GetComponent<RectTransform>()); break; }
        }
    }

    /// <summary>Follows the topmost scope: a new one on top gets its default focus; a lost control is replaced.</summary>
    public void RefreshFocus()
    {
        var top = TopScope();
        if (!ReferenceEquals(top, _scope)) { _scope = top; if (_focus is not null) _focus.focused = false; _focus = null; }
        if (top is null) { _focus = null; return; }
        if (!Alive(_focus) || !_focus.IsInteractable() || !IsUnder(_focus.transform, top.transform))
        {
            var d = top.defaultFocus;
            SetFocus(Alive(d) && d.IsInteractable() ? d : FirstIn(top), FocusVisible);
        }
        else _focus.focused = FocusVisible;
    }

    /// <summary>Presses a button as a click on it would (its click handlers, in order).</summary>
    void Press(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        var canvas = CanvasOf(b);
        Fill(canvas, rt is not null ? rt.canvasRect.center : Vector2.Zero);
        Execute(b.gameObject, s_click);
    }

    FocusScope? TopScope()
    {
        SortCanvases();
        FocusScope? top = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!Live(c)) continue;
            LastScope(c.transform, ref top);
        }
        return top;
    }

    static void LastScope(Transform t, ref FocusScope? top)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FocusScope s && s.enabled && s.navigable) top = s;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.activeSelf) LastScope(kids[i], ref top);
    }

    static bool IsUnder(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent) if (ReferenceEquals(t, root)) return true;
        return false;
    }

    Selectable? FirstIn(FocusScope scope)
    {
        _candidates.Clear();
        Collect(scope.transform, _candidates);
        var first = _candidates.Count > 0 ? _candidates[0] : null;
        _candidates.Clear();
        return first;
    }

    static void Collect(Transform t, List<Selectable> into)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button or Slider && comps[i] is Selectable s && s.IsInteractable() && s.GetComponent<RectTransform>() is { } rt && rt.canvasRect.width > 0)
            { into.Add(s); break; }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.activeSelf) Collect(kids[i], into);
    }

    /// <summary>The nearest control of the scope in a direction (canvas space, y up), or null.</summary>
    Selectable? FindNeighbour(FocusScope scope, Selectable? from, Vector2 dir)
    {
        _candidates.Clear();
        Collect(scope.transform, _candidates);
        if (from is null) { var f = _candidates.Count > 0 ? _candidates[0] : null; _candidates.Clear(); return f; }
        var c0 = from.RequireRect().canvasRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var s = _candidates[i];
            if (ReferenceEquals(s, from)) continue;
            var d = s.RequireRect().canvasRect.center - c0; // candidates all have one
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        _candidates.Clear();
        return best;
    }
}
