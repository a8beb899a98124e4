/*
 * Adds the scenario words "editor", "track" and "type" and the state dump's "editor" and "tracks"
 * members. Each word works in two phases: its parser checks the arguments and throws
 * ScenarioParseException, then the step it returns acts later on the live game and throws
 * StepFailedException. Anything that depends on game state is therefore looked up inside the
 * step's lambda, not captured while parsing. Editor steps go through the open editor session and
 * its document, while track steps use the library, sharing and run code once start-up is over. The
 * dump builders read the same CustomTracks state into JSON.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Tracks;

namespace Kestrune.Automation;

/// <summary>The track editor's and custom tracks' steps (editor ..., track ...) and the dump's "editor" and "tracks".</summary>
sealed class TrackSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("editor", Editor);
        ScenarioSteps.Register("track", Track);
        // characters typed on the keyboard (a name field), the rest of the line as written
        ScenarioSteps.Register("type", a =>
        {
            // The number given to RestAfter is how many leading arguments to skip: 0 here keeps
            // the whole text, 1 in "editor new" skips the verb, 2 in "track export" skips the verb
            // and the id.
            var text = a.RestAfter(0);
            if (text.Length == 0) throw new ScenarioParseException("'type' needs the text to type");
            return new ActionStep(ctx =>
            {
                var input = ctx.Session.Runtime.Services.Get<Kestrune.Engine.Platform.InputState>() ?? throw new StepFailedException("no input");
                // The whole text is queued in one go, in order, one UTF-16 unit at a time, so a
                // character outside the basic plane arrives as two calls.
                foreach (char c in text) input.AddTyped(c);
            });
        });
        // Stored as delegates, so the nodes are built from the state at the time of the dump, not
        // at registration.
        StateDump.Members["editor"] = _ => EditorNode();
        StateDump.Members["tracks"] = _ => TracksNode();
    }

    /// <summary>
    /// Read anew at each use, so a step parsed early still acts on the instance that is current
    /// when it runs.
    /// </summary>
    static CustomTracks Tracks => CustomTracks.Current;

    /// <summary>
    /// Gate for steps that touch the document: it demands an open editor and no test drive, so
    /// edits, selection, undo and redo all fail while the car is driving. Call it inside the step,
    /// never while parsing.
    /// </summary>
    static TrackDocument Doc()
    {
        var s = Tracks.Editor ?? throw new StepFailedException("the editor is not open");
        if (s.TestDriving) throw new StepFailedException("a test drive is under way");
        return s.Document;
    }

    /// <summary>Runs an edit; a refused one fails the step with the editor's reason.</summary>
    static void Edit(Action a)
    {
        // Only TrackEditException is translated. The StepFailedException that Doc() throws inside
        // the same lambda passes through with its own message.
        try { a(); }
        catch (TrackEditException e) { throw new StepFailedException(e.Message); }
    }

    /// <summary>
    /// Reads the arguments from index "from" to the end as pairs, keeping their order and any
    /// repeated keys. The split is at the first '=', so "name=a=b" gives "name" and "a=b", and
    /// "name=" gives an empty value; "=b" and "name" are refused (eq is 0 and -1). Keys are not
    /// checked here, and no pairs at all gives an empty array.
    /// </summary>
    static KeyValuePair<string, string>[] Pairs(StepArgs a, int from)
    {
        var list = new List<KeyValuePair<string, string>>();
        for (int i = from; i < a.Count; i++)
        {
            var w = a.Arg(i, "key=value");
            int eq = w.IndexOf('=');
            if (eq <= 0) throw new ScenarioParseException($"'{a.Name}' takes key=value pairs, not '{w}'");
            list.Add(KeyValuePair.Create(w[..eq], w[(eq + 1)..]));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The verb counts as an argument, so MaxArgs(1) allows the verb alone. Verbs that take pairs
    /// or a free name set no limit, because Pairs or RestAfter consumes the rest of the line.
    /// </summary>
    static ScenarioStep Editor(StepArgs a)
    {
        var verb = a.Arg(0, "what to do (open, new, track, segment, item, select, set, delete, undo, redo, test, save, close)");
        switch (verb)
        {
            case "open":
                a.MaxArgs(1);
                return new ActionStep(ctx =>
                {
                    // Checked when the step runs, since earlier steps of the scenario can change
                    // the scene or start a run.
                    if (ctx.Session.SceneName != Constant.SCENE_HOME) throw new StepFailedException($"the editor opens from Home, not from \"{ctx.Session.SceneName}\"");
                    if (Tracks.Run is not null) throw new StepFailedException("a custom run is under way");
                    Tracks.OpenNew();
                });
            case "new":
            {
                var name = a.RestAfter(1);
                if (name.Length == 0) throw new ScenarioParseException("'editor new' needs a name");
                return new ActionStep(_ =>
                {
                    var s = Tracks.Editor ?? throw new StepFailedException("the editor is not open");
                    s.NameNew(name);
                });
            }
            case "track":
            {
                var kv = Pairs(a, 1);
                // Doc() sits inside the Edit lambda, so the editor is found at run time and a
                // refusal by the document becomes a step failure. Unlike "set", an empty list of
                // pairs is passed on.
                return new ActionStep(_ => Edit(() => Doc().SetTrack(kv)));
            }
            case "segment":
            {
                // The bracketed list is only the description of the argument; the word itself goes
                // to InsertSegment as written, unchecked here.
                var type = a.Arg(1, "a segment type (straight, turn, ramp, gap)");
                var kv = Pairs(a, 2);
                return new ActionStep(_ => Edit(() => Doc().InsertSegment(type, kv)));
            }
            case "item":
            {
                var kind = a.Arg(1, "an item (coins, checkpoint, hazard, fence, finish)");
                var kv = Pairs(a, 2);
                return new ActionStep(_ => Edit(() => Doc().AddItem(kind, kv)));
            }
            case "select":
            {
                // "select item 2" takes the index from argument 2 and allows three arguments;
                // "select 4" takes it from argument 1 and allows two. The Count test lets a bare
                // "select" reach the Arg call below, which describes the missing index.
                bool item = a.Count > 1 && a.Arg(1, "") == "item";
                var txt = a.Arg(item ? 2 : 1, item ? "an item index" : "a segment index (or item N)");
                a.MaxArgs(item ? 3 : 2);
                // NumberStyles.None accepts digits only, so "-1", "+1" and a number too big for an
                // int all end in this error. Whether the index exists is left to the document at
                // run time.
                if (!int.TryParse(txt, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    throw new ScenarioParseException($"'editor select' needs an index, not '{txt}'");
                return new ActionStep(_ => Edit(() => { if (item) Doc().SelectItem(n); else Doc().SelectSegment(n); }));
            }
            case "set":
            {
                var kv = Pairs(a, 1);
                if (kv.Length == 0) throw new ScenarioParseException("'editor set' needs key=value pairs");
                return new ActionStep(_ => Edit(() => Doc().Set(kv)));
            }
            case "delete":
                a.MaxArgs(1);
                return new ActionStep(_ => Edit(() => Doc().DeleteSelection()));
            case "undo":
                a.MaxArgs(1);
                // Undo answers false when there is no edit to take back; the step turns that into
                // a failure so the scenario does not carry on as if something had changed.
                return new ActionStep(_ => { if (!Doc().Undo()) throw new StepFailedException("nothing to undo"); });
            case "redo":
                a.MaxArgs(1);
                return new ActionStep(_ => { if (!Doc().Redo()) throw new StepFailedException("nothing to redo"); });
            case "test":
            {
                // Only the word "selected" raises the limit to two arguments, so "test foo"
                // exceeds the limit of one instead of being taken as a plain test.
                bool fromSel = a.Count > 1 && a.Arg(1, "") == "selected";
                a.MaxArgs(fromSel ? 2 : 1);
                return new TestDriveStep(fromSel);
            }
            case "save":
                a.MaxArgs(1);
                return new ActionStep(_ =>
                {
                    var s = Tracks.Editor ?? throw new StepFailedException("the editor is not open");
                    // Save reports failure through its result, not an exception, and leaves the
                    // reason in SaveProblem.
                    if (!s.Save()) throw new StepFailedException("the track could not be saved: " + s.SaveProblem);
                });
            case "close":
                a.MaxArgs(1);
                return new ActionStep(_ =>
                {
                    // Makes the same two checks as Doc(), but needs no document: closing is done
                    // by CustomTracks, which holds the session.
                    if (Tracks.Editor is null) throw new StepFailedException("the editor is not open");
                    if (Tracks.Editor.TestDriving) throw new StepFailedException("a test drive is under way");
                    Tracks.CloseEditor();
                });
            default:
                throw new ScenarioParseException($"unknown editor step '{verb}'");
        }
    }

    /// <summary>
    /// Each verb returns a StartedStep, so a scenario may use these words while the game is still
    /// loading. None of them needs the editor open.
    /// </summary>
    static ScenarioStep Track(StepArgs a)
    {
        var verb = a.Arg(0, "what to do (play, export, import, delete)");
        switch (verb)
        {
            case "play":
            {
                a.MaxArgs(2);
                var id = a.Arg(1, "a track id");
                return new StartedStep(() =>
                {
                    // The step is complete once Play accepts the id; it does not wait for the
                    // scene to change or the run to end.
                    if (!TrackRuns.Play(id, out var why)) throw new StepFailedException(why);
                });
            }
            case "delete":
            {
                a.MaxArgs(2);
                var id = a.Arg(1, "a track id");
                return new StartedStep(() =>
                {
                    // The id's form is tested first, so Delete only receives well-formed ids; a
                    // malformed id and an unknown one give the same message.
                    if (!TrackMeta.IsValidId(id) || !Tracks.Library.Delete(id)) throw new StepFailedException($"there is no track \"{id}\"");
                });
            }
            case "export":
            {
                var id = a.Arg(1, "a track id");
                // The rest of the line is the file, so a path with spaces needs no special
                // treatment.
                var file = a.RestAfter(2);
                if (file.Length == 0) throw new ScenarioParseException("'track export' needs a track id and a file");
                return new StartedStep(() =>
                {
                    try { Tracks.Shared.Export(id, file); }
                    catch (TrackEditException e) { throw new StepFailedException(e.Message); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StepFailedException($"cannot write {file}: {e.Message}"); }
                });
            }
            case "import":
            {
                var file = a.RestAfter(1);
                if (file.Length == 0) throw new ScenarioParseException("'track import' needs a file");
                // as a dropped file: whatever it says, the run goes on (the line is in the log)
                return new StartedStep(() => Tracks.Shared.Import(file));
            }
            default:
                throw new ScenarioParseException($"unknown track step '{verb}'");
        }
    }

    /// <summary>A step that waits for the start-up to leave "Loading", then acts.</summary>
    sealed class StartedStep(Action act) : ScenarioStep
    {
        /// <summary>
        /// Deadline on the unscaled clock, set by Begin and read by AfterFrame.
        /// </summary>
        double _limit;
        public override bool Begin(ScenarioContext ctx)
        {
            // A step begun at 12 s gives up at 72 s. The first try comes at once, so with the game
            // already started it completes in Begin, without waiting a frame.
            _limit = ctx.Session.Runtime.Time.unscaledTime + 60;
            return Try(ctx);
        }
        public override bool AfterFrame(ScenarioContext ctx)
        {
            // Tried before the deadline is checked, so a game that becomes ready in the very frame
            // the limit is reached still counts.
            if (Try(ctx)) return true;
            if (ctx.Session.Runtime.Time.unscaledTime >= _limit) throw new StepFailedException("the start-up did not leave \"Loading\" within 60 s");
            return false;
        }
        bool Try(ScenarioContext ctx)
        {
            // Both conditions must hold: the Loading scene is left and LevelStart allows a start.
            // An exception from act() escapes and fails the step at once; it is not retried on the
            // next frame.
            if (ctx.Session.SceneName == Constant.SCENE_LOADING || !LevelStart.CanStart) return false;
            act();
            return true;
        }
    }

    /// <summary>Starts a test drive and waits until the car stands on the track (a "drive" step can follow).</summary>
    sealed class TestDriveStep(bool fromSelection) : ScenarioStep
    {
        double _limit;
        public override bool Begin(ScenarioContext ctx)
        {
            // Called for its checks alone: it fails the step if the editor is closed or a drive is
            // already under way, before TestDrive is asked.
            Doc();
            if (!TrackRuns.TestDrive(fromSelection, out var why)) throw new StepFailedException(why);
            _limit = ctx.Session.Runtime.Time.unscaledTime + 10;
            // Even a drive that was accepted is not finished here; AfterFrame decides when the car
            // is really there.
            return false;
        }
        public override bool AfterFrame(ScenarioContext ctx)
        {
            // Fetched again on each frame, so a manager that appears only after the drive was
            // requested is found. The run, the car and the Gameplay scene must all be present
            // together, as a following "drive" step needs the car.
            var im = IngameManager.ins;
            if (im && im.trackRun is not null && im.carController && ctx.Session.SceneName == Constant.SCENE_GAMEPLAY) return true;
            if (ctx.Session.Runtime.Time.unscaledTime >= _limit) throw new StepFailedException("the test drive did not start within 10 s");
            return false;
        }
    }

    // ---- the dump ----

    static JsonNode EditorNode()
    {
        // Reads the session directly instead of through Doc(), which would throw during a test
        // drive; the dump has to work then too and reports "testDriving". A closed editor gives
        // null.
        var s = Tracks.Editor;
        if (s is null) return null;
        var d = s.Document;
        var segs = new JsonArray();
        for (int i = 0; i < d.Segments.Count; i++)
        {
            var seg = d.Segments[i];
            var o = new JsonObject { ["type"] = seg.Type, ["start"] = Math.Round(d.SegmentStart(i), 3), ["length"] = Math.Round(seg.RoadLength, 3) };
            if (seg.Type == "turn") { o["angle"] = seg.Angle; o["radius"] = seg.Radius; o["bank"] = seg.Bank; }
            o["rise"] = seg.Rise;
            // Width and verge appear only when the segment sets its own: a width of 0 is left out,
            // whereas a verge of 0 is a real value and is written, with negative meaning unset.
            if (seg.Width > 0) o["width"] = seg.Width;
            if (seg.Verge >= 0) o["verge"] = seg.Verge;
            if (seg.Type == "gap") o["water"] = seg.Water;
            segs.Add(o);
        }
        var items = new JsonArray();
        for (int i = 0; i < d.Items.Count; i++)
        {
            var it = d.Items[i];
            // Position and segment are asked of the document by index, as is a fence's end below,
            // rather than read from the item.
            var o = new JsonObject { ["kind"] = it.Kind, ["at"] = d.ItemAt(i), ["segment"] = d.ItemSegment(i) };
            // Kinds without a case, such as "checkpoint" and "finish", keep just the three common
            // keys.
            switch (it.Kind)
            {
                case "coins": o["count"] = it.Count; o["spacing"] = it.Spacing; o["offset"] = it.Offset; break;
                case "fence": o["to"] = d.ItemTo(i); o["side"] = it.Side; break;
                case "hazard":
                    o["type"] = it.Type; o["offset"] = it.Offset; o["width"] = it.Width; o["amplitude"] = it.Amplitude;
                    o["period"] = it.Period; o["phase"] = it.Phase; o["length"] = it.Length; o["height"] = it.Height;
                    break;
            }
            items.Add(o);
        }
        var problems = new JsonArray();
        foreach (var p in d.Problems)
        {
            var o = new JsonObject { ["text"] = p.Text, ["blocking"] = p.Blocking };
            // At most one of the two is a number: a problem on segment 2 gives "segment": 2 and
            // "item": null, and one that targets neither gives null for both.
            o["segment"] = p.Target.Kind == SelectionKind.Segment ? p.Target.Index : null;
            o["item"] = p.Target.Kind == SelectionKind.Item ? p.Target.Index : null;
            problems.Add(o);
        }
        var sel = d.Selection;
        return new JsonObject
        {
            ["id"] = string.IsNullOrEmpty(d.Meta.Id) ? null : d.Meta.Id,
            ["name"] = d.Settings.Name,
            ["segments"] = segs,
            ["items"] = items,
            ["selected"] = sel.Kind switch
            {
                SelectionKind.Segment => new JsonObject { ["segment"] = sel.Index },
                SelectionKind.Item => new JsonObject { ["item"] = sel.Index },
                SelectionKind.Track => new JsonObject { ["track"] = true },
                _ => null,
            },
            ["undo"] = d.UndoCount,
            ["redo"] = d.RedoCount,
            ["problems"] = problems,
            ["verified"] = d.Verified,
            ["authorTime"] = d.AuthorTime is { } t ? Math.Round(t, 3) : null,
            ["dirty"] = d.Dirty,
            ["length"] = Math.Round(d.RoadLength, 2),
            ["testDriving"] = s.TestDriving,
            ["lastTestDrive"] = s.LastTestDrive is { } r
                ? new JsonObject { ["finished"] = r.Finished, ["fromStart"] = r.FromStart, ["revived"] = r.Revived, ["time"] = Math.Round(r.Time, 3), ["verified"] = r.Verified, ["escaped"] = r.Escaped }
                : null,
        };
    }

    static JsonNode TracksNode()
    {
        var a = new JsonArray();
        // Before a runtime exists the list is empty rather than null, and neither the library nor
        // the best times are touched.
        if (Kestrune.Engine.Core.Runtime.CurrentOrNull is null) return a;
        foreach (var e in Tracks.Library.List())
        {
            // Zero or less stands for no recorded time and is written as null; 83.4567 becomes
            // 83.457.
            float best = TrackRuns.BestTime(e.Id);
            a.Add(new JsonObject
            {
                ["id"] = e.Id,
                ["name"] = e.Name,
                ["verified"] = e.Verified,
                ["authorTime"] = e.AuthorTime is { } t ? Math.Round(t, 3) : null,
                ["bestTime"] = best > 0 ? Math.Round(best, 3) : null,
                ["stars"] = TrackRuns.BestStars(e.Id),
                ["file"] = e.File,
                ["author"] = e.Author,
                ["length"] = Math.Round(e.Length, 2),
            });
        }
        return a;
    }
}
