/*
 * Runs the track editor screen as a loop around a model: input changes the model, and the panels
 * are redrawn from it. Open starts a coroutine that builds the 3D view, so scene is null until
 * that is done; CloseView removes the view but keeps the model. Each frame Update compares the
 * model with what was last drawn, then hands input to Typing, the open popup or Keys.
 * RefreshPanels reloads _fields for the selection, and _field indexes the current row in it.
 * LateUpdate records the pad's buttons so the next Update can tell a press from a hold.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Editor;

/// <summary>
/// The track editor: the live track in 3D with its grips (<see cref="EditorScene"/>), the palette on the left,
/// the selection's values on the right with the problem list under them, undo, redo, framing and the test drive
/// on top. Every action has a key, a button and a pad binding; every tool has a tooltip; F1 lists them all.
/// </summary>
public partial class uiEditor : UIComponent
{
    public EditorScene scene;
    public IEditorModel model;
    /// <summary>Called by the test-drive key and button (from the selected segment when the flag is set).</summary>
    public Action<bool> testDrive;
    /// <summary>Called by Back once the editor has closed.</summary>
    public Action closed;
    /// <summary>Saves the track now (leaving the editor); the session behind it also saves a second after each change.</summary>
    public Action autosave;
    string _shownName;

    GameObject _root;
    /// <summary>
    /// The state the panels last drew, written by RefreshPanels and compared in Update. The
    /// negative start values are meant to match no real state, so the first comparison leads to a
    /// redraw.
    /// </summary>
    int _shownVersion = -1, _shownUndo = -1, _shownRedo = -1;
    PartRef _shownSel = new(PartKind.None, -2);
    int _field;
    bool _typing;
    /// <summary>
    /// Only the first _typedLen characters count; the rest may be left over from an earlier entry.
    /// </summary>
    readonly char[] _typed = new char[16];
    int _typedLen;
    /// <summary>
    /// The tool that pad A places, set by UseTool and NextTool, and the hazard that key 8 places,
    /// set only by UseTool.
    /// </summary>
    string _lastTool = "segment:straight", _lastHazard = "hazard:barrel";
    GameObject _tipFor;
    double _tipSince;
    /// <summary>
    /// Reused by Readout each frame; a field's label, a space, the value and the unit must fit in
    /// it together.
    /// </summary>
    readonly char[] _readout = new char[48];
    IReadOnlyList<FieldInfo> _fields = Array.Empty<FieldInfo>();

    const string MouseHint = "Click: select · Drag a grip: change (Alt/Shift: free) · Drag: orbit · Middle/Shift-drag: pan · Wheel: zoom · F1: all keys";
    const string PadHint = "D-pad: select / pick value · LB RB: step · A: add · X: delete · Y: test · Back: undo · Start: next tool · sticks: camera";

    /// <summary>
    /// Opens the editor on <paramref name="m"/>; a saved camera pose comes back exactly. The 3D view is built in
    /// the Home scene: coming back from a test drive, that is once the scene has loaded.
    /// </summary>
    public void Open(IEditorModel m, OrbitPose? pose = null)
    {
        model = m;
        if (_root) Destroy(_root);
        _root = null; scene = null;
        _shownVersion = -1; _shownSel = new(PartKind.None, -2); _field = 0; _typing = false;
        if (objHelp) objHelp.SetActive(false);
        if (objTheme) objTheme.SetActive(false);
        txtHint.text = MouseHint;
        OnShow();
        // Opening again while an earlier build still waits for the home scene must not end in two
        // views, so the earlier one is stopped.
        if (_building is not null) StopCoroutine(_building);
        _building = StartCoroutine(ie_Build(pose));
    }

    Coroutine _building;

    System.Collections.IEnumerator ie_Build(OrbitPose? pose)
    {
        // a home scene that is about to be replaced is no place for the view
        while (!HomeManager.ins || SceneChange.Pending) yield return null;
        // the showroom goes first: its look leaves with it, and the track's own takes over
        ShowHome(false);
        _root = new GameObject("Editor");
        scene = EditorScene.Create(_root.transform, model);
        scene.Edited += OnEdited;
        // Snap follows the new goal in both branches, so the camera starts at its pose instead of
        // travelling to it.
        if (pose is { } p) { scene.orbit.goal = p; scene.orbit.Snap(); }
        else { scene.FitTrack(); scene.orbit.Snap(); }
        RefreshPanels();
        _building = null;
    }

    /// <summary>The camera's pose now, to bring back after a test drive.</summary>
    public OrbitPose Pose => scene ? scene.orbit.goal : OrbitPose.Default;

    /// <summary>Leaves the 3D view and the screen (the model stays as it is).</summary>
    public void CloseView()
    {
        // Stops a build that is still waiting, which would otherwise create the view after the
        // screen has closed.
        if (_building is not null) { StopCoroutine(_building); _building = null; }
        // Read before _root is cleared: the home objects were hidden only if the view was built,
        // so only then are they shown again.
        bool open = _root;
        if (open) Destroy(_root);
        _root = null; scene = null;
        if (open) ShowHome(true);
        OnHideImmediately();
    }

    /// <summary>
    /// Does nothing without a HomeManager, and checks each object, since closing can happen while
    /// the home scene is absent.
    /// </summary>
    static void ShowHome(bool on)
    {
        var hm = HomeManager.ins;
        if (!hm) return;
        if (hm.objGarage) hm.objGarage.SetActive(on);
        if (hm.transCam) hm.transCam.gameObject.SetActive(on);
    }

    /// <summary>
    /// Reports the press as handled even when BtnBack returns early because the screen is leaving.
    /// </summary>
    public override bool HandleBack() { BtnBack(); return true; }

    /// <summary>Shows a line in the hint bar for a few seconds (why a test drive cannot start, a save failed...).</summary>
    public void Say(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        txtHint.text = line;
        txtHint.color = Gold;
        _sayUntil = Time.unscaledTime + 4;
    }

    /// <summary>
    /// Unscaled time at which Update puts the mouse hint back; 0 means no message is waiting to
    /// expire.
    /// </summary>
    double _sayUntil;

    void OnEdited() => RefreshPanels();

    static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    protected override void Update()
    {
        // The model outlives the view, so both are checked: before the build ends and after
        // CloseView there is nothing to drive.
        if (model is null || !scene) return;
        bool popup = objHelp.activeSelf || objTheme.activeSelf;
        // An open popup takes both pointer and keys from the 3D view; typing a value takes only
        // the keys, so the pointer still works there.
        scene.takePointer = !popup;
        scene.takeKeys = !popup && !_typing;
        // Catches changes that did not come through this screen's own methods. The name is
        // compared by reference, which costs no character comparison; a new string with equal text
        // just causes one more redraw.
        if (model.Version != _shownVersion || model.Selection != _shownSel || model.UndoCount != _shownUndo || model.RedoCount != _shownRedo
            || !ReferenceEquals(model.Name, _shownName)) RefreshPanels();
        // RowUnderPointer gives -1 off the rows, which fails the pattern, so the wheel changes a
        // value only over a row.
        if (!_typing && !popup && Input.mouseScrollDelta != 0 && RowUnderPointer() is int row and >= 0)
            Step(row, Input.mouseScrollDelta > 0 ? 1 : -1, Shift);
        // Just one branch runs per frame, chosen before Keys can start typing. The Enter press
        // that opens an entry is therefore not also read by Typing as the one that confirms it,
        // and Escape while typing drops the entry without leaving the editor.
        if (_typing) Typing();
        else if (popup) { if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.F1) || PadDown(GamepadButton.B)) { objHelp.SetActive(false); objTheme.SetActive(false); } }
        else Keys();
        if (!scene) return; // a key left the editor (test drive, back)
        Readout();
        Tooltip();
        if (_sayUntil > 0 && Time.unscaledTime > _sayUntil) { _sayUntil = 0; txtHint.text = MouseHint; txtHint.color = TextMuted; }
    }

    /// <summary>
    /// True only in the frame a button goes down: it is held now and was not held when LateUpdate
    /// last stored it. Holding LB therefore steps a value once, not every frame.
    /// </summary>
    bool PadDown(GamepadButton b)
    {
        var s = Runtime.Current.Services.Get<InputState>();
        return s is not null && s.GetButton(b) && !_padPrev[(int)b];
    }
    // this screen's own memory of the pad (each runtime has its own screens)
    readonly bool[] _padPrev = new bool[(int)GamepadButton.Count];

    /// <summary>
    /// Runs after Update, so the stored buttons are those of the previous frame when PadDown reads
    /// them. It also runs with no view open, so a button already held when the editor appears does
    /// not count as a new press.
    /// </summary>
    protected override void LateUpdate()
    {
        var s = Runtime.Current.Services.Get<InputState>();
        if (s is null) return;
        for (int i = 0; i < _padPrev.Length; i++) _padPrev[i] = s.GetButton((GamepadButton)i);
    }

    void Keys()
    {
        // Escape first gives up a drag in progress; only without one does it leave. The return
        // matters because BtnBack may have cleared scene.
        if (Input.GetKeyDown(Key.Escape)) { if (scene.Dragging) scene.CancelDrag(); else BtnBack(); return; }
        if (Ctrl && Input.GetKeyDown(Key.Z)) { if (Shift) BtnRedo(); else BtnUndo(); }
        if (Ctrl && Input.GetKeyDown(Key.Y)) BtnRedo();
        // With Ctrl held only undo and redo apply, so Ctrl+F, for example, does not also frame the
        // selection.
        if (Ctrl) return;
        if (Input.GetKeyDown(Key.F1)) BtnHelp();
        if (Input.GetKeyDown(Key.F)) BtnFrame();
        if (Input.GetKeyDown(Key.Home)) BtnFit();
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) BtnDelete();
        // The callback may close the view while this method carries on, which is why the helpers
        // below test scene before using it.
        if (Input.GetKeyDown(Key.T)) testDrive?.Invoke(Shift);
        if (Input.GetKeyDown(Key.End)) Select(PartRef.Segment(model.Template.segments.Count - 1));
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.LeftBracket)) Neighbour(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.RightBracket)) Neighbour(1);
        if (Input.GetKeyDown(Key.Up)) MoveField(-1);
        if (Input.GetKeyDown(Key.Down)) MoveField(1);
        if (Input.GetKeyDown(Key.Minus)) Step(_field, -1, Shift);
        if (Input.GetKeyDown(Key.Equals)) Step(_field, 1, Shift);
        // Relies on the digit keys having consecutive codes from Alpha0; 0 falls to the default
        // arm and places a fence.
        for (int i = 0; i < 10; i++)
            if (Input.GetKeyDown(Key.Alpha0 + i)) UseTool(i switch
            {
                1 => "segment:straight",
                2 => "segment:ramp",
                3 => "segment:turn-left",
                4 => "segment:turn-right",
                5 => "segment:gap",
                6 => "item:coins",
                7 => "item:checkpoint",
                8 => _lastHazard,
                9 => "item:finish",
                _ => "item:fence",
            });
        if (Input.GetKeyDown(Key.Enter) && _field < _fields.Count) BeginTyping(_field);

        // the pad
        if (PadDown(GamepadButton.DPadLeft)) Neighbour(-1);
        if (PadDown(GamepadButton.DPadRight)) Neighbour(1);
        if (PadDown(GamepadButton.DPadUp)) MoveField(-1);
        if (PadDown(GamepadButton.DPadDown)) MoveField(1);
        if (PadDown(GamepadButton.LeftBumper)) Step(_field, -1, false);
        if (PadDown(GamepadButton.RightBumper)) Step(_field, 1, false);
        if (PadDown(GamepadButton.A)) UseTool(_lastTool);
        if (PadDown(GamepadButton.X)) BtnDelete();
        if (PadDown(GamepadButton.Y)) testDrive?.Invoke(false);
        if (PadDown(GamepadButton.Back)) BtnUndo();
        if (PadDown(GamepadButton.B)) BtnBack();
        if (PadDown(GamepadButton.RightStick)) BtnFrame();
        if (PadDown(GamepadButton.LeftStick)) BtnFit();
        if (PadDown(GamepadButton.Start)) NextTool();
        var st = Runtime.Current.Services.Get<InputState>();
        // The hint follows the device in use: holding A or pushing the right stick past half way
        // shows the pad's line, a left click brings the mouse line back.
        if (st is not null && (st.GetButton(GamepadButton.A) || MathF.Abs(st.GetRawAxis(GamepadAxis.RightX)) > 0.5f)) txtHint.text = PadHint;
        else if (Input.GetMouseButtonDown(0)) txtHint.text = MouseHint;
    }

    void NextTool()
    {
        // Only changes which tool is armed; A places it. A tool not in the palette gives -1, so
        // the next one is the first entry, and the last entry wraps to the first.
        int i = palette.FindIndex(p => p.tool == _lastTool);
        _lastTool = palette[(i + 1) % palette.Count].tool;
        RefreshPalette();
    }

    void Select(PartRef p)
    {
        model.Select(p);
        RefreshPanels();
    }

    /// <summary>The previous or next segment (with Ctrl, or from an item, the previous or next item).</summary>
    void Neighbour(int dir)
    {
        var sel = model.Selection;
        int segs = model.Template.segments.Count, items = model.Items.Count;
        // The selection's kind decides what is walked. Items wrap: with 5 items, going back from 0
        // gives (0 - 1 + 5) % 5 = 4. Segments stop at the ends instead. With no segment selected,
        // forward starts at the first and back at the last.
        if (sel.kind == PartKind.Item && items > 0) Select(PartRef.Item((sel.index + dir + items) % items));
        else if (segs > 0) Select(PartRef.Segment(sel.kind == PartKind.Segment ? Math.Clamp(sel.index + dir, 0, segs - 1) : dir > 0 ? 0 : segs - 1));
        if (scene) scene.FrameSelection();
    }

    void MoveField(int dir)
    {
        if (_fields.Count == 0) return;
        // Adding the count keeps the remainder from going negative, so moving up from the first
        // row reaches the last.
        _field = (_field + dir + _fields.Count) % _fields.Count;
        RefreshRows();
    }

    // ---------------- actions ----------------

    public void UseTool(string tool)
    {
        if (Leaving || model is null) return;
        SoundManager.BtnClick();
        // Stored before the add is tried, so the tool stays armed and highlighted even if the
        // model refuses the part.
        _lastTool = tool;
        bool ok;
        if (tool.StartsWith("segment:", StringComparison.Ordinal))
        {
            var type = tool[8..];
            // Both turn tools make the same "turn" segment and differ only in the sign of the
            // angle: negative is left, positive is right.
            ok = type switch
            {
                "turn-left" => model.AddSegment("turn", ("angle", "-45"), ("radius", "40")),
                "turn-right" => model.AddSegment("turn", ("angle", "45"), ("radius", "40")),
                _ => model.AddSegment(type),
            };
        }
        else
        {
            if (tool.StartsWith("hazard:", StringComparison.Ordinal)) _lastHazard = tool;
            // Items lose their "item:" prefix, but a hazard is passed on with "hazard:" still in
            // front.
            ok = model.AddItem(tool.StartsWith("item:", StringComparison.Ordinal) ? tool[5..] : tool);
        }
        // The scene takes in the new part before the camera is asked to frame the selection.
        if (ok && scene) { scene.Refresh(); scene.FrameSelection(); }
        RefreshPanels();
    }

    /// <summary>
    /// Comparing with true also covers a null model, where the call yields null and nothing is
    /// redrawn.
    /// </summary>
    public void BtnUndo() { if (model?.Undo() == true) RefreshPanels(); }
    public void BtnRedo() { if (model?.Redo() == true) RefreshPanels(); }
    public void BtnDelete() { if (model?.Delete() == true) RefreshPanels(); }
    public void BtnFrame() { if (scene) scene.FrameSelection(); }
    public void BtnFit() { if (scene) scene.FitTrack(); }
    public void BtnHelp() { SoundManager.BtnClick(); objHelp.SetActive(!objHelp.activeSelf); }
    public void BtnTheme() { SoundManager.BtnClick(); objTheme.SetActive(!objTheme.activeSelf); }
    public void BtnTest() { if (!Leaving) testDrive?.Invoke(Shift); }

    public void BtnBack()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        // Saving comes first, while the editor is still open; closed runs last, so its handler
        // finds the view already gone.
        autosave?.Invoke();
        CloseView();
        closed?.Invoke();
    }

    public void PickTheme(int i)
    {
        var all = EditorThemes.All;
        // The unsigned comparison rejects negative indexes too, since -1 becomes a huge number.
        // The picker closes either way.
        if ((uint)i < (uint)all.Count) model.SetTrack(("theme", all[i].number.ToString(CultureInfo.InvariantCulture)));
        objTheme.SetActive(false);
        RefreshPanels();
    }

    public void BtnProblem(int i)
    {
        var ps = model.Problems;
        if ((uint)i >= (uint)ps.Count) return;
        // A problem tied to no part leaves the selection as it was.
        if (!ps[i].part.IsNone) Select(ps[i].part);
        if (scene) scene.FrameSelection();
    }

    /// <summary>Steps row <paramref name="row"/>'s value by its snap step (a fifth of it when fine) or to the next choice.</summary>
    public void Step(int row, int dir, bool fine)
    {
        if ((uint)row >= (uint)_fields.Count) return;
        var f = _fields[row];
        _field = row;
        string now = model.Get(model.Selection, f.key);
        string next;
        switch (f.kind)
        {
            // A toggle flips whichever way it is stepped; anything other than "true" turns into
            // "true".
            case FieldKind.Toggle: next = now == "true" ? "false" : "true"; break;
            case FieldKind.Choice:
            {
                // A value not among the choices counts as the first. With 3 choices, stepping back
                // from it gives (0 - 1 + 3) % 3 = 2, the last one.
                int i = Array.IndexOf(f.choices, now);
                next = f.choices[((i < 0 ? 0 : i) + dir + f.choices.Length) % f.choices.Length];
                break;
            }
            default:
            {
                // Text that is not a number leaves v at 0, so the step starts from zero.
                float.TryParse(now, NumberStyles.Float, CultureInfo.InvariantCulture, out float v);
                float step = fine ? f.step * 0.2f : f.step;
                // For an angle of 5 with a step of 5, stepping down gives 0, and the same step is
                // taken once more to reach -5, turning a right turn into a left one.
                float raw = v + dir * step;
                // zero is never a turn: step over it
                if (f.key == "angle" && MathF.Abs(raw) < 0.01f) raw += dir * step;
                next = EditorScene.Str(EditorFields.Snap(f, raw, !fine));
                break;
            }
        }
        Apply(f, next);
    }

    void Apply(FieldInfo f, string value)
    {
        // With nothing selected the rows show the track's own values, so the change goes to the
        // track instead of a part.
        if (model.Selection.IsNone) model.SetTrack((f.key, value));
        else model.Set(f.key, value);
        RefreshPanels();
    }

    public void BeginTyping(int row)
    {
        if ((uint)row >= (uint)_fields.Count) return;
        var f = _fields[row];
        // Toggles and choices have no text to type, so Enter moves them to their next value
        // instead.
        if (f.kind != FieldKind.Number) { Step(row, 1, false); return; }
        _field = row;
        _typing = true;
        _typedLen = 0;
        RefreshRows();
    }

    void Typing()
    {
        // Other characters are dropped, and so is input beyond the 16 that _typed holds.
        foreach (char c in Input.typed)
            if ((char.IsDigit(c) || c == '.' || c == '-') && _typedLen < _typed.Length) _typed[_typedLen++] = c;
        if (Input.GetKeyDown(Key.Backspace) && _typedLen > 0) _typedLen--;
        if (Input.GetKeyDown(Key.Escape)) { _typing = false; RefreshRows(); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            _typing = false;
            var f = _fields[_field];
            // A typed number is not rounded to the step, unlike a normal step. An empty or
            // unreadable entry changes nothing, and RefreshRows then shows the stored value again.
            if (float.TryParse(_typed.AsSpan(0, _typedLen), NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                Apply(f, EditorScene.Str(EditorFields.Snap(f, v, snap: false)));
            RefreshRows();
            return;
        }
        var r = rows[_field];
        // Room for all 16 typed characters plus the underscore drawn as a caret.
        Span<char> buf = stackalloc char[18];
        _typed.AsSpan(0, _typedLen).CopyTo(buf);
        buf[_typedLen] = '_';
        r.value.SetText(buf[..(_typedLen + 1)]);
    }

    // ---------------- panels ----------------

    void RefreshPanels()
    {
        if (model is null) return;
        // Recorded up front so that Update does not see the same change again in the next frame.
        _shownVersion = model.Version; _shownSel = model.Selection; _shownUndo = model.UndoCount; _shownRedo = model.RedoCount; _shownName = model.Name;
        var t = model.Template;
        txtName.text = string.IsNullOrWhiteSpace(model.Name) ? "NEW TRACK" : model.Name.ToUpperInvariant();
        float len = t.RoadLength();
        txtStatus.text = $"{t.segments.Count} segments · {len:0} m · {(model.Verified ? $"verified, author time {model.AuthorTime:0.00} s" : "not verified: finish a test drive from the start")}";
        btnUndo.interactable = model.UndoCount > 0;
        btnRedo.interactable = model.RedoCount > 0;
        var sel = model.Selection;
        btnDelete.gameObject.SetActive(!sel.IsNone);
        switch (sel.kind)
        {
            case PartKind.Segment:
                txtInspectorTitle.text = $"SEGMENT {sel.index + 1} · {t.segments[sel.index].type.ToUpperInvariant()}";
                txtInspectorSub.text = "New parts go after it";
                break;
            case PartKind.Item:
            {
                var it = model.Items[sel.index];
                string what = it.kind == TrackBuilder.PreviewItem.Hazard ? it.item.type : it.kind.ToString().ToLowerInvariant();
                txtInspectorTitle.text = $"ITEM {sel.index + 1} · {what.ToUpperInvariant()}";
                txtInspectorSub.text = $"At {it.at:0.#} m along the road";
                break;
            }
            default:
                txtInspectorTitle.text = "TRACK";
                txtInspectorSub.text = "Nothing selected: the whole track's values";
                break;
        }
        _fields = model.Fields(sel);
        // The new selection may have fewer fields than the last, so an index past the end returns
        // to the first row.
        if (_field >= _fields.Count) _field = 0;
        // Ends typing when the selection changes, or the entry would be applied to whatever field
        // the new part has in that row.
        if (sel != _shownSelRows) { _typing = false; _shownSelRows = sel; }
        RefreshRows();
        RefreshProblems();
        RefreshPalette();
        if (scene) scene.Refresh();
    }

    /// <summary>
    /// Kept apart from _shownSel, which RefreshPanels has already overwritten by the time it checks
    /// whether the rows belong to another selection.
    /// </summary>
    PartRef _shownSelRows = PartRef.None;

    void RefreshRows()
    {
        // The rows are a fixed pool: those beyond the field count are hidden, and fields beyond
        // RowCount get no row.
        for (int i = 0; i < RowCount; i++)
        {
            var r = rows[i];
            bool on = i < _fields.Count;
            r.root.SetActive(on);
            if (!on) continue;
            var f = _fields[i];
            r.label.text = f.label;
            r.tip.text = f.tip + (f.kind == FieldKind.Number ? $" ({f.min:0.##} to {f.max:0.##} {f.unit}, steps of {f.step:0.##})" : "");
            string v = model.Get(model.Selection, f.key);
            r.value.text = f.kind == FieldKind.Toggle ? (v == "true" ? "ON" : "OFF") : f.kind == FieldKind.Choice ? v.ToUpperInvariant()
                : IsTrackOwn(f, v) ? TrackOwnText : v + (f.unit.Length > 0 ? " " + f.unit : "");
            r.face.color = i == _field ? Orange.WithAlpha(_typing ? 0.4f : 0.22f) : new Color4(1, 1, 1, 0.04f);
            r.label.color = i == _field ? TextMain : TextMuted;
        }
    }

    void RefreshProblems()
    {
        var ps = model.Problems;
        // Counts the whole list, even when it is longer than the ProblemRows rows below can show.
        txtProblemsTitle.text = ps.Count == 0 ? "NO PROBLEMS" : ps.Count == 1 ? "1 PROBLEM" : $"{ps.Count} PROBLEMS";
        txtProblemsTitle.color = ps.Count == 0 ? Green : Red;
        for (int i = 0; i < ProblemRows; i++)
        {
            bool on = i < ps.Count;
            problemRows[i].gameObject.SetActive(on);
            if (!on) continue;
            // Row i always shows problem i, which BtnProblem relies on. The tooltip keeps the full
            // text.
            problemTexts[i].text = Shorten(ps[i].text, 44);
            problemRows[i].GetComponent<Tip>().text = ps[i].text + (ps[i].part.IsNone ? "" : " (click to select it)");
        }
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with n = 44, a text of 50 characters keeps 43 and
    /// gains one.
    /// </summary>
    static string Shorten(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    void RefreshPalette()
    {
        foreach (var (tool, b) in palette)
        {
            var face = b.GetComponent<Image>();
            face.outlineColor = tool == _lastTool ? Orange : new Color4(1, 1, 1, 0.12f);
            face.outlineWidth = tool == _lastTool ? 3 : 2;
        }
    }

    // ---------------- pointer helpers ----------------

    /// <summary>The inspector row under the pointer, or -1.</summary>
    int RowUnderPointer()
    {
        var hovered = UISystem.For(Runtime.Current).Hovered;
        // The hovered object can be a child such as a row's label, so the search climbs through
        // the parents until one of them is a row's root.
        for (var t = hovered ? hovered.transform : null; t is not null; t = t.parent)
            for (int i = 0; i < RowCount; i++)
                if (ReferenceEquals(rows[i].root, t.gameObject)) return i;
        return -1;
    }

    // A segment that takes the track's width or verge stores 0 or -1; a player reads that as a narrow road.
    const string TrackOwnText = "TRACK'S";
    /// <summary>
    /// Exact float equality is enough because a marker value is compared, not a computed result.
    /// Fields without trackOwn never match.
    /// </summary>
    static bool IsTrackOwn(FieldInfo f, string v) =>
        f.trackOwn is float own && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && x == own;

    /// <summary>The value being dragged, written beside the pointer without allocating.</summary>
    void Readout()
    {
        bool on = scene.Dragging;
        // Switches the box only when the state changes, not on every frame.
        if (objReadout.activeSelf != on) objReadout.SetActive(on);
        if (!on) return;
        var f = scene.DragField;
        int n = 0;
        foreach (char c in f.label) _readout[n++] = c;
        _readout[n++] = ' ';
        if (f.trackOwn is float own && scene.DragValue == own)
            foreach (char c in TrackOwnText) _readout[n++] = c;
        else
        {
            // Writes into the rest of the buffer and reports the length in w, so no string is made
            // while dragging.
            scene.DragValue.TryFormat(_readout.AsSpan(n), out int w, "0.##", CultureInfo.InvariantCulture);
            n += w;
            if (f.unit.Length > 0) { _readout[n++] = ' '; foreach (char c in f.unit) _readout[n++] = c; }
        }
        txtReadout.SetText(_readout.AsSpan(0, n));
        Place(objReadout, new Vector2(28, -20));
    }

    /// <summary>
    /// Puts an object near the pointer in canvas units, using its sizeDelta to keep it inside. On a
    /// canvas 1920 wide, a box 300 wide gets an X of at most 1920 - 300 - 10 = 1610.
    /// </summary>
    void Place(GameObject go, Vector2 offset)
    {
        var ui = UISystem.For(Runtime.Current);
        var canvas = UISystem.CanvasOf(this);
        if (canvas is null) return;
        var p = ui.ScreenToCanvas(canvas, Input.mousePosition) + offset;
        var rt = go.GetComponent<RectTransform>();
        // keep it on the canvas
        p.X = MathF.Min(p.X, canvas.size.X - rt.sizeDelta.X - 10);
        p.Y = MathF.Max(p.Y, rt.sizeDelta.Y + 10);
        rt.anchoredPosition = p;
    }

    /// <summary>The tooltip of the tool under the pointer, once it has rested there a moment.</summary>
    void Tooltip()
    {
        var ui = UISystem.For(Runtime.Current);
        var hovered = ui.Hovered;
        Tip tip = null;
        // Takes the nearest Tip going up from the hovered object, so a tool's own tip wins over
        // one on a panel around it.
        for (var t = hovered ? hovered.transform : null; t is not null && tip is null; t = t.parent) tip = t.gameObject.GetComponent<Tip>();
        var now = Time.unscaledTime;
        var target = tip ? tip.gameObject : null;
        // The wait restarts only when the target changes; moving between children of the same tool
        // keeps it running.
        if (target != _tipFor) { _tipFor = target; _tipSince = now; }
        // Shown after 0.45 seconds of rest, and held back during a drag or while the pointer is
        // pressed.
        bool show = tip && !string.IsNullOrEmpty(tip.text) && now - _tipSince > 0.45 && !scene.Dragging && !ui.PointerIsDown;
        if (objTip.activeSelf != show) objTip.SetActive(show);
        if (!show) return;
        txtTip.text = tip.text;
        var rt = objTip.GetComponent<RectTransform>();
        // Width is estimated from the text length: 40 characters give 30 + 540 = 570, and from 65
        // on the limit of 900 holds. It must be set before Place, which reads the size.
        rt.sizeDelta = new Vector2(MathF.Min(900, 30 + tip.text.Length * 13.5f), 56);
        Place(objTip, new Vector2(18, -34));
    }
}
