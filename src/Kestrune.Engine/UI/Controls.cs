using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>Marks a drag handler that follows the pointer from the press on (no dead zone), as sliders do.</summary>
public interface IImmediateDrag { }

/// <summary>A 0..1 (or min..max) value set by pressing or dragging along the control's rectangle.</summary>
public class Slider : Selectable, IDragHandler, IImmediateDrag
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    float _value;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without sending the value-changed event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake() { base.Awake(); UpdateVisuals(); }

    void UpdateVisuals()
    {
        float t = Math.Clamp(normalizedValue, 0, 1);
        if (fillRect is not null) { fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new(t, 1); fillRect.sizeDelta = new(0, 0); fillRect.anchoredPosition = Vector2.Zero; }
        if (handleRect is not null) { handleRect.anchorMin = handleRect.anchorMax = new(t, 0.5f); handleRect.anchoredPosition = Vector2.Zero; }
    }

    /// <summary>The canvas point of a normalised value along the track (for automation and tests).</summary>
    public Vector2 CanvasPointOf(float normalized)
    {
        var r = this.RequireRect().canvasRect;
        return new Vector2(r.x + r.width * Math.Clamp(normalized, 0, 1), r.y + r.height * 0.5f);
    }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); if (IsInteractable()) FromPointer(e); }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) FromPointer(e); }

    void FromPointer(PointerEventData e)
    {
        var r = this.RequireRect().canvasRect;
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((e.position.X - r.x) / r.width, 0, 1);
    }
}

/// <summary>A vertical scroll bar: value 1 at the top, 0 at the bottom; the handle's share of the track is <see cref="size"/>.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IImmediateDrag
{
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    float _value = 1f, _size = 0.2f, _grab;

    public float value { get => _value; set => Set(value, true); }
    public float size { get => _size; set { _size = Math.Clamp(value, 0.05f, 1f); UpdateVisuals(); } }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (handleRect is null) return;
        float lo = (1 - _size) * _value;
        handleRect.anchorMin = new(0, lo);
        handleRect.anchorMax = new(1, lo + _size);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    protected override void Awake() { base.Awake(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var r = this.RequireRect().canvasRect;
        float travel = r.height * (1 - _size);
        float handleLo = r.y + travel * _value;
        bool onHandle = e.position.Y >= handleLo && e.position.Y <= handleLo + r.height * _size;
        // Pressing the track jumps the handle there; pressing the handle keeps the grab point.
        if (!onHandle && travel > 0) value = Math.Clamp((e.position.Y - r.y - r.height * _size * 0.5f) / travel, 0, 1);
        _grab = e.position.Y - (r.y + travel * _value);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = this.RequireRect().canvasRect;
        float travel = r.height * (1 - _size);
        if (travel <= 0) return;
        value = Math.Clamp((e.position.Y - _grab - r.y) / travel, 0, 1);
    }
}

/// <summary>
/// A vertically scrolling view: the content moves inside the viewport by dragging (with inertia),
/// the mouse wheel or the scroll bar. The normalised position is 1 at the top and 0 at the bottom.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window (this element when not set); give it a <see cref="RectMask"/> to clip.</summary>
    public RectTransform? viewport;
    public bool vertical = true;
    public Scrollbar? verticalScrollbar;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 90f;
    public bool inertia = true;
    /// <summary>Share of the speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    Vector2 _lastNotified = new(float.NaN, float.NaN);
    float _velocity;
    bool _dragging;
    Action<float>? _onBar;

    RectTransform View => viewport ?? this.RequireRect();

    Scrollbar? _boundBar;

    // The bar may be assigned after creation: bind whichever bar is set now.
    void BindBar()
    {
        if (ReferenceEquals(_boundBar, verticalScrollbar)) return;
        _onBar ??= OnScrollbar;
        _boundBar?.onValueChanged.RemoveListener(_onBar);
        _boundBar = verticalScrollbar;
        _boundBar?.onValueChanged.AddListener(_onBar);
    }
    protected override void OnEnable() => UISystem.For(Runtime.Current).AddScroll(this);
    protected override void OnDisable() { UISystem.For(Runtime.Current).RemoveScroll(this); _dragging = false; _velocity = 0; }

    /// <summary>How far the content's top is above the viewport's top (0 at the top).</summary>
    float Offset => content is null ? 0 : content.canvasRect.yMax - View.canvasRect.yMax;
    float Range => content is null ? 0 : MathF.Max(0, content.canvasRect.height - View.canvasRect.height);

    public Vector2 normalizedPosition
    {
        get => new(0, verticalNormalizedPosition);
        set => verticalNormalizedPosition = value.Y;
    }

    public float verticalNormalizedPosition
    {
        get { float r = Range; return r <= 0 ? 1f : Math.Clamp(1f - Offset / r, 0, 1); }
        set { float r = Range; MoveBy((1f - Math.Clamp(value, 0, 1)) * r - Offset); }
    }

    /// <summary>The current scroll velocity in canvas units per second (positive: content moving up).</summary>
    public float velocity => _velocity;
    public void StopMovement() => _velocity = 0;

    void MoveBy(float dy)
    {
        if (content is null || dy == 0) return;
        float off = Offset, r = Range;
        float target = Math.Clamp(off + dy, 0, r);
        dy = target - off;
        if (dy == 0) return;
        float d = dy / (content.sy == 0 ? 1 : content.sy);
        content.anchoredPosition.Y += d;
        content.layoutRect.y += d; // keeps reads exact until the next layout pass
    }

    /// <summary>Scrolls so that a descendant of the content is fully inside the viewport.</summary>
    public void ScrollToChild(RectTransform? child)
    {
        if (content is null || child is null) return;
        var v = View.canvasRect; var c = child.canvasRect;
        if (c.yMax > v.yMax) MoveBy(v.yMax - c.yMax);
        else if (c.yMin < v.yMin) MoveBy(v.yMin - c.yMin);
    }

    public void OnBeginDrag(PointerEventData e) { if (vertical) { _dragging = true; _velocity = 0; } }

    public void OnDrag(PointerEventData e)
    {
        if (!vertical || !_dragging) return;
        MoveBy(e.delta.Y);
        float dt = Runtime.Current.Time.unscaledDeltaTime;
        if (dt > 0) _velocity = _velocity * 0.5f + (e.delta.Y / dt) * 0.5f;
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; if (!inertia) _velocity = 0; }

    public void OnScroll(PointerEventData e)
    {
        if (!vertical) return;
        _velocity = 0;
        MoveBy(-e.scrollDelta.Y * scrollSensitivity);
    }

    void OnScrollbar(float v)
    {
        if (_syncing) return;
        _velocity = 0;
        verticalNormalizedPosition = v;
    }

    bool _syncing;

    /// <summary>Per frame: inertia (unscaled time).</summary>
    internal void Step(float dt)
    {
        if (_dragging || _velocity == 0 || dt <= 0) return;
        MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f) _velocity = 0;
        float off = Offset;
        if (off <= 0 || off >= Range) _velocity = 0;
    }

    /// <summary>After each layout pass: keeps the content inside its range, syncs the bar and reports moves.</summary>
    internal void AfterLayout()
    {
        BindBar();
        if (content is null) return;
        float off = Offset, r = Range;
        if (off > r) MoveBy(r - off);
        else if (off < 0) MoveBy(-off);
        var pos = normalizedPosition;
        if (verticalScrollbar is not null)
        {
            _syncing = true;
            float vh = View.canvasRect.height, ch = content.canvasRect.height;
            verticalScrollbar.size = ch <= 0 ? 1 : Math.Clamp(vh / ch, 0, 1);
            verticalScrollbar.value = pos.Y;
            _syncing = false;
        }
        if (float.IsNaN(_lastNotified.Y) || MathF.Abs(pos.Y - _lastNotified.Y) > 1e-7f)
        {
            bool first = float.IsNaN(_lastNotified.Y);
            _lastNotified = pos;
            if (!first) onValueChanged.Invoke(pos);
        }
    }
}
