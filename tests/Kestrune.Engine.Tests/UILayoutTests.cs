/*
 * Checks the geometry the UI system works out and the draw list it builds from it. A test builds a
 * small tree, calls Layout, and compares canvasRect values with sums worked out by hand; after a
 * change it must call Layout again before reading. The draw list tests also call BuildDrawList and
 * look at the order, colour and bracketing of its commands. Canvas rectangles have y up from the
 * bottom left, while draw commands are in window pixels with y down.
 */
using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

public class UILayoutTests : UITestBase
{
    /// <summary>
    /// The scale is the smaller of w / 1920 and h / 1080, and the canvas is the window divided by
    /// it. For 1024x768 that is min(0.533, 0.711) = 0.533, so the canvas is 1920 wide and 768 /
    /// 0.533 = 1440 high.
    /// </summary>
    [Theory]
    // window, scale, canvas size: the 1920x1080 area always fits, the canvas grows along the longer side.
    [InlineData(1920, 1080, 1.0, 1920, 1080)]
    [InlineData(1280, 720, 0.6666667, 1920, 1080)]
    [InlineData(1024, 768, 0.5333333, 1920, 1440)]
    [InlineData(600, 1000, 0.3125, 1920, 3200)]
    [InlineData(3840, 1080, 1.0, 3840, 1080)]
    public void Canvas_ScalesWithTheWindow_AndAnchorsFollowTheEdges(float w, float h, float scale, float cw, float ch)
    {
        Ui.screenSizeOverride = new Vector2(w, h);
        // With no pivot given, At uses the anchor as pivot, so the offset runs from the canvas
        // corner to the node's own top-right corner.
        var topRight = Node("TopRight").At(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(200, 100));
        var stretch = Node("Bar");
        stretch.anchorMin = new Vector2(0, 0); stretch.anchorMax = new Vector2(1, 0); stretch.pivot = new Vector2(0.5f, 0);
        // On a stretched axis sizeDelta is added to the anchor span: the width is cw - 100, which
        // the centred pivot splits into 50 on either side. On the y axis the anchors coincide, so
        // 80 is the height itself.
        stretch.sizeDelta = new Vector2(-100, 80); stretch.anchoredPosition = new Vector2(0, 20);
        Ui.Layout();

        Assert.Equal(scale, Canvas.scaleFactor, 4);
        Assert.Equal(cw, Canvas.size.X, 1);
        Assert.Equal(ch, Canvas.size.Y, 1);
        var r = topRight.canvasRect;
        Assert.Equal(cw - 50, r.xMax, 2);
        Assert.Equal(ch - 40, r.yMax, 2);
        Assert.Equal(200, r.width, 3);
        // The corner lands on the window pixel the scale says.
        var px = Ui.CanvasToScreen(Canvas, new Vector2(r.xMax, r.yMax));
        Assert.Equal(w - 50 * scale, px.X, 1);
        // The corner is 40 units below the canvas top, and window y runs down from the top, so the
        // pixel is 40 x scale whatever the window's height.
        Assert.Equal(40 * scale, px.Y, 1);
        var b = stretch.canvasRect;
        Assert.Equal(50, b.x, 2);
        Assert.Equal(cw - 100, b.width, 2);
        Assert.Equal(20, b.y, 2);
        Assert.Equal(80, stretch.rect.height, 3);
    }

    [Fact]
    public void PivotSizeAndScale_NestedRectangles()
    {
        // The centre sits at (1060, 540), which puts the lower-left corner at (660, 340).
        var panel = Node("Panel").At(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(800, 400));
        var child = Node("Child", panel.transform);
        child.Stretch();
        // The offsets move the child's lower-left and upper-right corners in from the parent's: 10
        // + 30 off the width and 20 + 40 off the height leave 760 by 340.
        child.offsetMin = new Vector2(10, 20); child.offsetMax = new Vector2(-30, -40);
        Ui.Layout();
        var p = panel.canvasRect;
        Assert.Equal(960 + 100 - 400, p.x, 3);
        Assert.Equal(540 - 200, p.y, 3);
        var c = child.canvasRect;
        Assert.Equal(p.x + 10, c.x, 3);
        Assert.Equal(p.y + 20, c.y, 3);
        Assert.Equal(800 - 40, c.width, 3);
        Assert.Equal(400 - 60, c.height, 3);
        // rect is measured from the node's own pivot, here its centre, so its left edge is at
        // -380; canvasRect is measured from the canvas corner.
        Assert.Equal(-(800 - 40) / 2f, child.rect.x, 3);

        // Scale applies around the pivot and carries to the children.
        panel.transform.localScale = new Vector3(0.5f);
        Ui.Layout();
        var ps = panel.canvasRect;
        // The pivot stays at x = 1060 while the width halves to 400, so the left edge moves from
        // 660 to 860. The child's inset of 10 shrinks to 5.
        Assert.Equal(1060 - 200, ps.x, 3);
        Assert.Equal(400, ps.width, 3);
        Assert.Equal(ps.x + 5, child.canvasRect.x, 3);
    }

    [Fact]
    public void LayoutGroups_PlaceChildrenWithMarginsAndSpacing()
    {
        var col = Node("Column").At(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1000), new Vector2(0, 1));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        // The padding order is left, right, top, bottom. With childControlCross the group sets the
        // width itself: 400 - 10 - 20 = 370, in place of the 50 given to A.
        v.padding = new RectOffset(10, 20, 30, 0); v.spacing = 5; v.childControlCross = true;
        var a = Node("A", col.transform); a.sizeDelta = new Vector2(50, 100);
        // An inactive child takes neither height nor spacing, so B follows A after a single gap of
        // 5.
        var hidden = Node("Hidden", col.transform); hidden.gameObject.SetActive(false);
        var b = Node("B", col.transform); b.sizeDelta = new Vector2(50, 60);

        var row = Node("Row").At(new Vector2(0, 0), Vector2.Zero, new Vector2(1000, 200), new Vector2(0, 0));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The children keep their own sizes: 100 + 10 + 200 = 310, centred in 1000, starts at 500
        // - 155 = 345.
        h.childAlignment = TextAnchor.MiddleCenter; h.spacing = 10; h.childControlCross = false;
        var x = Node("X", row.transform); x.sizeDelta = new Vector2(100, 50);
        var y = Node("Y", row.transform); y.sizeDelta = new Vector2(200, 80);

        var grid = Node("Grid").At(new Vector2(1, 1), Vector2.Zero, new Vector2(500, 500), new Vector2(1, 1));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Four columns need 4 x 100 + 3 x 20 = 460 and five would need 580. A step is 120 across
        // and 110 down, as the two spacings differ.
        g.cellSize = new Vector2(100, 100); g.spacing = new Vector2(20, 10); g.padding = new RectOffset(10, 0, 10, 0);
        var cells = Enumerable.Range(0, 5).Select(i => Node("Cell" + i, grid.transform)).ToArray();
        Ui.Layout();

        var top = col.canvasRect.yMax;
        Assert.Equal(10, a.canvasRect.x, 3);
        Assert.Equal(370, a.canvasRect.width, 3);
        Assert.Equal(top - 30, a.canvasRect.yMax, 3);
        Assert.Equal(top - 30 - 100 - 5, b.canvasRect.yMax, 3);
        // Fitted to its children, the column keeps its top edge.
        v.fitToContent = true;
        Ui.Layout();
        // The height drops from 1000 to 195, bottom padding being 0. The pivot is at the top, so
        // it is the lower edge that moves.
        Assert.Equal(30 + 100 + 5 + 60, col.canvasRect.height, 3);
        Assert.Equal(top, col.canvasRect.yMax, 3);
        Assert.Equal(top - 30 - 100 - 5, b.canvasRect.yMax, 3);

        Assert.Equal(500 - 155, x.canvasRect.x, 3);
        Assert.Equal(x.canvasRect.xMax + 10, y.canvasRect.x, 3);
        Assert.Equal(100, y.canvasRect.center.Y, 3);

        // 4 columns fit in 490 units; the fifth cell starts the second row.
        var gr = grid.canvasRect;
        Assert.Equal(gr.x + 10, cells[0].canvasRect.x, 3);
        Assert.Equal(gr.x + 10 + 3 * 120, cells[3].canvasRect.x, 3);
        Assert.Equal(gr.x + 10, cells[4].canvasRect.x, 3);
        Assert.Equal(gr.yMax - 10 - 110, cells[4].canvasRect.yMax, 3);
    }

    [Fact]
    public void DrawList_HierarchyOrder_GroupOpacity_AndClipping()
    {
        var back = Box("Back", Canvas.transform, Vector2.Zero, new Vector2(0, 0), new Vector2(500, 500));
        var group = Node("Group").At(Vector2.Zero, Vector2.Zero, new Vector2(500, 500));
        var cg = group.gameObject.AddComponent<CanvasGroup>(); cg.alpha = 0.5f;
        // The image's own alpha of 0.8 is multiplied by the group's 0.5, which gives the 0.4
        // checked below.
        var front = Box("Front", group.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        front.color = new Color4(1, 0, 0, 0.8f);
        var view = Node("View").At(Vector2.Zero, new Vector2(1000, 0), new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask>();
        var inside = Box("Inside", view.transform, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        // The mask is 200 high and this box starts at 600, so it gets no draw command at all
        // instead of one that is clipped away.
        var outside = Box("Outside", view.transform, Vector2.Zero, new Vector2(10, 600), new Vector2(50, 50));
        Ui.Layout();
        Ui.BuildDrawList();

        var dl = Ui.DrawList;
        var seq = Enumerable.Range(0, dl.Count).Select(i => dl[i]).ToList();
        int iBack = seq.FindIndex(c => ReferenceEquals(c.source, back));
        int iFront = seq.FindIndex(c => ReferenceEquals(c.source, front));
        // FindIndex gives -1 for a missing command, so the check on iBack also makes sure that
        // both were found.
        Assert.True(iBack >= 0 && iFront > iBack);
        Assert.Equal(0.4f, seq[iFront].color.a, 4);
        Assert.Contains(seq, c => ReferenceEquals(c.source, inside));
        Assert.DoesNotContain(seq, c => ReferenceEquals(c.source, outside));
        Assert.Contains(seq, c => c.kind == DrawKind.ClipPush);
        // A push without its pop would leave the clip in force for whatever is drawn after the
        // view.
        Assert.Equal(seq.Count(c => c.kind == DrawKind.ClipPush), seq.Count(c => c.kind == DrawKind.ClipPop));
        // Window pixels, y down: the back box sits at the bottom-left corner.
        var r = seq[iBack].rect;
        // At scale 1 the box covers canvas y from 0 to 500, so its top edge is 580 pixels below
        // the window's top.
        Assert.Equal(1080 - 500, r.y, 2);
    }

    [Fact]
    public void DrawList_BracketsACachedPanelsSubtree_EvenWhenItsMaskHidesAll()
    {
        var panel = Box("Panel", Canvas.transform, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 400));
        panel.cacheContent = true;
        var child = Box("Child", panel.transform, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        var after = Box("After", Canvas.transform, Vector2.Zero, new Vector2(600, 0), new Vector2(50, 50));
        // a cached panel with a mask that lies outside the canvas: its subtree is culled, its bracket still closes
        var hidden = Box("Hidden", Canvas.transform, Vector2.Zero, new Vector2(-5000, 0), new Vector2(50, 50));
        hidden.cacheContent = true;
        hidden.gameObject.AddComponent<RectMask>();
        // Gives the masked panel a subtree, so there is something to cull between its begin and
        // end.
        Box("HiddenChild", hidden.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Ui.Layout();
        Ui.BuildDrawList();

        var seq = Enumerable.Range(0, Ui.DrawList.Count).Select(i => Ui.DrawList[i]).ToList();
        int open = seq.FindIndex(c => c.kind == DrawKind.CacheBegin && ReferenceEquals(c.source, panel));
        int close = seq.FindIndex(c => c.kind == DrawKind.CacheEnd && ReferenceEquals(c.source, panel));
        int iPanel = seq.FindIndex(c => c.kind == DrawKind.Image && ReferenceEquals(c.source, panel));
        int iChild = seq.FindIndex(c => ReferenceEquals(c.source, child));
        int iAfter = seq.FindIndex(c => ReferenceEquals(c.source, after));
        // The panel's own image and its child must lie inside the bracket and the next sibling
        // outside it, or a cache would hold too little or too much. A command that is missing has
        // index -1 and breaks the chain.
        Assert.True(open >= 0 && open < iPanel && iPanel < iChild && iChild < close && close < iAfter, $"bracket {open}..{close}, panel {iPanel}, child {iChild}, after {iAfter}");
        // The bracket carries the panel's rectangle, here the same x and width as its image.
        Assert.Equal(seq[iPanel].rect.x, seq[open].rect.x, 3);
        Assert.Equal(seq[iPanel].rect.width, seq[open].rect.width, 3);
        // This count takes in the hidden panel, whose end must be written although its content is
        // culled.
        Assert.Equal(seq.Count(c => c.kind == DrawKind.CacheBegin), seq.Count(c => c.kind == DrawKind.CacheEnd));
    }
}
