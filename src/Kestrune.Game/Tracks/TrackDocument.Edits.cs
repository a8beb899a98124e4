using System.Collections.Immutable;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

public sealed partial class TrackDocument
{
    /// <summary>Parameters of a new segment of each type when the edit gives none.</summary>
    static TrackSegment DefaultSegment(string type) => type switch
    {
        "turn" => new TrackSegment { Type = "turn", Angle = 90f, Radius = 30f },
        "ramp" => new TrackSegment { Type = "ramp", Length = 14f, Rise = 1.5f },
        "gap" => new TrackSegment { Type = "gap", Length = 10f },
        _ => new TrackSegment { Type = "straight", Length = 40f },
    };

    /// <summary>Adds a segment at the end of the road and selects it; returns its index.</summary>
    public int AppendSegment(string type, IEnumerable<KeyValuePair<string, string>> values = null, bool snap = false) =>
        AddSegment(_state.Segments.Count, type, values, snap);

    /// <summary>
    /// Adds a segment after the selection (the selected segment, or the one the selected item lies on; at
    /// the end when nothing is selected) and selects it; returns its index. Items further on move with their road.
    /// </summary>
    public int InsertSegment(string type, IEnumerable<KeyValuePair<string, string>> values = null, bool snap = false)
    {
        int at = Selection.Kind switch
        {
            SelectionKind.Segment => Selection.Index + 1,
            SelectionKind.Item => ItemSegment(Selection.Index) + 1,
            _ => _state.Segments.Count,
        };
        return AddSegment(at, type, values, snap);
    }

    int AddSegment(int index, string type, IEnumerable<KeyValuePair<string, string>> values, bool snap)
    {
        TrackParams.Choice(TrackParams.SegmentKeys[0], type);
        if (_state.Segments.Count >= TrackParams.MaxSegments) throw new TrackEditException($"a track has at most {TrackParams.MaxSegments} segments.");
        var seg = DefaultSegment(type) with { Key = _nextKey++ };
        if (values is not null) seg = ApplySegment(seg, values, snap);
        Commit(_state with { Segments = _state.Segments.Insert(index, seg) }, TrackSelection.Segment(index));
        return index;
    }

    /// <summary>
    /// Places an item ("coins", "checkpoint", "hazard", "fence", "finish") and selects it; returns its index.
    /// Without an <c>at</c> it goes to the middle of the selected segment (or near the road's end). A track
    /// has one finish: placing another moves it.
    /// </summary>
    public int AddItem(string kind, IEnumerable<KeyValuePair<string, string>> values = null, bool snap = false)
    {
        if (!TrackParams.ItemKeys.ContainsKey(kind ?? ""))
            throw new TrackEditException($"unknown item \"{kind}\" (one of {string.Join(", ", TrackParams.ItemKinds)}).");
        int finish = kind == "finish" ? FinishIndex() : -1;
        if (finish >= 0)
        {
            var moved = ApplyItem(_state.Items[finish], ItemAt(finish), values ?? Array.Empty<KeyValuePair<string, string>>(), snap);
            Commit(_state with { Items = _state.Items.SetItem(finish, moved) }, TrackSelection.Item(finish));
            return finish;
        }
        if (_state.Items.Count >= TrackParams.MaxItems) throw new TrackEditException($"a track has at most {TrackParams.MaxItems} items.");
        float at = Selection.Kind switch
        {
            SelectionKind.Segment => _starts[Selection.Index] + _state.Segments[Selection.Index].RoadLength * 0.5f,
            SelectionKind.Item => ItemAt(Selection.Index) + 10f,
            _ => MathF.Max(0f, _roadLength - 30f),
        };
        if (kind == "finish") at = MathF.Max(0f, _roadLength - 25f);
        at = MathF.Round(at * 2f) / 2f;
        var item = Bind(new TrackItem { Kind = kind, Type = kind == "hazard" ? "barrel" : "" }, at);
        item = ApplyItem(item, at, values ?? Array.Empty<KeyValuePair<string, string>>(), snap, fresh: true);
        int index = _state.Items.Count;
        Commit(_state with { Items = _state.Items.Add(item) }, TrackSelection.Item(index));
        return index;
    }

    /// <summary>Changes parameters of the selection (a segment or an item; the track's with <see cref="SetTrack(IEnumerable{KeyValuePair{string, string}})"/>) as one edit.</summary>
    public void Set(IEnumerable<KeyValuePair<string, string>> values, bool snap = false)
    {
        switch (Selection.Kind)
        {
            case SelectionKind.Segment:
            {
                int i = Selection.Index;
                var old = _state.Segments[i];
                var seg = ApplySegment(old, values, snap);
                if (seg == old) return;
                Commit(WithSegment(i, seg), Selection);
                break;
            }
            case SelectionKind.Item:
            {
                int i = Selection.Index;
                var old = _state.Items[i];
                var item = ApplyItem(old, ItemAt(i), values, snap);
                if (item == old) return;
                Commit(_state with { Items = _state.Items.SetItem(i, item) }, Selection);
                break;
            }
            case SelectionKind.Track: SetTrack(values); break;
            default: throw new TrackEditException("nothing is selected.");
        }
    }

    /// <summary>One parameter of the selection from text (a field).</summary>
    public void Set(string key, string value, bool snap = false) => Set(new[] { KeyValuePair.Create(key, value) }, snap);

    /// <summary>One numeric parameter of the selection (a handle); <paramref name="snap"/> puts it on the key's grid.</summary>
    public void Set(string key, float value, bool snap = false) =>
        Set(key, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), snap);

    /// <summary>The track's own settings: name, width, verge, drop, scenery, colors.KEY=#rrggbb, theme=N (colours and scenery of level N).</summary>
    public void SetTrack(IEnumerable<KeyValuePair<string, string>> values)
    {
        var s = _state.Settings;
        foreach (var (key, value) in values)
        {
            if (key.StartsWith("colors.", StringComparison.Ordinal))
            {
                var name = key["colors.".Length..];
                if (Array.IndexOf(TrackTemplate.ColorKeys, name) < 0)
                    throw new TrackEditException($"unknown colour \"{name}\" (one of {string.Join(", ", TrackTemplate.ColorKeys)}).");
                if (TrackTemplate.ParseColor(value) is null) throw new TrackEditException($"colour \"{name}\" must be #rrggbb or #rrggbbaa, not \"{value}\".");
                s = s with { Colors = s.Colors.SetItem(name, value.ToLowerInvariant()) };
                continue;
            }
            var k = TrackParams.Find(TrackParams.TrackKeys, key, "the track");
            s = key switch
            {
                "name" => s with { Name = TrackParams.CleanName(value, s.Name) },
                "scenery" => s with { Scenery = TrackParams.Choice(k, value) },
                "width" => s with { Width = TrackParams.Number(k, value, false) },
                "verge" => s with { Verge = TrackParams.Number(k, value, false) },
                "drop" => s with { Drop = TrackParams.Number(k, value, false) },
                "theme" => TrackFormat.WithTheme(s, (int)TrackParams.Number(k, value, false)),
                _ => s,
            };
        }
        if (s == _state.Settings) return;
        Commit(_state with { Settings = s }, Selection);
    }

    public void SetTrack(string key, string value) => SetTrack(new[] { KeyValuePair.Create(key, value) });

    /// <summary>Names a track that has not changed yet without making it an edit (a new track named as it opens).</summary>
    public void SetInitialName(string name)
    {
        var s = _state.Settings with { Name = TrackParams.CleanName(name, _state.Settings.Name) };
        if (EverChanged || _undo.Count > 0) { SetTrack("name", s.Name); return; }
        var before = _state;
        _state = _state with { Settings = s };
        Derive();
        Version++;
        _savedVersion = Version;
        Changed?.Invoke(new TrackChange { Settings = true });
    }

    /// <summary>Deletes the selected segment (with the items on it) or item; the road keeps at least one segment.</summary>
    public void DeleteSelection()
    {
        switch (Selection.Kind)
        {
            case SelectionKind.Segment: DeleteSegment(Selection.Index); break;
            case SelectionKind.Item: DeleteItem(Selection.Index); break;
            default: throw new TrackEditException("select a segment or an item to delete.");
        }
    }

    public void DeleteSegment(int index)
    {
        if ((uint)index >= (uint)_state.Segments.Count) throw new TrackEditException($"there is no segment {index}.");
        if (_state.Segments.Count == 1) throw new TrackEditException("a track keeps at least one segment.");
        int key = _state.Segments[index].Key;
        var items = _state.Items.RemoveAll(x => x.Segment == key);
        var sel = index > 0 ? TrackSelection.Segment(index - 1) : TrackSelection.Segment(0);
        Commit(_state with { Segments = _state.Segments.RemoveAt(index), Items = items }, sel);
    }

    public void DeleteItem(int index)
    {
        if ((uint)index >= (uint)_state.Items.Count) throw new TrackEditException($"there is no item {index}.");
        Commit(_state with { Items = _state.Items.RemoveAt(index) }, TrackSelection.None);
    }

    /// <summary>Moves item <paramref name="index"/> to a distance (and offset): a handle drag calls this inside <see cref="Group"/>.</summary>
    public void MoveItem(int index, float at, float? offset = null, bool snap = false)
    {
        if ((uint)index >= (uint)_state.Items.Count) throw new TrackEditException($"there is no item {index}.");
        var old = _state.Items[index];
        var kv = new List<KeyValuePair<string, string>> { KeyValuePair.Create("at", F(at)) };
        if (offset is { } o && TrackParams.ItemKeys[old.Kind].Any(k => k.Name == "offset")) kv.Add(KeyValuePair.Create("offset", F(o)));
        var item = ApplyItem(old, ItemAt(index), kv, snap);
        if (item == old) return;
        Commit(_state with { Items = _state.Items.SetItem(index, item) }, Selection);
    }

    static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    State WithSegment(int i, TrackSegment seg)
    {
        var items = _state.Items;
        // items stay on their road: past a shortened segment's end they stop at it
        float len = seg.RoadLength;
        if (len < _state.Segments[i].RoadLength)
        {
            int key = seg.Key;
            for (int j = 0; j < items.Count; j++)
                if (items[j].Segment == key && items[j].Along > len) items = items.SetItem(j, items[j] with { Along = len });
        }
        return _state with { Segments = _state.Segments.SetItem(i, seg), Items = items };
    }

    static readonly string[] TurnKeys = { "type", "angle", "radius", "rise", "bank", "width", "verge" };
    static readonly string[] LineKeys = { "type", "length", "rise", "width", "verge" };
    static readonly string[] GapKeys = { "type", "length", "rise", "width", "verge", "water" };

    static TrackSegment ApplySegment(TrackSegment s, IEnumerable<KeyValuePair<string, string>> values, bool snap)
    {
        var list = values as IReadOnlyList<KeyValuePair<string, string>> ?? values.ToList();
        foreach (var (key, value) in list)
            if (key == "type") s = DefaultsForType(s, TrackParams.Choice(TrackParams.SegmentKeys[0], value));
        var allowed = s.Type switch { "turn" => TurnKeys, "gap" => GapKeys, _ => LineKeys };
        foreach (var (key, value) in list)
        {
            if (key == "type") continue;
            var k = TrackParams.Find(TrackParams.SegmentKeys, key, $"a {s.Type}");
            if (Array.IndexOf(allowed, key) < 0) throw new TrackEditException($"a {s.Type} has no key \"{key}\" (one of {string.Join(", ", allowed.Skip(1))}).");
            float v = TrackParams.Number(k, value, snap);
            s = key switch
            {
                "length" => s with { Length = v },
                "angle" => s with { Angle = v },
                "radius" => s with { Radius = v },
                "rise" => s with { Rise = v },
                "bank" => s with { Bank = v },
                "width" => s with { Width = v },
                "verge" => s with { Verge = v },
                "water" => s with { Water = v != 0 },
                _ => s,
            };
        }
        return s;
    }

    /// <summary>A segment turned into another type keeps what it can and takes the new type's defaults for the rest.</summary>
    static TrackSegment DefaultsForType(TrackSegment s, string type)
    {
        if (s.Type == type) return s;
        var d = DefaultSegment(type);
        return d with
        {
            Key = s.Key,
            Width = s.Width,
            Verge = s.Verge,
            Rise = s.Rise,
            Length = type == "turn" ? 0f : (s.Length > 0 ? s.Length : d.Length),
            Water = type == "gap" && s.Water,
        };
    }

    TrackItem ApplyItem(TrackItem item, float at, IEnumerable<KeyValuePair<string, string>> values, bool snap, bool fresh = false)
    {
        var keys = TrackParams.ItemKeys[item.Kind];
        var list = values as IReadOnlyList<KeyValuePair<string, string>> ?? values.ToList();
        string what = item.Kind == "hazard" ? "a hazard" : item.Kind == "coins" ? "a coin row" : "a " + item.Kind;
        foreach (var (key, _) in list) TrackParams.Find(keys, key, what);
        float oldAt = at, to = at + item.Span;
        bool toGiven = false;
        foreach (var (key, value) in list)
            if (key == "type") item = item with { Type = TrackParams.Choice(keys[0], value) };
        foreach (var (key, value) in list)
        {
            if (key == "type") continue;
            var k = TrackParams.Find(keys, key, what);
            if (k.Type == TrackParams.Kind.Choice) { item = item with { Side = TrackParams.Choice(k, value) }; continue; }
            float v = TrackParams.Number(k, value, snap, item.Type);
            switch (key)
            {
                case "at": at = v; break;
                case "to": to = v; toGiven = true; break;
                case "offset": item = item with { Offset = v }; break;
                case "count": item = item with { Count = (int)v }; break;
                case "spacing": item = item with { Spacing = v }; break;
                case "width": item = item with { Width = v }; break;
                case "amplitude": item = item with { Amplitude = v }; break;
                case "period": item = item with { Period = v }; break;
                case "phase": item = item with { Phase = v }; break;
                case "length": item = item with { Length = v }; break;
                case "height": item = item with { Height = v }; break;
            }
        }
        // a moving hazard placed from the palette starts with a cycle that works
        if (fresh && item.Kind == "hazard" && item.Period <= 0 && item.Type is "crusher" or "hammer" or "roller")
            item = item with { Period = 3f };
        // an unchanged distance keeps its binding, so a value set twice stays the same data
        var result = Round(at) != Round(oldAt) ? Bind(item, at) : item;
        // a fence moved by its start keeps its length; its end moves only when given
        if (item.Kind == "fence" && toGiven) result = result with { Span = to - at };
        return result;
    }
}
