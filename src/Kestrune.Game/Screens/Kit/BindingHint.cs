using System.Numerics;
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// A hint that names the controls of input actions as they are bound now: the keys, or the pad's buttons once
/// the last input came from a gamepad. The template names actions in braces: "{Pause}  resume" reads
/// "ESC / P  resume" (every key of the action) and "{Pause:1}" only the first ("ESC").
/// </summary>
public class BindingHint : Component
{
    public string template = "";
    Text _text;
    int _version = -1;
    InputDevice _device;

    public static BindingHint On(Text text, string template)
    {
        var h = text.gameObject.GetComponent<BindingHint>() ?? text.gameObject.AddComponent<BindingHint>();
        h.template = template;
        h._version = -1;
        h.Refresh();
        return h;
    }

    /// <summary>
    /// A small key cap just under a control, naming what to press for it: "{Back:1}" under a close button reads
    /// "ESC" on the keyboard and "B" on a pad. <paramref name="width"/> 0 sizes it by the template; <paramref name="beside"/>
    /// puts it left of the control instead, where a list starts right under it.
    /// </summary>
    public static Text Cap(Transform parent, string template, Vector2 offset, float width = 0, bool beside = false)
    {
        float w = width > 0 ? width : MathF.Max(70, template.Length * 20 + 30);
        var cap = Panel(parent, "Key", Night.WithAlpha(0.78f), 14);
        cap.raycastTarget = false; cap.outlineWidth = 2; cap.outlineColor = TextMuted.WithAlpha(0.6f);
        if (beside) cap.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), offset, new Vector2(w, 40), new Vector2(1, 0.5f));
        else cap.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), offset, new Vector2(w, 40), new Vector2(0.5f, 1));
        var l = Label(cap.transform, "Text", template, 28, Bold, TextMuted);
        l.raycastTarget = false;
        l.GetComponent<RectTransform>().Stretch();
        On(l, template);
        return l;
    }

    // A hint on a hidden screen catches up when the screen shows.
    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        var bindings = Input.Bindings;
        var device = Input.lastDevice;
        if (bindings.Version == _version && device == _device) return;
        _version = bindings.Version; _device = device;
        _text ??= GetComponent<Text>();
        if (_text) _text.text = Format(template, bindings, device);
    }

    /// <summary>The template with each "{Action}" or "{Action:1}" replaced by that action's controls on the device.</summary>
    public static string Format(string template, InputBindings bindings, InputDevice device)
    {
        var sb = new StringBuilder(template.Length + 16);
        for (int i = 0; i < template.Length; i++)
        {
            int end;
            if (template[i] != '{' || (end = template.IndexOf('}', i)) < 0) { sb.Append(template[i]); continue; }
            var token = template[(i + 1)..end];
            bool firstOnly = token.EndsWith(":1", StringComparison.Ordinal);
            if (firstOnly) token = token[..^2];
            if (Enum.TryParse<InputAction>(token, out var a)) sb.Append(Names(a, bindings, device, firstOnly));
            else sb.Append(template, i, end - i + 1);
            i = end;
        }
        return sb.ToString();
    }

    static string Names(InputAction a, InputBindings bindings, InputDevice device, bool firstOnly)
    {
        if (device == InputDevice.Gamepad)
        {
            var pad = ControlNames.PadName(a);
            if (pad != "-") return firstOnly ? pad.Split(" / ")[0] : pad;
        }
        var k0 = bindings.KeyOf(a, 0);
        var k1 = bindings.KeyOf(a, 1);
        if (firstOnly || k1 == Key.None) return ControlNames.KeyName(k0 != Key.None ? k0 : k1);
        if (k0 == Key.None) return ControlNames.KeyName(k1);
        return ControlNames.KeyName(k0) + " / " + ControlNames.KeyName(k1);
    }
}
