/*
 * Lets a scenario start a level, work the car's controls, fire track events and hand the car to
 * the autopilot, and adds the run's state to the state dump. Arguments are checked when a step is
 * built; the buttons, the car and the track are looked up only when it acts, because they exist
 * only during a run. Steps that need a run go through Run, which fails if there is none, while the
 * dump writes null instead. A script therefore has to get a level going, for instance with "play",
 * before it presses controls or drives.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Services;

namespace Kestrune.Automation;

/// <summary>Level-play steps: drive controls, keys, the steering wheel, starting a level, track events, the autopilot; and the dump's "run".</summary>
sealed class DriveSteps : IStepProvider
{
    /// <summary>
    /// The accepted control words. CheckControl compares against them exactly, so case matters, and
    /// DriveButtons.For must know each one.
    /// </summary>
    static readonly string[] s_controls = { "throttle", "reverse", "left", "right", "nitro" };

    public void Register()
    {
        ScenarioSteps.Register("press", a => Control(a, true));
        ScenarioSteps.Register("release", a => Control(a, false));
        ScenarioSteps.Register("hold", a =>
        {
            a.MaxArgs(2);
            string c = CheckControl(a);
            double s = a.Seconds(1);
            // The control is looked up again for the release, so the in-level controls must still
            // be there when the time is up or the step fails.
            return new HoldStep(s, ctx => Hold(ctx, c, true), ctx => Hold(ctx, c, false));
        });
        ScenarioSteps.Register("key", a =>
        {
            a.MaxArgs(2);
            var key = ParseKey(a.Arg(0, "a key"));
            double s = a.Seconds(1);
            return new HoldStep(s, ctx => Keys(ctx)?.SetScriptedKey(key, true), ctx => Keys(ctx)?.SetScriptedKey(key, false));
        });
        ScenarioSteps.Register("wheel", a =>
        {
            a.MaxArgs(1);
            var txt = a.Arg(0, "a value from -1 to 1");
            if (!float.TryParse(txt, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || x < -1 || x > 1)
                throw new ScenarioParseException($"'wheel' needs a value from -1 to 1, not '{txt}'");
            // Writes the value once; the step has no duration and does not return the wheel to the
            // centre afterwards.
            return new ActionStep(_ => SteeringWheelInput.Horizontal = x);
        });
        ScenarioSteps.Register("play", a =>
        {
            a.MaxArgs(1);
            var txt = a.Arg(0, "a level index");
            // Only the form of the index is checked here; a negative or non-numeric one is
            // refused, and whether such a level exists is left to LevelStart.
            if (!int.TryParse(txt, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                throw new ScenarioParseException($"'play' needs a level index, not '{txt}'");
            return new PlayStep(n);
        });
        ScenarioSteps.Register("event", a =>
        {
            a.MaxArgs(1);
            var name = a.Arg(0, "a track event");
            // Names are vetted here, which is why the switch in TrackEvent has no default case; a
            // new event must be added in both places.
            if (name is not ("start" or "coin" or "checkpoint" or "finish" or "die" or "fence"))
                throw new ScenarioParseException($"unknown track event '{name}'");
            return new ActionStep(_ => TrackEvent(name));
        });
        ScenarioSteps.Register("drive", a =>
        {
            a.MaxArgs(1);
            // Without an argument the autopilot gets up to 180 seconds.
            return new DriveStep(a.OptSeconds(0, 180));
        });
        ScenarioSteps.Register("car", a =>
        {
            a.MaxArgs(2);
            int Num(int i)
            {
                var txt = a.Arg(i, i == 0 ? "a car id" : "a colour id");
                return int.TryParse(txt, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
                    : throw new ScenarioParseException($"'car' needs a car id and a colour id, not '{txt}'");
            }
            // Both numbers are parsed before the action is built, so a bad colour id is reported
            // before any car is unlocked.
            int id = Num(0), color = Num(1);
            return new ActionStep(_ =>
            {
                // owned and selected as the garage does; the next run spawns it
                var dm = DataManager.ins;
                if (!dm || dm.playerData is null) throw new StepFailedException("the save record is not loaded yet");
                // The catalogue is checked for the exact pair of car and colour before the save
                // record is changed.
                if (dm.GetCarObject(id, color) is null) throw new StepFailedException($"there is no car ({id}, {color}) in the catalogue");
                dm.UnlockCar(id, color, true);
            });
        });
        StateDump.Members["run"] = _ => RunNode();
    }

    static ScenarioStep Control(StepArgs a, bool down)
    {
        a.MaxArgs(1);
        string c = CheckControl(a);
        return new ActionStep(ctx => Hold(ctx, c, down));
    }

    /// <summary>Holds a drive control's action, as its keys or pad would (the controls must be there to press).</summary>
    static void Hold(ScenarioContext ctx, string c, bool down)
    {
        var b = Button(c);
        // A control bound to an action is held through InputState, the same path as a key or pad;
        // one with no action has its touch button pressed or released directly.
        if (b.action is { } action) Keys(ctx)?.SetScriptedAction(action, down);
        else if (down) b.ButtonDown(); else b.ButtonUp();
    }

    static string CheckControl(StepArgs a)
    {
        var c = a.Arg(0, "a control (throttle, reverse, left, right, nitro)");
        if (Array.IndexOf(s_controls, c) < 0) throw new ScenarioParseException($"unknown control '{c}' (throttle, reverse, left, right, nitro)");
        return c;
    }

    static TarvixTouchInput Button(string c) =>
        DriveButtons.For(c) ?? throw new StepFailedException($"the in-level controls are not there to press '{c}'");

    static InputState Keys(ScenarioContext ctx) => ctx.Session.Runtime.Services.Get<InputState>();

    /// <summary>
    /// Turns a key word into a Key, ignoring case. The short aliases come first, then single
    /// digits, then the names of the enum itself, with its None and Count members refused.
    /// </summary>
    static Key ParseKey(string s)
    {
        switch (s.ToLowerInvariant())
        {
            case "shift": return Key.LeftShift;
            case "ctrl": case "control": return Key.LeftControl;
            case "alt": return Key.LeftAlt;
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
        }
        // "7" becomes Alpha0 + 7, which relies on the digit keys being consecutive in the enum.
        // This has to come before Enum.TryParse, which would read "7" as the member whose numeric
        // value is 7.
        if (s.Length == 1 && char.IsDigit(s[0])) return Key.Alpha0 + (s[0] - '0');
        if (Enum.TryParse<Key>(s, true, out var k) && k is not Key.None and not Key.Count) return k;
        throw new ScenarioParseException($"unknown key '{s}'");
    }

    /// <summary>The run in progress, or why there is none.</summary>
    static (IngameManager im, TarvixCarController car, TrackInfo info) Run()
    {
        var im = IngameManager.ins;
        if (!im || !im.carController) throw new StepFailedException("no level run is in progress");
        // The track data may be null even when a run is found, so callers that need it test it
        // themselves.
        var info = im.currentLevel ? im.currentLevel.GetComponent<TrackInfo>() : null;
        return (im, im.carController, info);
    }

    /// <summary>
    /// Calls the car's own trigger and collision handlers with colliders taken from the track, so
    /// the game's reaction runs without the car having to drive there. The car is not moved.
    /// </summary>
    static void TrackEvent(string name)
    {
        var (im, car, info) = Run();
        if (!info) throw new StepFailedException("the level has no track data");
        var pos = car.transform.position;
        switch (name)
        {
            case "start": car.OnTriggerEnter(info.startTrigger); break;
            case "finish": car.OnTriggerEnter(info.finishTrigger); break;
            case "die": car.OnTriggerEnter(info.deathVolume); break;
            case "fence":
                // Picks the live fence nearest to the car; squared distance gives the same order
                // as distance without the root. If the track has none, a new object tagged "fence"
                // stands in for the collision.
                var fence = info.fences.Where(f => f).OrderBy(f => Vector3.DistanceSquared(f.transform.position, pos)).FirstOrDefault();
                car.OnCollisionEnter(CollisionFactory.With(fence ? fence.gameObject : new GameObject("fence") { tag = "fence" }));
                break;
            case "coin":
                // Only coins whose collider is still enabled are candidates, and the nearest of
                // them is used.
                var coin = info.coins.Where(c => c && c.enabled).OrderBy(c => Vector3.DistanceSquared(c.transform.position, pos)).FirstOrDefault();
                if (!coin) throw new StepFailedException("no coin is left on the track");
                car.OnTriggerEnter(coin);
                break;
            case "checkpoint":
                int seg = info.Nearest(pos);
                // Projects the car onto the track to get s, its distance along it, so that "ahead"
                // follows the road and not a straight line.
                info.Project(pos, seg, out float s, out _);
                Collider best = null; float bestS = float.MaxValue;
                foreach (var cp in info.checkpoints)
                {
                    var p = cp.transform.parent.position;
                    info.Project(p, info.Nearest(p), out float cs, out _);
                    // Keeps the closest checkpoint more than 0.5 ahead. With the car at 100 and
                    // checkpoints at 100.3, 180 and 140, the first is too near, 180 is taken, and
                    // 140 then replaces it.
                    if (cs > s + 0.5f && cs < bestS) { bestS = cs; best = cp; }
                }
                if (best is null) throw new StepFailedException("no checkpoint ahead of the car");
                car.OnTriggerEnter(best);
                break;
        }
    }

    static JsonNode RunNode()
    {
        var im = IngameManager.ins;
        // Outside a run the whole "run" member is null, so a script's reader can tell that from a
        // run at time zero.
        if (!im) return null;
        var o = new JsonObject
        {
            ["timeRun"] = im.timeRun,
            ["coinCount"] = im.coinCount,
            ["finish"] = im.finish,
            ["countTimePlay"] = im.countTimePlay,
            // a custom track (test drive or play) names its track instead of a template
            ["template"] = im.trackRun is null ? im.templateNumber : null,
            ["track"] = im.trackRun?.Id,
        };
        var car = im.carController;
        if (car)
        {
            var p = car.transform.position;
            // Converts metres per second to km/h, so 10 becomes 36; a car without a rigidbody
            // reports 0.
            float kmh = car.carRigidbody ? car.carRigidbody.velocity.Length() * 3.6f : 0f;
            var info = im.currentLevel ? im.currentLevel.GetComponent<TrackInfo>() : null;
            // Stays null when the level has no track data, instead of a distance of 0 that would
            // look like the start.
            double? along = null;
            if (info) { info.Project(p, info.Nearest(p), out float s, out _); along = Math.Round(s, 1); }
            o["car"] = new JsonObject
            {
                ["position"] = new JsonArray(Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3)),
                ["distance"] = along,
                ["speedKmh"] = Math.Round(kmh, 2),
                ["carSpeed"] = Math.Round(car.carSpeed, 2),
                ["canControl"] = car._canControl,
                ["isDestroyed"] = car._isDestroyed,
            };
        }
        else o["car"] = null;
        o["ghost"] = GhostRace.DumpState() is { } g
            ? new JsonObject
            {
                ["bestTime"] = Math.Round(g.bestTime, 3),
                ["frame"] = g.frame,
                ["position"] = new JsonArray(Math.Round(g.position.X, 3), Math.Round(g.position.Y, 3), Math.Round(g.position.Z, 3)),
            }
            : null;
        return o;
    }

    /// <summary>Starts a level as the start card's Play does, once start-up has left "Loading".</summary>
    sealed class PlayStep(int level) : ScenarioStep
    {
        double _limit;
        public override bool Begin(ScenarioContext ctx)
        {
            // Sets the 60-second limit on unscaled time, then tries at once, so the step ends
            // without a frame's wait if the game is ready.
            _limit = ctx.Session.Runtime.Time.unscaledTime + 60;
            return TryStart(ctx);
        }
        public override bool AfterFrame(ScenarioContext ctx)
        {
            // The start is tried before the limit is checked, so a game that becomes ready on the
            // last frame still starts.
            if (TryStart(ctx)) return true;
            if (ctx.Session.Runtime.Time.unscaledTime >= _limit) throw new StepFailedException("the start-up did not leave \"Loading\" within 60 s");
            return false;
        }
        bool TryStart(ScenarioContext ctx)
        {
            // Both conditions are needed: the loading scene must be gone and LevelStart must
            // accept a start. Until then nothing is called, so Play runs once per step.
            if (ctx.Session.SceneName == Constant.SCENE_LOADING || !LevelStart.CanStart) return false;
            LevelStart.Play(level);
            return true;
        }
    }

    /// <summary>The autopilot drives until the run ends (finish or death) or the time is up.</summary>
    sealed class DriveStep(double seconds) : ScenarioStep
    {
        double _end;
        Autopilot _pilot;
        IngameManager _im;
        public override bool Begin(ScenarioContext ctx)
        {
            var (im, _, _) = Run();
            // A finished run is refused here, since AfterFrame would otherwise end the step on its
            // first frame and pass it as a drive.
            if (im.finish) throw new StepFailedException("the run has already ended");
            _im = im;
            // Reuses an autopilot left on the manager by an earlier drive step and switches it on
            // again, so repeated drives in one run do not stack components.
            _pilot = im.GetComponent<Autopilot>() ?? im.gameObject.AddComponent<Autopilot>();
            _pilot.enabled = true;
            _end = ctx.Session.Runtime.Time.unscaledTime + seconds;
            return false;
        }
        public override bool AfterFrame(ScenarioContext ctx)
        {
            // The run is over when its manager is destroyed, when it reports a finish, or when the
            // time is up. Running out of time ends the step normally and is not a failure.
            bool over = !_im || _im.finish || ctx.Session.Runtime.Time.unscaledTime + 1e-6 >= _end;
            if (!over) return false;
            // The pilot sits on the manager's object and may have gone with it, hence the test;
            // otherwise it is switched off so that later steps have the controls.
            if (_pilot) _pilot.enabled = false;
            return true;
        }
    }
}
