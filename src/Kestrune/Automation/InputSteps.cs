using System.Text.Json.Nodes;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Automation;

/// <summary>pad: a gamepad button held through the binding table; and the dump's "focus" (keyboard and pad focus in the UI).</summary>
sealed class InputSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("pad", a =>
        {
            a.MaxArgs(2);
            var txt = a.Arg(0, "a gamepad button (A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, ...)");
            if (!Enum.TryParse<GamepadButton>(txt, true, out var b) || b is GamepadButton.None or GamepadButton.Count)
                throw new ScenarioParseException($"unknown gamepad button '{txt}'");
            double s = a.OptSeconds(1, 0.1);
            return new HoldStep(s, ctx => Input(ctx)?.SetScriptedButton(b, true), ctx => Input(ctx)?.SetScriptedButton(b, false));
        });
        StateDump.Members["focus"] = FocusNode;
    }

    static InputState Input(ScenarioContext ctx) => ctx.Session.Runtime.Services.Get<InputState>();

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
