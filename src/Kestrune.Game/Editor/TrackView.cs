using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Play;

namespace Kestrune.Game.Editor;

/// <summary>What a part of the track is: a road segment or an item, by its index in the editor's lists.</summary>
public enum PartKind { None, Segment, Item }

/// <summary>A segment or item of the track being edited (<see cref="None"/> when nothing is).</summary>
public readonly record struct PartRef(PartKind kind, int index)
{
    public static readonly PartRef None = new(PartKind.None, -1);
    public static PartRef Segment(int i) => new(PartKind.Segment, i);
    public static PartRef Item(int i) => new(PartKind.Item, i);
    public bool IsNone => kind == PartKind.None;
}

/// <summary>An item of the track as the view draws it: what it is, its entry, and where it lies.</summary>
public readonly record struct ViewItem(TrackBuilder.PreviewItem kind, TrackTemplate.Item item, float at, float to);

/// <summary>
/// The track drawn live as it will be driven. Every segment and item is its own piece, remembered with the
/// values it was built from: a change rebuilds only the pieces whose values changed and moves the others
/// (a segment's road is built in its own frame, so a longer road before it only moves it).
/// </summary>
public sealed class TrackView : Component
{
    sealed class Piece
    {
        public GameObject go;
        public string key;
        public MeshRenderer[] renderers;
        public Material[] normal;
        public int highlight;
        public Vector3 centre;
        public float radius;
    }

    readonly List<Piece> _segments = new(), _items = new();
    float[] _starts = Array.Empty<float>();
    readonly List<ViewItem> _itemList = new();
    TrackInfo _info;
    GameObject _ground, _pieces;
    WorldLook _look;
    string _theme;
    Material _verge, _pillar;
    readonly Dictionary<Material, Material> _glow = new(ReferenceEqualityComparer.Instance), _hoverGlow = new(ReferenceEqualityComparer.Instance);

    /// <summary>False for a picture of the track: the scene's sky is left alone and no landscape is laid.</summary>
    public bool scenery = true;
    /// <summary>Seconds after the last change before the landscape's props are laid again (they follow the whole road).</summary>
    public float sceneryDelay = 0.6f;
    GameObject _props;
    int _propsFor, _propsWant;
    double _propsDue = -1;
    TrackTemplate _propsTemplate;

    public TrackBuilder.PreviewLine Line { get; private set; }
    public TrackInfo Info => _info;
    public IReadOnlyList<ViewItem> Items => _itemList;
    /// <summary>How many pieces the last <see cref="Sync"/> built (the rest were kept).</summary>
    public int LastBuilt { get; private set; }
    /// <summary>How long the last <see cref="Sync"/> took, in milliseconds.</summary>
    public double LastSyncMs { get; private set; }

    protected override void Awake()
    {
        _info = gameObject.AddComponent<TrackInfo>();
        _pieces = new GameObject("Pieces", transform);
    }

    /// <summary>Lists the items of a template in the editor's order: coin rows, checkpoints, hazards, fences, the finish.</summary>
    public static void ListItems(TrackTemplate t, List<ViewItem> into)
    {
        into.Clear();
        foreach (var c in t.coins) into.Add(new ViewItem(TrackBuilder.PreviewItem.Coins, c, c.at, c.at + Math.Max(0, c.count - 1) * c.spacing));
        foreach (var c in t.checkpoints) into.Add(new ViewItem(TrackBuilder.PreviewItem.Checkpoint, null, c, c));
        foreach (var h in t.hazards) into.Add(new ViewItem(TrackBuilder.PreviewItem.Hazard, h, h.at, h.at));
        foreach (var f in t.fences) into.Add(new ViewItem(TrackBuilder.PreviewItem.Fence, f, f.at, f.to > f.at ? f.to : f.at));
        if (t.finish > 0) into.Add(new ViewItem(TrackBuilder.PreviewItem.Finish, null, t.finish, t.finish));
    }

    /// <summary>Brings the view in line with <paramref name="t"/>, rebuilding only what changed.</summary>
    public void Sync(TrackTemplate t, IReadOnlyList<ViewItem> items = null)
    {
        if (t.segments.Count == 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        LastBuilt = 0;
        Line = TrackBuilder.Line(t, _info);
        string theme = ThemeKey(t);
        if (theme != _theme)
        {
            _theme = theme;
            (_verge, _pillar) = TrackBuilder.PreviewMaterials(t);
            if (scenery)
            {
                _look ??= gameObject.AddComponent<WorldLook>();
                _look.skyTop = t.skyTop; _look.skyHorizon = t.skyHorizon; _look.skyBottom = t.ground;
                // a tool's view: the far road stays clear
                _look.fogStart = 400f; _look.fogEnd = 3000f;
                _look.Apply();
            }
            Clear(_segments); Clear(_items);
            _glow.Clear(); _hoverGlow.Clear();
        }

        // Segments: reuse a built piece with the same values wherever it now stands.
        var spare = Pool(_segments);
        var sb = new StringBuilder();
        for (int i = 0; i < t.segments.Count; i++)
        {
            string key = SegmentKey(sb, t, i) + F(TrackBuilder.PreviewDepth(Line, i));
            var p = Take(spare, key);
            if (p is null)
            {
                p = new Piece { go = new GameObject("Segment", _pieces.transform), key = key };
                p.go.transform.SetPositionAndRotation(Line.startPosition[i], MathEx.FromEuler(0, Line.startHeading[i], 0));
                TrackBuilder.BuildSegmentPreview(p.go, t, Line, i, _verge, _pillar);
                Collect(p);
                LastBuilt++;
            }
            else p.go.transform.SetPositionAndRotation(Line.startPosition[i], MathEx.FromEuler(0, Line.startHeading[i], 0));
            p.go.name = "Segment" + i;
            int count = Line.SampleRange(i, out int first);
            p.centre = Line.SamplePoint(first + count / 2);
            _segments.Add(p);
        }
        Drop(spare);

        // Items: keyed by their values and the road under them, placed in the frame of the segment they start on.
        if (items is null) { ListItems(t, _itemList); }
        else { _itemList.Clear(); _itemList.AddRange(items); }
        spare = Pool(_items);
        // segment starts summed as the track's own data sums them, so an item's place on its segment reads the
        // same after a change further back (the centre line's distances carry their own rounding)
        if (_starts.Length < t.segments.Count) _starts = new float[t.segments.Count * 2];
        float sum = 0;
        for (int i = 0; i < t.segments.Count; i++) { _starts[i] = sum; sum += TrackTemplate.SegmentLength(t.segments[i]); }
        for (int i = 0; i < _itemList.Count; i++)
        {
            var it = _itemList[i];
            int s0 = Math.Max(0, Line.SegmentAt(it.at)), s1 = Math.Max(s0, Line.SegmentAt(it.to));
            sb.Clear();
            sb.Append(it.kind).Append('|').Append(F(MathF.Round((it.at - _starts[s0]) * 100f) / 100f)).Append('|').Append(F(MathF.Round((it.to - it.at) * 100f) / 100f));
            if (it.item is { } x)
                sb.Append('|').Append(x.type).Append(F(x.offset)).Append(F(x.width)).Append(F(x.spacing)).Append(x.count).Append(x.side)
                  .Append(F(x.amplitude)).Append(F(x.period)).Append(F(x.phase)).Append(F(x.length)).Append(F(x.height));
            // fences and coin rows follow the road past their own segment; a finish depends on the road's end
            int last = it.kind == TrackBuilder.PreviewItem.Finish ? _segments.Count - 1 : s1;
            for (int k = s0; k <= last && k < _segments.Count; k++) sb.Append('#').Append(_segments[k].key);
            string key = sb.ToString();
            var frame = TrackBuilder.SegmentFrame(Line, s0);
            var p = Take(spare, key);
            if (p is null)
            {
                p = new Piece { go = new GameObject("Item", _pieces.transform), key = key };
                var built = TrackBuilder.BuildItemPreview(_pieces.transform, t, _info, it.kind, it.item ?? new TrackTemplate.Item { at = it.at }, it.at);
                // stand the anchor at the segment's frame, then hang the built item under it where it is
                p.go.transform.SetPositionAndRotation(frame.Translation, MathEx.FromEuler(0, Line.startHeading[s0], 0));
                built.transform.SetParent(p.go.transform, true);
                Collect(p);
                LastBuilt++;
            }
            else p.go.transform.SetPositionAndRotation(frame.Translation, MathEx.FromEuler(0, Line.startHeading[s0], 0));
            p.go.name = "Item" + i;
            p.centre = _info.PointAt(Math.Clamp(it.kind == TrackBuilder.PreviewItem.Coins || it.kind == TrackBuilder.PreviewItem.Fence ? (it.at + it.to) * 0.5f : it.at, 0, Line.length),
                it.item?.offset ?? 0f) + Vector3.UnitY;
            p.radius = it.kind switch
            {
                TrackBuilder.PreviewItem.Fence or TrackBuilder.PreviewItem.Coins => MathF.Max(2f, (it.to - it.at) * 0.5f + 1f),
                TrackBuilder.PreviewItem.Checkpoint or TrackBuilder.PreviewItem.Finish => _info.WidthAt(it.at) * 0.5f + 1.5f,
                _ => 2f,
            };
            _items.Add(p);
        }
        Drop(spare);

        if (scenery)
        {
            PlaceGround(t);
            // the props wait until the edits pause: they are many, and a drag would rebuild them every step
            int want = theme.GetHashCode();
            foreach (var p in _segments) want = HashCode.Combine(want, p.key);
            if (want != _propsFor) { _propsWant = want; _propsTemplate = t; _propsDue = Time.unscaledTime + sceneryDelay; }
        }
        LastSyncMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    protected override void Update()
    {
        if (_propsDue < 0 || Time.unscaledTime < _propsDue || Line is null) return;
        _propsDue = -1;
        _propsFor = _propsWant;
        if (_props) Destroy(_props);
        _props = new GameObject("Props", transform);
        TrackBuilder.BuildSceneryPreview(_props, _propsTemplate, Line);
    }

    /// <summary>
    /// Shows the props only to a camera nearer than <paramref name="farthest"/>: from further away they are specks
    /// that cost the frame as much as the road.
    /// </summary>
    public void PropsInView(float cameraDistance, float farthest = 900f)
    {
        bool on = cameraDistance < farthest;
        if (_props && _props.activeSelf != on) _props.SetActive(on);
    }

    /// <summary>Lays the landscape's props now (a test waiting for them, a picture).</summary>
    public void LayPropsNow() { if (_propsDue >= 0) _propsDue = 0; Update(); }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture) + ",";

    static string ThemeKey(TrackTemplate t) => string.Join(",", t.road, t.kerbA, t.kerbB, t.side, t.ground, t.fence, t.fenceB, t.skyTop, t.skyHorizon,
        t.water, t.vergeColor, t.prop, t.hazard, t.scenery, F(t.width), F(t.verge));

    static string SegmentKey(StringBuilder sb, TrackTemplate t, int i)
    {
        var s = t.segments[i];
        sb.Clear();
        sb.Append(s.type).Append(F(s.length)).Append(F(s.angle)).Append(F(s.radius)).Append(F(s.rise)).Append(F(s.width)).Append(F(s.verge)).Append(F(s.bank)).Append(s.water);
        // its first centre-line point carries the previous segment's width and land
        if (i > 0) { var p = t.segments[i - 1]; sb.Append('<').Append(p.type == "gap" ? "gap" : "road").Append(F(p.width)).Append(F(p.verge)); }
        // the land ends in a cliff before a jump and at the road's end
        sb.Append('>').Append(i + 1 < t.segments.Count ? t.segments[i + 1].type == "gap" ? "gap" : "road" : "end");
        return sb.ToString();
    }

    static Dictionary<string, Stack<Piece>> Pool(List<Piece> list)
    {
        var d = new Dictionary<string, Stack<Piece>>();
        foreach (var p in list)
        {
            if (!d.TryGetValue(p.key, out var st)) d[p.key] = st = new Stack<Piece>();
            st.Push(p);
        }
        list.Clear();
        return d;
    }

    static Piece Take(Dictionary<string, Stack<Piece>> d, string key) =>
        d.TryGetValue(key, out var st) && st.Count > 0 ? st.Pop() : null;

    static void Drop(Dictionary<string, Stack<Piece>> d)
    {
        foreach (var st in d.Values) foreach (var p in st) Destroy(p.go);
    }

    static void Clear(List<Piece> list)
    {
        foreach (var p in list) Destroy(p.go);
        list.Clear();
    }

    static void Collect(Piece p)
    {
        p.renderers = p.go.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        p.normal = p.renderers.Select(r => r.material).ToArray();
    }

    void PlaceGround(TrackTemplate t)
    {
        var min = Line.min; var max = Line.max;
        var size = new Vector2(max.X - min.X + 1200f, max.Z - min.Z + 1200f);
        if (_ground) Destroy(_ground);
        _ground = new GameObject("Ground", _pieces.transform);
        _ground.transform.position = new Vector3((min.X + max.X) * 0.5f, Line.landY, (min.Z + max.Z) * 0.5f);
        MeshRenderer.Add(_ground, Shapes.Plane(size.X, size.Y, t.ground.Scaled(0.82f)), Material.Default);
    }

    /// <summary>Lights up the selected part strongly and the one under the pointer softly.</summary>
    public void Highlight(PartRef selected, PartRef hover)
    {
        Apply(_segments, selected.kind == PartKind.Segment ? selected.index : -1, hover.kind == PartKind.Segment ? hover.index : -1);
        Apply(_items, selected.kind == PartKind.Item ? selected.index : -1, hover.kind == PartKind.Item ? hover.index : -1);
    }

    void Apply(List<Piece> list, int sel, int hover)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            int want = i == sel ? 2 : i == hover ? 1 : 0;
            if (p.highlight == want) continue;
            p.highlight = want;
            for (int k = 0; k < p.renderers.Length; k++)
                p.renderers[k].material = want == 0 ? p.normal[k] : Glow(p.normal[k], want == 2);
        }
    }

    Material Glow(Material m, bool strong)
    {
        var map = strong ? _glow : _hoverGlow;
        if (map.TryGetValue(m, out var g)) return g;
        g = m.Clone(m.name + (strong ? "-selected" : "-hover"));
        var tint = strong ? new Color(1f, 0.62f, 0.2f) : new Color(0.6f, 0.8f, 1f);
        g.color = new Color(m.color.r * (0.55f + 0.45f * tint.r), m.color.g * (0.55f + 0.45f * tint.g), m.color.b * (0.55f + 0.45f * tint.b), m.color.a);
        g.emission = strong ? new Color(0.45f, 0.22f, 0.02f) : new Color(0.08f, 0.14f, 0.22f);
        map[m] = g;
        return g;
    }

    /// <summary>The centre of a part and a radius that holds it (for framing the camera).</summary>
    public bool Bounds(PartRef part, out Vector3 centre, out float radius)
    {
        centre = default; radius = 0;
        if (part.kind == PartKind.Item && (uint)part.index < (uint)_items.Count)
        {
            centre = _items[part.index].centre; radius = _items[part.index].radius + 4f;
            return true;
        }
        if (part.kind != PartKind.Segment || Line is null || (uint)part.index >= (uint)Line.SegmentCount) return false;
        int count = Line.SampleRange(part.index, out int first);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int k = 0; k < count; k++) { var q = Line.SamplePoint(first + k); lo = Vector3.Min(lo, q); hi = Vector3.Max(hi, q); }
        centre = (lo + hi) * 0.5f;
        radius = (hi - lo).Length() * 0.5f + Line.SampleWidth(first) + 4f;
        return true;
    }

    /// <summary>The whole road's centre and a radius that holds it.</summary>
    public void TrackBounds(out Vector3 centre, out float radius)
    {
        if (Line is null) { centre = Vector3.Zero; radius = 40f; return; }
        centre = (Line.min + Line.max) * 0.5f;
        radius = (Line.max - Line.min).Length() * 0.5f + 12f;
    }

    /// <summary>
    /// The part a ray meets first: an item's sphere or a segment's road surface (paved or not, so a gap can be
    /// picked too). Allocates nothing.
    /// </summary>
    public PartRef Pick(in Ray ray, out float distance)
    {
        var best = PartRef.None;
        distance = float.MaxValue;
        for (int i = 0; i < _items.Count; i++)
            if (ray.IntersectSphere(_items[i].centre, MathF.Min(_items[i].radius, 3f), out float d) && d < distance) { distance = d; best = PartRef.Item(i); }
        if (Line is null) return best;
        for (int seg = 0; seg < Line.SegmentCount; seg++)
        {
            int count = Line.SampleRange(seg, out int first);
            for (int k = 0; k + 1 < count; k++)
            {
                Edge(first + k, out var l0, out var r0);
                Edge(first + k + 1, out var l1, out var r1);
                if ((ray.IntersectTriangle(l0, l1, r1, out float d) || ray.IntersectTriangle(l0, r1, r0, out d)) && d < distance - 0.5f)
                { distance = d; best = PartRef.Segment(seg); }
            }
        }
        return best;
    }

    void Edge(int i, out Vector3 left, out Vector3 right)
    {
        float h = Line.SampleHeading(i) * MathEx.Deg2Rad;
        var side = new Vector3(MathF.Cos(h), 0, -MathF.Sin(h)) * (Line.SampleWidth(i) * 0.5f + 1f);
        var p = Line.SamplePoint(i);
        left = p - side; right = p + side;
    }
}
