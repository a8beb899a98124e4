/*
 * Adds the "replay", "ghost" and "photo" steps to the scenario language and two members to the
 * state dump. Each step has two phases: its factory checks the words while the script is parsed
 * and throws ScenarioParseException, and the step it returns acts later on the frame loop, where
 * StepFailedException ends the run. Opening a replay can take many frames, so OpenStep polls until
 * it is up; the commands that steer a replay go through Director() and need one to be open by
 * then. The state itself lives in ReplayDirector, PhotoMode and GhostStore, and the dump members
 * read it back from there.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Replay;

namespace Kestrune.Automation;

/// <summary>Replays and ghosts: the "replay", "ghost" and "photo" steps; the dump's "replay" and "ghosts".</summary>
sealed class ReplaySteps : IStepProvider
{
    /// <summary>
    /// The static constructor of ScenarioSteps calls this on its providers. The names are stored by
    /// indexer, so a later registration under the same name replaces the earlier one.
    /// </summary>
    public void Register()
    {
        ScenarioSteps.Register("replay", Replay);
        ScenarioSteps.Register("ghost", Ghost);
        ScenarioSteps.Register("photo", a =>
        {
            a.MaxArgs(1);
            var v = a.Arg(0, "on or off");
            // Checked while parsing, so a wrong word stops the script before its first step runs.
            // The match is exact: "On" is refused.
            if (v is not ("on" or "off")) throw new ScenarioParseException($"'photo' takes on or off, not '{v}'");
            bool on = v == "on";
            return new ActionStep(_ => SetPhoto(on));
        });
        StateDump.Members["replay"] = _ => ReplayNode();
        StateDump.Members["ghosts"] = _ => GhostsNode();
    }

    // Photo mode hides every piece of interface, in a replay or not.
    static void SetPhoto(bool on)
    {
        // Does not go through Director(), because this step must also work with no replay open;
        // only the director's own flag depends on there being one.
        if (ReplayDirector.ins) ReplayDirector.ins.photo = on;
        PhotoMode.On = on;
    }

    /// <summary>
    /// Null unless the replay screen exists and is open, so callers must have a fallback for a
    /// replay that runs without its screen.
    /// </summary>
    static uiReplay Viewer => UIManager.ins && UIManager.ins.uiReplay && UIManager.ins.uiReplay.IsOpen ? UIManager.ins.uiReplay : null;

    static void SetCamera(ReplayCamera cam)
    {
        Director().camera = cam;
        // The cast goes by number, so ReplayCameraKind and ReplayCamera must give the same camera
        // the same value. Reordering one enum alone would select the wrong camera here.
        if (Viewer is { } v && v.cameras) v.cameras.Select((ReplayCameraKind)(int)cam);
    }

    /// <summary>
    /// The open screen's selection wins over the director's field, since that is what the viewer
    /// shows as chosen. Lower case makes the result match the words "replay camera" takes, such as
    /// "trackside".
    /// </summary>
    static string CameraName(ReplayDirector d) =>
        (Viewer is { } v && v.cameras ? v.cameras.kind.ToString() : d.camera.ToString()).ToLowerInvariant();

    /// <summary>
    /// The first word is either a command or a level. Commands return from the switch; any other
    /// word falls through and is read as a level followed by best or last.
    /// </summary>
    static ScenarioStep Replay(StepArgs a)
    {
        var what = a.Arg(0, "a level index, track:ID or play/pause/seek/speed/camera/close");
        switch (what)
        {
            case "play": a.MaxArgs(1); return new ActionStep(_ => { var d = Director(); d.Paused = false; d.Apply(); });
            case "pause": a.MaxArgs(1); return new ActionStep(_ => Director().Paused = true);
            // Director() is called only for its check, so closing with no replay open fails the
            // step.
            case "close": a.MaxArgs(1); return new ActionStep(_ => { Director(); ReplayStart.Close(); });
            case "seek":
            {
                a.MaxArgs(2);
                // Seconds refuses negative and non-finite values at parse time. The run's length
                // is not known yet, so no upper bound is checked here.
                float s = (float)a.Seconds(1, "a time in seconds on the run's clock");
                return new ActionStep(_ => Director().Seek(s));
            }
            case "speed":
            {
                a.MaxArgs(2);
                var txt = a.Arg(1, "a speed (0.25, 0.5, 1, 2 or 4)");
                // A trailing x or × is dropped, so "0.5x" gives 0.5. The exact float comparison
                // works because 0.25, 0.5, 1, 2 and 4 have exact binary forms; "3" parses but is
                // not in the table and is refused. The messages list the speeds by hand and must
                // be changed along with ReplayPlayback.Speeds.
                if (!float.TryParse(txt.TrimEnd('x', '×'), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || Array.IndexOf(ReplayPlayback.Speeds, x) < 0)
                    throw new ScenarioParseException($"'replay speed' takes 0.25, 0.5, 1, 2 or 4, not '{txt}'");
                return new ActionStep(_ => Director().Speed = x);
            }
            case "camera":
            {
                a.MaxArgs(2);
                var txt = a.Arg(1, "follow, trackside or orbit");
                ReplayCamera cam = txt switch
                {
                    "follow" => ReplayCamera.Follow,
                    "trackside" => ReplayCamera.Trackside,
                    "orbit" => ReplayCamera.Orbit,
                    _ => throw new ScenarioParseException($"'replay camera' takes follow, trackside or orbit, not '{txt}'"),
                };
                return new ActionStep(_ => SetCamera(cam));
            }
        }
        a.MaxArgs(2);
        var key = Key(a, what);
        var src = a.Arg(1, "best or last");
        if (src is not ("best" or "last")) throw new ScenarioParseException($"'replay' takes best or last, not '{src}'");
        // Whether such a run exists is asked only when the step begins, because earlier steps of
        // the same script may be what records it.
        return new OpenStep(key, src == "best" ? ReplaySource.Best : ReplaySource.Last);
    }

    /// <summary>
    /// Every form ends in free text taken by RestFrom, which marks the rest of the line as read.
    /// CheckAfterParse then skips its count of arguments, so a file name with spaces is not
    /// reported as one too many.
    /// </summary>
    static ScenarioStep Ghost(StepArgs a)
    {
        var what = a.Arg(0, "export, import or race");
        switch (what)
        {
            case "export":
            {
                // The count includes the word "export". In "ghost export 3 best my run.dat" there
                // are five arguments, and RestFrom skips three of them to give "my run.dat".
                if (a.Count < 4) throw new ScenarioParseException("'ghost export' needs LEVEL best|last FILE");
                var key = Key(a, a.Args[1]);
                var kind = a.Args[2] switch
                {
                    "best" => GhostKind.Best,
                    "last" => GhostKind.Last,
                    _ => throw new ScenarioParseException($"'ghost export' takes best or last, not '{a.Args[2]}'"),
                };
                var file = RestFrom(a, 3);
                return new ActionStep(_ =>
                {
                    // Loaded when the step runs, so a run finished earlier in the script can be
                    // exported.
                    var run = GhostStore.Load(key, kind) ?? throw new StepFailedException($"there is no {a.Args[2]} run of {key} to export");
                    // A relative name is resolved against the working directory at run time.
                    // Export reports failure by returning null, which is turned into a failed step
                    // here.
                    if (GhostShare.Export(run, a.Args[2], Path.GetFullPath(file)) is null) throw new StepFailedException($"the run could not be written to {file}");
                });
            }
            case "import":
            {
                if (a.Count < 2) throw new ScenarioParseException("'ghost import' needs a file");
                var file = RestFrom(a, 1);
                // As a dropped file (the one import every shared file goes through): a bad one gives its one line, and the scenario goes on.
                return new ActionStep(_ => Kestrune.Game.Tracks.CustomTracks.Current.Shared.Import(Path.GetFullPath(file)));
            }
            case "race":
            {
                if (a.Count < 3) throw new ScenarioParseException("'ghost race' needs LEVEL best|imported:NAME");
                var key = Key(a, a.Args[1]);
                var choice = RestFrom(a, 2);
                if (choice != "best" && !choice.StartsWith("imported:", StringComparison.Ordinal))
                    throw new ScenarioParseException($"'ghost race' takes best or imported:NAME, not '{choice}'");
                return new ActionStep(_ =>
                {
                    // The ghost is looked up before the choice is stored, so an unknown name fails
                    // the step and leaves the previous choice in place. For "imported:Night Run"
                    // the name looked up is "Night Run", while the whole text is what gets stored.
                    if (choice != "best" && GhostStore.LoadImported(key, choice["imported:".Length..]) is null)
                        throw new StepFailedException($"there is no imported ghost '{choice["imported:".Length..]}' of {key}");
                    GhostStore.SetRaceChoice(key, choice);
                });
            }
        }
        throw new ScenarioParseException($"unknown ghost step '{what}' (export, import, race)");
    }

    // The words after the first n, as written (a file name or a player's name may hold spaces).
    static string RestFrom(StepArgs a, int n)
    {
        var rest = a.RestAfter(n).TrimEnd();
        return rest.Length > 0 ? rest : throw new ScenarioParseException($"'{a.Name}' is missing its last argument");
    }

    /// <summary>
    /// Turns a level as written in a script into the key GhostStore uses: a valid track id is
    /// returned unchanged, and a number goes through the template keys.
    /// </summary>
    static string Key(StepArgs a, string txt)
    {
        if (txt.StartsWith(GhostKeys.TrackPrefix, StringComparison.Ordinal))
            return GhostKeys.IsValid(txt) ? txt : throw new ScenarioParseException($"'{a.Name}': '{txt}' is not a track id");
        // NumberStyles.None accepts digits only, so "-1" and "+3" fail to parse and n cannot be
        // negative; a number too large for an int fails as well.
        if (!int.TryParse(txt, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n >= IngameManager.TemplateCount)
            throw new ScenarioParseException($"'{a.Name}' needs a level index below {IngameManager.TemplateCount} or track:ID, not '{txt}'");
        // Scripts count levels from 0 and template keys from 1: level 0 becomes template 1.
        // ReplayNode subtracts the 1 again.
        return GhostKeys.ForTemplate(n + 1);
    }

    /// <summary>
    /// Call this inside a step's action, not in the factory: at parse time no step has run yet to
    /// open a replay.
    /// </summary>
    static ReplayDirector Director() =>
        ReplayDirector.Active ? ReplayDirector.ins : throw new StepFailedException("no replay is open");

    /// <summary>Opens a replay and waits until it plays (a replay from the menus loads its level first).</summary>
    sealed class OpenStep(string key, ReplaySource source) : ScenarioStep
    {
        /// <summary>
        /// Counted in unscaled time, so a paused or slowed game still reaches the limit.
        /// </summary>
        double _limit;
        /// <summary>
        /// Set once the replay has been asked for, so later frames only poll and do not open it
        /// again.
        /// </summary>
        bool _opened;
        public override bool Begin(ScenarioContext ctx)
        {
            _limit = ctx.Session.Runtime.Time.unscaledTime + 60;
            return TryOpen(ctx);
        }
        public override bool AfterFrame(ScenarioContext ctx)
        {
            // Tried before the limit is tested, so a replay that comes up on the last frame still
            // counts.
            if (TryOpen(ctx)) return true;
            if (ctx.Session.Runtime.Time.unscaledTime >= _limit) throw new StepFailedException($"the replay of {key} did not open within 60 s");
            return false;
        }
        bool TryOpen(ScenarioContext ctx)
        {
            // On later frames the key must match as well, so an active replay of another level
            // does not complete this step.
            if (_opened) return ReplayDirector.Active && ReplayDirector.ins.playback.key == key && !SceneChange.Pending;
            // These states pass by themselves, so the step waits and tries again next frame
            // instead of failing.
            if (ctx.Session.SceneName == Constant.SCENE_LOADING || !LevelStart.CanStart || SceneChange.Pending) return false;
            // A run that just ended is kept a few seconds later, once its recording has run on past the end.
            if (GhostRace.ins && GhostRace.ins.key == key && GhostRace.ins.TailPending) return false;
            // Comes after the waits above, so a run whose recording is still pending is not
            // reported as missing. A run that is really absent fails at once and does not use up
            // the 60 s.
            var p = ReplayPlayback.Open(key, source)
                    ?? throw new StepFailedException($"there is no {source.ToString().ToLowerInvariant()} run of {key} to replay");
            _opened = true;
            ReplayStart.Open(p);
            // True here when no scene change was needed; called from Begin, that lets the next
            // step run before the same frame.
            return ReplayDirector.Active && !SceneChange.Pending;
        }
    }

    /// <summary>
    /// Rounding also removes the digits a float gains when widened to double: 0.1f is written as
    /// 0.1, not 0.10000000149.
    /// </summary>
    static JsonArray Vec(System.Numerics.Vector3 v) => new(Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3));

    static JsonNode ReplayNode()
    {
        if (!ReplayDirector.Active) return null;
        var d = ReplayDirector.ins;
        var p = d.playback;
        ref readonly var pose = ref p.Pose;
        // Above 0 for a built-in level, which is written as the number the steps take: template 4
        // gives 3. Other keys are written as text, so a reader of "level" must accept both a
        // number and a string.
        int t = GhostKeys.TemplateOf(p.key);
        return new JsonObject
        {
            ["level"] = t > 0 ? JsonValue.Create(t - 1) : JsonValue.Create(p.key),
            ["source"] = p.source switch
            {
                ReplaySource.Best => "best",
                ReplaySource.Last => "last",
                ReplaySource.Imported => "imported:" + p.playerName,
                _ => "current",
            },
            ["time"] = Math.Round(p.time, 4),
            ["length"] = Math.Round(p.Length, 4),
            ["speed"] = p.speed,
            ["paused"] = p.paused,
            ["camera"] = CameraName(d),
            ["photo"] = PhotoMode.On,
            ["coinsTaken"] = p.coinsTaken,
            ["ending"] = p.ending.ToString().ToLowerInvariant(),
            ["endTime"] = Math.Round(p.endTime, 4),
            ["hazardTime"] = Math.Round(p.HazardTime(p.time), 4),
            ["car"] = new JsonObject
            {
                ["position"] = Vec(pose.position),
                ["rotation"] = new JsonArray(Math.Round(pose.rotation.X, 4), Math.Round(pose.rotation.Y, 4), Math.Round(pose.rotation.Z, 4), Math.Round(pose.rotation.W, 4)),
                ["nitro"] = pose.nitro,
                ["wrecked"] = p.wrecked,
            },
        };
    }

    static JsonNode GhostsNode()
    {
        var o = new JsonObject();
        foreach (var key in GhostStore.Keys())
        {
            var best = GhostStore.Peek(key, GhostKind.Best);
            var last = GhostStore.Peek(key, GhostKind.Last);
            var imported = new JsonArray();
            foreach (var g in GhostStore.Imported(key)) imported.Add(new JsonObject { ["name"] = g.name, ["time"] = Math.Round(g.time, 3) });
            // A key with no runs at all is left out, even if a race choice is stored for it.
            if (best is null && last is null && imported.Count == 0) continue;
            // The two times come from different fields: the best run gives finishTime and the last
            // run endTime, with "lastEnding" telling how that run ended. An absent run is written
            // as null, so the member is still there.
            o[key] = new JsonObject
            {
                ["best"] = best is null ? null : Math.Round(best.finishTime, 3),
                ["last"] = last is null ? null : Math.Round(last.endTime, 3),
                ["lastEnding"] = last is null ? null : last.ending.ToString().ToLowerInvariant(),
                ["imported"] = imported,
                ["racing"] = GhostStore.RaceChoice(key),
            };
        }
        return o;
    }
}
