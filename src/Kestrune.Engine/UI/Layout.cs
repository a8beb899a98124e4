using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>
/// Base of the components that place the children of their element. The layout pass calls, in order,
/// <see cref="CalculateLayoutInputHorizontal"/>, <see cref="CalculateLayoutInputVertical"/>,
/// <see cref="SetLayoutHorizontal"/>, <see cref="SetLayoutVertical"/> once per pass, after the element's own
/// rectangle is known and before its children are laid out.
/// </summary>
public abstract class LayoutGroup : Component
{
    protected LayoutGroup() { kinds |= UIKind.LayoutGroup; }

    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    RectTransform? _rt;
    // The layout pass runs a group only on an element with a rectangle.
    protected RectTransform rectTransform => _rt ??= UIKind.RectOf(gameObject) ?? this.RequireRect();

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>The children that take part: active, with a rectangle, not marked to ignore layout.</summary>
    protected int GatherChildren(List<RectTransform> into)
    {
        into.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf) continue;
            var rt = UIKind.RectOf(go);
            if (rt is null) continue;
            var le = UIKind.LayoutOf(go);
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            into.Add(rt);
        }
        return into.Count;
    }

    protected static float Preferred(RectTransform rt, int axis)
    {
        var le = UIKind.LayoutOf(rt.gameObject);
        if (le is not null && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        return axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y;
    }

    /// <summary>Places a child with its top-left corner at (x, -y) from the parent's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -y - h * (1 - child.pivot.Y));
    }
}

/// <summary>Places children in a row (horizontal) or a column (vertical) with spacing and margins.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch children to the group's size across the main axis.</summary>
    public bool childControlCross = true;
    /// <summary>Share the main axis equally between the children.</summary>
    public bool childForceExpand;
    /// <summary>Grow or shrink the group along its main axis to hold its children (scroll view content).</summary>
    public bool fitToContent;
    protected abstract int Axis { get; }
    readonly List<RectTransform> _kids = new();

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical()
    {
        int n = GatherChildren(_kids);
        if (n == 0) return;
        var r = rectTransform.rect;
        int a = Axis;
        float mainSize = a == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        float crossSize = a == 0 ? r.height - padding.vertical : r.width - padding.horizontal;
        float total = 0;
        for (int i = 0; i < n; i++) total += Preferred(_kids[i], a);
        total += spacing * (n - 1);
        if (fitToContent && !childForceExpand)
        {
            var rt = rectTransform;
            float want = total + (a == 0 ? padding.horizontal : padding.vertical);
            float have = a == 0 ? r.width : r.height;
            if (a == 0) rt.sizeDelta.X += want - have; else rt.sizeDelta.Y += want - have;
            mainSize = total;
        }
        float each = childForceExpand ? (mainSize - spacing * (n - 1)) / n : 0;
        if (childForceExpand) total = mainSize;
        float alignMain = a == 0 ? childAlignment.X() : 1 - childAlignment.Y();
        float alignCross = a == 0 ? 1 - childAlignment.Y() : childAlignment.X();
        float pos = (mainSize - total) * alignMain;
        for (int i = 0; i < n; i++)
        {
            var k = _kids[i];
            float m = childForceExpand ? each : Preferred(k, a);
            float c = childControlCross ? crossSize : Preferred(k, 1 - a);
            float cPos = (crossSize - c) * alignCross;
            if (a == 0) Place(k, padding.left + pos, padding.top + cPos, m, c);
            else Place(k, padding.left + cPos, padding.top + pos, c, m);
            pos += m + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int Axis => 0; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int Axis => 1; }

/// <summary>Places children in rows of fixed-size cells, left to right then downwards.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int columnCount;
    readonly List<RectTransform> _kids = new();

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical()
    {
        int n = GatherChildren(_kids);
        if (n == 0) return;
        var r = rectTransform.rect;
        float w = r.width - padding.horizontal, h = r.height - padding.vertical;
        int cols = columnCount > 0 ? columnCount : Math.Max(1, (int)MathF.Floor((w + spacing.X) / (cellSize.X + spacing.X)));
        cols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float gw = cols * cellSize.X + (cols - 1) * spacing.X, gh = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + (w - gw) * childAlignment.X(), y0 = padding.top + (h - gh) * (1 - childAlignment.Y());
        for (int i = 0; i < n; i++)
        {
            int row = i / cols, col = i % cols;
            Place(_kids[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
