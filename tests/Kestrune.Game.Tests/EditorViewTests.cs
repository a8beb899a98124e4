/*
 * Checks the editor's track view by comparing it with one built from nothing. A test loads an
 * empty scene, syncs a view to a winding template, edits that template in place and syncs again,
 * then builds a second view from a clone and compares where the pieces stand and, for segment
 * edits, what their meshes draw. The view's count of pieces built in its last sync and the
 * identity of its objects show whether it reused what it had. The remaining tests cover pier
 * placement, picking by ray and the orbit camera's framing.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;

namespace Kestrune.Game.Tests;

/// <summary>The editor's 3D view on the real runtime: rebuilding only what an edit touched, picking by ray, framing.</summary>
public class EditorViewTests
{
    /// <summary>
    /// Must run before a test makes any GameObject: the helpers below take no runtime and create
    /// their objects in whichever scene is loaded. The caller disposes the returned game.
    /// </summary>
    static TestGame Scene()
    {
        var g = new TestGame();
        g.Session.Runtime.Scenes.Register("T", _ => { });
        g.Session.Runtime.Scenes.LoadSceneNow("T");
        return g;
    }

    /// <summary>
    /// The first sync has nothing to reuse, so it builds the whole track. Tests that edit sync the
    /// same view again, and only that later sync tells anything about reuse.
    /// </summary>
    static TrackView View(TrackTemplate t)
    {
        var v = new GameObject("view").AddComponent<TrackView>();
        v.Sync(t);
        return v;
    }

    /// <summary>Every segment piece's pose and every item piece's built geometry position, by name.</summary>
    static Dictionary<string, Vector3> Poses(TrackView v)
    {
        var d = new Dictionary<string, Vector3>();
        foreach (var r in v.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var t = r.transform;
            var path = t.gameObject.name;
            // The path stops below the view's own transform, so keys from two views can be matched
            // with each other.
            for (var p = t.parent; p is not null && p != v.transform; p = p.parent) path = p.gameObject.name + "/" + path;
            // Renderers sharing a path are numbered in the order they are found: two at
            // "Pieces/Item0" become "Pieces/Item0#0" and "Pieces/Item0#1". Two views therefore
            // match only if they list such twins in the same order.
            int n = 0;
            while (d.ContainsKey(path + "#" + n)) n++;
            d[path + "#" + n] = t.position;
        }
        return d;
    }

    /// <summary>
    /// The loop walks only the expected pieces, so the count check is what catches a leftover in
    /// the actual view. Dropped pieces go at the frame's end, so run a frame after an edit that
    /// drops some before calling this.
    /// </summary>
    static void SamePlaces(TrackView expected, TrackView actual)
    {
        var a = Poses(expected);
        var b = Poses(actual);
        Assert.Equal(a.Count, b.Count);
        foreach (var (k, p) in a)
        {
            Assert.True(b.TryGetValue(k, out var q), "missing piece " + k);
            Assert.True(Vector3.Distance(p, q) < 0.05f, $"{k}: {q} where a fresh build puts {p}");
        }
    }

    /// <summary>Each segment piece's own geometry (in its frame) is what a fresh build makes.</summary>
    static void SameSegmentMeshes(TrackView expected, TrackView actual)
    {
        // Segments are matched by index in their names, and the first missing name in the expected
        // view ends the loop. Vertices are compared in the piece's own frame, so a piece standing
        // in the wrong place passes here; that is left to SamePlaces.
        var a = expected.transform.Find("Pieces"); var b = actual.transform.Find("Pieces");
        for (int i = 0; a.Find("Segment" + i) is { } sa; i++)
        {
            var ma = sa.gameObject.GetComponent<MeshRenderer>()?.mesh;
            var mb = b.Find("Segment" + i)!.gameObject.GetComponent<MeshRenderer>()?.mesh;
            // A segment may have no mesh, but then it must have none in both views.
            Assert.Equal(ma is null, mb is null);
            if (ma is null) continue;
            // a rebuilt mesh keeps room to grow: empty triangles after what it draws
            var (ia, na) = Drawn(ma); var (ib, nb) = Drawn(mb!);
            Assert.Equal(ia, ib);
            Assert.Equal(na, nb);
            Assert.Equal(ma.colors.AsSpan(0, na).ToArray(), mb!.colors.AsSpan(0, nb).ToArray());
            for (int k = 0; k < na; k++)
                Assert.True(Vector3.Distance(ma.vertices[k], mb.vertices[k]) < 0.01f, $"segment {i} vertex {k}: {mb.vertices[k]} where a fresh build has {ma.vertices[k]}");
        }
    }

    /// <summary>The triangles a mesh draws (its tail of empty ones left off) and how many vertices they use.</summary>
    static (int[] indices, int vertices) Drawn(Mesh m)
    {
        // Strips triangles from the end while their three indices are equal. Indices 0 1 2 2 1 3 0
        // 0 0 0 0 0 shrink from 12 to 9 to 6, leaving two triangles; the highest index left is 3,
        // so 4 vertices are in use. An empty triangle in the middle stays.
        int n = m.indices.Length;
        while (n >= 3 && m.indices[n - 1] == m.indices[n - 2] && m.indices[n - 2] == m.indices[n - 3]) n -= 3;
        var idx = m.indices.AsSpan(0, n).ToArray();
        // Max throws on an empty sequence, so a mesh that draws nothing is answered with 0
        // directly.
        return (idx, n == 0 ? 0 : idx.Max() + 1);
    }

    /// <summary>
    /// Compares meshes by reference, so the set tells whether the same mesh objects are still in
    /// use, whatever their contents have become.
    /// </summary>
    static HashSet<Mesh> SegmentMeshes(TrackView v)
    {
        var set = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var pieces = v.transform.Find("Pieces");
        for (int i = 0; pieces.Find("Segment" + i) is { } s; i++)
            if (s.gameObject.GetComponent<MeshRenderer>() is { } r) set.Add(r.mesh);
        return set;
    }

    /// <summary>
    /// A name here needs its own case in the switch below; without one the template would be synced
    /// unedited.
    /// </summary>
    public static TheoryData<string> Edits => new() { "length", "angle", "insert", "delete", "rise" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEdit_RebuildsOnlyThePiecesItTouched_AndLeavesTheViewAsAFreshBuildWouldBe(string edit)
    {
        using var g = Scene();
        var t = LocalEditorModel.Winding(200);
        // With the items gone, LastBuilt below counts segment pieces alone.
        t.coins.Clear(); t.hazards.Clear(); t.checkpoints.Clear();
        var view = View(t);
        int pieces = view.transform.Find("Pieces").childCount;
        var later = view.transform.Find("Pieces").GetChild(150).gameObject; // a segment well after the edit
        var before = later.transform.position;
        var meshes = SegmentMeshes(view);

        // The template is changed in place and handed over again as the same object, so the view
        // can't tell an edit by a new reference.
        switch (edit)
        {
            case "length": t.segments[40].length += 17; break;
            case "angle": t.segments[41].angle = 75; break;
            case "rise": t.segments[42].rise = 4; break;
            case "insert": t.segments.Insert(40, new TrackTemplate.Segment { type = "ramp", length = 20, rise = 3 }); break;
            case "delete": t.segments.RemoveAt(40); break;
        }
        view.Sync(t);
        // Deleting a segment only drops its piece and shifts those behind it, so nothing is built;
        // the other edits build exactly one.
        Assert.Equal(edit is "delete" ? 0 : 1, view.LastBuilt);
        Assert.True(later, "a piece after the edit was rebuilt instead of moved");
        if (edit is "length" or "angle" or "insert") Assert.NotEqual(before, later.transform.position);
        g.Frames(0.05); // destroys of dropped pieces happen at the frame's end
        // The edit's name sits in both tuples only so that a failure shows which case broke.
        Assert.Equal((edit, pieces + (edit == "insert" ? 1 : edit == "delete" ? -1 : 0)), (edit, view.transform.Find("Pieces").childCount));

        var fresh = View(LocalEditorModel.Clone(t));
        SamePlaces(fresh, view);
        SameSegmentMeshes(fresh, view);
        // a changed value is built into the piece it replaces: no new mesh, its buffers reused
        if (edit is "length" or "angle" or "rise") Assert.Subset(meshes, SegmentMeshes(view));
    }

    /// <summary>
    /// The view must hold several items, or rebuilding one would not show that the others were left
    /// alone.
    /// </summary>
    [Fact]
    public void ItemsOnTheRoad_MoveWithIt_AndAChangeToOneRebuildsOnlyThatOne()
    {
        using var g = Scene();
        var t = LocalEditorModel.Winding(12);
        var view = View(t);
        Assert.True(view.Items.Count >= 3);
        t.hazards[0].offset = -2.5f;
        view.Sync(t);
        Assert.Equal(1, view.LastBuilt);
        // an unchanged template builds nothing
        view.Sync(t);
        Assert.Equal(0, view.LastBuilt);
        g.Frames(0.05);
        SamePlaces(View(LocalEditorModel.Clone(t)), view);
    }

    /// <summary>
    /// Holds the item objects directly under "Pieces" by reference, so equal sets before and after
    /// an edit mean that none was replaced, added or dropped.
    /// </summary>
    static HashSet<GameObject> ItemAnchors(TrackView v)
    {
        var set = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var pieces = v.transform.Find("Pieces");
        for (int i = 0; i < pieces.childCount; i++)
            if (pieces.GetChild(i).gameObject.name.StartsWith("Item", StringComparison.Ordinal)) set.Add(pieces.GetChild(i).gameObject);
        return set;
    }

    /// <summary>
    /// Puts a coin row, a block and a checkpoint on one bend, then changes either one of them or
    /// the bend itself. The item objects must survive while their places match a fresh build.
    /// </summary>
    [Theory]
    [InlineData("angle")]
    [InlineData("rise")]
    [InlineData("radius")]
    [InlineData("coins at")]
    [InlineData("coins offset")]
    [InlineData("checkpoint at")]
    [InlineData("block offset")]
    public void ThingsMovedOrOnABendThatChanges_AreStoodWhereAFreshBuildPutsThem_WithoutBuildingThemAgain(string edit)
    {
        using var g = Scene();
        var t = LocalEditorModel.Winding(40);
        var view = View(t);
        // a coin row that starts on a bend, and a hazard and a checkpoint on that bend too
        int bend = -1;
        // Finding the bend needs the line of an already synced view, hence the sync before this.
        // The search stops at the first coin row that starts on a turn.
        foreach (var c in t.coins)
            if (t.segments[view.Line.SegmentAt(c.at)].type == "turn") { bend = view.Line.SegmentAt(c.at); break; }
        Assert.True(bend > 0, "no coin row on a bend");
        float mid = (view.Line.startDistance[bend] + view.Line.startDistance[bend + 1]) * 0.5f;
        t.hazards.Add(new TrackTemplate.Item { type = "block", at = mid, offset = -2f, width = 2f }); // one that stands still: a moving one is where its clock says
        t.checkpoints.Add(mid + 4f);
        // The block and checkpoint just added need their objects before the set is taken, or they
        // would count as new after the edit.
        view.Sync(t);
        var anchors = ItemAnchors(view);

        var seg = t.segments[bend];
        var row = t.coins.First(c => view.Line.SegmentAt(c.at) == bend);
        switch (edit)
        {
            case "coins at": row.at += 7.5f; break;
            case "coins offset": row.offset = 2.5f; break;
            case "block offset": t.hazards[^1].offset = 1.5f; break;
            case "checkpoint at": t.checkpoints[^1] += 3f; break;
            // Widens the bend in its own direction: 40 becomes 55 and -40 becomes -55, so a left
            // turn is not flattened.
            case "angle": seg.angle += seg.angle > 0 ? 15 : -15; break;
            case "rise": seg.rise += 3; break;
            case "radius": seg.radius += 6; break;
        }
        view.Sync(t);
        // Names with a space change a single item, so one piece is enough. A change to the bend
        // must reach at least four: the bend, its coin row, the block and the checkpoint.
        Assert.True(view.LastBuilt >= (edit.Contains(' ') ? 1 : 4), $"{view.LastBuilt} pieces rebuilt: the things did not follow");
        Assert.Equal(anchors, ItemAnchors(view));
        g.Frames(0.05);
        SamePlaces(View(LocalEditorModel.Clone(t)), view);
    }

    /// <summary>
    /// Measures, seen from above, how far each drawn vertex lies from the centre line of its own
    /// segment, so a pier placed by another segment's position shows up as too far away.
    /// </summary>
    [Fact]
    public void PiersOfARoadWithNoLand_StandUnderTheirOwnSegment()
    {
        using var g = Scene();
        var t = LocalEditorModel.Winding(24);
        t.verge = 0; // no land beside the road: it stands on piers over the drop
        foreach (var s in t.segments) s.rise = 2;
        var view = View(t);
        var line = view.Line;
        var pieces = view.transform.Find("Pieces");
        int tall = 0;
        for (int i = 0; i < t.segments.Count; i++)
        {
            var r = pieces.Find("Segment" + i)!.gameObject.GetComponent<MeshRenderer>()!;
            var (idx, used) = Drawn(r.mesh);
            var m = r.transform.localToWorldMatrix;
            int count = line.SampleRange(i, out int first);
            // Half the road's width at the segment's first sample plus 3 m of slack: a road 8 m
            // wide allows 7 m.
            float reach = line.SampleWidth(first) * 0.5f + 3f;
            for (int k = 0; k < used; k++)
            {
                var p = Vector3.Transform(r.mesh.vertices[k], m);
                // More than 20 m below the segment's start counts as part of a pier. Without this
                // tally the test would pass on a road that had no piers at all.
                if (p.Y < line.SamplePoint(first).Y - 20f) tall++;
                float best = float.MaxValue;
                for (int j = 0; j + 1 < count; j++)
                {
                    var a = line.SamplePoint(first + j); var b = line.SamplePoint(first + j + 1);
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                    // Clamping keeps the nearest point between the two samples. With a at (0, 0),
                    // b at (0, 4) and the vertex at (3, 6), f is 24/16, held to 1, and the
                    // distance is about 3.6. The floor of 1e-6 avoids dividing by zero when two
                    // samples coincide.
                    float f = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                    best = MathF.Min(best, (ap - ab * f).Length());
                }
                Assert.True(best <= reach, $"segment {i}: a vertex at {p} stands {best:F1} m from its road");
            }
        }
        Assert.True(tall > 100, "no piers reach down under the road");
    }

    [Fact]
    public void Pick_FindsTheSegmentOrItemUnderARay_AndNothingInTheSky()
    {
        using var g = Scene();
        var t = LocalEditorModel.Winding(8);
        // Leaves the barrel as the only item, which makes it item 0 in the check below.
        t.coins.Clear(); t.checkpoints.Clear(); t.hazards.Clear();
        t.hazards.Add(new TrackTemplate.Item { type = "barrel", at = 5, offset = 2 });
        var view = View(t);
        var line = view.Line;
        for (int seg = 0; seg < t.segments.Count; seg++)
        {
            int count = line.SampleRange(seg, out int first);
            var mid = line.SamplePoint(first + count / 2);
            // from above and a little aside, as a camera sees it; a quarter of the road width off the centre line
            var at = mid + new Vector3(1.5f, 0, 0);
            var from = at + new Vector3(-20, 60, -25);
            Assert.Equal(PartRef.Segment(seg), view.Pick(new Ray(from, Vector3.Normalize(at - from)), out _));
        }
        // Aims 0.8 m above the road surface, at the barrel's body, so the ray meets it before the
        // road.
        var barrel = view.Info.PointAt(5, 2) + Vector3.UnitY * 0.8f;
        var eye = barrel + new Vector3(0, 30, -30);
        Assert.Equal(PartRef.Item(0), view.Pick(new Ray(eye, Vector3.Normalize(barrel - eye)), out _));
        Assert.Equal(PartRef.None, view.Pick(new Ray(new Vector3(0, 50, 0), Vector3.Normalize(new Vector3(0.2f, 1, 0.3f))), out _));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Frame_PutsTheWholeSphereInView_FromAnyAngle(int w, int h)
    {
        using var g = Scene();
        // the screen belongs to this test's runtime
        Kestrune.Engine.Platform.Screen.width = w;
        Kestrune.Engine.Platform.Screen.height = h;
        FrameAt(w, h);
    }

    static void FrameAt(int w, int h)
    {
        var cam = new GameObject("cam").AddComponent<OrbitCamera>();
        var centre = new Vector3(120, 8, -40);
        foreach (var (yaw, pitch, radius) in new[] { (0f, 30f, 20f), (135f, 70f, 300f), (-60f, 10f, 5f) })
        {
            cam.goal.yaw = yaw; cam.goal.pitch = pitch;
            // The cast matters: in whole numbers 720 / 1280 would give an aspect of 0.
            cam.Frame(centre, radius, (float)w / h);
            // No frame runs in this method, so the camera is read right after the snap to its
            // goal.
            cam.Snap();
            var c = cam.Camera;
            var right = Vector3.Transform(Vector3.UnitX, c.transform.rotation);
            var up = Vector3.Transform(Vector3.UnitY, c.transform.rotation);
            // The sphere's ends along the camera's own right and up axes, so the check holds for
            // any yaw and pitch.
            foreach (var p in new[] { centre + right * radius, centre - right * radius, centre + up * radius, centre - up * radius })
            {
                var v = c.WorldToViewportPoint(p);
                Assert.True(v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"yaw {yaw} pitch {pitch} r {radius}: {p} shows at {v}");
            }
            // and fills it: not framed from absurdly far away
            var edge = c.WorldToViewportPoint(centre + right * radius);
            // One direction is enough, since the window's shorter side limits the framing. At
            // 1280x720 a top at 0.9 puts the right edge at only 0.5 + 0.4 * 720 / 1280, about
            // 0.73.
            Assert.True(edge.X > 0.8f || c.WorldToViewportPoint(centre + up * radius).Y > 0.8f, $"a sphere of {radius} m looks too small");
        }
    }
}
