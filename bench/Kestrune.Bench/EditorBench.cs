/*
 * Measures the track editor by steering it from the host's frame hooks. BeforeFrame advances a
 * phase machine that opens a generated track, orbits, selects a segment, drags its grip and makes
 * edits; AfterFrame records the time and bytes of the frame just run. The two hooks share the
 * phase, its frame counter n and the marks t0, a0 and editAt through captured locals, so changing
 * when one hook updates them changes what the other records. Run stays in the host's loop until
 * the Done phase asks it to stop, then prints the figures, times two builds of a longer track and
 * compares the orbit with the bare runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;
using Kestrune.Game.Screens;

namespace Kestrune.Bench;

/// <summary>
/// The track editor in a 1280x720 window on a 200-segment track: frame time and bytes allocated per frame while
/// the camera orbits (right button held, the pointer circling) and while a grip is dragged with the mouse; the time
/// from an edit to the end of the frame that shows it; the time to build a 500-segment track (the editor's view and a
/// level's full build). The orbit is timed in blocks with the bare raylib reference (200 unlit cubes, its own process)
/// run before, between and after them, while the editor waits: a shared machine's speed drifts over seconds, so each
/// block is judged against the bare runs on either side of it, and the ratio is the median of the blocks' ratios.
/// Options: --segments N (default 200), --frames N for the drag (default 360), --blocks N orbit blocks of 100 timed
/// frames (default 5), --shot file.png, --no-ui, --no-props, --finish (frame spans wait for the GPU at each mark).
/// </summary>
public sealed class EditorBench : IBenchMode
{
    public string Name => "editor";
    public string Description => "the track editor's frame, allocations, edit-to-frame and build times (needs a display: xvfb-run)";

    /// <summary>
    /// Phases run in this order, and n restarts at 0 on entering each one from Warm to Edits. Orbit
    /// and Drag have entries in times and allocs; that is what makes AfterFrame record their
    /// frames.
    /// </summary>
    enum Phase { Start, Warm, Orbit, Select, Drag, Edits, Done }

    /// <summary>A saved-track document made of a template's road and items, edit by edit as a player would.</summary>
    static DocumentModel Document(TrackTemplate t)
    {
        var doc = new Kestrune.Game.Tracks.TrackDocument();
        // Document fields are text, so numbers are written with a point whatever the machine's
        // locale: 12.5 becomes "12.5" and not "12,5".
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        foreach (var s in t.segments)
            doc.AppendSegment(s.type, s.type == "turn"
                ? new Dictionary<string, string> { ["angle"] = F(s.angle), ["radius"] = F(s.radius), ["rise"] = F(s.rise), ["bank"] = F(s.bank) }
                : new Dictionary<string, string> { ["length"] = F(s.length), ["rise"] = F(s.rise) });
        doc.DeleteSegment(0); // the empty road's first straight
        foreach (var c in t.coins) doc.AddItem("coins", new Dictionary<string, string> { ["at"] = F(c.at), ["count"] = F(c.count), ["spacing"] = F(c.spacing) });
        foreach (var c in t.checkpoints) doc.AddItem("checkpoint", new Dictionary<string, string> { ["at"] = F(c) });
        foreach (var h in t.hazards) doc.AddItem("hazard", new Dictionary<string, string> { ["type"] = h.type, ["at"] = F(h.at), ["offset"] = F(h.offset) });
        doc.SetTrack("name", "Bench");
        return new DocumentModel(doc);
    }

    /// <summary>
    /// Gives 0 when the UI renderer is absent, as under --no-ui, or of another type, so the
    /// difference Run prints is then 0 as well.
    /// </summary>
    static int PanelRedraws(GameSession s) => (s.Runtime.Services.Get<Kestrune.Engine.UI.IUIRenderer>() as Kestrune.Engine.UI.RaylibUIRenderer)?.PanelRedraws ?? 0;

    public int Run(string[] args)
    {
        int segments = 200, frames = 360, blocks = 5;
        // After each pause for a bare run, Settle frames pass untimed before the BlockFrames that
        // count, so one block takes 110 frames of the orbit.
        const int BlockFrames = 100, Settle = 10;
        string shot = null;
        bool noUi = false, noProps = false, finish = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--no-ui") noUi = true; // what the panels' drawing costs
            else if (args[i] == "--no-props") noProps = true; // what the landscape's props cost
            else if (args[i] == "--finish") finish = true; // the frame spans wait for the GPU at each mark
            // For an option with a value, ++i steps over that value so the loop does not read it
            // as an option. At least one orbit block is kept, even for --blocks 0.
            if (args[i] == "--segments") segments = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--blocks") blocks = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--shot") shot = args[++i];
        }
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("editor: needs a display (run under xvfb-run)"); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-editor-bench-" + Guid.NewGuid().ToString("N"));
        // The session is declared inside the try, so it is disposed before the finally block
        // removes its data directory, on an early return or an exception too.
        try
        {
            var o = Options.Parse(new List<string> { "--data-dir", dir, "--width", "1280", "--height", "720", "--seed", "3", "--fps", "0" });
            using var session = GameSession.Create(o);
            // the bare program's window takes the focus while it runs; the editor must not drop to its background pace
            session.Host.FocusOverride = true;
            if (noUi) session.Runtime.Services.Set<Kestrune.Engine.UI.IUIRenderer>(null);
            session.Store.SetInt("first-open", 2);
            session.Store.SetString("RemoveAds", "Done");
            // The long last wait keeps the scenario going while the phases do their work; the Done
            // phase stops the host itself.
            var runner = new ScenarioRunner(Scenario.Parse(new[] { "until uiHome 120", "wait 1", "wait 600" }), session);
            runner.Attach();
            var input = session.Runtime.Services.Get<InputState>();
            var probe = new FrameProbe(session.Host, finish);
            var editProbe = new FrameProbe(session.Host, finish); // the frames that show an edit

            var phase = Phase.Start;
            int n = 0, edits = 0;
            long t0 = 0, a0 = 0, editAt = 0;
            var times = new Dictionary<Phase, List<double>> { [Phase.Orbit] = new(), [Phase.Drag] = new() };
            var allocs = new Dictionary<Phase, List<long>> { [Phase.Orbit] = new(), [Phase.Drag] = new() };
            var editMs = new List<double>();
            var editBuilt = new List<int>();
            var editSync = new List<double>();
            var docMs = new List<double>();
            var editNotes = new List<string>();
            int propsAtEdit = 0, gcAtEdit = 0, gc1AtEdit = 0;
            TimeSpan pauseAtEdit = default;
            long editA0 = 0;
            var editBytes = new List<long>();
            var docBytes = new List<long>();
            IEditorModel model = null;
            Vector2 grip = default, along = default;
            int valueSteps = 0, redraws0 = 0, orbitRedraws = 0;
            // NaN differs from every number, so the first value read while dragging counts as a
            // step.
            float lastValue = float.NaN;
            // the orbit's blocks and the bare runs around them
            var bareRuns = new List<BareReference.Figures>();
            // Block b is run between bareRuns[b] and bareRuns[b + 1]; the ratios at the end rely
            // on this pairing, so the two lists must grow in step.
            var blockTimes = new List<List<double>>();
            int settleUntil = 0;
            bool bareFailed = false;

            session.Host.BeforeFrame += () =>
            {
                // Set again before each frame, so a rate chosen by game code does not last into
                // the timed frames.
                Application.targetFrameRate = 0;
                Application.idleAllowed = false; // the edits come from the bench, not from input: no idle pacing
                var ed = UIManager.ins ? UIManager.ins.uiEditor : null;
                switch (phase)
                {
                    case Phase.Start:
                        // Leaving the phase unchanged repeats this check on the next frame until
                        // the home screen is up. Later phases use ed without a null check because
                        // of it.
                        if (session.SceneName != "Home" || !UIManager.ins || !UIManager.ins.uiHome.gameObject.activeSelf) break;
                        model = Document(LocalEditorModel.Winding(segments));
                        UIManager.ins.uiTracks.OpenEditor(model);
                        phase = Phase.Warm; n = 0;
                        break;
                    case Phase.Warm:
                        if (n == 0 && noProps && ed.scene) { ed.scene.view.sceneryDelay = float.MaxValue; ed.scene.Refresh(force: true); }
                        // The pointer is put at the middle of the 1280x720 window before the right
                        // button goes down, so the orbit starts from a known place.
                        if (++n >= 90) { phase = Phase.Orbit; n = 0; input.SetScriptedPointer(new Vector2(640, 360)); input.SetScriptedMouseButton(1, true); }
                        break;
                    case Phase.Orbit:
                    {
                        // At 0.05 radians a frame the pointer goes round its ellipse, 120 by 40
                        // pixels from the centre, in about 126 frames.
                        float a = n * 0.05f;
                        input.SetScriptedPointer(new Vector2(640 + 120 * MathF.Cos(a), 360 + 40 * MathF.Sin(a)));
                        // Taken halfway through the first block's span, at n = 80. The frame's
                        // clock starts after this switch, so the capture is not in the timing. For
                        // shot.png the name is shot-orbit.png.
                        if (n == 30 + BlockFrames / 2 && shot is not null) session.Host.Screenshot(Path.ChangeExtension(shot, null) + "-orbit.png", out _);
                        if (n == 30) redraws0 = PanelRedraws(session);
                        // a block ends (or the first begins): the bare program runs while the editor waits
                        if (n >= 30 && (n - 30) % (Settle + BlockFrames) == 0 && bareRuns.Count <= blocks && !bareFailed)
                        {
                            if (BareReference.Measure(frames: 150) is { } f) bareRuns.Add(f); else bareFailed = true;
                            // The last bare run closes the last block and opens no new one.
                            if (bareRuns.Count <= blocks) blockTimes.Add(new List<double>());
                            // AfterFrame sees n already raised by one. After the bare run at n =
                            // 30 it skips 31 to 40 and times 41 to 140, which is exactly 100
                            // frames.
                            settleUntil = n + Settle;
                        }
                        // The last bare run falls on the same frame that ends the phase, so it is
                        // made before the button is released. A failed bare run ends the orbit
                        // early.
                        if (++n > 30 + blocks * (Settle + BlockFrames) || bareFailed) { input.SetScriptedMouseButton(1, false); phase = Phase.Select; n = 0; orbitRedraws = PanelRedraws(session) - redraws0; }
                        break;
                    }
                    case Phase.Select:
                        // Picks the middle segment, 100 of 200. Snapping the camera matters
                        // because the grip is later turned into pixels once, and a camera still
                        // moving would leave the pointer beside it.
                        if (n == 0)
                        {
                            model.Select(PartRef.Segment(segments / 2));
                            ed.scene.Refresh();
                            ed.scene.FrameSelection();
                            ed.scene.orbit.Snap();
                        }
                        if (++n == 20)
                        {
                            var es = ed.scene;
                            // Takes the first grip that edits a length or an angle, so the drag
                            // works whether the middle segment is a straight or a turn.
                            foreach (var h in es.handles.Handles)
                                if (h.field.key is "length" or "angle")
                                {
                                    var p = es.orbit.Camera.WorldToPixel(h.position);
                                    // A second point 5 units along the grip's axis is projected as
                                    // well; the normalised difference of the two pixels is the
                                    // direction in which the mouse must move on screen.
                                    var q = es.orbit.Camera.WorldToPixel(h.position + h.axis * 5f);
                                    grip = new Vector2(p.X, p.Y);
                                    along = Vector2.Normalize(new Vector2(q.X - p.X, q.Y - p.Y));
                                    break;
                                }
                            input.SetScriptedPointer(grip);
                        }
                        // The button goes down two frames after the pointer reached the grip, and
                        // the drag starts two frames after that, so the editor sees hover, press
                        // and movement in separate frames.
                        if (n == 22) input.SetScriptedMouseButton(0, true);
                        if (n == 24) { phase = Phase.Drag; n = 0; }
                        break;
                    case Phase.Drag:
                    {
                        // slowly out and back along the grip's axis, as a hand does
                        float k = 70f * MathF.Sin(n * MathF.Tau / 240f);
                        // The offset is 70 pixels at n = 60, 0 at 120 and -70 at 180, so the
                        // default 360 frames make one and a half swings.
                        input.SetScriptedPointer(grip + along * k);
                        // Counts changes of the value and not of the pointer, as several pointer
                        // positions can give the same value.
                        if (ed.scene.Dragging && ed.scene.DragValue != lastValue) { valueSteps++; lastValue = ed.scene.DragValue; }
                        // The first 30 frames are not timed, so the default 360 give 330 timed
                        // ones.
                        if (++n > frames) { input.SetScriptedMouseButton(0, false); phase = Phase.Edits; n = 0; }
                        break;
                    }
                    case Phase.Edits:
                        // One edit every sixth frame leaves five frames without an edit in
                        // between.
                        if (++n % 6 == 0)
                        {
                            // an edit just before the frame: the next drawn frame must show it
                            editAt = Stopwatch.GetTimestamp();
                            // These marks are taken before the edit, so AfterFrame can tell
                            // whether laid props or a collection fell between the edit and the end
                            // of its frame.
                            propsAtEdit = ed.scene.view.PropsLaid; gcAtEdit = GC.CollectionCount(0); gc1AtEdit = GC.CollectionCount(1); pauseAtEdit = GC.GetTotalPauseDuration(); editA0 = GC.GetAllocatedBytesForCurrentThread();
                            // The lengths go 30, 33 and so on to 48, then start again, so two
                            // edits in a row differ and the later one is a real change.
                            model.Set("length", (30 + edits % 7 * 3).ToString(CultureInfo.InvariantCulture));
                            _ = model.Problems.Count; // the document's own work: the edit, its template and its problem list
                            docMs.Add(Stopwatch.GetElapsedTime(editAt).TotalMilliseconds);
                            docBytes.Add(GC.GetAllocatedBytesForCurrentThread() - editA0);
                            edits++;
                        }
                        // AfterFrame clears editAt once it has recorded the edit; waiting for that
                        // keeps the fortieth edit's figures from being lost.
                        if (edits >= 40 && editAt == 0) phase = Phase.Done;
                        break;
                    case Phase.Done:
                        session.Host.StopRequested = true;
                        break;
                }
                // The marks come last so that the bench's own work above, bare runs and document
                // edits included, stays out of the frame's time and bytes. The edit figures
                // instead count from editAt.
                a0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
                probe.FrameStarted();
                editProbe.FrameStarted();
            };
            session.Host.AfterFrame += () =>
            {
                // the home scene allows the idle frame rate in its Update; the next frame's pacing reads it before BeforeFrame
                Application.idleAllowed = false;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                // The empty branch drops the settling frames after a bare run from the block's
                // list and from the overall one.
                if (phase == Phase.Orbit && n <= settleUntil) { }
                else if (times.TryGetValue(phase, out var list) && n > 30)
                {
                    if (phase == Phase.Orbit && blockTimes.Count > 0) blockTimes[^1].Add(ms);
                    list.Add(ms); allocs[phase].Add(bytes);
                    if (phase == Phase.Orbit) probe.FrameEnded();
                }
                // A nonzero editAt means an edit was made just before this frame. The lists filled
                // here, and docMs and docBytes, get one entry per edit, so one index means the
                // same edit in each.
                if (editAt != 0)
                {
                    editProbe.FrameEnded();
                    editMs.Add(Stopwatch.GetElapsedTime(editAt).TotalMilliseconds);
                    editBuilt.Add(UIManager.ins.uiEditor.scene.view.LastBuilt);
                    editSync.Add(UIManager.ins.uiEditor.scene.view.LastSyncMs);
                    editBytes.Add(GC.GetAllocatedBytesForCurrentThread() - editA0);
                    var why = new List<string>();
                    if (UIManager.ins.uiEditor.scene.view.PropsLaid != propsAtEdit) why.Add("props laid");
                    // A collection of a higher generation also raises the count of generation 0,
                    // so this difference is the total, and a change in the generation 1 count says
                    // that at least one was deeper.
                    if (GC.CollectionCount(0) != gcAtEdit)
                        why.Add(string.Create(CultureInfo.InvariantCulture, $"{GC.CollectionCount(0) - gcAtEdit} GC{(GC.CollectionCount(1) != gc1AtEdit ? " of generation 1 or 2" : "")}, {(GC.GetTotalPauseDuration() - pauseAtEdit).TotalMilliseconds:0.0} ms paused"));
                    editNotes.Add(why.Count > 0 ? string.Join(", ", why) : "");
                    editAt = 0;
                }
            };
            session.Begin();
            session.Host.Run();
            if (runner.Failure is not null && phase != Phase.Done) Console.WriteLine($"editor: scenario: {runner.Failure}");
            if (times[Phase.Orbit].Count == 0) { Console.WriteLine("editor: no frames timed"); return 1; }

            var inv = CultureInfo.InvariantCulture;
            // Needs at least one timed frame in the phase, since Max throws on an empty list; for
            // Drag that means --frames above 30. For an even count the median taken here is the
            // upper of the middle two.
            string Line(Phase p)
            {
                var (p50, p99) = Program.Percentiles(times[p]);
                var a = allocs[p];
                long zero = a.Count(x => x == 0), max = a.Max();
                return string.Create(inv, $"  {p.ToString().ToLowerInvariant(),-6} {times[p].Count} frames: median {p50:0.00} ms, p99 {p99:0.00} ms; allocated 0 B in {zero} of {a.Count} frames, at most {max} B, median {a.OrderBy(x => x).ElementAt(a.Count / 2)} B");
            }
            var (o50, o99) = Program.Percentiles(times[Phase.Orbit]);
            Console.WriteLine($"editor 1280x720, {segments} segments; {session.Host.Display.Mode}; renderer {session.Host.Display.Renderer}");
            Console.WriteLine(Line(Phase.Orbit));
            Console.WriteLine(probe.Line().Replace("frame spans", "orbit frame spans"));
            Console.WriteLine($"  cached panels drawn again while orbiting: {orbitRedraws} times");
            if (args.Contains("--ui-list")) UiCoverage.Print(session.Runtime);
            Console.WriteLine(Line(Phase.Drag) + string.Create(inv, $"; the dragged value stepped {valueSteps} times"));
            if (editMs.Count > 0)
            {
                var (e50, e99) = Program.Percentiles(editMs);
                // The index of the slowest edit also finds its note, which names props laid or
                // collections during that frame if there were any.
                int worst = editMs.IndexOf(editMs.Max());
                string note = editNotes[worst].Length > 0 ? $" ({editNotes[worst]})" : "";
                Console.WriteLine(string.Create(inv, $"  edit to drawn frame ({editMs.Count} edits): median {e50:0.00} ms, p99 {e99:0.00} ms, max {editMs.Max():0.00} ms (edit {worst + 1}{note}), of which the document's edit and problem list median {docMs.OrderBy(x => x).ElementAt(docMs.Count / 2):0.00} ms, the view's rebuild median {editSync.OrderBy(x => x).ElementAt(editSync.Count / 2):0.00} ms, max {editSync.Max():0.00} ms; pieces rebuilt per edit: at most {editBuilt.Max()} ({string.Join(" ", editBuilt)}); allocated from the edit to the end of its frame: median {editBytes.OrderBy(x => x).ElementAt(editBytes.Count / 2) / 1024.0:0.0} KB, at most {editBytes.Max() / 1024.0:0.0} KB, of which the document's {docBytes.OrderBy(x => x).ElementAt(docBytes.Count / 2) / 1024.0:0.0} KB"));
            }
            Console.WriteLine(editProbe.Line().Replace("frame spans", "edit frame spans"));
            var up = session.Host.Stats.Update;
            int tris = 0, rends = 0;
            foreach (var r in UIManager.ins.uiEditor.scene.view.gameObject.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>()) { tris += r.mesh.triangleCount; rends++; }
            Console.WriteLine($"  the view: {rends} renderers, {tris} triangles");
            var pass = session.Runtime.DrawPasses.OfType<Kestrune.Engine.Rendering.Gpu.WorldRenderer>().FirstOrDefault();
            if (pass is not null)
            {
                var st = pass.Stats;
                Console.WriteLine(string.Create(inv, $"  game code (last 600 frames): median {up.p50:0.00} ms; world: drawn {st.meshesDrawn}, culled {st.meshesCulled}, draw calls {st.drawCalls}, triangles {st.triangles}, instanced batches {st.instancedBatches}, world pass CPU {st.cpuMs:0.00} ms (last frame)"));
            }
            if (shot is not null) Console.WriteLine(session.Host.Screenshot(shot, out var err) ? $"  screenshot {shot}" : $"  screenshot failed: {err}");

            // building a long track: the editor's view of it, and a level's full build with colliders
            var big = LocalEditorModel.Winding(500);
            // The 500-segment track exists before the clock starts, so generating it is not
            // counted; creating each root object is.
            var sw = Stopwatch.StartNew();
            var viewGo = new GameObject("bench-view");
            viewGo.AddComponent<TrackView>().Sync(big);
            double viewMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var levelGo = new GameObject("bench-level");
            TrackBuilder.Build(levelGo, big);
            double levelMs = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine(string.Create(inv, $"  500-segment track: editor view built in {viewMs:0.0} ms, level build in {levelMs:0.0} ms"));
            session.Dispose();
            // A block needs a bare run on both sides, so fewer than two leave nothing to compare.
            // The result is still 0 because the editor's own figures have been printed.
            if (bareFailed || bareRuns.Count < 2) { Console.WriteLine("  bare raylib reference: could not be measured"); return 0; }
            // each block against the mean of the bare runs just before and just after it
            var ratios = new List<double>(); var ratios99 = new List<double>(); var parts = new List<string>();
            for (int b = 0; b < blockTimes.Count && b + 1 < bareRuns.Count; b++)
            {
                var (b50, b99) = Program.Percentiles(blockTimes[b]);
                // Bare medians of 0.90 and 1.10 ms average to 1.00, so a block median of 1.50 ms
                // gives a ratio of 1.50.
                double r50 = (bareRuns[b].p50 + bareRuns[b + 1].p50) / 2, r99 = (bareRuns[b].p99 + bareRuns[b + 1].p99) / 2;
                ratios.Add(b50 / r50); ratios99.Add(b99 / r99);
                parts.Add(string.Create(inv, $"{b50:0.00}/{r50:0.00}"));
            }
            // For an even count this averages the middle two: 1.20 and 1.40 give 1.30.
            double Median(List<double> xs) { var o = xs.OrderBy(x => x).ToList(); return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2; }
            var bareP50 = Median(bareRuns.Select(f => f.p50).ToList()); var bareP99 = Median(bareRuns.Select(f => f.p99).ToList());
            // The printed ratio is the median of the block ratios and not the quotient of the two
            // overall medians beside it, so the three numbers need not agree exactly.
            Console.WriteLine(string.Create(inv, $"  orbit frame vs bare raylib (200 unlit cube models, its own process), same run, {ratios.Count} blocks between {bareRuns.Count} bare runs: median {o50:0.00} / {bareP50:0.00} ms, ratio {Median(ratios):0.00}x (median of the blocks: {string.Join(" ", ratios.Select(r => r.ToString("0.00", inv)))}; block ms {string.Join(" ", parts)}), p99 {o99:0.00} / {bareP99:0.00} ms = {Median(ratios99):0.00}x"));
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
