using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (0..1 of the parent),
/// pivot (0..1 of itself), anchored position (pivot offset from the anchor point) and size delta
/// (size beyond the anchors' span). The object's <see cref="Transform.localScale"/> scales the
/// element and its children around the pivot. Values are read by the layout pass each frame.
/// </summary>
public sealed class RectTransform : Component
{
    public RectTransform() { kinds = UIKind.Rect; }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // Layout results: the rectangle in the parent's layout space, and the map to canvas space.
    internal UIRect layoutRect;
    internal float sx = 1, sy = 1, ox, oy;
    internal int layoutFrame = -1;

    /// <summary>The rectangle in its own space (x, y = -pivot × size), as of the last layout pass.</summary>
    public UIRect rect => new(-pivot.X * layoutRect.width, -pivot.Y * layoutRect.height, layoutRect.width, layoutRect.height);

    /// <summary>The rectangle in canvas units (y up, origin bottom-left), scales applied, as of the last layout pass.</summary>
    public UIRect canvasRect => new(ox + sx * layoutRect.x, oy + sy * layoutRect.y, sx * layoutRect.width, sy * layoutRect.height);

    /// <summary>Sets both anchors and the pivot to stretch over the whole parent with no margins.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent (both anchors equal) with the pivot there too.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt ?? anchor;
        anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>Margins from the parent's edges while stretched.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>Converts a canvas point into this element's own rect space (see <see cref="rect"/>).</summary>
    public Vector2 CanvasToLocal(Vector2 p)
    {
        float lx = (p.X - ox) / (sx == 0 ? 1 : sx), ly = (p.Y - oy) / (sy == 0 ? 1 : sy);
        return new Vector2(lx - layoutRect.x - pivot.X * layoutRect.width, ly - layoutRect.y - pivot.Y * layoutRect.height);
    }

    /// <summary>The parent element's rectangle transform, if any.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    internal Transform tr => transform;
}

static class RectTransformLookup
{
    /// <summary>The element's rectangle: a control sits on one (the UI builders add it), so a missing one is a build fault.</summary>
    public static RectTransform RequireRect(this Component c) =>
        c.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{c.GetType().Name} on '{c.name}' has no RectTransform.");
}
