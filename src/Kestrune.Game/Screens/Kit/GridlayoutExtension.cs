/*
 * Places children in a centred grid by writing their RectTransforms directly, and switches them on
 * or off as the list scrolls. Calculate does the whole layout, from OnEnable and from either
 * layout-input pass. Start subscribes OnScroll, which asks IsIn about each child; that test reads
 * the positions Calculate wrote, so cells must be laid out before scrolling can judge them.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// Lays the content of a vertical list out in fixed-size cells, as many columns as fit, centred;
/// sizes the content to the rows plus a tail; and while the list scrolls keeps only the children
/// near the visible band active, so long lists stay cheap.
/// </summary>
public class GridlayoutExtension : LayoutGroup
{
    RectTransform contentRect;
    RectTransform parentRect;
    public ScrollRect m_ScrollRect;
    public Vector2 m_CellSize = new(180, 180);
    public Vector2 m_Spacing = new(20, 20);
    public float m_TailSide;
    public Vector2 last;

    Action<Vector2> _onScroll;

    public RectTransform m_ContentRect => contentRect ??= GetComponent<RectTransform>();
    /// <summary>
    /// A null lookup is not kept, so the next use tries again; once found, the parent's rect stays
    /// cached.
    /// </summary>
    public RectTransform m_ParentRect => parentRect ??= transform.parent?.gameObject.GetComponent<RectTransform>();

    public override void CalculateLayoutInputHorizontal() => Calculate();
    public override void CalculateLayoutInputVertical() => Calculate();
    /// <summary>
    /// Empty because Calculate has already set positions and sizes by the time the layout is
    /// applied.
    /// </summary>
    public override void SetLayoutHorizontal() { }
    public override void SetLayoutVertical() { }

    protected override void OnEnable() => Calculate();

    protected override void Start()
    {
        _onScroll = OnScroll;
        if (m_ScrollRect) m_ScrollRect.onValueChanged.AddListener(_onScroll);
    }

    public void Calculate()
    {
        var content = m_ContentRect;
        var parent = m_ParentRect;
        if (content is null || parent is null) return;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0, 1);
        int n = transform.childCount;
        if (n == 0) return;
        var pr = parent.rect;
        float W = pr.width, H = pr.height;
        float cw = m_CellSize.X, ch = m_CellSize.Y, sx = m_Spacing.X, sy = m_Spacing.Y;
        // The added sx makes up for the last column having no gap after it. With W 800, no
        // padding, cells of 180 and gaps of 20, q is 820 / 200 = 4.1, so four columns, and x0
        // becomes 100.
        float q = (sx + W - padding.left - padding.right) / (cw + sx);
        int c = float.IsInfinity(q) || float.IsNaN(q) ? 1 : (int)MathF.Floor(q);
        // Also catches zero and negative counts from a narrow parent, which would break the
        // division by c below.
        if (c < 2) c = 1;
        float x0 = (W - (c * (cw + sx) - sx)) * 0.5f + cw * 0.5f;
        float y0 = padding.top + ch * 0.5f;
        // Active state is not checked, so a child hidden by scrolling keeps its cell.
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (child is null) continue;
            int row = i / c, column = i - row * c;
            child.anchorMin = child.anchorMax = new Vector2(0, 1);
            child.pivot = new Vector2(0.5f, 0.5f);
            child.sizeDelta = new Vector2(cw, ch);
            child.anchoredPosition = new Vector2(x0 + column * (cw + sx), -y0 - row * (ch + sy));
        }
        // Rows after the first: 9 children in 4 columns give 8 / 4 = 2.
        int rowsBelow = (n - 1) / c;
        float needed = ch + rowsBelow * (ch + sy) + padding.top + padding.bottom;
        // The anchors stretch over the parent, so sizeDelta is the difference from its height;
        // subtracting H leaves the content exactly needed + m_TailSide high.
        content.sizeDelta = new Vector2(0, needed + m_TailSide - H);
    }

    public void OnScroll(Vector2 scroll)
    {
        if (Vector2.DistanceSquared(scroll, last) > 0.000001f)
        {
            int n = transform.childCount;
            for (int i = 0; i < n; i++)
            {
                var child = transform.GetChild(i);
                var rt = child.gameObject.GetComponent<RectTransform>();
                if (rt is not null) child.gameObject.SetActive(IsIn(rt));
            }
        }
        last = scroll;
    }

    public bool IsIn(RectTransform rect)
    {
        // Cell centre measured from the viewport's top edge, negative downwards. With 180 cells,
        // 20 gaps and H 600, a child stays active while y is between -700 and 100.
        float y = rect.anchoredPosition.Y + m_ContentRect.anchoredPosition.Y;
        float half = (m_CellSize.Y + m_Spacing.Y) * 0.5f;
        float H = m_ParentRect.rect.height;
        return -(half + H) < y && y < half;
    }
}
