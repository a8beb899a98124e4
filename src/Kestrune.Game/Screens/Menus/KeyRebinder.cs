using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Audio;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.ControlNames;

namespace Kestrune.Game.Screens.Menus;

/// <summary>
/// The controls page's key capture: a key button waits for the next key, which the action table takes
/// unless another action already uses it (then the page says which).
/// </summary>
public sealed class KeyRebinder : Component
{
    public Text hint;
    readonly Dictionary<(InputAction, int), Text> _labels = new();
    InputAction _action;
    int _slot = -1, _startFrame;

    public bool Capturing => _slot >= 0;

    static InputBindings Table => Input.Bindings;

    internal void AddSlot(InputAction a, int slot, Text label) => _labels[(a, slot)] = label;

    protected override void OnEnable() { _slot = -1; ShowAll(); SetHint("Click a key to change it.", false); }
    protected override void OnDisable() => _slot = -1;

    public void Begin(InputAction a, int slot)
    {
        if (Capturing && _action == a && _slot == slot) return; // Enter on the focused key button is the key itself
        SoundManager.BtnClick();
        ShowAll();
        _action = a; _slot = slot; _startFrame = Time.frameCount;
        if (_labels.TryGetValue((a, slot), out var t)) t.text = "PRESS A KEY";
        SetHint($"Press a key for {ActionName(a)}  (Escape cancels)", false);
    }

    /// <summary>Stops waiting for a key; false when not waiting.</summary>
    public bool Cancel()
    {
        if (!Capturing) return false;
        _slot = -1;
        ShowAll();
        SetHint("Click a key to change it.", false);
        return true;
    }

    protected override void Update()
    {
        if (!Capturing || Time.frameCount == _startFrame) return;
        for (var k = Key.A; k < Key.Count; k++)
            if (Input.GetKeyDown(k)) { Apply(k); return; }
    }

    /// <summary>Binds <paramref name="k"/> to the action waiting for a key (refused when taken).</summary>
    public bool Apply(Key k)
    {
        if (!Capturing) return false;
        var a = _action; int slot = _slot;
        if (k is Key.Escape or Key.Backspace) { Cancel(); return false; }
        if (k is Key.F11)
        {
            SetHint("F11 is kept for fullscreen.", true);
            return false;
        }
        if (!Table.TrySetKey(a, slot, k, out var other))
        {
            if (SoundManager.ins) SoundManager.PlayEfxSound(SoundManager.ins.UIInvalid);
            SetHint($"{KeyName(k)} is already used by {ActionName(other)}.", true);
            return false;
        }
        KeyBindingStore.Save(Table, a);
        _slot = -1;
        ShowAll();
        SetHint($"{ActionName(a)}: {KeyName(k)}", false);
        return true;
    }

    public void ResetDefaults()
    {
        SoundManager.BtnClick();
        KeyBindingStore.ResetAll(Table);
        _slot = -1;
        ShowAll();
        SetHint("Default keys restored.", false);
    }

    void ShowAll()
    {
        foreach (var ((a, s), t) in _labels) if (t) t.text = KeyName(Table.KeyOf(a, s));
    }

    void SetHint(string text, bool warn)
    {
        if (!hint) return;
        hint.text = text;
        hint.color = warn ? UiStyle.Red : UiStyle.TextMuted;
    }
}
