using System.Collections.Immutable;

namespace Kestrune.Game.Tracks;

/// <summary>
/// An editable custom track: the track's settings, its segments in order and the items along them, with a
/// selection, an unlimited undo/redo history of every edit (selecting is not an edit) and a change event.
/// <para>
/// Every edit makes a new immutable snapshot of the data; the history keeps snapshots, so undo and redo
/// give back exactly the earlier data (the saved JSON compares equal). Edits work on the selection
/// (<see cref="Select"/>): <see cref="Set(string, string, bool)"/> changes its parameters,
/// <see cref="InsertSegment"/> adds road after it, <see cref="DeleteSelection"/> removes it. A drag that
/// changes a value many times is one history entry when its edits run inside <see cref="Group"/>.
/// Setting a value a thing already has is no edit: no history entry, no event, nothing allocated.
/// </para>
/// <para>
/// Refused edits (unknown type or key, value out of range, too many segments or items) throw
/// <see cref="TrackEditException"/> and change nothing. Everything else is taken; what the loader or the
/// fairness rules object to is listed by <see cref="Problems"/>.
/// </para>
/// </summary>
public sealed partial class TrackDocument
{
    sealed record State(TrackSettings Settings, ImmutableList<TrackSegment> Segments, ImmutableList<TrackItem> Items);

    /// <summary>One history entry: the data before and after an edit, and the selection around it.</summary>
    sealed class Entry
    {
        public State Before, After;
        public TrackSelection SelBefore, SelAfter;
    }

    State _state;
    readonly List<Entry> _undo = new(), _redo = new();
    Entry _group;
    int _groupDepth;
    int _nextKey = 1;
    int _savedVersion;

    // derived from the current state
    float[] _starts = Array.Empty<float>();
    float _roadLength;
    readonly Dictionary<int, int> _indexOfKey = new();
    float[] _itemAt = Array.Empty<float>();

    /// <summary>The track's stored identity and record: id, author, dates, verification.</summary>
    public TrackMeta Meta { get; }

    /// <summary>What changed after each edit, undo or redo (and after a load: <see cref="TrackChange.All"/>).</summary>
    public event Action<TrackChange> Changed;
    /// <summary>The selection moved (also when an edit moved it).</summary>
    public event Action<TrackSelection> SelectionChanged;

    /// <summary>Rises with every change of the data (edits, undo, redo).</summary>
    public int Version { get; private set; }

    public TrackSelection Selection { get; private set; } = TrackSelection.None;

    public TrackSettings Settings => _state.Settings;
    public IReadOnlyList<TrackSegment> Segments => _state.Segments;
    public IReadOnlyList<TrackItem> Items => _state.Items;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Changed since the last <see cref="MarkSaved"/>.</summary>
    public bool Dirty => Version != _savedVersion;

    /// <summary>Changed at all since it was made or loaded (a new track never changed is not saved).</summary>
    public bool EverChanged { get; private set; }

    /// <summary>An empty road: one 80 m straight, nothing on it.</summary>
    public TrackDocument(TrackMeta meta = null)
        : this(meta, new TrackSettings(), new[] { new TrackSegment { Type = "straight", Length = 80f } }, Array.Empty<(TrackItem item, float at)>()) { }

    /// <summary>A document over given data; items are bound to the segment their distance falls on.</summary>
    internal TrackDocument(TrackMeta meta, TrackSettings settings, IEnumerable<TrackSegment> segments, IEnumerable<(TrackItem item, float at)> items)
    {
        Meta = meta ?? new TrackMeta();
        var segs = ImmutableList.CreateBuilder<TrackSegment>();
        foreach (var s in segments) segs.Add(s with { Key = _nextKey++ });
        _state = new State(settings, segs.ToImmutable(), ImmutableList<TrackItem>.Empty);
        Derive();
        var list = ImmutableList.CreateBuilder<TrackItem>();
        foreach (var (item, at) in items) list.Add(Bind(item, at));
        _state = _state with { Items = list.ToImmutable() };
        Derive();
    }

    // ---- reading ----

    /// <summary>Distance of segment <paramref name="index"/>'s start from the start line.</summary>
    public float SegmentStart(int index) => _starts[index];

    /// <summary>Length of the whole road (the run-up not counted).</summary>
    public float RoadLength => _roadLength;

    /// <summary>Item <paramref name="index"/>'s distance from the start line (the format's <c>at</c>).</summary>
    public float ItemAt(int index) => _itemAt[index];

    /// <summary>A fence's end distance (the format's <c>to</c>).</summary>
    public float ItemTo(int index) => _itemAt[index] + _state.Items[index].Span;

    /// <summary>Index of the segment an item lies on.</summary>
    public int ItemSegment(int index) => _indexOfKey[_state.Items[index].Segment];

    /// <summary>The segment index under a distance from the start line (before the start: 0; past the end: the last).</summary>
    public int SegmentAtDistance(float at)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= at) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Index of the finish item, or -1.</summary>
    public int FinishIndex()
    {
        for (int i = 0; i < _state.Items.Count; i++) if (_state.Items[i].Kind == "finish") return i;
        return -1;
    }

    // ---- selection (not an edit) ----

    /// <summary>Selects a segment, an item, the track or nothing; an index out of range is refused.</summary>
    public void Select(TrackSelection sel)
    {
        if (sel.Kind == SelectionKind.Segment && (uint)sel.Index >= (uint)_state.Segments.Count)
            throw new TrackEditException($"there is no segment {sel.Index} (the track has {_state.Segments.Count}).");
        if (sel.Kind == SelectionKind.Item && (uint)sel.Index >= (uint)_state.Items.Count)
            throw new TrackEditException($"there is no item {sel.Index} (the track has {_state.Items.Count}).");
        if (sel.Kind is SelectionKind.None or SelectionKind.Track) sel = new TrackSelection(sel.Kind, -1);
        SetSelection(sel);
    }

    public void SelectSegment(int index) => Select(TrackSelection.Segment(index));
    public void SelectItem(int index) => Select(TrackSelection.Item(index));

    void SetSelection(TrackSelection sel)
    {
        if (sel == Selection) return;
        Selection = sel;
        SelectionChanged?.Invoke(sel);
    }

    // ---- history ----

    /// <summary>Edits made until the returned scope is disposed are one history entry (a handle drag).</summary>
    public IDisposable Group()
    {
        _groupDepth++;
        return new GroupScope(this);
    }

    sealed class GroupScope(TrackDocument doc) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--doc._groupDepth == 0) doc._group = null;
        }
    }

    /// <summary>One edit back; false when there is none.</summary>
    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _group = null;
        var e = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(e);
        Replace(e.Before, fromHistory: true);
        SetSelection(Valid(e.SelBefore));
        return true;
    }

    /// <summary>One edit forward; false when there is none.</summary>
    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _group = null;
        var e = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(e);
        Replace(e.After, fromHistory: true);
        SetSelection(Valid(e.SelAfter));
        return true;
    }

    TrackSelection Valid(TrackSelection s) => s.Kind switch
    {
        SelectionKind.Segment when s.Index >= _state.Segments.Count => _state.Segments.Count > 0 ? TrackSelection.Segment(_state.Segments.Count - 1) : TrackSelection.None,
        SelectionKind.Item when s.Index >= _state.Items.Count => TrackSelection.None,
        _ => s,
    };

    /// <summary>The current data is the saved data.</summary>
    public void MarkSaved() => _savedVersion = Version;

    /// <summary>Applies a new state as one edit (or part of the open group) and tells the view what changed.</summary>
    void Commit(State next, TrackSelection selAfter)
    {
        if (StructurallySame(next, _state)) { SetSelection(selAfter); return; }
        if (_groupDepth > 0 && _group is not null)
        {
            _group.After = next;
            _group.SelAfter = selAfter;
        }
        else
        {
            var e = new Entry { Before = _state, After = next, SelBefore = Selection, SelAfter = selAfter };
            _undo.Add(e);
            if (_groupDepth > 0) _group = e;
        }
        _redo.Clear();
        EverChanged = true;
        Replace(next, fromHistory: false);
        SetSelection(selAfter);
    }

    static bool StructurallySame(State a, State b) =>
        ReferenceEquals(a.Settings, b.Settings) && ReferenceEquals(a.Segments, b.Segments) && ReferenceEquals(a.Items, b.Items);

    void Replace(State next, bool fromHistory)
    {
        var before = _state;
        var atBefore = _itemAt;
        _state = next;
        Derive();
        Version++;
        Changed?.Invoke(Diff(before, atBefore, fromHistory));
    }

    void Derive()
    {
        var segs = _state.Segments;
        if (_starts.Length != segs.Count) _starts = new float[segs.Count];
        _indexOfKey.Clear();
        float s = 0;
        int i = 0;
        foreach (var seg in segs)
        {
            _starts[i] = s;
            _indexOfKey[seg.Key] = i;
            s += seg.RoadLength;
            i++;
        }
        _roadLength = s;
        var items = _state.Items;
        var at = new float[items.Count];
        i = 0;
        foreach (var it in items)
        {
            at[i++] = Round(_indexOfKey.TryGetValue(it.Segment, out int k) ? _starts[k] + it.Along : it.Along);
        }
        _itemAt = at;
    }

    TrackChange Diff(State a, float[] atA, bool fromHistory)
    {
        var c = new TrackChange { FromHistory = fromHistory, Settings = !ReferenceEquals(a.Settings, _state.Settings) && !a.Settings.Equals(_state.Settings) };
        var sa = a.Segments; var sb = _state.Segments;
        if (!ReferenceEquals(sa, sb))
        {
            int p = 0, na = sa.Count, nb = sb.Count;
            while (p < na && p < nb && ReferenceEquals(sa[p], sb[p])) p++;
            int q = 0;
            while (q < na - p && q < nb - p && ReferenceEquals(sa[na - 1 - q], sb[nb - 1 - q])) q++;
            if (p < na || p < nb)
            {
                c.SegmentFrom = p;
                c.SegmentTo = nb - 1 - q;
                c.SegmentCountDelta = nb - na;
            }
        }
        var ia = a.Items; var ib = _state.Items;
        if (ia.Count != ib.Count) c.ItemsRestructured = true;
        if (ia.Count == ib.Count)
        {
            for (int i = 0; i < ib.Count; i++)
                if (!ReferenceEquals(ia[i], ib[i]) || atA[i] != _itemAt[i]) c.Items.Add(i);
        }
        else
        {
            int p = 0, na = ia.Count, nb = ib.Count;
            while (p < na && p < nb && ReferenceEquals(ia[p], ib[p])) p++;
            int q = 0;
            while (q < na - p && q < nb - p && ReferenceEquals(ia[na - 1 - q], ib[nb - 1 - q])) q++;
            for (int i = 0; i < nb; i++)
            {
                bool moved = i < p ? atA[i] != _itemAt[i] : i >= nb - q ? atA[i - (nb - na)] != _itemAt[i] : true;
                if (moved) c.Items.Add(i);
            }
        }
        return c;
    }

    /// <summary>Tells the view to rebuild everything (a fresh view over this document).</summary>
    public TrackChange Everything() => new() { All = true, Settings = true, SegmentFrom = 0, SegmentTo = _state.Segments.Count - 1 };

    // ---- binding items to the road ----

    TrackItem Bind(TrackItem item, float at)
    {
        int i = SegmentAtDistance(at);
        if (_state.Segments.Count == 0) return item with { Segment = 0, Along = at };
        return item with { Segment = _state.Segments[i].Key, Along = at - _starts[i] };
    }

    // a distance rebuilt from a segment start and a part keeps a person's decimals (to the millimetre)
    static float Round(float v) => MathF.Round(v * 1000f) / 1000f;
}
