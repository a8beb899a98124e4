using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Menus;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// A column of labelled setting rows (an on/off switch, a choice between a few values, a slider).
/// Each row reads its value when the section is shown, so rows never show a stale setting.
/// Adding a row is one call: <c>section.Toggle("vsync", "VERTICAL SYNC", () => on, v => on = v)</c>.
/// </summary>
public sealed class SettingsSection : Component
{
    public const float RowHeight = 100f;
    public float rowWidth = 980f;

    readonly List<Action> _refreshers = new();
    Text _empty;

    /// <summary>Number of rows added.</summary>
    public int Count => _refreshers.Count;

    protected override void OnEnable() => Refresh();

    /// <summary>Re-reads every row's value.</summary>
    public void Refresh()
    {
        foreach (var r in _refreshers) r();
        if (_empty) _empty.gameObject.SetActive(_refreshers.Count == 0);
    }

    /// <summary>A line shown while the section has no rows.</summary>
    public void SetEmptyText(string text)
    {
        _empty ??= UiKit.Label(transform, "Empty", text, 34, Body, TextMuted);
        _empty.text = text;
        _empty.GetComponent<RectTransform>().sizeDelta = new Vector2(rowWidth, RowHeight);
        _empty.gameObject.SetActive(_refreshers.Count == 0);
    }

    /// <summary>An ON / OFF switch; the button is named <paramref name="id"/> (for <c>tap uiSetting.id</c>).</summary>
    public Button Toggle(string id, string label, Func<bool> get, Action<bool> set)
    {
        var row = Row(id + "Row", label);
        var b = UiKit.Button(row.transform, id, "OFF", null, ButtonKind.Dark, new Vector2(230, 80), 46);
        b.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(230, 80), new Vector2(1, 0.5f));
        var text = b.GetComponentInChildren<Text>(true);
        var face = (Image)b.targetGraphic;
        void Show()
        {
            bool on = get();
            text.text = on ? "ON" : "OFF";
            var (top, bottom) = ButtonColors(on ? ButtonKind.Primary : ButtonKind.Dark);
            face.color = top.Shade(0.08f); face.gradientBottom = bottom;
        }
        b.onClick.AddListener(() => { set(!get()); Show(); Audio.SoundManager.BtnClick(); });
        Add(Show);
        return b;
    }

    /// <summary>
    /// A choice between <paramref name="options"/> with previous / next arrows (named id + "Prev" / id + "Next");
    /// the arrows wrap around.
    /// </summary>
    public Text Choice(string id, string label, string[] options, Func<int> get, Action<int> set)
    {
        var row = Row(id + "Row", label);
        var value = UiKit.Label(row.transform, id + "Value", "", 44, UiStyle.Title, TextMain);
        value.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(240, 80), new Vector2(1, 0.5f));
        var prev = UiKit.IconButton(row.transform, id + "Prev", UiIcons.ArrowLeft, ButtonKind.Dark, MinControlHeight + 4);
        prev.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-360, 0), new Vector2(MinControlHeight + 4, MinControlHeight + 4), new Vector2(1, 0.5f));
        var next = UiKit.IconButton(row.transform, id + "Next", UiIcons.ArrowRight, ButtonKind.Dark, MinControlHeight + 4);
        next.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(MinControlHeight + 4, MinControlHeight + 4), new Vector2(1, 0.5f));
        void Show()
        {
            int i = get();
            value.text = i >= 0 && i < options.Length ? options[i] : "-";
        }
        void Step(int d)
        {
            int n = options.Length;
            if (n == 0) return;
            int i = get();
            set(((i < 0 ? 0 : i + d) % n + n) % n);
            Show();
            Audio.SoundManager.BtnClick();
        }
        prev.onClick.AddListener(() => Step(-1));
        next.onClick.AddListener(() => Step(1));
        Add(Show);
        return value;
    }

    /// <summary>A slider row; <paramref name="onChanged"/> runs while it is dragged.</summary>
    public Slider Slider(string id, string label, Sprite icon, Func<float> get, Action<float> onChanged)
    {
        var row = Row(id + "Row", label, icon);
        var s = UiKit.Slider(row.transform, id, new Vector2(520, 44), get());
        s.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(520, 44), new Vector2(1, 0.5f));
        s.onValueChanged.AddListener(v => onChanged(v));
        Add(() => s.SetValueWithoutNotify(get()));
        return s;
    }

    /// <summary>
    /// A line of text (a name): clicking the field (named <paramref name="id"/>) starts typing into it; Enter or
    /// a second click keeps the text, Escape gives the old one back. <see cref="Editing"/> while it types.
    /// </summary>
    public Button TextField(string id, string label, int maxLength, Func<string> get, Action<string> set)
    {
        var row = Row(id + "Row", label);
        var b = UiKit.Button(row.transform, id, "-", null, ButtonKind.Dark, new Vector2(460, 80), 44);
        b.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(460, 80), new Vector2(1, 0.5f));
        var field = new Field { text = b.GetComponentInChildren<Text>(true), max = maxLength, get = get, set = set };
        // a name keeps its own letters: the body face, not the capitals of the titles
        field.text.font = Body;
        b.onClick.AddListener(() =>
        {
            Audio.SoundManager.BtnClick();
            if (_editing == field) Stop(keep: true);
            else { Stop(keep: false); _editing = field; field.typed.Clear().Append(get()); Show(field); }
        });
        Add(() => { if (_editing != field) field.text.text = get(); });
        return b;
    }

    sealed class Field
    {
        public Text text;
        public int max;
        public Func<string> get;
        public Action<string> set;
        public readonly System.Text.StringBuilder typed = new();
    }

    Field _editing;

    /// <summary>A text field is taking the keys (Backspace and Escape belong to it, not to Back).</summary>
    public bool Editing => _editing is not null;

    protected override void Update()
    {
        var f = _editing;
        if (f is null) return;
        bool changed = false;
        foreach (char c in Input.typed)
            if (f.typed.Length < f.max && !char.IsControl(c)) { f.typed.Append(c); changed = true; }
        if (Input.GetKeyDown(Key.Backspace) && f.typed.Length > 0) { f.typed.Length--; changed = true; }
        if (Input.GetKeyDown(Key.Enter)) { Stop(keep: true); return; }
        if (Input.GetKeyDown(Key.Escape)) { Stop(keep: false); return; }
        if (changed) Show(f);
    }

    static void Show(Field f) => f.text.text = f.typed + "_";

    void Stop(bool keep)
    {
        var f = _editing;
        if (f is null) return;
        _editing = null;
        if (keep) f.set(f.typed.ToString());
        f.text.text = f.get();
    }

    protected override void OnDisable() => Stop(keep: false);

    void Add(Action refresh)
    {
        _refreshers.Add(refresh);
        refresh();
        if (_empty) _empty.gameObject.SetActive(false);
    }

    Image Row(string name, string label, Sprite icon = null)
    {
        var row = UiKit.Panel(transform, name, Night.WithAlpha(0.45f), 22);
        row.outlineWidth = 2; row.outlineColor = Stroke.WithAlpha(0.45f); row.raycastTarget = false;
        row.GetComponent<RectTransform>().sizeDelta = new Vector2(rowWidth, RowHeight);
        float x = 34;
        if (icon is not null)
        {
            var ic = UiKit.Icon(row.transform, "Icon", icon, 60);
            ic.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
            x = 108;
        }
        var t = UiKit.Label(row.transform, "Label", label, 44, UiStyle.Title, TextMain, TextAnchor.MiddleLeft);
        t.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(420, 80), new Vector2(0, 0.5f));
        return row;
    }
}
