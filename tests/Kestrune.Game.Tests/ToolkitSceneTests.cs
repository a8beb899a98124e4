/*
 * Runs the toolkit's scene components and helpers in a headless game, and its CSV readers on
 * literal text. Tests that need objects call Scene first, place components with At, then step
 * frames at 60 per second so that the components' own updates run. Results are compared with brute
 * force, hand-worked geometry or exact text. Several tests pin behaviour that callers could trip
 * over, such as tie order, rate limits and clamping.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Toolkit;

namespace Kestrune.Game.Tests;

/// <summary>The toolkit's scene pieces on the real runtime: k-d tree, paths, arcs, tables, overlays, timers.</summary>
public class ToolkitSceneTests
{
    /// <summary>
    /// Empty on purpose: the tree reads only the position of the transform it is attached to.
    /// </summary>
    sealed class Marker : Component { }

    /// <summary>
    /// Opens an empty scene, so that frames run only what a test puts there. The caller owns the
    /// game and must dispose it.
    /// </summary>
    static TestGame Scene()
    {
        var g = new TestGame();
        g.Session.Runtime.Scenes.Register("T", _ => { });
        g.Session.Runtime.Scenes.LoadSceneNow("T");
        return g;
    }

    /// <summary>
    /// Call it after Scene, because the new object needs a running game to belong to.
    /// </summary>
    static Marker At(float x, float y, float z)
    {
        var m = new GameObject("m").AddComponent<Marker>();
        m.transform.position = new Vector3(x, y, z);
        return m;
    }

    [Fact]
    public void KdTree_NearestMatchesBruteForce_AndKeepsItsQuirks()
    {
        using var g = Scene();
        var r = new Random(3);
        var tree = new KdTree<Marker>();
        // An empty tree answers null and an average of 0, without dividing by its zero searches.
        Assert.Null(tree.FindClosest(Vector3.Zero));
        Assert.Equal(0f, tree.AverageSearchLength);

        var all = new List<Marker>();
        for (int i = 0; i < 500; i++) { var m = At(r.Next(-100, 100), r.Next(-20, 20), r.Next(-100, 100)); all.Add(m); tree.Add(m); }
        for (int q = 0; q < 200; q++)
        {
            var p = new Vector3(r.Next(-120, 120), r.Next(-30, 30), r.Next(-120, 120));
            float best = all.Min(m => Vector3.DistanceSquared(m.transform.position, p));
            var found = tree.FindClosest(p);
            // Exact float equality holds because all coordinates are small integers: squared
            // distances stay below 100,000, which a float stores exactly.
            Assert.Equal(best, Vector3.DistanceSquared(found.transform.position, p));
            // Integer points tie often: the nearest query skips subtrees, yet it must pick the element
            // the full breadth-first walk examines first at that distance.
            var walk = tree.FindClose(p);
            Assert.Same(walk.First(m => Vector3.DistanceSquared(m.transform.position, p) == best), found);
        }
        // An average below the 500 stored elements shows that queries do skip part of the tree.
        Assert.InRange(tree.AverageSearchLength, 1f, 499f);
        // A negative index gives the first element, whereas an index equal to Count throws.
        Assert.Same(all[0], tree[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[tree.Count]);
        // Enumeration follows the order of adding, not the shape of the tree; the rebuild below
        // must keep that order too.
        Assert.Equal(all, tree.ToList());
        var en = tree.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => en.Reset());

        // A moved element is searched at its old place until the tree is rebuilt.
        var far = At(1000, 0, 1000);
        tree.Add(far);
        far.transform.position = new Vector3(0.5f, 0, 0.5f);
        tree.UpdatePositions();
        // The other points have integer coordinates, so only the moved element can be at distance
        // 0 here.
        Assert.Same(far, tree.FindClosest(new Vector3(0.5f, 0, 0.5f)));
        Assert.Equal(all.Append(far), tree.ToList());

        tree.RemoveAll(m => m == far);
        Assert.Equal(500, tree.Count);
        Assert.Equal(3, tree.FindAll(m => m == all[1] || m == all[2] || m == all[3]).Count);
    }

    [Fact]
    public void KdTree_TiesGoToTheFirstExamined_2DIgnoresHeight_RateLimitedRebuild()
    {
        using var g = Scene();
        var a = At(1, 0, 0); var b = At(-1, 0, 0);
        var t = new KdTree<Marker> { a, b };
        // Both lie at distance 1 from the origin; a wins because it was added first.
        Assert.Same(a, t.FindClosest(Vector3.Zero));

        var low = At(5, 0, 5); var high = At(5, 50, 5);
        var flat = new KdTree<Marker>(just2D: true) { low, high };
        // In three dimensions high would match exactly. Without height both are at distance 0, so
        // the first added wins.
        Assert.Same(low, flat.FindClosest(new Vector3(5, 50, 5)));
        Assert.Equal(2, flat.FindClose(new Vector3(5, 50, 5)).Count);

        // Two rebuilds asked within 1/rate seconds: only the first runs.
        var mover = At(100, 0, 0);
        var tree = new KdTree<Marker> { At(0, 0, 0), mover };
        g.Frames(0.1);
        tree.UpdatePositions(1f);
        mover.transform.position = new Vector3(-100, 0, 0);
        // No time has passed since the rebuild two lines up, so at a rate of one per second this
        // call does nothing and the tree keeps the mover at x = 100.
        tree.UpdatePositions(1f);
        var close = tree.FindClose(new Vector3(-100, 0, 0));
        Assert.Single(close); // the mover still sits right of the root: the search never goes there
        // 1.1 s is more than the one-second interval, so the next call rebuilds.
        g.Frames(1.1);
        tree.UpdatePositions(1f);
        Assert.Same(mover, tree.FindClosest(new Vector3(-100, 0, 0)));
    }

    [Fact]
    public void Bezier_Path2_AndParabol()
    {
        using var g = Scene();
        // A parameter above 1 is clamped: 1.5 gives the end point.
        Assert.Equal(new Vector3(1, 0, 0), Bezier.EvaluateCubic(Vector3.Zero, Vector3.UnitY, new(1, 1, 0), new(1, 0, 0), 1.5f));
        var mid = Bezier.EvaluateCubic(Vector3.Zero, Vector3.UnitY, new(1, 1, 0), new(1, 0, 0), 0.5f);
        // At 0.5 the weights are 1/8, 3/8, 3/8, 1/8, so x = 3/8 + 1/8 = 0.5 and y = 3/8 + 3/8 =
        // 0.75.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.75f, 0), mid) < 1e-6f);

        var parent = new GameObject("copies").transform;
        var path = new GameObject("path").AddComponent<Path2>();
        path.trans = new[] { At(0, 0, 0).transform, At(100, 0, 0).transform };
        path.numPoint = new[] { 3 };
        path.parentTrans = parent;
        path.obj_template = new Prefab("dot", _ => { });
        // The path builds its points and copies while frames run, so the fields above must be set
        // first.
        g.Frames(0.05);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(25, -50, 0), new Vector3(75, -50, 0), new Vector3(100, 0, 0) }, path.points);
        Assert.Equal(3, parent.childCount);
        var seg = path.GetPointsInSegment(0);
        // With three copies on the segment, the first sits a quarter of the way along, not on the
        // anchor.
        Assert.Equal(Bezier.EvaluateCubic(seg[0], seg[1], seg[2], seg[3], 0.25f), parent.GetChild(0).position);

        // The only segment cannot be deleted: its four points remain.
        path.DeleteSegment(0);
        Assert.Equal(4, path.NumPoints);
        path.AddSegment(new Vector3(200, 0, 0));
        // The first new control mirrors the previous one through the shared anchor: 2 * (100, 0) -
        // (75, -50) = (125, 50). The second lies halfway from there to the new anchor: (162.5,
        // 25).
        Assert.Equal(new[] { new Vector3(125, 50, 0), new Vector3(162.5f, 25, 0), new Vector3(200, 0, 0) }, path.points.Skip(4));
        path.AutoSetControlPoints = true;
        var before = path.points[1];
        // Point 1 is a control point, and while controls are set automatically a move of one is
        // ignored.
        path.MovePoint(1, new Vector3(9, 9, 9));
        Assert.Equal(before, path.points[1]);

        // For a distance of 20 at 45 degrees and gravity 20, v = sqrt(20 * 20 / sin 90) = 20, each
        // component is 20 * 0.7071 = 14.142, and the flight takes 20 / 14.142 = 1.414 s.
        var (v, vx, vy, duration) = Parabol.Launch(20, 45, 20);
        Assert.Equal(20f, v, 3);
        Assert.Equal(14.142f, vx, 2); Assert.Equal(14.142f, vy, 2);
        Assert.Equal(1.414f, duration, 2);

        var begin = At(0, 0, 0); var end = At(20, 0, 0); var ball = At(0, 0, 0);
        var arc = new GameObject("arc").AddComponent<Parabol>();
        arc.Begin = begin.transform; arc.End = end.transform; arc.Tf = ball.transform;
        // 0.7 s is about half the 1.414 s flight, and the top is 14.142 squared / (2 * 20) = 5.
        g.Frames(0.05 + 0.25 + 0.7);
        Assert.InRange(ball.transform.position.Y, 3f, 6f); // near the top of a 5 m arc
        g.Frames(0.75);
        Assert.True(ball.transform.position.X < 3f); // landed and started again from the start marker
    }

    [Fact]
    public void CsvReader_Variants()
    {
        var text = "name;value\na;\"b|c\"";
        var typed = CSVReader.ReadStringDataType(text);
        // This reader turns a bar inside a field into a space; Read, on the next line, keeps it.
        Assert.Equal("b c", Assert.Single(typed)["value"]);
        Assert.Equal("b|c", Assert.Single(CSVReader.Read(new TextAsset("t", text)))["value"]);
        // A null asset or an unknown table name gives an empty list, not an exception.
        Assert.Empty(CSVReader.Read((TextAsset)null));
        Assert.Empty(CSVReader.Read("no/such/table"));

        // A short row simply lacks the missing keys, a fourth cell without a header is dropped,
        // and a row whose first cell is empty is skipped.
        var rows = CSVReader.Read(new TextAsset("t", "a;b;c\r\n1;2\r\n3;4;5;6\r\n;skipped\r\n"));
        Assert.Equal(2, rows.Count);
        Assert.False(rows[0].ContainsKey("c"));
        Assert.Equal(3, rows[1].Count);

        Assert.Equal(new[] { "b", "d" }, CSVReader.ReadStringData("name;value\na;b c;d").Select(r => r["value"])); // a space breaks the line
        Assert.Empty(CSVReader.ReadKeyValue("key;value"));
        // The first line is a header, and a line without a value, such as lonely, is left out.
        var kv = CSVReader.ReadKeyValue("key;value\nspeed;\"fast|car\"\nlonely\nspeed2;2");
        Assert.Equal(new Dictionary<string, string> { ["speed"] = "fast car", ["speed2"] = "2" }, kv);
    }

    [Fact]
    public void TestReadData_LogsEveryRowOfOurSampleTables()
    {
        using var g = Scene();
        var dir = Path.Combine(Kestrune.Game.Progression.Catalogue.ContentRoot(), "tables");
        var reader = new GameObject("reader").AddComponent<TestReadData>();
        reader.assets = new[] { Kestrune.Engine.Storage.TextFiles.Load(Path.Combine(dir, "miners.csv")), Kestrune.Engine.Storage.TextFiles.Load(Path.Combine(dir, "soldiers.csv")) };
        Assert.DoesNotContain(null, reader.assets);
        g.Frames(0.05);
        var lines = g.Session.Logger.Recent().Select(l => l.Text).ToList();
        // A logged row is its index followed by its cells with nothing between them, so this is
        // row 0, starting with miner_basic.
        Assert.Contains("0miner_basic1402.50501131102", lines);
        Assert.Contains("1", lines); // each soldier table is announced by its number
        Assert.Contains("2catapult3801.22400339450.3141.116", lines);
    }

    [Fact]
    public void HudFps_Tints_Counter_TimeSupport_Cache()
    {
        Assert.Equal(HUDFPS.Green, HUDFPS.ColorFor(30.0f));
        Assert.Equal(HUDFPS.Red, HUDFPS.ColorFor(29.9f));
        Assert.Equal(HUDFPS.Yellow, HUDFPS.ColorFor(10.0f));
        Assert.Equal("29.9", HUDFPS.Format(29.94f, 1));
        // A negative number of decimals counts as none.
        Assert.Equal("30", HUDFPS.Format(30f, -3));
        Assert.Equal("16.7 ms (60 fps)", FPSDisplay.Format(1 / 60f));

        using (var g = Scene())
        {
            var hud = new GameObject("hud").AddComponent<HUDFPS>();
            g.Frames(1.2);
            Assert.Equal("60.0", hud.sFPS);
            Kestrune.Engine.Core.Time.timeScale = 0; // a paused game must not poison the read-out
            g.Frames(1.2);
            Kestrune.Engine.Core.Time.timeScale = 1;
            g.Frames(1.2);
            Assert.Equal("60.0", hud.sFPS);
        }

        int done = 0;
        var c = new CounterTime();
        c.CounterStart(null, () => done++, 1f);
        // The second step passes 1 s (1.2) and calls back; the third must not call again, and the
        // time stays at 1.
        c.CounterExecute(0.6f); c.CounterExecute(0.6f); c.CounterExecute(0.6f);
        Assert.Equal(1, done);
        Assert.Equal(1f, c.m_Time);
        // Exit runs the callback once more, even though the counter has already finished.
        c.CounterExit();
        Assert.Equal(2, done);

        var beforeMidnight = new DateTime(2026, 12, 24, 23, 59, 59);
        // Whole division by 86400 gives a day number, which must go up exactly at midnight.
        Assert.Equal(TimeSupport.SecondsOf(beforeMidnight) / 86400 + 1, TimeSupport.SecondsOf(beforeMidnight.AddSeconds(1)) / 86400);
        // The count of seconds no longer fits an int by 2040, and stops at its maximum instead of
        // turning negative.
        Assert.Equal(int.MaxValue, TimeSupport.SecondsOf(new DateTime(2040, 1, 1)));

        // Equal durations share one wait object.
        Assert.Same(Cache.GetWFS(0.25f), Cache.GetWFS(0.25f));
        Assert.NotSame(Cache.GetWFS(0.25f), Cache.GetWFS(0.5f));
    }

    [Fact]
    public void FrameRateOverlays_OnlyInDevelopmentBuilds()
    {
        using var g = Scene();
        var o = new GameObject("o").AddComponent<FrameRateOverlays>();
        bool was = Application.isDevelopmentBuild;
        try
        {
            Application.isDevelopmentBuild = false;
            // Press and release each get about three frames. Without the release, the second press
            // further down would not be a new one.
            g.Session.Host.Input.SetScriptedKey(Key.F3, true); g.Frames(0.05);
            g.Session.Host.Input.SetScriptedKey(Key.F3, false); g.Frames(0.05);
            Assert.False(o.shown);
            Application.isDevelopmentBuild = true;
            g.Session.Host.Input.SetScriptedKey(Key.F3, true); g.Frames(0.05);
            g.Session.Host.Input.SetScriptedKey(Key.F3, false); g.Frames(0.05);
            Assert.True(o.shown);
        }
        finally { Application.isDevelopmentBuild = was; }
    }
}
