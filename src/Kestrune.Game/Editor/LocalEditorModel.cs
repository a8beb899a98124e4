/*
 * Holds one live template and edits it in place, with whole-template snapshots as its history. An
 * edit clones the template first, changes the live one, then passes the clone to Commit, which
 * stores it for undo, empties redo, raises Version and rebuilds the item and problem lists through
 * Refresh. Undo and redo exchange the live template with a stored one. The selection is an index
 * kept outside the snapshots, so edits and swaps adjust it themselves. The static Clone also
 * supplies the copy that EditorScene changes during a drag.
 */
using System.Globalization;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Editor;

/// <summary>
/// A self-contained model over a template: snapshots for undo, the loader's checks for problems. The editor
/// runs on it where no saved track stands behind the view (benchmarks, tests of the view on its own).
/// </summary>
public sealed class LocalEditorModel : IEditorModel
{
    TrackTemplate _t;
    readonly List<TrackTemplate> _undo = new(), _redo = new();
    readonly List<ViewItem> _items = new();
    readonly List<EditorProblem> _problems = new();

    /// <summary>
    /// The template is taken as it is, not copied, so edits write into the caller's object. Refresh
    /// runs here so that Items and Problems are filled before the first read.
    /// </summary>
    public LocalEditorModel(TrackTemplate t, string name = "Track")
    {
        _t = t; Name = name;
        Refresh();
    }

    public TrackTemplate Template => _t;
    public IReadOnlyList<ViewItem> Items => _items;
    public string Name { get; }
    public PartRef Selection { get; private set; } = PartRef.None;
    /// <summary>
    /// Goes up on undo and redo too, never back, so EditorScene can tell that its view is stale by
    /// comparing it with the number it last saw.
    /// </summary>
    public int Version { get; private set; }
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    public bool Verified => false;
    public float AuthorTime => 0;
    public IReadOnlyList<EditorProblem> Problems => _problems;

    public void Select(PartRef part) => Selection = part;

    public IReadOnlyList<FieldInfo> Fields(PartRef part) => EditorFields.For(_t, _items, part);

    public string Get(PartRef part, string key) => EditorFields.Get(_t, _items, part, key);

    public bool Set(string key, string value)
    {
        // Taken before the call because EditorFields.Set writes into the live template; on a
        // refusal the clone is dropped and neither history nor Version moves.
        var before = Clone(_t);
        if (!EditorFields.Set(_t, _items, Selection, key, value)) return false;
        Commit(before);
        return true;
    }

    public bool SetTrack(params (string key, string value)[] values)
    {
        var before = Clone(_t);
        foreach (var (k, v) in values)
        {
            // a theme is the look of one of the game's levels
            if (k == "theme" && EditorThemes.All.FirstOrDefault(x => x.number.ToString(CultureInfo.InvariantCulture) == v) is { } th)
            {
                foreach (var (tk, tv) in EditorThemes.Values(th)) EditorFields.SetTrack(_t, tk, tv);
                continue;
            }
            // One refused value undoes the whole batch. The clone becomes the live template, so
            // Refresh must list its items again; the old list belongs to the template just
            // dropped. No undo step is made.
            if (!EditorFields.SetTrack(_t, k, v)) { _t = before; Refresh(); return false; }
        }
        Commit(before);
        return true;
    }

    public bool AddSegment(string type, params (string key, string value)[] values)
    {
        if (Array.IndexOf(TrackTemplate.SegmentTypes, type) < 0) return false;
        var before = Clone(_t);
        var seg = new TrackTemplate.Segment { type = type };
        switch (type)
        {
            case "turn": seg.angle = 45; seg.radius = 40; break;
            case "ramp": seg.length = 20; seg.rise = 3; break;
            case "gap": seg.length = 12; seg.rise = -1; break;
            default: seg.length = 40; break;
        }
        // With segment 2 selected the new one goes in at index 3; without a selected segment it
        // goes at the end.
        int at = Selection.kind == PartKind.Segment ? Selection.index + 1 : _t.segments.Count;
        _t.segments.Insert(at, seg);
        // Runs after the insert because EditorFields.Set finds the segment by its index. These
        // values override the starting shape chosen above.
        foreach (var (k, v) in values) EditorFields.Set(_t, _items, PartRef.Segment(at), k, v);
        Commit(before);
        Selection = PartRef.Segment(at);
        return true;
    }

    public bool AddItem(string type)
    {
        var before = Clone(_t);
        // The middle of the selected segment, measured along the road: after a segment of 20, one
        // of 40 gives 20 + 20 = 40. Without a selected segment it is the middle of the whole road.
        float at = Selection.kind == PartKind.Segment ? Start(Selection.index) + TrackTemplate.SegmentLength(_t.segments[Selection.index]) * 0.5f : _t.RoadLength() * 0.5f;
        // Rounds to the nearest half: 33.3 becomes 66.6, then 67, then 33.5.
        at = MathF.Round(at * 2f) / 2f;
        // "hazard:spikes" gives "spikes", and all prefixed types share one case below. A bare
        // "hazard" arrives there with a null name and is refused by the type check.
        string hazard = type.StartsWith("hazard:", StringComparison.Ordinal) ? type[7..] : null;
        switch (hazard is null ? type : "hazard")
        {
            case "coins": _t.coins.Add(new TrackTemplate.Item { type = "coins", at = at, count = 5, spacing = 3 }); break;
            case "checkpoint": _t.checkpoints.Add(at); break;
            case "fence": _t.fences.Add(new TrackTemplate.Item { type = "fence", at = at, to = at + 30, side = "both" }); break;
            case "finish": _t.finish = at; break;
            case "hazard":
                if (Array.IndexOf(TrackTemplate.HazardTypes, hazard) < 0) return false;
                var h = new TrackTemplate.Item { type = hazard, at = at, width = hazard == "spikes" ? 3 : 1 };
                if (hazard is "crusher" or "hammer" or "roller") h.period = 3;
                _t.hazards.Add(h);
                break;
            default: return false;
        }
        Commit(before);
        // Commit has rebuilt the list, so the new item is looked up by position and kind, or by
        // hazard type. The loop runs on, so the last match is the one selected.
        for (int i = 0; i < _items.Count; i++)
            if (MathF.Abs(_items[i].at - at) < 0.01f && (hazard is null ? _items[i].kind.ToString().Equals(type, StringComparison.OrdinalIgnoreCase) || type == "coins" && _items[i].kind == TrackBuilder.PreviewItem.Coins : _items[i].item?.type == hazard))
                Selection = PartRef.Item(i);
        return true;
    }

    float Start(int seg)
    {
        float s = 0;
        for (int i = 0; i < seg; i++) s += TrackTemplate.SegmentLength(_t.segments[i]);
        return s;
    }

    public bool Delete()
    {
        var before = Clone(_t);
        // The last remaining segment cannot be deleted. The cast to uint turns a negative index
        // into a huge one, so a single comparison covers both ends.
        if (Selection.kind == PartKind.Segment && (uint)Selection.index < (uint)_t.segments.Count && _t.segments.Count > 1)
        {
            _t.segments.RemoveAt(Selection.index);
            Commit(before);
            // The index stays, which selects the segment that followed; deleting index 4 of 5
            // selects 3.
            Selection = PartRef.Segment(Math.Min(Selection.index, _t.segments.Count - 1));
            return true;
        }
        if (Selection.kind == PartKind.Item && (uint)Selection.index < (uint)_items.Count)
        {
            // The listed item is the live template's own object, so Remove can find it there. A
            // checkpoint is only a number and goes by equal value.
            var it = _items[Selection.index];
            switch (it.kind)
            {
                case TrackBuilder.PreviewItem.Coins: _t.coins.Remove(it.item); break;
                case TrackBuilder.PreviewItem.Hazard: _t.hazards.Remove(it.item); break;
                case TrackBuilder.PreviewItem.Fence: _t.fences.Remove(it.item); break;
                case TrackBuilder.PreviewItem.Checkpoint: _t.checkpoints.Remove(it.at); break;
                case TrackBuilder.PreviewItem.Finish: _t.finish = 0; break;
            }
            Commit(before);
            Selection = PartRef.None;
            return true;
        }
        return false;
    }

    public bool Undo() => Swap(_undo, _redo);
    public bool Redo() => Swap(_redo, _undo);

    /// <summary>
    /// Templates move between the lists without cloning, since only the live one is written to.
    /// With 3 undo steps and no redo, one undo leaves 2 and 1.
    /// </summary>
    bool Swap(List<TrackTemplate> from, List<TrackTemplate> to)
    {
        if (from.Count == 0) return false;
        to.Add(_t);
        _t = from[^1];
        from.RemoveAt(from.Count - 1);
        Version++;
        Refresh();
        // Needs the lists Refresh has just rebuilt. A segment index of 7 on a track now of 5
        // becomes 4; an item index out of range clears the selection.
        if (Selection.kind == PartKind.Segment && Selection.index >= _t.segments.Count) Selection = PartRef.Segment(_t.segments.Count - 1);
        if (Selection.kind == PartKind.Item && Selection.index >= _items.Count) Selection = PartRef.None;
        return true;
    }

    void Commit(TrackTemplate before)
    {
        _undo.Add(before);
        // The redo states followed from the track before this edit, so they no longer apply.
        _redo.Clear();
        Version++;
        Refresh();
    }

    void Refresh()
    {
        TrackView.ListItems(_t, _items);
        _problems.Clear();
        // The check stops at its first ContentException, so the list holds one problem at most,
        // set against the whole track.
        try { TrackBuilder.Check(_t, Name); }
        catch (ContentException e) { _problems.Add(new EditorProblem(e.Message, PartRef.None)); }
    }

    /// <summary>A deep copy of a template.</summary>
    public static TrackTemplate Clone(TrackTemplate t) => Clone(t, new TrackTemplate());

    /// <summary>Copies <paramref name="t"/> over <paramref name="c"/>, reusing its segments and items: a copy made again and again (one per drag) allocates little.</summary>
    public static TrackTemplate Clone(TrackTemplate t, TrackTemplate c)
    {
        // Fields are copied by hand. One added to the template must be added here too, or undo
        // loses it and a reused copy keeps its stale value.
        c.number = t.number; c.name = t.name; c.width = t.width; c.verge = t.verge; c.drop = t.drop; c.finish = t.finish;
        c.road = t.road; c.kerbA = t.kerbA; c.kerbB = t.kerbB; c.side = t.side; c.ground = t.ground; c.fence = t.fence; c.fenceB = t.fenceB;
        c.skyTop = t.skyTop; c.skyHorizon = t.skyHorizon; c.water = t.water; c.vergeColor = t.vergeColor; c.prop = t.prop; c.hazard = t.hazard; c.scenery = t.scenery;
        Fit(c.segments, t.segments.Count);
        for (int k = 0; k < t.segments.Count; k++)
        {
            var s = t.segments[k]; var d = c.segments[k];
            d.type = s.type; d.length = s.length; d.angle = s.angle; d.radius = s.radius; d.rise = s.rise; d.width = s.width; d.verge = s.verge; d.bank = s.bank; d.water = s.water;
        }
        static void Items(List<TrackTemplate.Item> from, List<TrackTemplate.Item> to)
        {
            Fit(to, from.Count);
            for (int k = 0; k < from.Count; k++)
            {
                var i = from[k]; var d = to[k];
                d.type = i.type; d.at = i.at; d.offset = i.offset; d.width = i.width; d.to = i.to; d.spacing = i.spacing; d.count = i.count; d.side = i.side;
                d.amplitude = i.amplitude; d.period = i.period; d.phase = i.phase; d.length = i.length; d.height = i.height;
            }
        }
        Items(t.coins, c.coins); Items(t.hazards, c.hazards); Items(t.fences, c.fences);
        c.checkpoints.Clear();
        c.checkpoints.AddRange(t.checkpoints);
        return c;
    }

    /// <summary>
    /// Cuts the tail or adds blank elements until the count fits. Kept elements still hold old
    /// values, so the caller must overwrite each one.
    /// </summary>
    static void Fit<T>(List<T> list, int count) where T : new()
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        while (list.Count < count) list.Add(new T());
    }

    /// <summary>A template of <paramref name="count"/> segments winding about, for benchmarks and tests of the view.</summary>
    public static TrackTemplate Winding(int count)
    {
        var t = new TrackTemplate { name = "Winding" };
        t.vergeColor = t.ground;
        // Four shapes repeat, and the turns change sign every four segments: 60, -45, -60, 45 add
        // up to no net turn over eight.
        for (int i = 0; i < count; i++)
            t.segments.Add((i % 4) switch
            {
                0 => new TrackTemplate.Segment { type = "straight", length = 30 + i % 7 * 5 },
                1 => new TrackTemplate.Segment { type = "turn", angle = i % 8 < 4 ? 60 : -60, radius = 30, bank = 8 },
                2 => new TrackTemplate.Segment { type = "straight", length = 25, rise = i % 3 - 1 },
                _ => new TrackTemplate.Segment { type = "turn", angle = i % 8 < 4 ? -45 : 45, radius = 45 },
            });
        float len = t.RoadLength();
        // Items keep 60 clear at both ends, so a road of 120 or less gets none. A length of 300
        // gives coins at 60 and 150, a checkpoint at 200 and a barrel at 140.
        for (float s = 60; s < len - 60; s += 90) t.coins.Add(new TrackTemplate.Item { type = "coins", at = s, count = 5, spacing = 3 });
        for (float s = 200; s < len - 60; s += 400) t.checkpoints.Add(s);
        for (float s = 140; s < len - 60; s += 300) t.hazards.Add(new TrackTemplate.Item { type = "barrel", at = s, offset = 2 });
        return t;
    }

    internal static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
