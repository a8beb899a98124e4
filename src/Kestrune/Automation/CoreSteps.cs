/*
 * Provides the general scenario steps: waiting, saved preferences, application and window events,
 * network state, dumps, screenshots and quitting. Each factory reads and checks its arguments
 * first, then returns a step that captures the parsed values and touches the session only when it
 * runs. Conditions are polled through UntilStep with a time limit, plain delays use
 * UntilStepAbsolute, and one-off effects are ActionStep lambdas. A malformed argument therefore
 * raises ScenarioParseException, and a failure in the running game raises StepFailedException.
 */
using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Automation;

/// <summary>The steps served by the engine core and the game flow.</summary>
sealed class CoreSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("wait", a =>
        {
            a.MaxArgs(1);
            double s = a.Seconds(0);
            return new UntilStepAbsolute(s);
        });
        ScenarioSteps.Register("until", a =>
        {
            a.MaxArgs(2);
            string screen = a.Arg(0, "a screen name");
            // The time limit is optional and defaults to 60 seconds, as in the other two "until"
            // steps.
            double t = a.OptSeconds(1, 60);
            return new UntilStep(ctx => ScreenShown(screen), t, $"screen {screen} shown");
        });
        ScenarioSteps.Register("until-scene", a =>
        {
            a.MaxArgs(2);
            string scene = a.Arg(0, "a scene name");
            double t = a.OptSeconds(1, 60);
            return new UntilStep(ctx => ctx.Session.SceneName == scene, t, $"scene {scene}");
        });
        ScenarioSteps.Register("until-event", a =>
        {
            a.MaxArgs(2);
            string ev = a.Arg(0, "an event name");
            double t = a.OptSeconds(1, 60);
            // Looks through the session's recorded events rather than listening for a new one, so
            // an event recorded before this step also satisfies it.
            return new UntilStep(ctx => ctx.Session.Analytics.Events.Any(e => e.name == ev), t, $"event {ev}");
        });
        // The type word decides how the value is read: numbers are parsed here with the invariant
        // culture, so "1.5" means the same on every machine, and the store is written only when
        // the action runs.
        ScenarioSteps.Register("pref", a =>
        {
            string key = a.Arg(0, "a key");
            string type = a.Arg(1, "a type (int, float, string) or delete");
            switch (type)
            {
                case "delete":
                    return new ActionStep(ctx => ctx.Session.Store.DeleteKey(key));
                case "int":
                {
                    string value = a.Arg(2, "a whole number");
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) throw new ScenarioParseException($"'{OneLine.Clip(value, 40)}' is not an int");
                    return new ActionStep(ctx => ctx.Session.Store.SetInt(key, i));
                }
                case "float":
                {
                    // 1e39 reads as a double but is past a float's range: refused here like NaN.
                    string value = a.Arg(2, "a number");
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        throw new ScenarioParseException($"'{OneLine.Clip(value, 40)}' is not a finite float");
                    return new ActionStep(ctx => ctx.Session.Store.SetFloat(key, f));
                }
                case "string":
                {
                    // Takes what follows the key and type as one value instead of a single
                    // argument, which is why this step sets no overall argument limit.
                    string value = a.RestAfter(2);
                    return new ActionStep(ctx => ctx.Session.Store.SetString(key, value));
                }
                default:
                    throw new ScenarioParseException($"unknown type '{type}' (int, float, string or delete)");
            }
        });
        ScenarioSteps.Register("app", a =>
        {
            a.MaxArgs(1);
            return a.Arg(0, "pause, resume or quit") switch
            {
                "pause" => new ActionStep(ctx => ctx.Session.Runtime.SendApplicationPause(true)),
                "resume" => new ActionStep(ctx => ctx.Session.Runtime.SendApplicationPause(false)),
                "quit" => new ActionStep(ctx => { ctx.Session.Host.SendQuit(); ctx.QuitRequested = true; }),
                var v => throw new ScenarioParseException($"unknown app event '{v}' (pause, resume or quit)"),
            };
        });
        // The window system's report of focus and minimising, for runs under a display with no window manager.
        ScenarioSteps.Register("window", a =>
        {
            a.MaxArgs(1);
            // These set overrides on the host, and focus and minimising are separate: "restore"
            // sets only the minimised override to false and leaves the focus override as it was.
            return a.Arg(0, "focus, unfocus, minimize or restore") switch
            {
                "focus" => new ActionStep(ctx => ctx.Session.Host.FocusOverride = true),
                "unfocus" => new ActionStep(ctx => ctx.Session.Host.FocusOverride = false),
                "minimize" => new ActionStep(ctx => ctx.Session.Host.MinimizedOverride = true),
                "restore" => new ActionStep(ctx => ctx.Session.Host.MinimizedOverride = false),
                var v => throw new ScenarioParseException($"unknown window state '{v}' (focus, unfocus, minimize or restore)"),
            };
        });
        ScenarioSteps.Register("network", a =>
        {
            a.MaxArgs(1);
            bool on = a.Arg(0, "on or off") switch { "on" => true, "off" => false, var v => throw new ScenarioParseException($"'{v}' is not on or off") };
            return new ActionStep(ctx => ctx.Session.Network.Reachable = on);
        });
        ScenarioSteps.Register("dump", a =>
        {
            // Uses the rest of the line as the file name, so there is no argument count to check,
            // only that it is not empty.
            string file = a.Rest.Length > 0 ? a.Rest : throw new ScenarioParseException("'dump' needs a file");
            return new ActionStep(ctx => StateDump.WriteTo(ctx.Session, file));
        });
        ScenarioSteps.Register("screenshot", a =>
        {
            string file = a.Rest.Length > 0 ? a.Rest : throw new ScenarioParseException("'screenshot' needs a file");
            return new ActionStep(ctx =>
            {
                // Screenshot reports failure by its return value, so it is turned into a failed
                // step here, with a general message when no error text came back.
                if (!ctx.Session.Host.Screenshot(file, out var err)) throw new StepFailedException(err ?? "the screenshot failed");
            });
        });
        ScenarioSteps.Register("slow-quit", a =>
        {
            a.MaxArgs(1);
            double s = a.Seconds(0);
            return new ActionStep(ctx =>
            {
                var go = new GameObject("[SlowQuit]");
                go.AddComponent<SlowQuit>().seconds = s;
                // Keeps the object across scene loads, so a scene change between this step and the
                // quit does not remove the SlowQuit component.
                EngineObject.DontDestroyOnLoad(go);
            });
        });
        ScenarioSteps.Register("quit", a =>
        {
            a.MaxArgs(0);
            return new ActionStep(ctx => { ctx.Session.Host.SendQuit(); ctx.QuitRequested = true; });
        });

        // Contract steps whose subsystems are not in this build yet.
        foreach (var s in new[] { "tap", "tap-item", "slide" }) ScenarioSteps.RegisterUnavailable(s, "the screens do not have buttons yet");
        foreach (var s in new[] { "press", "release", "hold", "key", "wheel", "play", "event", "drive" }) ScenarioSteps.RegisterUnavailable(s, "level play is not built yet");
        foreach (var s in new[] { "ad", "ads" }) ScenarioSteps.RegisterUnavailable(s, "the ad simulation is not built yet");
    }

    /// <summary>
    /// Serves as the polled condition of "until". Before UIManager exists it returns false, so the
    /// wait goes on through start-up; an unknown name can fail the step only once the manager is
    /// there to be asked.
    /// </summary>
    static bool ScreenShown(string name)
    {
        var ui = UIManager.ins;
        if (!ui) return false;
        // A listed screen that has no live object yet counts as not shown instead of unknown.
        foreach (var (n, s) in ui.Screens()) if (n == name) return s && s.gameObject.activeInHierarchy;
        // uiTutorial is looked up by its own field when the list has no entry of that name; any
        // other unlisted name ends the wait with an error instead of running to the time limit.
        return name switch
        {
            "uiTutorial" => ui.uiTutorial && ui.uiTutorial.gameObject.activeInHierarchy,
            _ => throw new StepFailedException($"unknown screen '{name}'"),
        };
    }
}

/// <summary>Advances a fixed number of unscaled seconds.</summary>
sealed class UntilStepAbsolute(double seconds) : ScenarioStep
{
    double _end;
    public override bool Begin(ScenarioContext ctx)
    {
        // The end is fixed once from the clock at the start, so frame lengths do not add up to a
        // drift. Starting at 10.0 with 2 seconds gives an end of 12.0.
        _end = ctx.Session.Runtime.Time.unscaledTime + seconds;
        // Zero seconds completes at once, without waiting for a frame.
        return seconds <= 0;
    }
    /// <summary>
    /// The small tolerance absorbs rounding: with an end of 12.0, a frame at 11.9999995 already
    /// counts, where a bare comparison would wait one frame more.
    /// </summary>
    public override bool AfterFrame(ScenarioContext ctx) => ctx.Session.Runtime.Time.unscaledTime + 1e-6 >= _end;
}
