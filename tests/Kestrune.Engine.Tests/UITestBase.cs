/*
 * Gives UI tests one root canvas and helpers that build nodes under it. The window size is
 * overridden before the canvas is made, so the scale depends on the test and not on a real window.
 * Helpers take positions in canvas units, while Px and Center return the window pixels that
 * pointer calls expect.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

/// <summary>A bare runtime with one canvas, laid out for a chosen window size.</summary>
public abstract class UITestBase : CoreTestBase
{
    protected readonly UISystem Ui;
    protected readonly Canvas Canvas;

    protected UITestBase(float w = 1920, float h = 1080)
    {
        Ui = UISystem.For(Rt);
        Ui.screenSizeOverride = new Vector2(w, h);
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
    }

    protected RectTransform Node(string name, Transform parent = null)
    {
        // A null parent means the canvas itself.
        var go = new GameObject(name, parent ?? Canvas.transform);
        return go.AddComponent<RectTransform>();
    }

    protected Image Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        return rt.gameObject.AddComponent<Image>();
    }

    protected Button ButtonAt(string name, Vector2 pos, Vector2 size, Transform parent = null)
    {
        // Anchored at the parent's bottom left, so pos is where the button's own lower-left corner
        // goes.
        var im = Box(name, parent ?? Canvas.transform, new Vector2(0, 0), pos, size);
        return im.gameObject.AddComponent<Button>();
    }

    /// <summary>A window pixel for a canvas point.</summary>
    protected Vector2 Px(Vector2 canvasPoint) => Ui.CanvasToScreen(Canvas, canvasPoint);
    protected Vector2 Center(Component c) => Ui.ScreenCenterOf(c.GetComponent<RectTransform>());
}
