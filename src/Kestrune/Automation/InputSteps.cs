/*
 * Holds gamepad buttons, the pointer and mouse buttons on behalf of a scenario, and reports the UI
 * focus in the state dump. Input goes in as scripted state on the session's InputState, and what
 * is pressed stays set until a later step or the same step's end clears it. A drag is a small
 * state machine advanced once per frame, and it is shared with other step providers through Drag.
 * When the session has no InputState, the steps do nothing and still complete.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Automation;

/// <summary>
/// pad: a gamepad button held through the binding table; mouse: the pointer and its buttons held by the script
/// (window pixels from the top-left); and the dump's "focus" (keyboard and pad focus in the UI).
/// </summary>
sealed class InputSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("pad", a =>
        {
            a.MaxArgs(2);
            var txt = a.Arg(0, "a gamepad button (A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, ...)");
            // Matching ignores case, and the None and Count members are refused although the enum
            // parse accepts them.
            if (!Enum.TryParse<GamepadButton>(txt, true, out var b) || b is GamepadButton.None or GamepadButton.Count)
                throw new ScenarioParseException($"unknown gamepad button '{txt}'");
            double s = a.OptSeconds(1, 0.1);
            // The press lasts 0.1 seconds unless a time is given.
            return new HoldStep(s, ctx => Input(ctx)?.SetScriptedButton(b, true), ctx => Input(ctx)?.SetScriptedButton(b, false));
        });
        ScenarioSteps.Register("mouse", a =>
        {
            var what = a.Arg(0, "X Y, down, up, drag X1 Y1 X2 Y2 [S] or free");
            // Maps the optional button word to its index, with left (0) as the default when the
            // word is missing.
            int Button(int i) => i < a.Count ? a.Args[i] switch
            {
                "left" => 0,
                "right" => 1,
                "middle" => 2,
                var x => throw new ScenarioParseException($"'mouse {what}' takes left, right or middle, not '{x}'"),
            } : 0;
            // Infinity and NaN parse as floats, so they are refused separately before they can
            // reach the pointer.
            float Px(int i)
            {
                var t = a.Arg(i, "a pixel position");
                return float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                    ? v : throw new ScenarioParseException($"'mouse' needs a pixel position, not '{t}'");
            }
            switch (what)
            {
                case "down": a.MaxArgs(2); { int b = Button(1); return new ActionStep(ctx => Input(ctx)?.SetScriptedMouseButton(b, true)); }
                case "up": a.MaxArgs(2); { int b = Button(1); return new ActionStep(ctx => Input(ctx)?.SetScriptedMouseButton(b, false)); }
                // Gives up the scripted pointer and also releases buttons 0 to 2, so that a "down"
                // without its "up" does not stay held.
                case "free": a.MaxArgs(1); return new ActionStep(ctx => { var i = Input(ctx); if (i is null) return; i.SetScriptedPointer(null); for (int b = 0; b < 3; b++) i.SetScriptedMouseButton(b, false); });
                case "drag":
                {
                    a.MaxArgs(6);
                    var from = new System.Numerics.Vector2(Px(1), Px(2));
                    var to = new System.Numerics.Vector2(Px(3), Px(4));
                    return Drag(from, to, a.OptSeconds(5, 0.5));
                }
                // Anything that is not a known word is taken as the X of a position, so a misspelt
                // word is reported as a bad pixel position or as too many arguments.
                default:
                    a.MaxArgs(2);
                    var p = new System.Numerics.Vector2(Px(0), Px(1));
                    return new ActionStep(ctx => Input(ctx)?.SetScriptedPointer(p));
            }
        });
        StateDump.Members["focus"] = FocusNode;
    }

    /// <summary>A left-button drag from one window pixel to another over some seconds.</summary>
    internal static ScenarioStep Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, double seconds) => new MouseDragStep(from, to, seconds);

    /// <summary>Presses the left button at one point, glides to another over some seconds, and lets go there.</summary>
    sealed class MouseDragStep(System.Numerics.Vector2 from, System.Numerics.Vector2 to, double seconds) : ScenarioStep
    {
        double _start;
        /// <summary>
        /// Goes from 0 (hovering) through 1 (gliding) and 2 (at the end point, still pressed) to 3
        /// (released), at most one stage per frame.
        /// </summary>
        int _phase;

        public override bool Begin(ScenarioContext ctx)
        {
            // Only moves the pointer; the press waits for the first AfterFrame, so the UI gets a
            // frame with the pointer in place.
            Input(ctx)?.SetScriptedPointer(from);
            _start = ctx.Session.Runtime.Time.unscaledTime;
            return false;
        }

        public override bool AfterFrame(ScenarioContext ctx)
        {
            var input = Input(ctx);
            if (input is null) return true;
            double now = ctx.Session.Runtime.Time.unscaledTime;
            switch (_phase)
            {
                // The clock restarts at the press, so the glide gets its full time whatever the
                // hover frame took.
                case 0: input.SetScriptedMouseButton(0, true); _phase = 1; _start = now; return false; // hover first, then press
                case 1:
                {
                    // The share of the way covered: 0.2 s into a 0.5 s drag gives 0.4. The cap
                    // stops a long frame from overshooting the end point, and zero seconds jumps
                    // straight to 1 without dividing by zero.
                    float k = seconds <= 0 ? 1f : (float)Math.Min(1.0, (now - _start) / seconds);
                    input.SetScriptedPointer(System.Numerics.Vector2.Lerp(from, to, k));
                    // The release is left to the next frame, so the end point is seen with the
                    // button still down. Even a drag of zero seconds therefore takes four
                    // AfterFrame calls.
                    if (k >= 1f) _phase = 2;
                    return false;
                }
                case 2: input.SetScriptedMouseButton(0, false); _phase = 3; return false;
                default: return true;
            }
        }
    }

    static InputState Input(ScenarioContext ctx) => ctx.Session.Runtime.Services.Get<InputState>();

    /// <summary>
    /// Gives null when there is no UISystem; otherwise "scope" and "control" are the names of the
    /// focused objects, each null when nothing of that kind has focus.
    /// </summary>
    static JsonNode FocusNode(GameSession s)
    {
        var ui = s.Runtime.Services.Get<UISystem>();
        if (ui is null) return null;
        var scope = ui.FocusedScope;
        var f = ui.Focused;
        return new JsonObject
        {
            ["visible"] = ui.FocusVisible,
            ["scope"] = scope && scope.gameObject ? scope.gameObject.name : null,
            ["control"] = f is not null ? f.gameObject.name : null,
        };
    }
}
