using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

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
        var ui = UIManager.ins ? UIManager.ins.uiControl : null;
        if (!ui) return;
        ui.btn_Up = Make(ui, ui.btn_Up, "btn_Up", InputAction.Throttle);
        ui.btn_Down = Make(ui, ui.btn_Down, "btn_Down", InputAction.Reverse);
        ui.btn_Left = Make(ui, ui.btn_Left, "btn_Left", InputAction.Left);
        ui.btn_Right = Make(ui, ui.btn_Right, "btn_Right", InputAction.Right);
        ui.btn_Handbrake = Make(ui, ui.btn_Handbrake, "btn_Handbrake", InputAction.Nitro);
    }

    static GameObject Make(uiControl ui, GameObject existing, string name, InputAction action)
    {
        var go = existing;
        if (!go) go = new GameObject(name, ui.transform);
        var b = go.GetComponent<TarvixTouchInput>() ?? go.AddComponent<TarvixTouchInput>();
        b.action ??= action;
        return go;
    }

    /// <summary>The button for a control name of the scenario language.</summary>
    public static TarvixTouchInput For(string control)
    {
        Ensure();
        var ui = UIManager.ins ? UIManager.ins.uiControl : null;
        if (!ui) return null;
        var go = control switch
        {
            "throttle" => ui.btn_Up,
            "reverse" => ui.btn_Down,
            "left" => ui.btn_Left,
            "right" => ui.btn_Right,
            "nitro" => ui.btn_Handbrake,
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
