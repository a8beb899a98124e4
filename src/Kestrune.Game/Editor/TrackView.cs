using System.Globalization;
using System.Numerics;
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
    /// <summary>What a segment's piece is built from: its own values, its neighbours' that reach into it, how deep its piers go.</summary>
    readonly record struct SegmentKey(string type, float length, float angle, float radius, float rise, float width, float verge, float bank, bool water,
        sbyte before, float beforeWidth, float beforeVerge, sbyte after, float depth);

    /// <summary>What an item's piece is built from, besides the road under it: its values and where it lies on its first segment.</summary>
    readonly record struct ItemKey(TrackBuilder.PreviewItem kind, float at, float span, string type, float offset, float width, float spacing, int count,
        string side, float amplitude, float period, float phase, float length, float height, int road);

    /// <summary>What the theme gives every piece: colours, the props' kind, the track's own width and verge.</summary>
    readonly record struct ThemeKey(Color road, Color kerbA, Color kerbB, Color side, Color ground, Color fence, Color fenceB, Color skyTop, Color skyHorizon,
        Color water, Color verge, Color prop, Color hazard, string scenery, float width, float trackVerge);

    sealed class Piece
    {
        public GameObject go;
        public SegmentKey seg;
        public ItemKey item;
        /// <summary>An item's: the keys of the segments its piece was built on.</summary>
        public SegmentKey[] road;
        public int roadCount;
        public ReadOnlySpan<SegmentKey> Road => road.AsSpan(0, roadCount);
        /// <summary>An item's: what it was built from besides the road, and the built item under the anchor.</summary>
        public ItemKey own;
        public GameObject built;
        public float width;
        public MeshRenderer[] renderers;
        public Material[] normal;
        public int highlight, index = -1;
        public Vector3 centre;
        public float radius;
        // while a rebuild pairs old pieces with new places
        public Piece nextSpare, nextOwn;
        public bool taken;

        public void SetRoad(ReadOnlySpan<SegmentKey> keys)
        {
            // room for a longer stretch: a coin row's road grows and shrinks as a bend under it does
            if (road is null || road.Length < keys.Length) road = new SegmentKey[Math.Max(4, keys.Length * 2)];
            keys.CopyTo(road);
            roadCount = keys.Length;
        }
    }

    readonly List<Piece> _segments = new(), _items = new();
    readonly List<SegmentKey> _keys = new();
    readonly List<MeshRenderer> _found = new();
    float[] _starts = Array.Empty<float>();
    readonly List<ViewItem> _itemList = new();
    TrackInfo _info;
    GameObject _ground, _pieces;
    Vector2 _groundSize = Vector2.One;
    WorldLook _look;
    ThemeKey _theme;
    bool _themed;
    Material _verge, _pillar;
    readonly Dictionary<Material, Material> _glow = new(ReferenceEqualityComparer.Instance), _hoverGlow = new(ReferenceEqualityComparer.Instance);
    // the pieces of the last build not yet placed again, by what they were built from
    readonly Dictionary<SegmentKey, Piece> _spareSegments = new();
    readonly Dictionary<ItemKey, Piece> _spareItems = new(), _spareOwn = new();
    readonly List<Piece> _spare = new();
    static string[] s_segmentNames = Array.Empty<string>(), s_itemNames = Array.Empty<string>();

    /// <summary>False for a picture of the track: the scene's sky is left alone and no landscape is laid.</summary>
    public bool scenery = true;
    /// <summary>Seconds after the last change before the landscape's props are laid again (they follow the whole road).</summary>
    public float sceneryDelay = 0.6f;
    /// <summary>
    /// True while a grip is held: the props wait for the drag to end, however long the hand rests, and the ground is
    /// only stretched to the road (made again, if it must be, when the drag ends).
    /// </summary>
    public bool held;
    GameObject _props;
    int _propsFor, _propsWant;
    double _propsDue = -1;
    TrackTemplate _propsTemplate;
    readonly TrackBuilder.PreviewLine _line = new();
    bool _hasLine;

    /// <summary>The road's centre line, refilled in place by every <see cref="Sync"/> (null before the first).</summary>
    public TrackBuilder.PreviewLine Line => _hasLine ? _line : null;
    public TrackInfo Info => _info;
    public IReadOnlyList<ViewItem> Items => _itemList;
    /// <summary>How many pieces the last <see cref="Sync"/> built (the rest were kept).</summary>
    public int LastBuilt { get; private set; }
    /// <summary>How long the last <see cref="Sync"/> took, in milliseconds.</summary>
    public double LastSyncMs { get; private set; }
    /// <summary>How many times the landscape's props have been laid.</summary>
    public int PropsLaid { get; private set; }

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

    /// <summary>Brings the view in line with <paramref name="t"/>, rebuilding only what changed. Once warm, a change that rebuilds only road pieces allocates nothing.</summary>
    public void Sync(TrackTemplate t, IReadOnlyList<ViewItem> items = null)
    {
        if (t.segments.Count == 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        LastBuilt = 0;
        var line = TrackBuilder.Line(t, _info, _line);
        _hasLine = true;
        var theme = Theme(t);
        if (!_themed || theme != _theme)
        {
            _theme = theme; _themed = true;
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
            if (_ground) { Destroy(_ground); _ground = null; }
            _glow.Clear(); _hoverGlow.Clear();
        }

        // Segments: reuse a built piece with the same values wherever it now stands; what changed is built into a
        // piece no longer wanted (a dragged value rebuilds into its own old piece and mesh) before new ones are made.
        PoolSegments();
        _keys.Clear();
        // first the pieces that stay where they were, then any built the same, so none is taken from its own place
        for (int i = 0; i < t.segments.Count; i++)
        {
            var key = KeyOf(t, i, TrackBuilder.PreviewDepth(line, i));
            _keys.Add(key);
            _segments.Add((uint)i < (uint)_spare.Count && _spare[i] is { taken: false } own && own.index == i && own.seg == key ? Took(own) : null);
        }
        for (int i = 0; i < t.segments.Count; i++) _segments[i] ??= TakeSegment(_keys[i]);
        for (int i = 0; i < t.segments.Count; i++)
        {
            var p = _segments[i];
            if (p is null)
            {
                p = TakeAny(i);
                if (p is not null && p.renderers.Length <= 1 && p.go.transform.childCount == 0)
                {
                    // back to plain materials: the highlight is laid again from the new renderers
                    for (int k = 0; k < p.renderers.Length; k++) p.renderers[k].material = p.normal[k];
                    p.highlight = 0;
                }
                else
                {
                    if (p is not null) Destroy(p.go);
                    p = new Piece { go = new GameObject("Segment", _pieces.transform) };
                }
                p.seg = _keys[i];
                p.go.transform.SetPositionAndRotation(line.startPosition[i], MathEx.FromEuler(0, line.startHeading[i], 0));
                TrackBuilder.BuildSegmentPreview(p.go, t, line, i, _verge, _pillar);
                Collect(p);
                LastBuilt++;
                _segments[i] = p;
            }
            else p.go.transform.SetPositionAndRotation(line.startPosition[i], MathEx.FromEuler(0, line.startHeading[i], 0));
            Name(p, i, ref s_segmentNames, "Segment");
            int count = line.SampleRange(i, out int first);
            p.centre = line.SamplePoint(first + count / 2);
        }
        DropSpares();

        // Items: keyed by their values and the road under them, placed in the frame of the segment they start on.
        if (items is null) { ListItems(t, _itemList); }
        else { _itemList.Clear(); _itemList.AddRange(items); }
        PoolItems();
        // a hazard's or fence's build records it and its colliders on the info, which the view never reads: kept from growing
        _info.hazards.Clear(); _info.deadly.Clear(); _info.fences.Clear();
        // segment starts summed as the track's own data sums them, so an item's place on its segment reads the
        // same after a change further back (the centre line's distances carry their own rounding)
        if (_starts.Length < t.segments.Count) _starts = new float[t.segments.Count * 2];
        float sum = 0;
        for (int i = 0; i < t.segments.Count; i++) { _starts[i] = sum; sum += TrackTemplate.SegmentLength(t.segments[i]); }
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        // first every item whose piece still fits it, so none is taken from its own item by another that changed
        for (int i = 0; i < _itemList.Count; i++)
        {
            var it = _itemList[i];
            var key = KeyOf(it, Place(it, line, keys, out int s0, out var road), road);
            _items.Add(TakeItem(key, road, i));
        }
        for (int i = 0; i < _itemList.Count; i++)
        {
            var it = _itemList[i];
            var key = KeyOf(it, Place(it, line, keys, out int s0, out var road), road);
            var anchor = line.startPosition[s0];
            var facing = MathEx.FromEuler(0, line.startHeading[s0], 0);
            var p = _items[i];
            float width = _info.WidthAt(it.at);
            if (p is null && Standing(it.kind))
            {
                // the same thing on a changed road (a bend under coins bent further): stood again where it now goes
                p = TakeOwn(Own(key));
                if (p is not null && p.width != width) { Destroy(p.go); p = null; }
                if (p is not null)
                {
                    p.go.transform.SetPositionAndRotation(anchor, facing);
                    Restand(p, it);
                    p.item = key;
                    p.SetRoad(road);
                    LastBuilt++;
                }
            }
            if (p is null)
            {
                p = new Piece { go = new GameObject("Item", _pieces.transform), item = key, own = Own(key), width = width };
                p.SetRoad(road);
                var built = TrackBuilder.BuildItemPreview(_pieces.transform, t, _info, it.kind, it.item ?? new TrackTemplate.Item { at = it.at }, it.at);
                // stand the anchor at the segment's frame, then hang the built item under it where it is
                p.go.transform.SetPositionAndRotation(anchor, facing);
                built.transform.SetParent(p.go.transform, true);
                p.built = built;
                Collect(p);
                LastBuilt++;
            }
            else p.go.transform.SetPositionAndRotation(anchor, facing);
            Name(p, i, ref s_itemNames, "Item");
            p.centre = _info.PointAt(Math.Clamp(it.kind == TrackBuilder.PreviewItem.Coins || it.kind == TrackBuilder.PreviewItem.Fence ? (it.at + it.to) * 0.5f : it.at, 0, line.length),
                it.item?.offset ?? 0f) + Vector3.UnitY;
            p.radius = it.kind switch
            {
                TrackBuilder.PreviewItem.Fence or TrackBuilder.PreviewItem.Coins => MathF.Max(2f, (it.to - it.at) * 0.5f + 1f),
                TrackBuilder.PreviewItem.Checkpoint or TrackBuilder.PreviewItem.Finish => _info.WidthAt(it.at) * 0.5f + 1.5f,
                _ => 2f,
            };
            _items[i] = p;
        }
        DropSpares();

        if (scenery)
        {
            PlaceGround(t);
            // the props wait until the edits pause: they are many, and a drag would rebuild them every step
            int want = theme.GetHashCode();
            foreach (var p in _segments) want = HashCode.Combine(want, p.seg);
            if (want == _propsFor) _propsDue = -1; // back to what is laid: nothing to lay
            else { _propsWant = want; _propsTemplate = t; _propsDue = Time.unscaledTime + sceneryDelay; }
        }
        LastSyncMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    protected override void Update()
    {
        if (_propsDue < 0 || Time.unscaledTime < _propsDue || !_hasLine || held) return;
        _propsDue = -1;
        _propsFor = _propsWant;
        if (_props) Destroy(_props);
        _props = new GameObject("Props", transform);
        TrackBuilder.BuildSceneryPreview(_props, _propsTemplate, _line);
        PropsLaid++;
        // The props come while the hands rest and leave the old ones behind: a young collection now, in a frame
        // that is long anyway, keeps that work (a few ms of moving what lives on) off the frame of the next edit.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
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
    public void LayPropsNow() { if (_propsDue >= 0) _propsDue = 0; held = false; Update(); }

    static ThemeKey Theme(TrackTemplate t) => new(t.road, t.kerbA, t.kerbB, t.side, t.ground, t.fence, t.fenceB, t.skyTop, t.skyHorizon,
        t.water, t.vergeColor, t.prop, t.hazard, t.scenery, t.width, t.verge);

    static SegmentKey KeyOf(TrackTemplate t, int i, float depth)
    {
        var s = t.segments[i];
        // its first centre-line point carries the previous segment's width and land
        sbyte before = -1; float bw = 0, bv = 0;
        if (i > 0) { var p = t.segments[i - 1]; before = (sbyte)(p.type == "gap" ? 1 : 0); bw = p.width; bv = p.verge; }
        // the land ends in a cliff before a jump and at the road's end
        sbyte after = (sbyte)(i + 1 < t.segments.Count ? t.segments[i + 1].type == "gap" ? 1 : 0 : -1);
        return new SegmentKey(s.type, s.length, s.angle, s.radius, s.rise, s.width, s.verge, s.bank, s.water, before, bw, bv, after, depth);
    }

    static ItemKey KeyOf(in ViewItem it, float at, ReadOnlySpan<SegmentKey> road)
    {
        int h = road.Length;
        foreach (var k in road) h = HashCode.Combine(h, k);
        float span = MathF.Round((it.to - it.at) * 100f) / 100f;
        if (it.item is not { } x) return new ItemKey(it.kind, at, span, null, 0, 0, 0, 0, null, 0, 0, 0, 0, 0, h);
        return new ItemKey(it.kind, at, span, x.type, x.offset, x.width, x.spacing, x.count, x.side, x.amplitude, x.period, x.phase, x.length, x.height, h);
    }

    /// <summary>Where an item lies: the segment it starts on, the segments under it, and its distance from that segment's start (to the centimetre).</summary>
    float Place(in ViewItem it, TrackBuilder.PreviewLine line, ReadOnlySpan<SegmentKey> keys, out int s0, out ReadOnlySpan<SegmentKey> road)
    {
        s0 = Math.Max(0, line.SegmentAt(it.at));
        int s1 = Math.Max(s0, line.SegmentAt(it.to));
        // fences and coin rows follow the road past their own segment
        road = keys.Slice(s0, Math.Min(s1, keys.Length - 1) - s0 + 1);
        return MathF.Round((it.at - _starts[s0]) * 100f) / 100f;
    }

    /// <summary>
    /// An item's own values, wherever it lies: a spare built from them can be stood again anywhere, a coin row or a
    /// still hazard at any offset too (a moving one, a crusher, a hammer or a roller is shaped by its offset).
    /// </summary>
    static ItemKey Own(in ItemKey k) => k with { at = 0, road = 0, offset = AnyOffset(k) ? 0 : k.offset };

    static bool AnyOffset(in ItemKey k) => k.kind == TrackBuilder.PreviewItem.Coins
        || k.kind == TrackBuilder.PreviewItem.Hazard && k.amplitude == 0 && k.type is "barrel" or "spikes" or "saw" or "block";

    /// <summary>Names a piece after its place ("Segment12"), from names made once.</summary>
    static void Name(Piece p, int i, ref string[] names, string prefix)
    {
        if (p.index == i && ReferenceEquals(p.go.name, i < names.Length ? names[i] : null)) return;
        if (i >= names.Length)
        {
            var grown = new string[Math.Max(i + 1, names.Length * 2)];
            names.CopyTo(grown, 0);
            for (int k = names.Length; k < grown.Length; k++) grown[k] = prefix + k.ToString(CultureInfo.InvariantCulture);
            names = grown;
        }
        p.index = i;
        p.go.name = names[i];
    }

    void PoolSegments()
    {
        _spare.Clear(); _spareSegments.Clear();
        foreach (var p in _segments)
        {
            p.taken = false;
            p.nextSpare = _spareSegments.TryGetValue(p.seg, out var head) ? head : null;
            _spareSegments[p.seg] = p;
            _spare.Add(p);
        }
        _segments.Clear();
    }

    void PoolItems()
    {
        _spare.Clear(); _spareItems.Clear(); _spareOwn.Clear();
        foreach (var p in _items)
        {
            p.taken = false;
            p.nextSpare = _spareItems.TryGetValue(p.item, out var head) ? head : null;
            _spareItems[p.item] = p;
            if (Standing(p.own.kind))
            {
                p.nextOwn = _spareOwn.TryGetValue(p.own, out head) ? head : null;
                _spareOwn[p.own] = p;
            }
            _spare.Add(p);
        }
        _items.Clear();
    }

    static Piece Took(Piece p) { p.taken = true; return p; }

    /// <summary>A spare piece built from <paramref name="key"/>.</summary>
    Piece TakeSegment(in SegmentKey key)
    {
        if (!_spareSegments.TryGetValue(key, out var p)) return null;
        while (p is not null && p.taken) p = p.nextSpare;
        if (p is null) return null;
        p.taken = true;
        _spareSegments[key] = p.nextSpare;
        return p;
    }

    /// <summary>A spare item piece built from <paramref name="key"/> on <paramref name="road"/>: the one that was item <paramref name="index"/> if it was.</summary>
    Piece TakeItem(in ItemKey key, ReadOnlySpan<SegmentKey> road, int index)
    {
        if ((uint)index < (uint)_spare.Count && _spare[index] is { taken: false } own && own.index == index && own.item == key && road.SequenceEqual(own.Road))
            return Took(own);
        if (!_spareItems.TryGetValue(key, out var p)) return null;
        for (; p is not null; p = p.nextSpare)
            if (!p.taken && road.SequenceEqual(p.Road)) { p.taken = true; return p; }
        return null;
    }

    /// <summary>Any spare piece, the one that stood at <paramref name="index"/> first: its mesh has the size this place needs.</summary>
    Piece TakeAny(int index)
    {
        if ((uint)index < (uint)_spare.Count && _spare[index] is { taken: false, index: var was } own && was == index) { own.taken = true; return own; }
        foreach (var p in _spare)
            if (!p.taken) { p.taken = true; return p; }
        return null;
    }

    /// <summary>A spare item piece built from the same values on a road that has changed since.</summary>
    Piece TakeOwn(in ItemKey own)
    {
        if (!_spareOwn.TryGetValue(own, out var p)) return null;
        for (; p is not null; p = p.nextOwn)
            if (!p.taken) { p.taken = true; return p; }
        return null;
    }

    /// <summary>Coins, gates and hazards are things stood on the road: when only the road under them changed, they are moved, not built again.</summary>
    static bool Standing(TrackBuilder.PreviewItem kind) =>
        kind is TrackBuilder.PreviewItem.Coins or TrackBuilder.PreviewItem.Checkpoint or TrackBuilder.PreviewItem.Finish or TrackBuilder.PreviewItem.Hazard;

    /// <summary>Stands a built item's things where a fresh build puts them on the road as it is now.</summary>
    void Restand(Piece p, in ViewItem it)
    {
        var holder = p.built.transform;
        bool coins = it.kind == TrackBuilder.PreviewItem.Coins;
        float offset = coins || it.kind == TrackBuilder.PreviewItem.Hazard ? it.item.offset : 0f;
        for (int k = 0; k < holder.childCount; k++)
        {
            float s = coins ? it.item.at + k * it.item.spacing : it.at;
            var at = _info.PointAt(s, offset);
            if (coins) at += Vector3.UnitY * 0.9f;
            holder.GetChild(k).SetPositionAndRotation(at, MathEx.FromEuler(0, _info.HeadingAt(s), 0));
        }
    }

    /// <summary>The pieces of the last build that found no place in this one go.</summary>
    void DropSpares()
    {
        foreach (var p in _spare) if (!p.taken) Destroy(p.go);
        _spare.Clear();
    }

    static void Clear(List<Piece> list)
    {
        foreach (var p in list) Destroy(p.go);
        list.Clear();
    }

    void Collect(Piece p)
    {
        _found.Clear();
        var found = p.go.GetComponentsInChildren(true, _found);
        if (p.renderers is null || p.renderers.Length != found.Count) { p.renderers = new MeshRenderer[found.Count]; p.normal = new Material[found.Count]; }
        for (int k = 0; k < found.Count; k++) { p.renderers[k] = found[k]; p.normal[k] = found[k].material; }
    }

    void PlaceGround(TrackTemplate t)
    {
        var min = _line.min; var max = _line.max;
        var want = new Vector2(max.X - min.X + 1200f, max.Z - min.Z + 1200f);
        float sx = want.X / _groundSize.X, sz = want.Y / _groundSize.Y;
        float most = held ? 1.25f : 1f, least = held ? 0.5f : 0.7f;
        if (!_ground || sx > most || sz > most || sx < least || sz < least)
        {
            // the plane is made a little larger than the road needs and shrunk to fit: a road that grows or shrinks a
            // little only stretches it, and its grid's cells stay no longer than the renderer wants them
            _groundSize = want / 0.85f;
            var plane = Shapes.Plane(_groundSize.X, _groundSize.Y, t.ground.Scaled(0.82f));
            if (!_ground)
            {
                _ground = new GameObject("Ground", _pieces.transform);
                MeshRenderer.Add(_ground, plane, Material.Default);
            }
            else _ground.GetComponent<MeshRenderer>()!.mesh = plane;
            sx = sz = 0.85f;
        }
        _ground.transform.position = new Vector3((min.X + max.X) * 0.5f, _line.landY, (min.Z + max.Z) * 0.5f);
        _ground.transform.localScale = new Vector3(sx, 1f, sz);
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
