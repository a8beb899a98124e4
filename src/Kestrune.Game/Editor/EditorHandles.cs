using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

/// <summary>A grip in the 3D view that changes one value of the selection when dragged along its axis.</summary>
public struct Handle
{
    public FieldInfo field;
    public Vector3 position, axis;
    /// <summary>Value change per metre the grip moves along its axis.</summary>
    public float perMetre;
    public Color color;
}

/// <summary>
/// Where the grips of the selected part stand: a segment's end for its length (or a bend's angle), above it for
/// its rise, beside a bend for its radius; an item itself for its distance, beside it for its offset.
/// Their pieces are made once and only moved, so a frame with handles allocates nothing.
/// </summary>
public sealed class EditorHandles : Component
{
    public const int Max = 4;
    public static readonly Color Along = new(1f, 0.55f, 0.1f), Up = new(0.3f, 0.9f, 0.4f), Across = new(0.3f, 0.7f, 1f);

    readonly Handle[] _handles = new Handle[Max];
    readonly GameObject[] _knobs = new GameObject[Max], _stems = new GameObject[Max];
    readonly MeshRenderer[] _knobR = new MeshRenderer[Max], _stemR = new MeshRenderer[Max];
    readonly Material[] _mats = new Material[Max], _hot = new Material[Max];
    public int Count { get; private set; }
    /// <summary>The grip under the pointer or being dragged (-1 for none): drawn brighter.</summary>
    public int hot = -1;

    static readonly Lazy<Mesh> s_knob = new(() => Shapes.Sphere(0.5f, 14));
    static readonly Lazy<Mesh> s_ring = new(() => Shapes.Cylinder(1f, 0.06f, 40));
    GameObject _ring;
    Vector3 _ringAt;
    float _ringSize;
    static readonly Lazy<Mesh> s_stem = new(() => Shapes.Box(Vector3.One));

    public ReadOnlySpan<Handle> Handles => _handles.AsSpan(0, Count);

    protected override void Awake()
    {
        for (int i = 0; i < Max; i++)
        {
            _mats[i] = new Material("handle" + i) { unlit = true, fog = false };
            _hot[i] = new Material("handle-hot" + i) { unlit = true, fog = false, color = Color.White };
            _knobs[i] = new GameObject("Knob" + i, transform);
            _knobR[i] = MeshRenderer.Add(_knobs[i], s_knob.Value, _mats[i]);
            _stems[i] = new GameObject("Stem" + i, transform);
            _stemR[i] = MeshRenderer.Add(_stems[i], s_stem.Value, _mats[i]);
            _knobs[i].SetActive(false); _stems[i].SetActive(false);
        }
        // a glowing disc under a selected item, so a small thing on a big road is easy to see
        _ring = new GameObject("SelectionRing", transform);
        MeshRenderer.Add(_ring, s_ring.Value, new Material("ring", new Color(1f, 0.55f, 0.1f, 0.45f)) { unlit = true, transparent = true, fog = false });
        _ring.SetActive(false);
    }

    /// <summary>Works out the grips of <paramref name="part"/> from the view's road and the model's fields.</summary>
    public void Compute(IEditorModel model, TrackView view, PartRef part)
    {
        Count = 0;
        _ringSize = 0;
        if (part.kind == PartKind.Item && view.Bounds(part, out var rc, out float rr))
        {
            _ringAt = rc - Vector3.UnitY * 0.85f;
            _ringSize = MathF.Min(rr - 3f, 6f);
        }
        var line = view.Line;
        if (line is null) return;
        var fields = model.Fields(part);
        FieldInfo F(string key) { for (int i = 0; i < fields.Count; i++) if (fields[i].key == key) return fields[i]; return null; }
        var t = model.Template;
        if (part.kind == PartKind.Segment && (uint)part.index < (uint)t.segments.Count)
        {
            var seg = t.segments[part.index];
            int count = line.SampleRange(part.index, out int first);
            int last = first + count - 1;
            var end = line.SamplePoint(last);
            var fwd = Dir(line.SampleHeading(last));
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            if (seg.type == "turn")
            {
                float r = MathF.Max(8f, seg.radius);
                // dragging the end to the right bends the road further right, whichever way it turns
                Add(F("angle"), end + Vector3.UnitY * 1.5f, right, 57.3f / r, Across);
                var mid = line.SamplePoint(first + count / 2);
                var midFwd = Dir(line.SampleHeading(first + count / 2));
                var outward = new Vector3(midFwd.Z, 0, -midFwd.X) * -MathF.Sign(seg.angle == 0 ? 1 : seg.angle);
                Add(F("radius"), mid + outward * (line.SampleWidth(first) * 0.5f + 3f) + Vector3.UnitY * 1.5f, outward, 1f, Along);
            }
            else Add(F("length"), end + fwd * 1.5f + Vector3.UnitY * 1.5f, fwd, 1f, Along);
            // beside the end, so it never hides behind the length grip when seen from above
            Add(F("rise"), end + right * (line.SampleWidth(last) * 0.5f + 2.5f) + Vector3.UnitY * 2.5f, Vector3.UnitY, 1f, Up);
        }
        else if (part.kind == PartKind.Item && (uint)part.index < (uint)view.Items.Count)
        {
            var it = view.Items[part.index];
            var info = view.Info;
            float s = Math.Clamp(it.at, 0, line.length);
            float offset = it.item?.offset ?? 0f;
            var fwd = Dir(info.HeadingAt(s));
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            var p = info.PointAt(s, offset);
            // above a gate's banner, above anything else's head
            float lift = it.kind is TrackBuilder.PreviewItem.Finish or TrackBuilder.PreviewItem.Checkpoint ? 7.5f : 3.5f;
            Add(F("at"), p + Vector3.UnitY * lift, fwd, 1f, Along);
            if (F("offset") is { } off) Add(off, p + right * 2.5f + Vector3.UnitY * 1.5f, right, 1f, Across);
            if (F("to") is { } to && it.item is { } fence)
            {
                float e = Math.Clamp(fence.to > fence.at ? fence.to : it.at + 10f, 0, line.length);
                Add(to, info.PointAt(e, 0) + Vector3.UnitY * 3.5f, Dir(info.HeadingAt(e)), 1f, Along);
            }
        }
    }

    static Vector3 Dir(float headingDeg) { float h = headingDeg * MathEx.Deg2Rad; return new Vector3(MathF.Sin(h), 0, MathF.Cos(h)); }

    void Add(FieldInfo f, Vector3 at, Vector3 axis, float perMetre, Color c)
    {
        if (f is null || Count == Max) return;
        _handles[Count++] = new Handle { field = f, position = at, axis = Vector3.Normalize(axis), perMetre = perMetre, color = c };
    }

    /// <summary>Places the grips' pieces, sized to look the same at any distance from <paramref name="eye"/>.</summary>
    public void Show(Vector3 eye, bool visible)
    {
        bool ring = _ringSize > 0;
        if (_ring.activeSelf != ring) _ring.SetActive(ring);
        if (ring) { _ring.transform.position = _ringAt; _ring.transform.localScale = new Vector3(_ringSize, 1f, _ringSize); }
        for (int i = 0; i < Max; i++)
        {
            bool on = visible && i < Count;
            if (_knobs[i].activeSelf != on) { _knobs[i].SetActive(on); _stems[i].SetActive(on); }
            if (!on) continue;
            ref var h = ref _handles[i];
            float size = MathF.Max(0.6f, Vector3.Distance(eye, h.position) * 0.028f);
            _mats[i].color = h.color;
            var mat = i == hot ? _hot[i] : _mats[i];
            _knobR[i].material = mat; _stemR[i].material = mat;
            _knobs[i].transform.position = h.position;
            _knobs[i].transform.localScale = new Vector3(size * (i == hot ? 1.35f : 1f));
            // a short stem along the axis, so the grip says which way it moves
            _stems[i].transform.SetPositionAndRotation(h.position, MathEx.LookRotation(h.axis, MathF.Abs(h.axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            _stems[i].transform.localScale = new Vector3(size * 0.18f, size * 0.18f, size * 3.2f);
        }
    }

    /// <summary>The grip nearest the pointer within <paramref name="radiusPx"/> pixels on screen, else -1.</summary>
    public int HitTest(Camera cam, Vector2 pointer, float radiusPx)
    {
        int best = -1;
        float bestD = radiusPx * radiusPx;
        for (int i = 0; i < Count; i++)
        {
            var p = cam.WorldToPixel(_handles[i].position);
            if (p.Z <= 0) continue;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), pointer);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
