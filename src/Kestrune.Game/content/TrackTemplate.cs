/*
 * Reads a level's JSON into a plain object that track building can use without touching JSON
 * again. Parse is the entry point: it fills scalars, colours, segments and items through small
 * readers that fall back to a default when a member is missing or of the wrong kind. Those readers
 * work on the open document, so all values are copied out before Parse disposes it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// A level template as written in content/levels/levelN.json: a road made of segments, and what stands
/// on it by distance from the start line (metres) and sideways offset (metres, positive to the right).
/// </summary>
public sealed class TrackTemplate
{
    public sealed class Segment { public string type = "straight"; public float length, angle, radius, rise; public bool water; }
    /// <summary>
    /// One shape serves coins, hazards and fences alike, so an entry may carry members its own kind
    /// has no use for.
    /// </summary>
    public sealed class Item { public string type = ""; public float at, offset, width = 1f, to, spacing = 3f; public int count = 1; public string side = "both"; }

    public int number;
    public string name = "";
    public float width = 9f;
    public float finish;
    public Color road = new(0.27f, 0.28f, 0.31f), kerbA = new(0.86f, 0.14f, 0.12f), kerbB = new(0.95f, 0.95f, 0.95f),
        side = new(0.42f, 0.38f, 0.34f), ground = new(0.35f, 0.6f, 0.3f), fence = new(0.9f, 0.9f, 0.9f), fenceB = new(0.85f, 0.2f, 0.15f),
        skyTop = new(0.30f, 0.55f, 0.92f), skyHorizon = new(0.78f, 0.88f, 0.97f), water = new(0.15f, 0.45f, 0.8f, 0.85f);
    public string scenery = "trees";
    public readonly List<Segment> segments = new();
    public readonly List<Item> coins = new(), hazards = new(), fences = new();
    public readonly List<float> checkpoints = new();

    public static TrackTemplate Parse(string json, int number)
    {
        // Templates may hold comments and trailing commas, which strict JSON would reject with an
        // exception.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        var t = new TrackTemplate { number = number };
        t.name = Str(r, "name") ?? $"Level {number}";
        t.width = Num(r, "width", 9f);
        t.finish = Num(r, "finish", 0f);
        t.scenery = Str(r, "scenery") ?? "trees";
        if (r.TryGetProperty("colors", out var cols))
        {
            // Passing the present colour as the default lets a template override a few colours and
            // keep the rest.
            t.road = Col(cols, "road", t.road); t.kerbA = Col(cols, "kerbA", t.kerbA); t.kerbB = Col(cols, "kerbB", t.kerbB);
            t.side = Col(cols, "side", t.side); t.ground = Col(cols, "ground", t.ground); t.fence = Col(cols, "fence", t.fence);
            t.fenceB = Col(cols, "fenceB", t.fenceB); t.skyTop = Col(cols, "skyTop", t.skyTop); t.skyHorizon = Col(cols, "skyHorizon", t.skyHorizon);
            t.water = Col(cols, "water", t.water);
        }
        foreach (var e in Arr(r, "segments"))
            t.segments.Add(new Segment
            {
                type = Str(e, "type") ?? "straight", length = Num(e, "length", 0), angle = Num(e, "angle", 0),
                radius = Num(e, "radius", 30), rise = Num(e, "rise", 0), water = e.TryGetProperty("water", out var w) && w.GetBoolean(),
            });
        foreach (var e in Arr(r, "coins")) t.coins.Add(ReadItem(e));
        foreach (var e in Arr(r, "hazards")) t.hazards.Add(ReadItem(e));
        foreach (var e in Arr(r, "fences")) t.fences.Add(ReadItem(e));
        // Unlike the Num fallback, a checkpoint that is not a number throws here.
        foreach (var e in Arr(r, "checkpoints")) t.checkpoints.Add(e.GetSingle());
        // Segments are the one mandatory part: a missing, empty or non-array "segments" ends up
        // here.
        if (t.segments.Count == 0) throw new ContentException($"Level template {number} has no road.");
        return t;
    }

    /// <summary>
    /// The count is read as a float and cut toward zero, so 2.7 becomes 2.
    /// </summary>
    static Item ReadItem(JsonElement e) => new()
    {
        type = Str(e, "type") ?? "", at = Num(e, "at", 0), offset = Num(e, "offset", 0), width = Num(e, "width", 1),
        to = Num(e, "to", 0), spacing = Num(e, "spacing", 3), count = (int)Num(e, "count", 1), side = Str(e, "side") ?? "both",
    };

    /// <summary>
    /// An absent or non-array member yields an empty array, which lets callers loop without a
    /// check.
    /// </summary>
    static IEnumerable<JsonElement> Arr(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
    /// <summary>
    /// Null stands for both a missing member and one that is not a string, so callers supply their
    /// default with ??.
    /// </summary>
    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static float Num(JsonElement e, string name, float def) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;
    static Color Col(JsonElement e, string name, Color def)
    {
        var s = Str(e, name);
        // Anything shorter than "#RRGGBB" or without the leading # keeps the default; a named
        // colour such as "red" therefore changes nothing.
        if (s is null || s.Length < 7 || s[0] != '#') return def;
        // Two hex digits at position i become 0 to 1: in "#FF8000", H(1) is 1, H(3) is 128/255 or
        // about 0.5, and H(5) is 0. Other characters in those places throw.
        float H(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber) / 255f;
        // Alpha needs both of its digits, so eight characters in total still give an opaque
        // colour.
        return new Color(H(1), H(3), H(5), s.Length >= 9 ? H(7) : 1f);
    }
}
