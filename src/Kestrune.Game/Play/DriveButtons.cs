using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;

namespace Kestrune.Game.Play;

/// <summary>
/// Makes sure the in-level controls carry the five drive buttons, each with its press state and its input
/// action (throttle, reverse, left, right, nitro; keys and pad from the binding table). A layout that already has the
/// buttons keeps them; only a missing action is filled in. Pointer presses call ButtonDown/ButtonUp.
/// </summary>
public static class DriveButtons
{
    public static void Ensure()
    {
        var ui = UpperServices.RunScreens?.Controls;
        if (ui is null) return;
        ui.Throttle = Make(ui, ui.Throttle, "btn_Up", InputAction.Throttle);
        ui.Reverse = Make(ui, ui.Reverse, "btn_Down", InputAction.Reverse);
        ui.Left = Make(ui, ui.Left, "btn_Left", InputAction.Left);
        ui.Right = Make(ui, ui.Right, "btn_Right", InputAction.Right);
        ui.Nitro = Make(ui, ui.Nitro, "btn_Handbrake", InputAction.Nitro);
    }

    static GameObject Make(IDriveControls ui, GameObject existing, string name, InputAction action)
    {
        var go = existing;
        if (!go) go = new GameObject(name, ui.Holder);
        var b = go.GetComponent<TarvixTouchInput>() ?? go.AddComponent<TarvixTouchInput>();
        b.action ??= action;
        return go;
    }

    /// <summary>The button for a control name of the scenario language.</summary>
    public static TarvixTouchInput For(string control)
    {
        Ensure();
        var ui = UpperServices.RunScreens?.Controls;
        if (ui is null) return null;
        var go = control switch
        {
            "throttle" => ui.Throttle,
            "reverse" => ui.Reverse,
            "left" => ui.Left,
            "right" => ui.Right,
            "nitro" => ui.Nitro,
            _ => null,
        };
        return go ? go.GetComponent<TarvixTouchInput>() : null;
    }

    /// <summary>Releases every drive button (the controls are hidden, a run ends).</summary>
    public static void ReleaseAll()
    {
        foreach (var c in new[] { "throttle", "reverse", "left", "right", "nitro" }) For(c)?.ButtonUp();
    }
}
