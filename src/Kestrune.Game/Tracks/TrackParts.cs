using System.Collections.Immutable;

namespace Kestrune.Game.Tracks;

/// <summary>
/// One piece of road in a track document, as the level format writes it. Values are immutable: an edit
/// makes a new one, so the history can keep the old. <see cref="Key"/> is the segment's identity inside
/// the document (items stay bound to it while segments come and go); it is never saved.
/// </summary>
public sealed record TrackSegment
{
    public int Key { get; init; }
    /// <summary>"straight", "turn", "ramp" or "gap".</summary>
    public string Type { get; init; } = "straight";
    /// <summary>Metres along the road (straight, ramp, gap); a turn's length follows from its angle and radius.</summary>
    public float Length { get; init; }
    /// <summary>Turn: degrees, positive to the right.</summary>
    public float Angle { get; init; }
    /// <summary>Turn: metres, 8 or more.</summary>
    public float Radius { get; init; } = 30f;
    /// <summary>Metres climbed over the segment (below 0 drops); a gap's landing is this much higher.</summary>
    public float Rise { get; init; }
    /// <summary>Turn: degrees the road leans into the bend.</summary>
    public float Bank { get; init; }
    /// <summary>Road width; 0 takes the track's.</summary>
    public float Width { get; init; }
    /// <summary>Land beside the road; below 0 takes the track's.</summary>
    public float Verge { get; init; } = -1f;
    /// <summary>Gap: water shows below.</summary>
    public bool Water { get; init; }

    /// <summary>Metres of centre line this segment adds, as the builder lays it.</summary>
    public float RoadLength => Type == "turn" ? MathF.Abs(Angle) * MathF.PI / 180f * MathF.Max(Radius, 5f) : Length;
}

/// <summary>
/// Something placed along the road: a coin row, a checkpoint, a hazard, a fence or the finish line. It lies
/// on the segment <see cref="Segment"/> (a <see cref="TrackSegment.Key"/>) at <see cref="Along"/> metres
/// from that segment's start, so inserting, deleting or resizing road before it moves it with its road;
/// <see cref="TrackDocument.ItemAt"/> gives its distance from the start line (the format's <c>at</c>).
/// </summary>
public sealed record TrackItem
{
    /// <summary>"coins", "checkpoint", "hazard", "fence" or "finish".</summary>
    public string Kind { get; init; } = "coins";
    /// <summary>Hazard type ("barrel", "saw", ...); empty for the other kinds.</summary>
    public string Type { get; init; } = "";
    public int Segment { get; init; }
    public float Along { get; init; }
    /// <summary>Metres sideways from the centre line, positive to the right (coins, hazards).</summary>
    public float Offset { get; init; }
    /// <summary>Coins in the row, and metres between them.</summary>
    public int Count { get; init; } = 5;
    public float Spacing { get; init; } = 3f;
    /// <summary>Hazard width (1 takes the type's own).</summary>
    public float Width { get; init; } = 1f;
    /// <summary>Fence: metres from its <c>at</c> to its <c>to</c>.</summary>
    public float Span { get; init; } = 50f;
    /// <summary>Fence: "left", "right" or "both".</summary>
    public string Side { get; init; } = "both";
    public float Amplitude { get; init; }
    public float Period { get; init; }
    public float Phase { get; init; }
    public float Length { get; init; }
    public float Height { get; init; }
}

/// <summary>The track's own settings: name, road width and verge, drop, scenery, and the colours it sets (key → "#rrggbb").</summary>
public sealed record TrackSettings
{
    public string Name { get; init; } = "New track";
    public float Width { get; init; } = 9f;
    public float Verge { get; init; } = 10f;
    public float Drop { get; init; } = 14f;
    public string Scenery { get; init; } = "trees";
    public ImmutableSortedDictionary<string, string> Colors { get; init; } = ImmutableSortedDictionary.Create<string, string>(StringComparer.Ordinal);
}

/// <summary>What is selected in the editor: nothing, the track's own settings, a segment or an item (by index).</summary>
public readonly record struct TrackSelection(SelectionKind Kind, int Index)
{
    public static readonly TrackSelection None = new(SelectionKind.None, -1);
    public static TrackSelection Segment(int i) => new(SelectionKind.Segment, i);
    public static TrackSelection Item(int i) => new(SelectionKind.Item, i);
}

public enum SelectionKind { None, Track, Segment, Item }

/// <summary>
/// What one edit (or its undo or redo) touched, so a view rebuilds only that. Segment and item indices are
/// in the document as it is after the change.
/// </summary>
public sealed class TrackChange
{
    /// <summary>The name, width, verge, drop, scenery or colours changed: widths and colours reach every segment.</summary>
    public bool Settings;
    /// <summary>First segment whose own data changed, was inserted or removed; -1 when no segment changed. Every segment from here on may have moved.</summary>
    public int SegmentFrom = -1;
    /// <summary>Last segment (inclusive) whose own data changed or was inserted; below <see cref="SegmentFrom"/> when segments were only removed.</summary>
    public int SegmentTo = -1;
    /// <summary>Segments inserted (above 0) or removed (below 0) at <see cref="SegmentFrom"/>.</summary>
    public int SegmentCountDelta;
    /// <summary>Items whose data or distance changed (and new ones).</summary>
    public readonly List<int> Items = new();
    /// <summary>Items were inserted or removed: item indices past the first such place shifted.</summary>
    public bool ItemsRestructured;
    /// <summary>The change came from undo or redo.</summary>
    public bool FromHistory;
    /// <summary>The whole document was replaced (a load): rebuild everything.</summary>
    public bool All;

    /// <summary>Whether segment <paramref name="index"/> (after the change) needs its own mesh rebuilt.</summary>
    public bool TouchesSegment(int index) => All || Settings || (SegmentFrom >= 0 && index >= SegmentFrom && index <= SegmentTo);

    /// <summary>Whether segment <paramref name="index"/> may have moved (everything past a changed segment follows it).</summary>
    public bool MovesSegment(int index) => All || (SegmentFrom >= 0 && index >= SegmentFrom);
}

/// <summary>A refused edit: an unknown type or key, or a value out of range. The message says which and why.</summary>
public sealed class TrackEditException(string message) : Exception(message);
