/*
 * Measures custom tracks in one headless session, using winding documents generated by Make. It
 * times the build of a 500-segment track, then 200 single edits on documents of 200 and 500
 * segments, then three test drives from the call until the car exists. The session must have
 * reached the home scene first, and each test drive has to be back there before the next begins.
 * The exit code is 1 when the median build takes more than 150 ms or a test drive does not start;
 * the other figures are only printed.
 */
using System.Diagnostics;
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Tracks;

namespace Kestrune.Bench;

/// <summary>Custom tracks: building a long track into the level scene, what one edit costs the document, a test drive's start.</summary>
sealed class TracksBench : IBenchMode
{
    public string Name => "tracks";
    public string Description => "custom tracks: 500-segment build (target <= 150 ms), document edit cost at 200 and 500 segments, test drive start";

    /// <summary>A winding track of <paramref name="n"/> segments with an item every few, as a player might build.</summary>
    static TrackDocument Make(int n)
    {
        var doc = new TrackDocument();
        // The fixed seed makes the same n give the same track each time.
        var r = new Random(3);
        for (int i = 1; i < n; i++)
        {
            // Out of every five steps one is a turn of 30 either way, one a ramp and three are
            // straights. The upper bound of Next is exclusive, so straights are 20 to 59 long and
            // rise by -2 to 2.
            switch (i % 5)
            {
                case 1: doc.AppendSegment("turn", new[] { KeyValuePair.Create("angle", (r.Next(2) == 0 ? -1 : 1) * 30 + ""), KeyValuePair.Create("radius", "40") }); break;
                case 3: doc.AppendSegment("ramp", new[] { KeyValuePair.Create("length", "14"), KeyValuePair.Create("rise", "1") }); break;
                default: doc.AppendSegment("straight", new[] { KeyValuePair.Create("length", r.Next(20, 60) + ""), KeyValuePair.Create("rise", r.Next(-2, 3) + "") }); break;
            }
            // Items are added right after the segment of the same step. With n = 500 that makes
            // 124 calls for coins and 55 for hazards; at step 36 both are added.
            if (i % 4 == 0) doc.AddItem("coins", new[] { KeyValuePair.Create("count", "5") });
            if (i % 9 == 0) doc.AddItem("hazard", new[] { KeyValuePair.Create("type", "barrel"), KeyValuePair.Create("offset", "2.5") });
        }
        doc.AddItem("finish");
        return doc;
    }

    public int Run(string[] args)
    {
        int rc = 0;
        var dir = BenchSession.TempDir();
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
            s.RunFor(1);

            // the build a test drive or a play makes (road, verges, colliders, items, scenery)
            var doc = Make(500);
            // The document is converted once, outside the timing, so the loop below measures Build
            // alone.
            var run = new TrackRun { Id = "bench", Template = TrackFormat.ToTemplate(doc) };
            var builds = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var go = run.Build();
                builds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Destroyed after the clock is read, and the session then runs briefly, so that
                // tracks do not pile up from one build to the next.
                EngineObject.Destroy(go);
                s.RunFor(0.05);
            }
            // The first build also pays for compiling the code. It is shown by itself and taken
            // out, so median and max come from the other five.
            double first = builds[0];
            builds.RemoveAt(0);
            var (b50, _) = Program.Percentiles(builds);
            Console.WriteLine($"tracks: 500 segments ({doc.RoadLength / 1000:F1} km, {doc.Items.Count} items): build first {first:F1} ms, median {b50:F1} ms, max {builds.Max():F1} ms (target <= 150 ms)");
            if (b50 > 150) rc = 1;

            foreach (int n in new[] { 200, 500 })
            {
                var d = Make(n);
                var edit = new List<double>();
                var problems = new List<double>();
                var save = new List<double>();
                long alloc = 0;
                for (int i = 0; i < 200; i++)
                {
                    // Set names no segment, so the selection is moved first, outside the timing.
                    // It cycles through seven neighbours in the middle: 100 to 106 for n = 200.
                    d.SelectSegment(n / 2 + (i % 7));
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    // The value cycles through -2 to 2. Since seven segments and five values do
                    // not line up, a segment that comes round again gets a different rise: -2 at i
                    // = 0, 0 at i = 7. That keeps repeated edits from writing the value already
                    // there.
                    d.Set("rise", (i % 5) - 2f);
                    edit.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                    t0 = Stopwatch.GetTimestamp();
                    // Read directly after the edit, so work the document leaves until the list is
                    // asked for lands in this figure and not in the edit's.
                    _ = d.Problems.Count;
                    problems.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    t0 = Stopwatch.GetTimestamp();
                    // Produces the whole text after every edit and drops it; nothing is written to
                    // disk here.
                    _ = TrackFormat.Write(d);
                    save.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                var (e50, e99) = Program.Percentiles(edit);
                var (p50, p99) = Program.Percentiles(problems);
                var (s50, s99) = Program.Percentiles(save);
                Console.WriteLine($"tracks: {n} segments, one edit: {e50:F3} ms median, {e99:F3} ms p99, {alloc / 200.0 / 1024:F1} KB; problem list {p50:F2} / {p99:F2} ms; file text (autosave) {s50:F2} / {s99:F2} ms");
            }

            // from the test-drive key to the car standing on the road, wall time (game time: 0.2 s fade in)
            var ct = CustomTracks.Current;
            // TestDrive takes no document, so the track has to be handed to CustomTracks
            // beforehand.
            ct.SessionOf(Make(200));
            var starts = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Game time is noted beside wall time, to tell a wait built into the game from
                // work that takes real time.
                double g0 = s.Runtime.Time.unscaledTime;
                if (!TrackRuns.TestDrive(false, out var why)) { Console.WriteLine("tracks: no test drive: " + why); return 1; }
                // All three must hold: a manager alone could belong to an ordinary level, and one
                // with a track run may not have its car yet.
                s.RunUntil(() => IngameManager.ins && IngameManager.ins.trackRun is not null && IngameManager.ins.carController, 10);
                starts.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Console.WriteLine($"tracks: test drive {i + 1} of a 200-segment track: car on the road after {(s.Runtime.Time.unscaledTime - g0) * 1000:F0} ms of game time, {starts[^1]:F0} ms wall");
                TrackRuns.EndTestDrive(escaped: true);
                // Waits for the scene and for the editor's own flag, so that the next drive starts
                // from the same state.
                s.RunUntil(() => s.SceneName == Constant.SCENE_HOME && !ct.Editor.TestDriving, 10);
                s.RunFor(0.5);
            }
        }
        try { Directory.Delete(dir, true); } catch { }
        return rc;
    }
}
