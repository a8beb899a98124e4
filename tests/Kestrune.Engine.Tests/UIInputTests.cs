/*
 * Checks pointer handling by calling the UI system directly, with no frames run: move, press,
 * release, scroll and click go to whatever the raycast finds on top. Pointer calls take window
 * pixels, so the tests turn canvas points into pixels with Px or Center. Rectangles come from the
 * last Layout, which therefore has to run after nodes are built or moved and before a point on
 * them is used. Listeners write to counters and logs that the assertions read.
 */
using System.Numerics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

public class UIInputTests : UITestBase
{
    public UIInputTests() : base(1280, 720) { }

    [Fact]
    public void Click_ReachesTopMostButton_BlockingPanelSwallowsIt_GroupsSwitchInputOff()
    {
        int clicks = 0;
        var b = ButtonAt("Btn", new Vector2(100, 100), new Vector2(300, 120));
        b.onClick.AddListener(() => clicks++);
        Ui.Layout();
        var p = Center(b);
        Ui.Click(p);
        Assert.Equal(1, clicks);

        // A full-screen panel above swallows the click; a hidden one does not.
        var blocker = Node("Blocker").Stretch().gameObject.AddComponent<Image>();
        // A fully clear image still takes hits, so the block does not depend on anything being
        // visible.
        blocker.color = Color4.Clear;
        Ui.Layout();
        Assert.Same(blocker.gameObject, Ui.Raycast(p));
        Ui.Click(p);
        Assert.Equal(1, clicks);
        var group = blocker.gameObject.AddComponent<CanvasGroup>();
        // The panel stays active but lets the ray through, so the button below gets its second
        // click.
        group.blocksRaycasts = false;
        Ui.Click(p);
        Assert.Equal(2, clicks);
        // Blocking is turned back on first, so that the third click can be put down to the panel
        // being inactive and nothing else.
        group.blocksRaycasts = true;
        blocker.gameObject.SetActive(false);
        Ui.Click(p);
        Assert.Equal(3, clicks);

        // A group that is not interactable keeps the button drawn and hit, but dead.
        var parentGroup = b.gameObject.AddComponent<CanvasGroup>();
        parentGroup.interactable = false;
        Ui.Click(p);
        Assert.Equal(3, clicks);
        Assert.Equal(SelectionState.Disabled, b.currentState);
        // The group is switched back on and the button's own flag off, to show that either one
        // alone stops the click.
        parentGroup.interactable = true;
        b.interactable = false;
        Ui.Click(p);
        Assert.Equal(3, clicks);
        b.interactable = true;

        // Pressing, then releasing elsewhere is no click.
        Ui.PointerMove(p); Ui.PointerDown();
        Assert.Equal(SelectionState.Pressed, b.currentState);
        // The pixel is near the bottom right of the 1280x720 window, far from the button, whose
        // right edge is at 400 x 0.667 = 267.
        Ui.PointerMove(new Vector2(1200, 700)); Ui.PointerUp();
        Assert.Equal(3, clicks);
        Assert.Equal(SelectionState.Normal, b.currentState);
    }

    [Fact]
    public void Listeners_CanBeRemovedAndBoundAgain_AlsoFromInsideAClick()
    {
        var b = ButtonAt("Btn", new Vector2(100, 100), new Vector2(200, 100));
        var log = new List<string>();
        void A() => log.Add("A");
        void B() => log.Add("B");
        Action a = A, bb = B;
        b.onClick.AddListener(a);
        // Changes the listener list while it is being called. B, added during the first click,
        // must not run until the second, so the first click logs A alone.
        b.onClick.AddListener(() => { b.onClick.RemoveAllListeners(); b.onClick.AddListener(bb); });
        Ui.Layout();
        var p = Center(b);
        Ui.Click(p);
        Ui.Click(p);
        b.onClick.RemoveListener(bb);
        Ui.Click(p);
        b.onClick.AddListener(a);
        Ui.Click(p);
        // Four clicks leave three entries: A, then B, then nothing once B is removed, then A again
        // after it is bound anew.
        Assert.Equal(new[] { "A", "B", "A" }, log);
        var h = new Handlers();
        b.onClick.AddListener(h.BtnPlay);
        Assert.Equal("BtnPlay", b.onClick.Listeners[^1].Method.Name);
    }

    [Fact]
    public void EnterExitPressRelease_AndThrowingListenerDoesNotBreakTheFrame()
    {
        var im = Box("Target", Canvas.transform, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200));
        var trig = im.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trig.onPointerEnter.AddListener(() => log.Add("enter"));
        trig.onPointerExit.AddListener(() => log.Add("exit"));
        trig.onPointerDown.AddListener(() => log.Add("down"));
        // Logs before it throws, so "up" is recorded; the "exit" that follows shows that the
        // exception stayed inside the event call.
        trig.onPointerUp.AddListener(() => { log.Add("up"); throw new InvalidOperationException("boom"); });
        Ui.Layout();
        Ui.PointerMove(Px(new Vector2(100, 100)));
        Ui.PointerDown();
        Ui.PointerUp();
        Ui.PointerMove(Px(new Vector2(900, 900)));
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, log);
    }

    [Fact]
    public void ScrollView_WheelDragAndBar_MoveTheContent_AndClipHits()
    {
        var view = Node("View").At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 500));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask>();
        var content = Node("Content", view.transform);
        // Anchored and pivoted at the top, the content hangs from the view's top edge and takes
        // the view's width. 20 items of 100 fill its 2000 units.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 2000);
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 0;
        var items = new List<Button>();
        int clicked = -1;
        for (int i = 0; i < 20; i++)
        {
            var it = Node("Item" + i, content.transform);
            it.sizeDelta = new Vector2(400, 100);
            it.gameObject.AddComponent<Image>();
            var btn = it.gameObject.AddComponent<Button>();
            // The copy is needed: a for loop has one i for all its passes, so the lambdas would
            // otherwise all report 20.
            int k = i; btn.onClick.AddListener(() => clicked = k);
            items.Add(btn);
        }
        var barRt = Node("Bar").At(Vector2.Zero, new Vector2(520, 100), new Vector2(30, 500));
        barRt.gameObject.AddComponent<Image>();
        var handle = Node("Handle", barRt.transform);
        handle.gameObject.AddComponent<Image>();
        var bar = barRt.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        // Without inertia the content stops where the drag ends, so the positions below are exact.
        sr.content = content; sr.verticalScrollbar = bar; sr.inertia = false;
        // The scroll rect subscribes to its bar when it wakes.
        var events = new List<float>();
        sr.onValueChanged.AddListener(v => events.Add(v.Y));
        Ui.Layout();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 4);
        // The view shows 500 of 2000 units, hence 0.25. Position 1 is the top, and 2000 - 500 =
        // 1500 units can be scrolled.
        Assert.Equal(0.25f, bar.size, 3);

        // An item outside the viewport cannot be hit (the mask clips it).
        Assert.Null(Ui.Raycast(Px(new Vector2(300, 50))));
        // The view's lower edge is at y = 100. Item4 spans 100 to 200 and is hit at 110; Item5
        // would lie under the point at 50 but is masked.
        Assert.Equal("Item4", Ui.Raycast(Px(new Vector2(300, 110)))?.name);

        Ui.PointerMove(Px(new Vector2(300, 300)));
        Ui.PointerScroll(-2);
        Ui.Layout();
        // Two wheel notches moved the content 180 units, 90 a notch: 1 - 180 / 1500 = 0.88.
        Assert.Equal(1f - 180f / 1500f, sr.verticalNormalizedPosition, 3);
        Assert.NotEmpty(events);

        // Dragging up by 300 units scrolls down by 300; the press-and-drag is no click.
        Ui.PointerMove(Px(new Vector2(300, 300)));
        Ui.PointerDown();
        Ui.PointerMove(Px(new Vector2(300, 450)));
        Ui.PointerMove(Px(new Vector2(300, 600)));
        Ui.PointerUp();
        Ui.Layout();
        Assert.Equal(-1, clicked);
        // The drag adds to the wheel's offset: 180 + 300 = 480, which leaves 0.68.
        Assert.Equal(1f - 480f / 1500f, sr.verticalNormalizedPosition, 3);
        Assert.Equal(sr.verticalNormalizedPosition, bar.value, 3);

        // The bar drives the view; the bottom is clamped.
        bar.value = 0f;
        Ui.Layout();
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        // The view is at the bottom here, so Item3 is masked and could not be clicked until it is
        // scrolled back in.
        sr.ScrollToChild(items[3].GetComponent<RectTransform>());
        Ui.Layout();
        Ui.Click(Center(items[3]));
        Assert.Equal(3, clicked);
    }

    [Fact]
    public void Slider_PressAndDrag_SetTheValue()
    {
        var track = Node("Slider").At(Vector2.Zero, new Vector2(100, 100), new Vector2(1000, 60));
        track.gameObject.AddComponent<Image>();
        var fill = Node("Fill", track.transform);
        fill.gameObject.AddComponent<Image>();
        var s = track.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        float last = -1;
        s.onValueChanged.AddListener(v => last = v);
        Ui.Layout();
        // The track runs from x = 100 to 1100, so 350 is a quarter of the way along and 900 gives
        // 0.8. The press alone already sets the value, before any drag.
        Ui.PointerMove(Px(new Vector2(350, 130)));
        Ui.PointerDown();
        Assert.Equal(0.25f, s.value, 4);
        Ui.PointerMove(Px(new Vector2(900, 130)));
        Ui.PointerUp();
        Assert.Equal(0.8f, s.value, 3);
        Assert.Equal(s.value, last);
        Ui.Layout();
        // The fill takes its new width at the next layout: 0.8 of 1000.
        Assert.Equal(800, fill.canvasRect.width, 1);
        s.SetValueWithoutNotify(0.1f);
        Assert.Equal(0.1f, s.value);
        // The listener still holds the dragged value, which shows that the silent set did not call
        // it.
        Assert.Equal(0.8f, last, 3);
    }
}

/// <summary>
/// Supplies a listener with a fixed method name, which a test reads back from the bound delegate.
/// </summary>
class Handlers { public void BtnPlay() { } }
