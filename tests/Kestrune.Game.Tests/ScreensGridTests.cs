/*
 * Tests GridlayoutExtension without starting the game, on a runtime that holds one empty scene, a
 * canvas, a 1000 by 1000 viewport and a content rectangle with the grid on it. Tests add cells
 * with Children and call _ui.Layout() to have them placed, then read positions and sizes. The
 * scroll test moves content and cells by hand after the layout and asks the grid which cells are
 * in view.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Tests;

/// <summary>The list grid on a bare runtime: columns, cell positions, content height and the visible band.</summary>
public sealed class ScreensGridTests : IDisposable
{
    readonly Runtime _rt = new(1);
    readonly UISystem _ui;
    readonly RectTransform _view, _content;
    readonly GridlayoutExtension _grid;

    public ScreensGridTests()
    {
        Kestrune.Engine.Hosting.EngineSystems.Install(_rt);
        _rt.Scenes.Register("S", _ => { });
        _rt.Scenes.LoadSceneNow("S");
        _ui = UISystem.For(_rt);
        _ui.screenSizeOverride = new Vector2(1920, 1080);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _view = new GameObject("View", canvas.transform).AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000));
        _content = new GameObject("Content", _view.transform).AddComponent<RectTransform>();
        // An arbitrary size that no layout would arrive at, so a test can tell that a grid without
        // children leaves its content alone.
        _content.sizeDelta = new Vector2(33, 44);
        _grid = _content.gameObject.AddComponent<GridlayoutExtension>();
        // Cell and spacing give a step of 200 in both directions, the figure behind the positions
        // expected below.
        _grid.m_CellSize = new Vector2(180, 180);
        _grid.m_Spacing = new Vector2(20, 20);
        _grid.m_TailSide = 50;
    }

    RectTransform[] Children(int n) => Enumerable.Range(0, n).Select(i => new GameObject("C" + i, _content.transform).AddComponent<RectTransform>()).ToArray();

    /// <summary>
    /// Five cells take 5 * 180 + 4 * 20 = 980 of the 1000 units, which leaves 10 on each side, so
    /// the first centre is at 10 + 90 = 100 and the fifth at 100 + 4 * 200 = 900. Twelve cells make
    /// three rows, 3 * 180 + 2 * 20 = 580 high, plus the tail of 50.
    /// </summary>
    [Fact]
    public void FiveColumnsCentred_AndTheContentFitsTheRowsPlusTail()
    {
        var c = Children(12);
        _ui.Layout();
        Assert.Equal(new Vector2(100, -90), c[0].anchoredPosition);
        Assert.Equal(new Vector2(900, -90), c[4].anchoredPosition);
        Assert.Equal(new Vector2(100, -290), c[5].anchoredPosition);
        Assert.Equal(new Vector2(0, 1), c[3].anchorMin);
        Assert.Equal(new Vector2(180, 180), c[11].sizeDelta);
        Assert.Equal(580 + 50, _content.rect.height, 3);
        Assert.Equal(new Vector2(0, 1), _content.pivot);
        // The first cell's centre sits 100 units in from the viewport's left, 90 down from its top.
        Assert.Equal(_view.canvasRect.x + 100, c[0].canvasRect.center.X, 3);
        Assert.Equal(_view.canvasRect.yMax - 90, c[0].canvasRect.center.Y, 3);
    }

    /// <summary>
    /// A viewport of 150 is narrower than one cell, yet the grid must still use one column and not
    /// zero.
    /// </summary>
    [Fact]
    public void NarrowViewport_OneColumn_NoChildren_NothingMoves()
    {
        _ui.Layout();
        Assert.Equal(new Vector2(33, 44), _content.sizeDelta);
        _view.sizeDelta = new Vector2(150, 1000);
        var c = Children(3);
        _ui.Layout();
        Assert.Equal(c[0].anchoredPosition.X, c[2].anchoredPosition.X);
        Assert.Equal(-90 - 2 * 200, c[2].anchoredPosition.Y, 3);
        // Margins of the layout-group base count against the columns.
        _view.sizeDelta = new Vector2(1000, 1000);
        // The side margins leave 940, and adding one spacing, since the last column needs none
        // after it, gives the 960 used below. The top margin of 10 moves the first row from -90 to
        // -100.
        _grid.padding = new RectOffset(30, 30, 10, 0);
        _ui.Layout();
        Assert.Equal(c[0].anchoredPosition.Y, c[2].anchoredPosition.Y, 3); // 960 / 200 = 4 columns
        Assert.Equal(-100, c[0].anchoredPosition.Y, 3);
    }

    /// <summary>
    /// Adding the scroll of 400 to the three heights gives 110, -90 and -1190: above the viewport's
    /// top, inside it, and below its bottom at -1000. The positions are set after Layout, which
    /// would otherwise put the cells back in their grid places.
    /// </summary>
    [Fact]
    public void OnScroll_ShowsOnlyChildrenNearTheVisibleBand()
    {
        var c = Children(3);
        _ui.Layout();
        _content.anchoredPosition = new Vector2(0, 400);
        c[0].anchoredPosition = new Vector2(100, -290);
        c[1].anchoredPosition = new Vector2(100, -490);
        c[2].anchoredPosition = new Vector2(100, -1590);
        Assert.False(_grid.IsIn(c[0]));
        Assert.True(_grid.IsIn(c[1]));
        Assert.False(_grid.IsIn(c[2]));

        // The first cell is already out of view here, so its staying active shows that the small
        // move was ignored, not that there was nothing to hide.
        _grid.OnScroll(new Vector2(0, 0.0005f)); // too small a move: nothing changes
        Assert.True(c[0].gameObject.activeSelf);
        _grid.OnScroll(new Vector2(0, 0.5f));
        Assert.False(c[0].gameObject.activeSelf);
        Assert.True(c[1].gameObject.activeSelf);
        Assert.False(c[2].gameObject.activeSelf);
        Assert.Equal(new Vector2(0, 0.5f), _grid.last);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test builds its own
    /// runtime and releases it here.
    /// </summary>
    public void Dispose() => _rt.Dispose();
}
