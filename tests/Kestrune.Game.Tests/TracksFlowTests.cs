/*
 * Drives the custom-track editor, the track library, sharing and the player name through a running
 * game, mostly with scenario lines, and checks the outcome in state dumps, library files,
 * preferences and analytics events. Steps runs lines to their end, Fails expects a line to be
 * refused, and Dump and Problems read the state those lines left behind. BuildAndVerify leaves a
 * verified track open in the editor and returns its id, which the relaunch and the export tests
 * start from. Tests that relaunch, drop files or kill the game work in a temporary folder with a
 * random name and delete it in a finally block.
 */
using System.Text.Json.Nodes;
using Kestrune.Automation;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Tests;

/// <summary>Custom tracks through the real game, driven by the editor and track steps as scripts drive them.</summary>
public class TracksFlowTests
{
    /// <summary>Runs scenario lines now, each to its end.</summary>
    static void Steps(MenuFixture f, params string[] lines)
    {
        // Lines share nothing but the game: each gets a fresh context, so whatever one line leaves
        // for the next has to live in the session.
        foreach (var line in lines)
        {
            // One line is parsed as a scenario of its own, so its step is the first in the list.
            var step = Scenario.Parse(new[] { line }).Steps[0];
            var ctx = new ScenarioContext(f.Game.Session);
            // Begin returns true when the step is finished at once. Otherwise the condition itself
            // runs a host frame before it asks AfterFrame, so the step is asked only after a new
            // frame; the line serves as the label of the wait.
            if (!step.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 200, line);
        }
    }

    /// <summary>
    /// Returns the message of a step that must be refused. Only Begin is run, so a step that fails
    /// later, in AfterFrame, does not count as a failure here.
    /// </summary>
    static string Fails(MenuFixture f, string line)
    {
        var step = Scenario.Parse(new[] { line }).Steps[0];
        return Assert.Throws<StepFailedException>(() => step.Begin(new ScenarioContext(f.Game.Session))).Message;
    }

    /// <summary>
    /// Each call builds a new tree, so a node kept from an earlier call still shows the state of
    /// that moment.
    /// </summary>
    static JsonObject Dump(MenuFixture f) => StateDump.Build(f.Game.Session);

    /// <summary>
    /// Needs an "editor" entry in the dump; without one the lookup throws instead of giving an
    /// empty list.
    /// </summary>
    static string[] Problems(MenuFixture f) =>
        Dump(f)["editor"]!["problems"]!.AsArray().Select(p => p!["text"]!.GetValue<string>()).ToArray();

    /// <summary>Builds a short track with faults, fixes them as the list points at them, and verifies it by the autopilot.</summary>
    static string BuildAndVerify(MenuFixture f)
    {
        // A new track already holds one segment of 80 m, so positions count from there. With the
        // tight turn (about 3 m of arc) the gap starts near 80 + 60 + 3 + 14 = 157 m, which puts
        // the checkpoint at 150 only 7 m before it.
        Steps(f, "editor open", "editor new Canyon Run",
            "editor segment straight length=60",
            "editor segment turn angle=45 radius=4",   // too tight for the loader
            "editor segment ramp length=14 rise=1.5",
            "editor segment gap length=8 rise=-1.5",
            "editor segment straight length=120",
            "editor item checkpoint at=150",           // just before the gap
            "editor item hazard type=barrel at=250 offset=-2.5",
            "editor item hazard type=spikes at=250 offset=1.5 width=4", // with the barrel: no lane of 3 m
            "editor item coins at=20 count=5 spacing=3");
        var p = Problems(f);
        Assert.Contains(p, x => x.Contains("8 m or more"));
        Assert.Contains(p, x => x.Contains("25 m before"));
        Assert.Contains(p, x => x.Contains("no free lane"));
        Assert.Contains(p, x => x.Contains("no finish"));
        // The test drive is refused while problems remain, so no faulty track can reach the
        // verifying run below.
        Assert.Contains("Fix this first", Fails(f, "editor test"));

        // each fix goes where the problem points
        var node = Dump(f)["editor"]!["problems"]!.AsArray();
        // The three indices come from one dump taken before the first fix, so no fix may shift a
        // later index. Setting the radius adds and removes nothing, the checkpoint moves from 150
        // to 100 without passing the coins or the hazards, and the deletion comes last.
        int seg = node.First(x => x!["text"]!.GetValue<string>().Contains("8 m or more"))!["segment"]!.GetValue<int>();
        Steps(f, $"editor select {seg}", "editor set radius=40");
        int cp = node.First(x => x!["text"]!.GetValue<string>().Contains("25 m before"))!["item"]!.GetValue<int>();
        // With radius 40 the turn is about 31 m long, so the gap now starts near 185 m and a
        // checkpoint at 100 is well over 25 m before it.
        Steps(f, $"editor select item {cp}", "editor set at=100");
        int spikes = node.First(x => x!["text"]!.GetValue<string>().Contains("no free lane"))!["item"]!.GetValue<int>();
        // The longer turn brings the road to about 313 m, so a finish at 300 still lies on it.
        Steps(f, $"editor select item {spikes}", "editor delete", "editor item finish at=300");
        Assert.Empty(Problems(f));

        Steps(f, "editor test", "drive 90");
        f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && CustomTracks.Current.Run is null, 10, "back in the editor");
        var ed = Dump(f)["editor"]!;
        Assert.True(ed["verified"]!.GetValue<bool>(), ed.ToJsonString());
        // A lower bound that catches a run ended too early: 300 m in 5 s would need an average of
        // 60 m/s.
        Assert.True(ed["authorTime"]!.GetValue<double>() > 5);
        return ed["id"]!.GetValue<string>();
    }

    [Fact]
    public void ATrackBuiltFixedAndVerified_IsListedAfterARelaunch_AndItsPlayPaysNoGold()
    {
        // Both launches get this folder, so the second can know the track only from what the first
        // wrote to disk.
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-tracks-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            float author;
            using (var f = new MenuFixture(dataDir: dir))
            {
                id = BuildAndVerify(f);
                author = (float)Dump(f)["editor"]!["authorTime"]!.GetValue<double>();
                int undo = Dump(f)["editor"]!["undo"]!.GetValue<int>();
                // Thirteen edits came before the drive: five segments, four items, two set steps,
                // one deletion and the finish.
                Assert.True(undo > 10); // the history came back from the test drive whole
                Steps(f, "editor undo", "editor redo");
                Assert.True(Dump(f)["editor"]!["verified"]!.GetValue<bool>()); // the same road again
                Steps(f, "editor close");
                // the list's row of a verified track draws nothing the interface font lacks
                var texts = UIManager.ins.uiTracks.GetComponentsInChildren<Kestrune.Engine.UI.Text>(true);
                // Shows that the verified row is among the texts; without it the glyph check below
                // could pass without having seen that row.
                Assert.Contains(texts, t => t.text == "VERIFIED");
                // Goes by runes, not chars, so a character outside the basic plane is looked up
                // once by its code point and not as two surrogate halves. A line break needs no
                // glyph.
                foreach (var t in texts)
                    foreach (var r in (t.text ?? "").EnumerateRunes())
                        Assert.True(r.Value == '\n' || Kestrune.Engine.UI.RaylibUIRenderer.HasGlyph(r.Value), $"'{r}' in \"{t.text}\"");
            }
            using (var f = new MenuFixture(dataDir: dir))
            {
                var t = Dump(f)["tracks"]!.AsArray().Single()!;
                Assert.Equal(id, t["id"]!.GetValue<string>());
                Assert.Equal("Canyon Run", t["name"]!.GetValue<string>());
                Assert.Equal(author, t["authorTime"]!.GetValue<double>(), 3);

                // Gold, play count and event count are noted before the run, and the checks after
                // it are made against these values.
                long gold = DataManager.ins.playerData.gold;
                int plays = f.Game.Store.GetInt("CountPlay", 0);
                int events = f.Game.Session.Analytics.Events.Count;
                Steps(f, $"track play {id}");
                f.Game.Until(() => IngameManager.ins && IngameManager.ins.carController, 10, "the run");
                var run = Dump(f)["run"]!;
                Assert.Equal(id, run["track"]!.GetValue<string>());
                // A custom run names its track and has no template.
                Assert.Null(run["template"]);
                Steps(f, "drive 90");
                f.Game.Until(() => f.Ui.uiVictory.gameObject.activeSelf, 10, "the result");
                // Three more seconds on the result screen give a late reward time to show up
                // before the gold is compared.
                f.Game.For(3);
                Assert.Equal(gold, DataManager.ins.playerData.gold);
                Assert.Equal(plays, f.Game.Store.GetInt("CountPlay", 0));
                // Skips the events that were there before the run, so those sent by the menu
                // cannot satisfy or spoil the checks.
                var sent = f.Game.Session.Analytics.Events.Skip(events).Select(e => e.name).ToList();
                Assert.Contains("track_play", sent);
                Assert.Contains("track_finish", sent);
                // The comparison is case-sensitive, so both spellings of the prefix are checked.
                Assert.DoesNotContain(sent, n => n.StartsWith("Level_", StringComparison.Ordinal) || n.StartsWith("level_", StringComparison.Ordinal));
                var finish = f.Game.Session.Analytics.Events.Last(e => e.name == "track_finish");
                Assert.Contains(finish.parameters, p => p.Key == "length");
                Assert.Contains(finish.parameters, p => p.Key == "time");
                Steps(f, "tap uiVictory.BtnNext");
                f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME, 10, "home");
                // Checked again at home, since leaving the result screen is another point where
                // gold could be paid.
                Assert.Equal(gold, DataManager.ins.playerData.gold);
                Assert.True(Dump(f)["tracks"]!.AsArray().Single()!["bestTime"]!.GetValue<double>() > 0);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void ExportDeleteImport_GivesTheSameTrackAndGhost_AndAClaimNotBorneOutComesInUnverified()
    {
        using var f = new MenuFixture();
        string id = BuildAndVerify(f);
        Steps(f, "editor close");
        var lib = CustomTracks.Current.Library;
        // Track and ghost are read into memory now, because the delete step below removes them
        // from the library.
        string json = File.ReadAllText(lib.PathOf(id));
        byte[] ghost = File.ReadAllBytes(Path.Combine(lib.Folder, id + ".author"));
        string file = Path.Combine(f.Game.DataDir, "out", "canyon.ktrack");
        Steps(f, $"track export {id} {file}", $"track delete {id}");
        Assert.Empty(Dump(f)["tracks"]!.AsArray());
        Assert.False(File.Exists(Path.Combine(lib.Folder, id + ".author")));

        Steps(f, $"track import {file}");
        var t = Dump(f)["tracks"]!.AsArray().Single()!;
        Assert.Equal(id, t["id"]!.GetValue<string>());
        Assert.True(t["verified"]!.GetValue<bool>());
        // Drops "meta" before comparing, so only the track itself has to match; parsing and
        // writing both sides again also evens out their layout.
        static string Level(string s) { var o = JsonNode.Parse(s)!.AsObject(); o.Remove("meta"); return o.ToJsonString(); }
        Assert.Equal(Level(json), Level(File.ReadAllText(lib.PathOf(id))));
        // the same run, now signed with its author's name, and raced as the track's ghost
        var a = GhostTrack.Decode(ghost);
        var b = GhostTrack.Decode(File.ReadAllBytes(Path.Combine(lib.Folder, id + ".author")));
        Assert.Equal((a.Count, a.finishTime, a.key), (b.Count, b.finishTime, b.key));
        // Compares every 37th sample, which spreads the check over the whole run.
        for (int i = 0; i < a.Count; i += 37) Assert.Equal(a[i].position, b[i].position);
        Assert.Equal("Player", b.playerName);
        Assert.Equal(a.finishTime, GhostStore.Load(GhostKeys.ForTrack(id), GhostKind.Best)!.finishTime);

        // the same file again adds nothing
        Assert.Contains("already among your tracks", CustomTracks.Current.Shared.Import(file));
        Assert.Single(Dump(f)["tracks"]!.AsArray());

        // a faster author time than the ghost drove is not believed; the track comes in under a new id
        var o = JsonNode.Parse(File.ReadAllText(file))!;
        // BuildAndVerify has asserted an author time above 5 s, so 3.0 is sure to be faster than
        // the enclosed ghost.
        o["track"]!["meta"]!["authorTime"] = 3.0;
        o["track"]!["name"] = "Canyon Run (fast)";
        string forged = Path.Combine(f.Game.DataDir, "out", "forged.ktrack");
        File.WriteAllText(forged, o.ToJsonString());
        Assert.Contains("not verified", CustomTracks.Current.Shared.Import(forged));
        var list = Dump(f)["tracks"]!.AsArray();
        Assert.Equal(2, list.Count);
        Assert.Contains(list, x => x!["id"]!.GetValue<string>() != id && !x["verified"]!.GetValue<bool>());
    }

    [Fact]
    public void TestDrive_StartsInUnderHalfASecond_AndEscapeReturnsToTheEditorAsItWas()
    {
        using var f = new MenuFixture(g => g.Store.SetInt("TutUI", 1));
        // Behind the starting 80 m come 100 m, the turn as segment 2 and 100 m more. Segment 2
        // therefore starts at 180 m, and the finish at 250 lies beyond it.
        Steps(f, "editor open", "editor segment straight length=100", "editor segment turn angle=-30 radius=50",
            "editor segment straight length=100", "editor item finish at=250", "editor select 2");
        var session = CustomTracks.Current.Editor;
        // Any recognisable value will do: the test only asks that it is still there after the
        // drive.
        session.ViewState = "camera";
        var before = TrackFormat.Write(session.Document, withMeta: false);
        // Taken before the step, so the measured time covers everything from the request until the
        // car can be steered.
        double t0 = f.Now;
        Steps(f, "editor test selected");
        f.Game.Until(() => IngameManager.ins && IngameManager.ins.carController && IngameManager.ins.carController._canControl, 2, "the car");
        Assert.True(f.Now - t0 < 0.5, $"{f.Now - t0:0.000} s");
        // from the selected segment: the car stands at its start and the clock runs at once
        var run = Dump(f)["run"]!;
        Assert.InRange(run["car"]!["distance"]!.GetValue<double>(), session.Document.SegmentStart(2) - 3, session.Document.SegmentStart(2) + 3);
        // Lets the run get under way, so Escape interrupts a drive in progress.
        f.Game.For(0.5);
        Steps(f, "key Escape 0.1");
        f.Game.Until(() => f.Game.Session.SceneName == Constant.SCENE_HOME && !session.TestDriving, 3, "back in the editor");
        // The very same session object must come back, not an equal copy rebuilt from a file.
        Assert.Same(session, CustomTracks.Current.Editor);
        Assert.Equal("camera", session.ViewState);
        Assert.Equal(before, TrackFormat.Write(session.Document, withMeta: false));
        Assert.Equal(TrackSelection.Segment(2), session.Document.Selection);
        // Three segments and the finish make four edits; selecting a segment adds none.
        Assert.Equal(4, session.Document.UndoCount);
        Assert.True(session.LastTestDrive.Escaped);
        Assert.False(session.Document.Verified);
    }

    [Fact]
    public void Autosave_WritesASecondAfterTheLastChange_AndANewTrackNeverChangedIsNotSaved()
    {
        using var f = new MenuFixture();
        var lib = CustomTracks.Current.Library;
        // Waits past the autosave delay and then closes, so both occasions for saving are covered.
        Steps(f, "editor open", "editor new Untouched", "wait 2", "editor close");
        Assert.Empty(lib.List());

        Steps(f, "editor open", "editor segment straight length=30");
        // The second change comes 0.6 s after the first and starts the second anew. At 1.2 s only
        // 0.6 s have passed since the last change and nothing is saved; at 1.8 s it is 1.2 s and
        // the track is there.
        f.Game.For(0.6);
        Steps(f, "editor set length=31");
        f.Game.For(0.6);
        Assert.Empty(lib.List()); // still within a second of the last change
        f.Game.For(0.6);
        var saved = lib.List().Single();
        // The changed segment plus the 80 m a new track starts with, 111 m in all.
        Assert.Equal(31f + 80f, saved.Length, 2);
        Assert.False(CustomTracks.Current.Editor.Document.Dirty);

        // quitting within that second still writes the last change
        Steps(f, "editor set length=32", "app quit");
        Assert.Equal(32f + 80f, lib.List().Single().Length, 2);
    }

    [Fact]
    public void EditorSteps_FailOnlyOnUnknownTypesKeysAndValuesOutOfRange()
    {
        using var f = new MenuFixture();
        Steps(f, "editor open", "editor segment turn angle=0 radius=30"); // in range: a problem, not a failure
        Assert.Contains(Problems(f), p => p.Contains("angle"));
        Assert.Contains("unknown type", Fails(f, "editor segment loop"));
        // The turn just added is still selected, and a turn has an angle and a radius but no
        // length.
        Assert.Contains("no key", Fails(f, "editor set length=10"));
        Assert.Contains("out of range", Fails(f, "editor set radius=-5"));
        Assert.Contains("unknown item", Fails(f, "editor item rocket at=5"));
        Assert.Contains("no item 7", Fails(f, "editor select item 7"));
        Steps(f, "editor track colors.road=#3e4250 scenery=rocks");
        Assert.Equal("#3e4250", CustomTracks.Current.Editor.Document.Settings.Colors["road"]);
        while (CustomTracks.Current.Editor.Document.CanUndo) Steps(f, "editor undo");
        // The loop above has emptied the history, so one more undo must be refused.
        Assert.Contains("nothing to undo", Fails(f, "editor undo"));
    }

    [Fact]
    public void ImportOption_AndAFileDroppedOntoTheWindow_TakeSharedFilesByTheirExtension()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-drop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Writes the smallest shared track the test needs: one straight, a finish and no ghost.
        // The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
        string Shared(string name)
        {
            var p = Path.Combine(dir, name + ".ktrack");
            File.WriteAllText(p, "{\"ktrack\": 1, \"track\": {\"name\": \"" + name + "\", \"segments\": [{\"type\": \"straight\", \"length\": 200}], \"finish\": 150}, \"ghost\": null}");
            return p;
        }
        try
        {
            var atStart = Shared("From the command line");
            var dropped = Shared("Dropped");
            using var g = new TestGame(configure: o => o.Imports.Add(atStart));
            // Preferences are stored before Begin, so they are in place when the game starts.
            g.Store.SetInt("RemoveAds", 1);
            g.Store.SetInt("first-open", 2);
            g.Begin();
            g.UntilScene(Constant.SCENE_HOME);
            g.For(0.2);
            // Reads the library anew on each call and sorts by name, so the comparisons do not
            // depend on the order of the list.
            var names = () => CustomTracks.Current.Library.List().Select(e => e.Name).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "From the command line" }, names());
            // One drop carries a good file and a bad one, and the bad one must not stop the good
            // one. notes.txt is never created, so it has to be turned down by its name alone. With
            // no handler attached the call does nothing and the next check fails.
            g.Session.Host.FilesDropped?.Invoke(new[] { dropped, Path.Combine(dir, "notes.txt") });
            g.For(0.1);
            Assert.Equal(new[] { "Dropped", "From the command line" }, names());
            Assert.Contains(g.Session.Logger.Recent(), l => l.Text.Contains("notes.txt: not a shared track or ghost"));
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void PlayerName_IsTypedInSettings_AndSignsNewTracks()
    {
        using var f = new MenuFixture();
        Assert.Equal("Player", CustomTracks.PlayerName);
        // Two Backspaces turn "Player" into "Play", which is why the names below begin that way.
        Steps(f, "tap uiHome.BtnSetting", "wait 0.5", "tap uiSetting.btnPlayerName", "key Backspace 0.1", "wait 0.1", "key Backspace 0.1");
        Assert.True(f.Ui.uiSetting.gameObject.activeSelf); // Backspace edits the name, it does not close the screen
        // The typed text has a double space and a control character; the stored name keeps one
        // space and drops the control character.
        Steps(f, "type Ada  Lovelace\u0007", "wait 0.1", "key Enter 0.1");
        Assert.Equal("PlayAda Lovelace", f.Game.Store.GetString(CustomTracks.PlayerNameKey));
        // Escape throws away the typed letters and ends only the editing, so the settings screen
        // stays open.
        Steps(f, "tap uiSetting.btnPlayerName", "type xyz", "key Escape 0.1");
        Assert.Equal("PlayAda Lovelace", CustomTracks.PlayerName);
        Assert.True(f.Ui.uiSetting.gameObject.activeSelf);
        Steps(f, "tap uiSetting.BtnBack", "editor open", "editor segment straight", "editor save");
        Assert.Equal("PlayAda Lovelace", Dump(f)["tracks"]!.AsArray().Single()!["author"]!.GetValue<string>());
    }

    [Fact]
    public void AKilledGame_KeepsTheEditsAutosavedBeforeTheKill()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            // The long wait at the end keeps the game running without a quit step, so the kill is
            // what ends it.
            File.WriteAllLines(script, new[]
            {
                "pref RemoveAds int 1", "pref first-open int 2", "until-scene Home 60",
                "editor open", "editor new Killed", "editor segment straight length=33", "editor segment turn angle=45 radius=30", "wait 600",
            });
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(GameProgram).Assembly.Location, "--headless", "--realtime", "--data-dir", Path.Combine(dir, "data"), "--script", script })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Neither read is awaited; they only keep the pipes empty, since a full pipe would
            // block the game.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            var tracks = Path.Combine(dir, "data", "tracks");
            // The loop below ends at the first saved track or after 90 s. If none was saved, the
            // library check after the kill fails.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(90) && !(Directory.Exists(tracks) && Directory.GetFiles(tracks, "*.json").Length > 0)) Thread.Sleep(50);
            p.Kill(entireProcessTree: true); // SIGKILL: no quit event, nothing flushed
            // The process must be gone before its folder is read, so nothing is still writing
            // there.
            Assert.True(p.WaitForExit(30000));
            var doc = new TrackLibrary(Path.Combine(dir, "data")).List().Single();
            Assert.Equal("Killed", doc.Name);
            // The starting segment, the straight and the turn make three.
            Assert.Equal(3, doc.Segments); // both edits, a second after the last
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
