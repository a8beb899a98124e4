/*
 * Builds a 60-item scroll list without a window and drives it with a scripted pointer for 3,300
 * frames, the first 300 as warm-up. Run calls Build first, which leaves the scroll view in a
 * static field that Run then reads. Each frame goes through layout, pointer input and draw-list
 * building, in that order, and those three are timed together. The result is 0 only if the median
 * stays under 0.2 ms and the measured frames allocate nothing at all.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Play;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Bench;

/// <summary>
/// A styled list screen with 60 items in a scroll view: layout, pointer input (hover every frame,
/// wheel and drag scrolling, presses) and draw-list building per frame; median time and allocations.
/// </summary>
sealed class UiBench : IBenchMode
{
    public string Name => "ui";
    public string Description => "60-item scroll list: layout + input + draw list per frame (target median < 0.2 ms, 0 B/frame)";

    public int Run(string[] args)
    {
        using var rt = new Runtime(1);
        Kestrune.Engine.Hosting.EngineSystems.Install(rt);
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadSceneNow("Bench");
        var ui = UISystem.For(rt);
        // A fixed size stands in for a window, so layout and the pointer path, centred on (640,
        // 360), are the same everywhere.
        ui.screenSizeOverride = new Vector2(1280, 720);
        int nodes = Build();
        rt.Tick(1f / 60f); // first-frame callbacks: the list grid subscribes to its scroll view
        var content = _sr.content.transform;
        // Counts the list items currently switched on; changes in this number show that scrolling
        // really alters the shown set.
        int Active() { int n = 0; for (int i = 0; i < content.childCount; i++) if (content.GetChild(i).gameObject.activeSelf) n++; return n; }

        var rnd = new Random(3);
        const int warm = 300, frames = 3000;
        // Sized for all measured frames, because the list is filled inside the allocation window:
        // one growth would break the demand for 0 bytes.
        var times = new List<double>(frames);
        long alloc = 0;
        for (int f = 0; f < warm + frames; f++)
        {
            // Holds the counter's reading at the end of the warm-up, until the subtraction after
            // the loop turns it into a difference.
            if (f == warm) alloc = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            ui.Layout();
            // Pointer: wander over the list; every so often scroll with the wheel, or press and drag.
            int phase = f % 120;
            // Sine and cosine at different rates make the pointer wander up to 200 sideways and
            // 150 up or down from the centre.
            var p = new Vector2(640 + 200 * MathF.Sin(f * 0.05f), 360 + 150 * MathF.Cos(f * 0.037f));
            // Drags change direction every 240 frames, so the list keeps moving instead of resting
            // at one end.
            int dir = (f / 120) % 4 < 2 ? -1 : 1; // two drags up the list, then two back down
            // A cycle of 120 frames: press at 0, drag through 1 to 19 (up to 228 pixels), release
            // at 20, then hover, with one wheel step at 60. The move comes before the press so
            // that the press lands on the new position.
            if (phase == 0) { ui.PointerMove(p); ui.PointerDown(); }
            else if (phase < 20) ui.PointerMove(p + new Vector2(0, dir * phase * 12));
            else if (phase == 20) ui.PointerUp();
            else ui.PointerMove(p);
            if (phase == 60) ui.PointerScroll(rnd.Next(2) == 0 ? -1 : 1);
            ui.BuildDrawList();
            long t1 = Stopwatch.GetTimestamp();
            if (f >= warm) times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            // Outside the timed stretch but inside the allocation window, so this bookkeeping must
            // not allocate either.
            int a = Active();
            if (a != _lastActive) { _toggles++; _lastActive = a; }
        }
        // Taken before Percentiles and the printing, whose own allocations would otherwise be
        // counted.
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var (p50, p99) = Program.Percentiles(times);
        Console.WriteLine($"ui scroll travelled: final list position {_sr.verticalNormalizedPosition:F2}, {_toggles} changes of the shown item set, {Active()} of 60 items shown now");
        Console.WriteLine($"ui list screen: {nodes} elements, {ui.DrawList.Count} draw commands in the last frame");
        Console.WriteLine($"ui per frame (layout + input + draw list): median {p50:F4} ms, p99 {p99:F4} ms; {alloc / (double)frames:F1} bytes allocated per frame");
        bool ok = p50 < 0.2 && alloc == 0;
        Console.WriteLine(ok ? "ui: within target" : "ui: OUTSIDE target");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Set by Build and read by Run, which needs the scroll view for its content and final
    /// position.
    /// </summary>
    static ScrollRect _sr;
    /// <summary>
    /// Starting at -1, a value no count can take, makes the first frame register as a change.
    /// </summary>
    static int _toggles, _lastActive = -1;

    /// <summary>
    /// Creates the canvas, title, back button, masked viewport with its grid of items, and
    /// scrollbar. Returns the number of RectTransforms, inactive ones included.
    /// </summary>
    static int Build()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        UiKit.Backdrop(root, UiStyle.Deep, UiStyle.Night);
        UiKit.Title(root, "Title", "SELECT LEVEL", 110).GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1000, 130), new Vector2(0.5f, 1));
        UiKit.IconButton(root, "btnBack", UiIcons.ArrowLeft, UiStyle.ButtonKind.Dark, 110).GetComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(110, 110), new Vector2(0, 1));

        var view = UiKit.Panel(root, "Viewport", UiStyle.Night.WithAlpha(0.5f), 24);
        var vrt = view.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1500, 820));
        view.gameObject.AddComponent<RectMask>();
        var content = UiKit.Node("Content", view.transform);
        var grid = content.gameObject.AddComponent<GridlayoutExtension>();
        // Sixty cells of 220 by 240 cover about 3.2 million square units against 1.2 million in
        // the 1500 by 820 viewport, so there is always something to scroll.
        grid.m_CellSize = new Vector2(220, 240);
        grid.m_Spacing = new Vector2(24, 24);
        grid.m_TailSide = 40;
        grid.padding = new RectOffset(0, 0, 24, 0);
        for (int i = 0; i < 60; i++)
        {
            var item = UiKit.Node("Level" + i, content.transform);
            var card = UiKit.Panel(item.transform, "Card", UiStyle.PanelLight, UiStyle.Radius, UiStyle.Panel);
            card.GetComponent<RectTransform>().Stretch();
            card.outlineWidth = 3; card.outlineColor = UiStyle.Stroke;
            UiKit.Title(item.transform, "Number", (i + 1).ToString(), 90).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(200, 110));
            // Three stars per item, of which i % 4 are filled: item 0 has none, item 3 has all
            // three, item 4 none again.
            for (int s = 0; s < 3; s++)
                UiKit.Icon(item.transform, "Star" + s, s < i % 4 ? UiIcons.Star : UiIcons.StarEmpty, 50).GetComponent<RectTransform>().At(new Vector2(0.5f, 0.2f), new Vector2((s - 1) * 56, 0), new Vector2(50, 50));
            // Items 21 to 59 carry an extra icon, so cells differ in element count.
            if (i > 20) UiKit.Icon(item.transform, "Lock", UiIcons.Lock, 60).GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(60, 60), new Vector2(1, 1));
            // Makes every item a pointer target, so hovering and pressing have something to hit.
            item.gameObject.AddComponent<Button>().targetGraphic = card;
        }
        var sr = view.gameObject.AddComponent<ScrollRect>();
        _sr = sr;
        // Does nothing, but gives the scroll event a listener to call.
        sr.onValueChanged.AddListener(_ => { });
        sr.content = content;
        // Linked before the first tick, when the grid subscribes to its scroll view.
        grid.m_ScrollRect = sr;
        var bar = UiKit.Panel(view.transform, "Scrollbar", UiStyle.Night, 10);
        bar.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(20, 780), new Vector2(1, 0.5f));
        var handle = UiKit.Panel(bar.transform, "Handle", UiStyle.Orange, 10);
        var sb = bar.gameObject.AddComponent<Scrollbar>();
        sb.handleRect = handle.GetComponent<RectTransform>();
        sr.verticalScrollbar = sb;
        return canvasGo.GetComponentsInChildren<RectTransform>(true).Count;
    }
}
