using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Content;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Editor;

/// <summary>
/// The editor's view of a saved track's document: its template for the 3D view, its items in its own order,
/// the fields of each part with the document's ranges, and edits that are the document's own (so undo, the
/// problem list and the binding of items to their road are the document's).
/// </summary>
public sealed class DocumentModel : IEditorModel
{
    public readonly TrackDocument doc;
    int _builtFor = -1;
    TrackTemplate _template;
    readonly List<ViewItem> _items = new();
    readonly List<EditorProblem> _problems = new();
    readonly Dictionary<FieldInfo[], FieldInfo[]> _ranged = new(ReferenceEqualityComparer.Instance);

    public DocumentModel(TrackDocument doc) { this.doc = doc; }

    /// <summary>The last refused edit's reason (shown by the screen).</summary>
    public string LastRefusal { get; private set; }

    void Build()
    {
        if (_builtFor == doc.Version) return;
        _builtFor = doc.Version;
        _template = TrackFormat.ToTemplate(doc);
        _items.Clear();
        for (int i = 0; i < doc.Items.Count; i++)
        {
            var it = doc.Items[i];
            float at = doc.ItemAt(i);
            var kind = it.Kind switch
            {
                "coins" => TrackBuilder.PreviewItem.Coins,
                "checkpoint" => TrackBuilder.PreviewItem.Checkpoint,
                "finish" => TrackBuilder.PreviewItem.Finish,
                "fence" => TrackBuilder.PreviewItem.Fence,
                _ => TrackBuilder.PreviewItem.Hazard,
            };
            var x = new TrackTemplate.Item
            {
                type = kind == TrackBuilder.PreviewItem.Hazard ? it.Type : it.Kind, at = at, offset = it.Offset, width = it.Width, count = it.Count,
                spacing = it.Spacing, to = kind == TrackBuilder.PreviewItem.Fence ? doc.ItemTo(i) : 0, side = it.Side,
                amplitude = it.Amplitude, period = it.Period, phase = it.Phase, length = it.Length, height = it.Height,
            };
            float to = kind switch
            {
                TrackBuilder.PreviewItem.Fence => doc.ItemTo(i),
                TrackBuilder.PreviewItem.Coins => at + Math.Max(0, it.Count - 1) * it.Spacing,
                _ => at,
            };
            _items.Add(new ViewItem(kind, kind is TrackBuilder.PreviewItem.Checkpoint or TrackBuilder.PreviewItem.Finish ? null : x, at, to));
        }
        _problems.Clear();
        foreach (var p in doc.Problems) _problems.Add(new EditorProblem(p.Text, Part(p.Target)));
    }

    static PartRef Part(TrackSelection s) => s.Kind switch
    {
        SelectionKind.Segment => PartRef.Segment(s.Index),
        SelectionKind.Item => PartRef.Item(s.Index),
        _ => PartRef.None,
    };

    public TrackTemplate Template { get { Build(); return _template; } }
    public IReadOnlyList<ViewItem> Items { get { Build(); return _items; } }
    public string Name => doc.Settings.Name;
    public PartRef Selection => Part(doc.Selection);
    public int Version => doc.Version;
    public int UndoCount => doc.UndoCount;
    public int RedoCount => doc.RedoCount;
    public bool Verified => doc.Verified;
    public float AuthorTime => doc.AuthorTime ?? 0f;
    public IReadOnlyList<EditorProblem> Problems { get { Build(); return _problems; } }

    public void Select(PartRef part)
    {
        try
        {
            doc.Select(part.kind switch
            {
                PartKind.Segment => TrackSelection.Segment(part.index),
                PartKind.Item => TrackSelection.Item(part.index),
                _ => TrackSelection.None,
            });
        }
        catch (TrackEditException e) { LastRefusal = e.Message; }
    }

    /// <summary>The interface's fields of a part, held in the document's ranges.</summary>
    public IReadOnlyList<FieldInfo> Fields(PartRef part)
    {
        Build();
        var fields = EditorFields.For(_template, _items, part);
        if (fields is not FieldInfo[] arr) return fields;
        if (_ranged.TryGetValue(arr, out var have)) return have;
        TrackParams.Key[] keys = part.kind switch
        {
            PartKind.Segment => TrackParams.SegmentKeys,
            PartKind.Item => TrackParams.ItemKeys.GetValueOrDefault(doc.Items[part.index].Kind, Array.Empty<TrackParams.Key>()),
            _ => TrackParams.TrackKeys,
        };
        var list = new List<FieldInfo>();
        foreach (var f in arr)
        {
            var k = keys.FirstOrDefault(x => x.Name == f.key);
            if (k is null) continue; // the document has no such value for this part
            var c = new FieldInfo { key = f.key, label = f.label, unit = f.unit, tip = f.tip, kind = f.kind, choices = f.choices, step = f.step, trackOwn = f.trackOwn };
            c.min = k.Type is TrackParams.Kind.Number or TrackParams.Kind.Integer ? MathF.Max(f.min, k.Min) : f.min;
            c.max = k.Type is TrackParams.Kind.Number or TrackParams.Kind.Integer ? MathF.Min(f.max, k.Max) : f.max;
            list.Add(c);
        }
        return _ranged[arr] = list.ToArray();
    }

    static string S(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public string Get(PartRef part, string key)
    {
        if (part.kind == PartKind.Segment && (uint)part.index < (uint)doc.Segments.Count)
        {
            var s = doc.Segments[part.index];
            return key switch
            {
                "type" => s.Type,
                "length" => S(s.Length),
                "angle" => S(s.Angle),
                "radius" => S(s.Radius),
                "rise" => S(s.Rise),
                "width" => S(s.Width),
                "verge" => S(s.Verge),
                "bank" => S(s.Bank),
                "water" => s.Water ? "true" : "false",
                _ => "",
            };
        }
        if (part.kind == PartKind.Item && (uint)part.index < (uint)doc.Items.Count)
        {
            var x = doc.Items[part.index];
            return key switch
            {
                "type" => x.Type,
                "at" => S(doc.ItemAt(part.index)),
                "offset" => S(x.Offset),
                "count" => x.Count.ToString(CultureInfo.InvariantCulture),
                "spacing" => S(x.Spacing),
                "to" => S(doc.ItemTo(part.index)),
                "side" => x.Side,
                "width" => S(x.Width),
                "period" => S(x.Period),
                "phase" => S(x.Phase),
                "amplitude" => S(x.Amplitude),
                "length" => S(x.Length),
                "height" => S(x.Height),
                _ => "",
            };
        }
        var st = doc.Settings;
        return key switch { "width" => S(st.Width), "verge" => S(st.Verge), "drop" => S(st.Drop), "scenery" => st.Scenery, "name" => st.Name, _ => "" };
    }

    bool Try(Action edit)
    {
        try { edit(); LastRefusal = null; return true; }
        catch (TrackEditException e) { LastRefusal = e.Message; Log.Info($"Editor: {e.Message}"); return false; }
    }

    static IEnumerable<KeyValuePair<string, string>> Pairs((string key, string value)[] values) =>
        values.Select(v => KeyValuePair.Create(v.key, v.value));

    public bool Set(string key, string value)
    {
        if (doc.Selection.Kind is SelectionKind.None or SelectionKind.Track) return Try(() => doc.SetTrack(key, value));
        return Try(() => doc.Set(key, value));
    }

    public bool SetTrack(params (string key, string value)[] values) => Try(() => doc.SetTrack(Pairs(values)));

    public bool AddSegment(string type, params (string key, string value)[] values) => Try(() => doc.InsertSegment(type, Pairs(values)));

    public bool AddItem(string type)
    {
        if (type.StartsWith("hazard:", StringComparison.Ordinal))
        {
            var h = type[7..];
            var values = new List<KeyValuePair<string, string>> { KeyValuePair.Create("type", h) };
            if (h is "crusher" or "hammer" or "roller") values.Add(KeyValuePair.Create("period", "3"));
            if (h == "spikes") values.Add(KeyValuePair.Create("width", "3"));
            return Try(() => doc.AddItem("hazard", values));
        }
        return Try(() => doc.AddItem(type));
    }

    public bool Delete() => Try(doc.DeleteSelection);
    public bool Undo() => doc.Undo();
    public bool Redo() => doc.Redo();
}
