using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

/// <summary>
/// The editor's 3D side: the live track, the orbit camera and the grips, and what the mouse, keys and pad do
/// in the view (orbit, pan, zoom, pick, drag a grip). It changes the track only through the model, a drag as
/// one edit when it ends; while it lasts the view shows the dragged value on a copy.
/// </summary>
public sealed class EditorScene : Component
{
    public IEditorModel model;
    public TrackView view;
    public OrbitCamera orbit;
    public EditorHandles handles;
    /// <summary>The part under the pointer (lit softly).</summary>
    public PartRef hover = PartRef.None;
    /// <summary>False while a dialog or a text field takes the keys.</summary>
    public bool takeKeys = true;
    /// <summary>False while the pointer belongs to the interface (a panel is under it).</summary>
    public bool takePointer = true;

    /// <summary>Raised when the view asked the model for a change (the screen refreshes its panels).</summary>
    public event Action Edited;

    int _version = -1;
    PartRef _shownSel = new(PartKind.None, -2), _shownHover = PartRef.None;
    // pointer gesture state
    int _dragHandle = -1, _button = -1;
    Vector2 _pressAt, _lastPointer;
    bool _moved;
    Vector3 _gripStart;
    float _alongStart, _valueStart, _valueNow;
    TrackTemplate _preview;
    readonly TrackTemplate _previewStore = new();
    readonly List<ViewItem> _previewItems = new();
    int _previewIndex;

    public bool Dragging => _dragHandle >= 0;
    /// <summary>The value being dragged and its field, for the read-out beside the pointer.</summary>
    public FieldInfo DragField => _dragHandle >= 0 ? handles.Handles[_dragHandle].field : null;
    public float DragValue => _valueNow;

    /// <summary>Builds the camera, the view and the grips under <paramref name="parent"/>.</summary>
    public static EditorScene Create(Transform parent, IEditorModel model)
    {
        var root = new GameObject("EditorScene", parent);
        var es = root.AddComponent<EditorScene>();
        es.model = model;
        var cam = new GameObject("EditorCamera", root.transform) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        es.orbit = cam.AddComponent<OrbitCamera>();
        es.view = new GameObject("Track", root.transform).AddComponent<TrackView>();
        es.handles = new GameObject("Handles", root.transform).AddComponent<EditorHandles>();
        es.Refresh(force: true);
        return es;
    }

    /// <summary>Brings the view up to the model (after an edit, an undo or a new selection).</summary>
    public void Refresh(bool force = false)
    {
        if (force || _version != model.Version)
        {
            _version = model.Version;
            view.Sync(model.Template, model.Items);
            _shownSel = new(PartKind.None, -2);
        }
        var sel = model.Selection;
        if (sel != _shownSel || hover != _shownHover)
        {
            if (sel != _shownSel) handles.Compute(model, view, sel);
            _shownSel = sel; _shownHover = hover;
            view.Highlight(sel, hover);
        }
    }

    public void FrameSelection()
    {
        if (view.Bounds(model.Selection, out var c, out float r)) orbit.Frame(c, r, Aspect);
        else FitTrack();
    }

    public void FitTrack()
    {
        view.TrackBounds(out var c, out float r);
        orbit.Frame(c, r, Aspect);
        // the whole track reads best from well above
        orbit.goal.pitch = MathF.Max(orbit.goal.pitch, 50f);
    }

    /// <summary>The view's shape left between the palette and the inspector (they cover about two fifths of the width).</summary>
    static float Aspect => (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height) * 0.57f;

    static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    static bool Alt => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    protected override void Update()
    {
        Refresh();
        Pointer();
        if (takeKeys) KeysAndPad();
        handles.hot = _dragHandle >= 0 ? _dragHandle : (takePointer && _button < 0 ? handles.HitTest(orbit.Camera, Input.mousePosition, GripRadius) : -1);
    }

    protected override void LateUpdate()
    {
        handles.Show(orbit.transform.position, true);
        view.PropsInView(orbit.current.distance);
    }

    static float GripRadius => 16f * MathF.Max(1f, Screen.height / 720f);

    void Pointer()
    {
        var p = Input.mousePosition;
        var cam = orbit.Camera;
        var ui = UISystem.For(Runtime.Current);
        bool overUi = ui.Raycast(p) is not null;
        if (_button < 0)
        {
            // a new press in the view starts a gesture; presses on panels belong to them
            for (int b = 0; b < 3; b++)
                if (Input.GetMouseButtonDown(b) && !overUi && takePointer)
                {
                    _button = b; _pressAt = p; _lastPointer = p; _moved = false;
                    if (b == 0)
                    {
                        int h = handles.HitTest(cam, p, GripRadius);
                        if (h >= 0) BeginDrag(h, cam.ScreenPointToRay(p));
                    }
                    break;
                }
            if (_button < 0)
            {
                var newHover = !overUi && takePointer ? view.Pick(cam.ScreenPointToRay(p), out _) : PartRef.None;
                if (newHover != hover) hover = newHover;
                if (!overUi && takePointer && Input.mouseScrollDelta != 0) orbit.Zoom(Input.mouseScrollDelta);
                return;
            }
        }

        var delta = p - _lastPointer;
        _lastPointer = p;
        if (Vector2.Distance(p, _pressAt) > 5f) _moved = true;
        if (Input.mouseScrollDelta != 0) orbit.Zoom(Input.mouseScrollDelta);
        if (_dragHandle >= 0) Drag(cam.ScreenPointToRay(p));
        else if (_moved)
        {
            bool pan = _button == 2 || Shift;
            if (pan) orbit.Pan(-delta.X, delta.Y);
            else orbit.Orbit(delta.X * 0.3f, delta.Y * 0.25f);
        }

        if (!Input.GetMouseButton(_button))
        {
            if (_dragHandle >= 0) EndDrag();
            else if (!_moved && _button == 0)
            {
                var hit = view.Pick(cam.ScreenPointToRay(p), out _);
                model.Select(hit);
                Edited?.Invoke();
            }
            _button = -1;
        }
    }

    void BeginDrag(int h, in Ray ray)
    {
        _dragHandle = h;
        ref readonly var grip = ref handles.Handles[h];
        _gripStart = grip.position;
        _alongStart = ray.ClosestOnLine(_gripStart, grip.axis);
        float.TryParse(model.Get(model.Selection, grip.field.key), NumberStyles.Float, CultureInfo.InvariantCulture, out _valueStart);
        _valueNow = _valueStart;
        // laying the props is a long frame, and the ground is made again only when the road outgrows it: not while the hand is on a grip
        view.held = true;
        _preview = LocalEditorModel.Clone(model.Template, _previewStore);
        TrackView.ListItems(_preview, _previewItems);
        _previewIndex = PreviewIndex(model.Selection);
    }

    /// <summary>The selection's index among the copy's items: the same kind, the same place among its kind.</summary>
    int PreviewIndex(PartRef sel)
    {
        if (sel.kind != PartKind.Item) return sel.index;
        var items = model.Items;
        if ((uint)sel.index >= (uint)items.Count) return -1;
        var kind = items[sel.index].kind;
        int nth = 0;
        for (int i = 0; i < sel.index; i++) if (items[i].kind == kind) nth++;
        for (int i = 0; i < _previewItems.Count; i++)
            if (_previewItems[i].kind == kind && nth-- == 0) return i;
        return -1;
    }

    void Drag(in Ray ray)
    {
        ref readonly var grip = ref handles.Handles[_dragHandle];
        float along = ray.ClosestOnLine(_gripStart, grip.axis);
        // snapping is on unless Alt or Shift is held
        float v = Written(EditorFields.Snap(grip.field, _valueStart + (along - _alongStart) * grip.perMetre, snap: !(Alt || Shift)));
        if (v == _valueNow) return;
        _valueNow = v;
        var sel = model.Selection;
        var part = sel.kind == PartKind.Item ? PartRef.Item(_previewIndex) : sel;
        float end0 = 0, len0 = 0;
        if (part.kind == PartKind.Segment)
        {
            for (int i = 0; i <= part.index; i++) end0 += TrackTemplate.SegmentLength(_preview.segments[i]);
            len0 = TrackTemplate.SegmentLength(_preview.segments[part.index]);
        }
        if (EditorFields.Set(_preview, _previewItems, part, grip.field.key, v))
        {
            // what lies further on moves with its road, as it will once the edit is made
            if (part.kind == PartKind.Segment) ShiftItems(_preview, end0, TrackTemplate.SegmentLength(_preview.segments[part.index]) - len0);
            TrackView.ListItems(_preview, _previewItems);
            view.Sync(_preview, _previewItems);
            view.Highlight(part, PartRef.None);
            _shownSel = new(PartKind.None, -2);
        }
    }

    static void ShiftItems(TrackTemplate t, float from, float by)
    {
        if (by == 0) return;
        static void Move(List<TrackTemplate.Item> list, float from, float by)
        {
            foreach (var x in list)
            {
                if (x.at >= from) x.at += by;
                if (x.to > 0 && x.to >= from) x.to += by;
            }
        }
        Move(t.coins, from, by); Move(t.hazards, from, by); Move(t.fences, from, by);
        for (int i = 0; i < t.checkpoints.Count; i++) if (t.checkpoints[i] >= from) t.checkpoints[i] += by;
        if (t.finish >= from) t.finish += by;
    }

    void EndDrag()
    {
        var key = handles.Handles[_dragHandle].field.key;
        _dragHandle = -1;
        _preview = null;
        view.held = false;
        if (_valueNow != _valueStart) model.Set(key, Str(_valueNow));
        Refresh(force: true);
        Edited?.Invoke();
    }

    /// <summary>Drops a drag under way (Escape): the value goes back.</summary>
    public void CancelDrag()
    {
        if (_dragHandle < 0) return;
        _dragHandle = -1; _button = -1;
        _preview = null;
        view.held = false;
        Refresh(force: true);
    }

    public static string Str(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The value as the edit will write it (<see cref="Str"/> read back), so the drag shows what the edit makes; without a string.</summary>
    static float Written(float v)
    {
        Span<char> text = stackalloc char[48];
        return v.TryFormat(text, out int n, "0.###", CultureInfo.InvariantCulture)
            && float.TryParse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out float r) ? r : v;
    }

    /// <summary>Camera keys and sticks: WASD pan, Q/E orbit, R/F tilt... (F frames), PageUp/PageDown zoom; right stick orbits, left stick pans, triggers zoom.</summary>
    void KeysAndPad()
    {
        float dt = MathF.Min(Time.unscaledDeltaTime, 0.1f);
        float pan = 900f * dt, turn = 90f * dt;
        if (!Ctrl)
        {
            if (Input.GetKey(Key.W)) orbit.Pan(0, pan);
            if (Input.GetKey(Key.S)) orbit.Pan(0, -pan);
            if (Input.GetKey(Key.A)) orbit.Pan(-pan, 0);
            if (Input.GetKey(Key.D)) orbit.Pan(pan, 0);
            if (Input.GetKey(Key.Q)) orbit.Orbit(-turn, 0);
            if (Input.GetKey(Key.E)) orbit.Orbit(turn, 0);
            if (Input.GetKey(Key.R)) orbit.Orbit(0, -turn * 0.6f);
            if (Input.GetKey(Key.V)) orbit.Orbit(0, turn * 0.6f);
        }
        if (Input.GetKey(Key.PageUp)) orbit.Zoom(6f * dt);
        if (Input.GetKey(Key.PageDown)) orbit.Zoom(-6f * dt);
        var s = Runtime.Current.Services.Get<InputState>();
        if (s is null) return;
        float rx = Dead(s.GetRawAxis(GamepadAxis.RightX)), ry = Dead(s.GetRawAxis(GamepadAxis.RightY));
        float lx = Dead(s.GetRawAxis(GamepadAxis.LeftX)), ly = Dead(s.GetRawAxis(GamepadAxis.LeftY));
        if (rx != 0 || ry != 0) orbit.Orbit(rx * turn * 1.5f, ry * turn);
        if (lx != 0 || ly != 0) orbit.Pan(lx * pan, -ly * pan);
        float zoom = s.GetRawAxis(GamepadAxis.RightTrigger) - s.GetRawAxis(GamepadAxis.LeftTrigger);
        if (MathF.Abs(zoom) > 0.1f) orbit.Zoom(zoom * 4f * dt);
    }

    static float Dead(float v) => MathF.Abs(v) < InputState.StickDeadZone ? 0f : v;
}
