using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Replay;

/// <summary>
/// The replay's time line: pressed or dragged anywhere along it, it asks for that point of the run; it shows
/// the part played, a handle at the time shown, and a mark at each checkpoint the run passed.
/// </summary>
public sealed class ScrubBar : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IImmediateDrag
{
    public RectTransform fill, handle, hoverMark;
    public Image handleImage;
    /// <summary>Marks placed along the bar (one per checkpoint; more are left hidden).</summary>
    public readonly List<RectTransform> marks = new();
    /// <summary>Asked with the fraction of the run (0..1) the pointer is at, while it presses or drags.</summary>
    public Action<float> onScrub;
    /// <summary>True from the press to the release.</summary>
    public bool scrubbing { get; private set; }
    public bool hovered { get; private set; }
    float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (fill is not null) { fill.anchorMin = Vector2.Zero; fill.anchorMax = new(_value, 1); fill.sizeDelta = Vector2.Zero; fill.anchoredPosition = Vector2.Zero; }
            if (handle is not null) { handle.anchorMin = handle.anchorMax = new(_value, 0.5f); handle.anchoredPosition = Vector2.Zero; }
        }
    }

    /// <summary>Shows a mark at each fraction of the bar (checkpoint times over the length).</summary>
    public void SetMarks(IReadOnlyList<float> fractions)
    {
        for (int i = 0; i < marks.Count; i++)
        {
            bool on = i < fractions.Count && fractions[i] >= 0 && fractions[i] <= 1;
            marks[i].gameObject.SetActive(on);
            if (on) { marks[i].anchorMin = marks[i].anchorMax = new(fractions[i], 0.5f); marks[i].anchoredPosition = Vector2.Zero; }
        }
    }

    /// <summary>The fraction of the bar under a canvas point (clamped to the bar).</summary>
    public float FractionAtCanvas(Vector2 p)
    {
        var r = GetComponent<RectTransform>().canvasRect;
        return r.width <= 0 ? 0 : Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
    }

    /// <summary>Shows the hover mark at a fraction of the bar, or hides it (negative).</summary>
    public void ShowHover(float fraction)
    {
        if (hoverMark is null) return;
        bool on = fraction >= 0;
        if (hoverMark.gameObject.activeSelf != on) hoverMark.gameObject.SetActive(on);
        if (!on) return;
        hoverMark.anchorMin = hoverMark.anchorMax = new(fraction, 1);
        hoverMark.anchoredPosition = new Vector2(0, 26);
    }

    /// <summary>The canvas point at a fraction along the bar (automation and tests drag here).</summary>
    public Vector2 CanvasPointOf(float fraction)
    {
        var r = GetComponent<RectTransform>().canvasRect;
        return new Vector2(r.x + r.width * Math.Clamp(fraction, 0, 1), r.y + r.height * 0.5f);
    }

    float FractionAt(PointerEventData e) => FractionAtCanvas(e.position);

    public void OnPointerDown(PointerEventData e) { scrubbing = true; Scrub(e); }
    public void OnDrag(PointerEventData e) { if (scrubbing) Scrub(e); }
    public void OnPointerUp(PointerEventData e) => scrubbing = false;
    public void OnPointerEnter(PointerEventData e) => hovered = true;
    public void OnPointerExit(PointerEventData e) => hovered = false;

    protected override void OnDisable() { scrubbing = false; hovered = false; }

    void Scrub(PointerEventData e)
    {
        float f = FractionAt(e);
        value = f;
        onScrub?.Invoke(f);
    }
}
