/*
 * Tests the track editor's document, its file format, the library folder and the exchange of
 * shared files. Edits go through TrackDocument, which refuses bad values with an exception, lists
 * softer faults as problems and keeps an undo history. TrackFormat turns a document into text and
 * back, and many tests compare that text to show that nothing, or exactly the right thing,
 * changed. The library and sharing tests each write into a temporary folder of their own and
 * delete it at the end.
 */
using Kestrune.Game.Content;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Tests;

/// <summary>
/// Items are stored relative to their road, so these tests check positions in metres from the start
/// after edits elsewhere.
/// </summary>
public class TracksDocumentTests
{
    /// <summary>
    /// Splits at spaces, then at the first equals sign of each pair. An empty text gives no pairs;
    /// a word without an equals sign would throw, so each word needs one.
    /// </summary>
    static KeyValuePair<string, string>[] Kv(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).Select(p => KeyValuePair.Create(p[0], p[1])).ToArray();

    [Fact]
    public void Items_MoveWithTheirRoad_WhenSegmentsBeforeThemChange()
    {
        var doc = new TrackDocument(); // one 80 m straight
        doc.AppendSegment("straight", Kv("length=100"));
        int coin = doc.AddItem("coins", Kv("at=120 count=3"));
        // The first segment ends at 80, so 120 lies 40 m into segment 1.
        Assert.Equal(1, doc.ItemSegment(coin));
        doc.SelectSegment(0);
        doc.Set("length", "50");
        // The coin keeps its 40 m within the segment, which now starts at 50: 50 + 40 = 90.
        Assert.Equal(90f, doc.ItemAt(coin));
        // The turn goes in after the selected segment 0. A quarter circle of radius 20 is 20 * pi
        // / 2 = 10 pi long, about 31.4 m, and moves the coin by that much.
        doc.InsertSegment("turn", Kv("angle=90 radius=20"));
        Assert.Equal(90f + 10f * MathF.PI, doc.ItemAt(coin), 3);
        doc.SelectSegment(2);
        doc.Set("length", "20"); // the coin lay 40 m into this segment: it stops at the new end
        Assert.Equal(50f + 10f * MathF.PI + 20f, doc.ItemAt(coin), 3);
        doc.SelectSegment(1);
        doc.DeleteSelection();
        // Without the turn, 50 + 20 is left. The coin does not get back the 40 m it had before its
        // segment was shortened.
        Assert.Equal(70f, doc.ItemAt(coin));
        doc.SelectSegment(1);
        doc.DeleteSelection(); // its own segment goes, and the coin row with it
        Assert.Empty(doc.Items);
    }

    [Theory]
    [InlineData("segment", "length=-1")]
    [InlineData("segment", "length=abc")]
    [InlineData("segment", "angle=10")]      // a straight has no angle
    [InlineData("segment", "bogus=1")]
    [InlineData("item", "count=0")]
    [InlineData("item", "count=2.5")]
    [InlineData("item", "side=left")]        // coins have no side
    [InlineData("track", "scenery=lava")]
    [InlineData("track", "colors.road=red")]
    [InlineData("track", "colors.sea=#000000")]
    public void Edits_RefuseUnknownKeysAndValuesOutOfRange_AndChangeNothing(string target, string kv)
    {
        var doc = new TrackDocument();
        int coin = doc.AddItem("coins", Kv("at=20"));
        string before = TrackFormat.Write(doc);
        // A refused edit must leave no history entry, or the next undo would appear to do nothing.
        int undo = doc.UndoCount;
        if (target == "segment") doc.SelectSegment(0); else if (target == "item") doc.SelectItem(coin);
        Assert.Throws<TrackEditException>(() => { if (target == "track") doc.SetTrack(Kv(kv)); else doc.Set(Kv(kv)); });
        // Comparing the written text covers the whole document, not just the key that was refused.
        Assert.Equal(before, TrackFormat.Write(doc));
        Assert.Equal(undo, doc.UndoCount);
    }

    [Fact]
    public void Values_TheLoaderObjectsTo_AreTakenAndListedAsProblems()
    {
        var doc = new TrackDocument();
        // The editor takes these values so that work can go on, although the game could not load
        // them. That is the difference from the refused edits above.
        doc.AppendSegment("turn", Kv("angle=0 radius=4"));
        // The road is nowhere near 500 m long, so this checkpoint lies past its end.
        doc.AddItem("checkpoint", Kv("at=500"));
        var p = doc.Problems;
        Assert.Contains(p, x => x.Blocking && x.Target == TrackSelection.Segment(1));
        Assert.Contains(p, x => x.Blocking && x.Target == TrackSelection.Item(0));
        Assert.Contains(p, x => !x.Blocking && x.Text.Contains("no finish"));
        // One blocking problem is enough to make a track unbuildable; a missing finish alone is
        // only advice.
        Assert.False(doc.Buildable);
    }

    /// <summary>
    /// Each case puts one segment between a 200 m and a 150 m straight, or one hazard on the road.
    /// For example, the gap runs from 200 to 210, so a barrel at 230 stands 20 m after the landing.
    /// The crusher and hammer cases differ in type and period, and only the crusher draws a remark.
    /// </summary>
    [Theory]
    [InlineData("", "", null)] // a fair track: nothing to say
    [InlineData("gap length=10", "hazard type=barrel at=230 offset=0", "after a jump's landing")]
    [InlineData("", "hazard type=crusher at=150 period=0.8", "opens the road for")]
    [InlineData("", "hazard type=hammer at=150 period=4", null)]
    [InlineData("ramp length=20 rise=1", "hazard type=roller at=235 period=3 offset=2", "level straight")]
    [InlineData("turn angle=270 radius=25", "", "crosses itself")]
    public void FairnessRules_AreListed_AndPointAtWhatBreaksThem(string segment, string item, string expected)
    {
        var doc = new TrackDocument();
        doc.SelectSegment(0);
        doc.Set("length", "200");
        if (segment.Length > 0) { var w = segment.Split(' ', 2); doc.AppendSegment(w[0], Kv(w.Length > 1 ? w[1] : "")); }
        doc.AppendSegment("straight", Kv("length=150"));
        // The finish is added first and so is item 0. Rows keep the order of adding, which makes
        // the hazard item 1 though it comes earlier on the road.
        doc.AddItem("finish", Kv($"at={doc.RoadLength - 30}"));
        if (item.Length > 0) { var w = item.Split(' ', 2); doc.AddItem(w[0], Kv(w[1])); }
        var fair = doc.Problems.Where(p => !p.Blocking).ToList();
        // Here the full list is checked, blocking problems included.
        if (expected is null) { Assert.Empty(doc.Problems); return; }
        var p = Assert.Single(fair, x => x.Text.Contains(expected));
        // In the case without a hazard, the 270 degree turn leads the closing straight back over
        // the first one, 25 m after the turn ends. The problem points at that straight, segment 2,
        // not at the turn.
        Assert.Equal(item.Length > 0 ? TrackSelection.Item(1) : TrackSelection.Segment(2), p.Target);
    }

    [Fact]
    public void TheThirtyLevels_CopiedIntoTheEditor_ShowNothingTheLoaderRefuses()
    {
        // (some break the advice on room after a landing or where rollers go; that shows, and does not block)
        var found = new List<string>();
        // Collects the problems of all levels before asserting, so one failing run names each
        // level concerned.
        for (int n = 1; n <= 30; n++)
            foreach (var p in TrackFormat.FromLevel(n).Problems) if (p.Blocking) found.Add($"level {n}: {p.Text}");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Snapping_PutsValuesOnTheirGrids_AndTheUnsnappedVariantKeepsThem()
    {
        var doc = new TrackDocument();
        doc.AppendSegment("turn");
        doc.Set("angle", 47.2f, snap: true);
        doc.Set("radius", 30.6f, snap: true);
        // 47.2 goes down to 45, and 30.6 goes up to 31.
        Assert.Equal((45f, 31f), (doc.Segments[1].Angle, doc.Segments[1].Radius));
        int h = doc.AddItem("hazard", Kv("type=saw"));
        doc.MoveItem(h, 20.3f, 1.26f, snap: true);
        // Both go up to the next half metre: 20.3 to 20.5 and 1.26 to 1.5.
        Assert.Equal((20.5f, 1.5f), (doc.ItemAt(h), doc.Items[h].Offset));
        doc.MoveItem(h, 20.3f, 1.26f, snap: false);
        Assert.Equal((20.3f, 1.26f), (doc.ItemAt(h), doc.Items[h].Offset));
    }

    /// <summary>
    /// Makes 299 random edits that take effect, then walks the whole history back and forward,
    /// comparing the written track at each step. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void UndoRedo_OverALongRandomEditSequence_GivesBackIdenticalTracks()
    {
        var rng = new Random(7);
        var doc = new TrackDocument();
        // Entry 0 is the untouched document, so entry i is the track after i history steps. The
        // meta part is left out of the comparison.
        var states = new List<string> { TrackFormat.Write(doc, withMeta: false) };
        string[] types = { "straight", "turn", "ramp", "gap" };
        string[] kinds = { "coins", "checkpoint", "hazard", "fence", "finish" };
        while (states.Count < 300)
        {
            int before = doc.UndoCount;
            try
            {
                switch (rng.Next(7))
                {
                    case 0: doc.AppendSegment(types[rng.Next(4)]); break;
                    case 1: doc.SelectSegment(rng.Next(doc.Segments.Count)); doc.InsertSegment(types[rng.Next(4)]); break;
                    case 2:
                        doc.SelectSegment(rng.Next(doc.Segments.Count));
                        doc.Set(doc.Segments[doc.Selection.Index].Type == "turn" ? "angle" : "length", rng.Next(5, 120), snap: true);
                        break;
                    case 3: doc.AddItem(kinds[rng.Next(5)], Kv($"at={rng.Next(0, 400)}")); break;
                    // When a guard fails, no case matches and this pass makes no edit; the loop
                    // just draws again.
                    case 4 when doc.Items.Count > 0: doc.MoveItem(rng.Next(doc.Items.Count), rng.Next(0, 400) + 0.5f); break;
                    // Deletes only while more than one segment is left, so the selections above
                    // always have a segment to draw.
                    case 5 when doc.Segments.Count > 1: doc.DeleteSegment(rng.Next(doc.Segments.Count)); break;
                    case 6: doc.SetTrack(Kv($"width={rng.Next(6, 14)} colors.road=#{rng.Next(0x1000000):x6}")); break;
                }
            }
            catch (TrackEditException) { }
            // Refused edits and edits without effect add no history entry. Recording a state for
            // them would put the list out of step with the history.
            if (doc.UndoCount > before) states.Add(TrackFormat.Write(doc, withMeta: false));
        }
        for (int i = states.Count - 1; i > 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i - 1], TrackFormat.Write(doc, withMeta: false));
        }
        // False means the history is used up. Getting here also shows that it holds at least 299
        // entries.
        Assert.False(doc.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(doc.Redo());
            Assert.Equal(states[i], TrackFormat.Write(doc, withMeta: false));
        }
        Assert.False(doc.Redo());
    }

    [Fact]
    public void Group_MakesADragOneHistoryEntry_AndTheChangeEventNamesWhatMoved()
    {
        var doc = new TrackDocument();
        doc.AppendSegment("straight", Kv("length=50"));
        doc.AppendSegment("straight", Kv("length=50"));
        doc.AddItem("coins", Kv("at=10"));
        // Segment 1 covers 80 to 130, so this coin lies in segment 2 and the one at 10 in segment
        // 0.
        doc.AddItem("coins", Kv("at=150"));
        var changes = new List<TrackChange>();
        // Subscribed after the setup, so that only the drag's own changes are counted.
        doc.Changed += changes.Add;
        int undo = doc.UndoCount;
        doc.SelectSegment(1);
        // The group has to be disposed before the count is read. Inside it each step still raises
        // its event, ten in all, but they share one history entry.
        using (doc.Group())
            for (int l = 51; l <= 60; l++) doc.Set("length", l);
        Assert.Equal(undo + 1, doc.UndoCount);
        Assert.Equal(10, changes.Count);
        var c = changes[^1];
        // Only segment 1 changed, and no segment was added or removed.
        Assert.Equal((1, 1, 0), (c.SegmentFrom, c.SegmentTo, c.SegmentCountDelta));
        Assert.Equal(new[] { 1 }, c.Items); // the coin past the segment moved, the one before did not
        Assert.False(c.TouchesSegment(2));
        // Segment 2 keeps its shape but starts further along the road, so it counts as moved and
        // not as touched.
        Assert.True(c.MovesSegment(2));
        doc.Set("length", 60f); // the same value is no edit
        Assert.Equal(10, changes.Count);
        doc.Undo();
        // One undo takes back all ten steps, from 60 to 50.
        Assert.Equal(50f, doc.Segments[1].Length);
        Assert.True(changes[^1].FromHistory);
    }

    [Fact]
    public void Format_RoundTripsALevelCopy_AndRefusesBadFilesNamingTheEntry()
    {
        var doc = TrackFormat.FromLevel(3);
        var text = TrackFormat.Write(doc);
        var again = TrackFormat.Read(text, "a.json");
        Assert.Equal(text, TrackFormat.Write(again));
        // The length must also agree with the game's own reading of the level file, since a round
        // trip alone would not notice an error made while copying the level.
        Assert.Equal(TrackTemplate.Parse(File.ReadAllText(Path.Combine(Kestrune.Game.Progression.Catalogue.ContentRoot(), "levels", "level3.json")), 3).RoadLength(), again.RoadLength, 2);
        Assert.DoesNotContain(again.Problems, p => p.Blocking);

        // Relies on the exact spelling that Write produces. If the spacing changed, nothing would
        // be replaced, Read would succeed and this test would fail.
        var bad = text.Replace("\"length\": 60", "\"length\": -60");
        var e = Assert.Throws<Kestrune.Game.Progression.ContentException>(() => TrackFormat.Read(bad, "b.json"));
        // The message must name the file and the entry, so that a player can find the fault.
        Assert.StartsWith("b.json: segment 0:", e.Message);
        var newer = text.Replace("\"version\": 1", "\"version\": 9");
        // A later version has its own exception type, which lets callers leave such a file alone
        // instead of treating it as damaged.
        Assert.Throws<NewerTrackFormatException>(() => TrackFormat.Read(newer, "c.json"));
    }
}

/// <summary>
/// Covers what the library does with files it finds in its folder, and which names and ids it
/// accepts.
/// </summary>
public class TracksLibraryTests
{
    [Fact]
    public void DamagedAndOversizedFiles_AreKeptAside_ANewerOneIsLeftAlone_AndTheListGoesOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-lib-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lib = new TrackLibrary(dir);
            var good = new TrackDocument();
            good.AppendSegment("straight");
            // Saved before the files below are written, because File.WriteAllText does not create
            // a missing folder.
            lib.Save(good);
            var folder = lib.Folder;
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"segments\": [ { \"type\": \"straight\", \"length\": ");
            // Well-formed JSON, but with a length out of range: it is set aside just like the
            // cut-off file.
            File.WriteAllText(Path.Combine(folder, "badrange.json"), "{ \"segments\": [ { \"type\": \"straight\", \"length\": 1e30 } ] }");
            // Just over 2 MB of valid JSON, so only its size can be the reason to set it aside.
            File.WriteAllText(Path.Combine(folder, "toobig.json"), "{\"name\": \"" + new string('x', 2 << 20) + "\"}");
            File.WriteAllText(Path.Combine(folder, "later.json"), TrackFormat.Write(good).Replace("\"version\": 1", "\"version\": 7"));
            File.WriteAllText(Path.Combine(folder, "..json"), "{}"); // not an id: never read

            // Listing also does the sorting out: it renames bad files as it meets them and goes on
            // with the rest.
            var list = lib.List();
            Assert.Equal(new[] { good.Meta.Id }, list.Select(e => e.Id));
            var names = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
            foreach (var bad in new[] { "broken", "badrange", "toobig" })
            {
                Assert.DoesNotContain(bad + ".json", names);
                // The content is kept under a longer name that no longer ends in .json, so later
                // listings pass it by.
                Assert.Contains(names, n => n!.StartsWith(bad + ".json.damaged-", StringComparison.Ordinal));
            }
            Assert.Contains("later.json", names); // kept for the game that wrote it
            Assert.Single(lib.List());
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    /// <summary>
    /// White space is trimmed and runs of it become one space, while control and direction
    /// characters vanish without leaving a gap. An empty name becomes Track.
    /// </summary>
    [Theory]
    [InlineData("Plain name", "Plain name")]
    [InlineData("  spaced \t\n  out  ", "spaced out")]
    [InlineData("bell\u0007and\u202Eflip", "bellandflip")]
    [InlineData("../../etc/passwd", "../../etc/passwd")] // shown as written, never a path: ids are made by the game
    [InlineData("", "Track")]
    public void Names_AreCleanedForDisplay(string raw, string shown) => Assert.Equal(shown, TrackParams.CleanName(raw));

    [Fact]
    public void Ids_AreTheGamesOwn_AndNothingElseBecomesAPath()
    {
        // Only paths and ids are asked for here, so nothing is saved in the shared temporary
        // folder.
        var lib = new TrackLibrary(Path.GetTempPath());
        Assert.Throws<ArgumentException>(() => lib.PathOf("../x"));
        Assert.Throws<ArgumentException>(() => lib.PathOf("a/b"));
        // Exists answers false for a malformed id, while PathOf throws.
        Assert.False(lib.Exists("..\\x"));
        Assert.Matches("^[a-z0-9]{10}$", lib.NewId());
    }
}

/// <summary>
/// Covers files that come from other players, where each refusal is a line of text to show and not
/// an exception.
/// </summary>
public class TracksSharingTests
{
    [Fact]
    public void BadSharedFiles_AreRefusedWithALine_AndThoseInTheExportsFolderKeptAside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ct = new CustomTracks(dir);
            var ex = ct.Shared.ExportsFolder;
            // Made by the test, as nothing has been exported yet that could have created it.
            Directory.CreateDirectory(ex);
            File.WriteAllText(Path.Combine(ex, "cut.ktrack"), "{\"ktrack\": 1, \"track\": {\"segments\": [");
            // Valid JSON padded to just over 1 MB, so it is refused for its size.
            File.WriteAllText(Path.Combine(ex, "huge.ktrack"), "{\"ktrack\": 1, \"pad\": \"" + new string(' ', 1 << 20) + "\"}");
            File.WriteAllText(Path.Combine(ex, "nosegments.ktrack"), "{\"ktrack\": 1, \"track\": {\"name\": \"x\"}}");
            File.WriteAllText(Path.Combine(ex, "future.ktrack"), "{\"ktrack\": 5, \"track\": {}}");
            // The listing is sorted by name and still contains the bad files: they are judged only
            // when imported.
            Assert.Equal(new[] { "cut.ktrack", "future.ktrack", "huge.ktrack", "nosegments.ktrack" }, ct.Shared.Importable());

            Assert.Contains("does not read", ct.Shared.ImportFromExports("cut.ktrack"));
            Assert.Contains("does not read", ct.Shared.ImportFromExports("huge.ktrack"));
            Assert.Contains("no road", ct.Shared.ImportFromExports("nosegments.ktrack"));
            Assert.Contains("newer version", ct.Shared.ImportFromExports("future.ktrack"));
            // Importing from this folder takes a plain file name, so a path leading out of it is
            // refused.
            Assert.Contains("by its name", ct.Shared.ImportFromExports("../tracks/x.ktrack"));
            // This file is never written, so the refusal cannot depend on its content.
            Assert.Contains("not a shared track or ghost", ct.Shared.Import(Path.Combine(dir, "notes.txt")));
            Assert.Equal(new[] { "future.ktrack" }, ct.Shared.Importable()); // the bad ones are aside, the later one waits
            // Exactly the cut-off, oversized and roadless files were renamed.
            Assert.Equal(3, Directory.GetFiles(ex, "*.damaged-*").Length);
            // No refused import may leave a track behind in the library.
            Assert.Empty(ct.Library.List());
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
