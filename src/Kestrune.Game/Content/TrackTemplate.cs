/*
 * Turns the JSON text of one level into a checked, in-memory description of its road and of what
 * stands on it. Parse reads the top-level values, then the colours, then segments, coins, hazards,
 * fences and checkpoints, and stops at the first fault its checks find. The public fault checks
 * return a message or null instead of throwing, so they also work on a single entry; Parse puts
 * the file name in front of their message. The small readers at the end decide what a missing
 * value, or one of another JSON kind, becomes. Length sums run over the segments once they are
 * filled.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// A level template as written in content/levels/levelN.json: a road made of segments, and what stands
/// on it by distance from the start line (metres) and sideways offset (metres, positive to the right).
/// </summary>
public sealed class TrackTemplate
{
    /// <summary>A piece of road. <see cref="width"/> 0 and <see cref="verge"/> below 0 take the template's values.</summary>
    public sealed class Segment { public string type = "straight"; public float length, angle, radius, rise, width, verge = -1f, bank; public bool water; }
    /// <summary>A coin row, hazard or fence. Moving hazards use amplitude (m or degrees), period (s), phase (0..1), length and height.</summary>
    public sealed class Item
    {
        /// <summary>
        /// The initial values here match the defaults ReadItem passes for absent keys; change both
        /// together, or an item made in code will differ from one read from a file.
        /// </summary>
        public string type = ""; public float at, offset, width = 1f, to, spacing = 3f; public int count = 1; public string side = "both";
        public float amplitude, period, phase, length, height;
    }

    /// <summary>
    /// Types are compared exactly, case included: "Turn" is refused. The same arrays fill the "one
    /// of ..." part of the fault messages.
    /// </summary>
    public static readonly string[] SegmentTypes = { "straight", "turn", "ramp", "gap" };
    public static readonly string[] HazardTypes = { "barrel", "spikes", "saw", "block", "crusher", "hammer", "roller" };
    public static readonly string[] SceneryTypes = { "trees", "rocks", "cacti", "palms", "pines", "crystals", "towers", "none" };

    public int number;
    public string name = "";
    public float width = 9f;
    /// <summary>Level land beside the road, metres each side; 0 leaves the road standing over the drop.</summary>
    public float verge = 10f;
    /// <summary>How far under the lowest road point the landscape lies.</summary>
    public float drop = 14f;
    public float finish;
    /// <summary>
    /// Parse passes these values as the defaults for colour keys the file leaves out. vergeColor
    /// has no initial value of its own; Parse takes it from the ground colour.
    /// </summary>
    public Color road = new(0.27f, 0.28f, 0.31f), kerbA = new(0.86f, 0.14f, 0.12f), kerbB = new(0.95f, 0.95f, 0.95f),
        side = new(0.42f, 0.38f, 0.34f), ground = new(0.35f, 0.6f, 0.3f), fence = new(0.9f, 0.9f, 0.9f), fenceB = new(0.85f, 0.2f, 0.15f),
        skyTop = new(0.30f, 0.55f, 0.92f), skyHorizon = new(0.78f, 0.88f, 0.97f), water = new(0.15f, 0.45f, 0.8f, 0.85f),
        vergeColor, prop = new(1f, 1f, 1f), hazard = new(1f, 1f, 1f);
    public string scenery = "trees";
    public readonly List<Segment> segments = new();
    public readonly List<Item> coins = new(), hazards = new(), fences = new();
    public readonly List<float> checkpoints = new();

    /// <summary>Reads a template; any fault is a <see cref="ContentException"/> naming <paramref name="file"/> and the entry.</summary>
    public static TrackTemplate Parse(string json, int number, string file = null)
    {
        // The caller may pass the real file name for messages; without one, level 7 is reported as
        // level7.json.
        file ??= $"level{number}.json";
        JsonDocument doc;
        // Comments and trailing commas are accepted, so templates can be annotated by hand.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})."); }
        // Every JsonElement below reads from this document and is valid only until it is disposed
        // on return, so the template keeps plain strings, numbers and colours, never elements.
        using var _ = doc;
        var r = doc.RootElement;
        var t = new TrackTemplate { number = number };
        t.name = Str(r, "name") ?? $"Level {number}";
        t.width = Num(r, "width", 9f);
        t.verge = Num(r, "verge", 10f);
        // The drop is raised to 11 m at least: a file that says 5 gets 11, without a fault.
        t.drop = MathF.Max(Num(r, "drop", 14f), 11f);
        t.finish = Num(r, "finish", 0f);
        t.scenery = Str(r, "scenery") ?? "trees";
        // Covers a file without a "colors" object; with one, the verge colour is set again below.
        t.vergeColor = t.ground;
        if (Array.IndexOf(SceneryTypes, t.scenery) < 0)
            throw new ContentException($"{file}: unknown scenery \"{t.scenery}\" (one of {string.Join(", ", SceneryTypes)}).");
        if (t.width < 3f) throw new ContentException($"{file}: the road width {t.width} is too narrow for a car (3 m at least).");
        if (r.TryGetProperty("colors", out var cols) && cols.ValueKind == JsonValueKind.Object)
        {
            // Col knows the key but not the file, so its fault is caught here and thrown again
            // with the file name in front.
            try
            {
                t.road = Col(cols, "road", t.road); t.kerbA = Col(cols, "kerbA", t.kerbA); t.kerbB = Col(cols, "kerbB", t.kerbB);
                t.side = Col(cols, "side", t.side); t.ground = Col(cols, "ground", t.ground); t.fence = Col(cols, "fence", t.fence);
                t.fenceB = Col(cols, "fenceB", t.fenceB); t.skyTop = Col(cols, "skyTop", t.skyTop); t.skyHorizon = Col(cols, "skyHorizon", t.skyHorizon);
                t.water = Col(cols, "water", t.water);
                // The verge falls back to the ground colour just read, so "ground" has to be read
                // before this line. A file that sets only "ground" then gets a verge to match.
                t.vergeColor = Col(cols, "verge", t.ground); t.prop = Col(cols, "prop", t.prop); t.hazard = Col(cols, "hazard", t.hazard);
            }
            catch (ContentException e) { throw new ContentException($"{file}: colors: {e.Message}"); }
        }
        // Counts entries from 0 for the fault messages, and starts again at 0 for each array, so
        // "hazard 2" is the third hazard.
        int i = 0;
        foreach (var e in Arr(r, "segments"))
        {
            var seg = new Segment
            {
                type = Str(e, "type") ?? "straight", length = Num(e, "length", 0), angle = Num(e, "angle", 0),
                radius = Num(e, "radius", 30), rise = Num(e, "rise", 0), water = e.TryGetProperty("water", out var w) && w.ValueKind == JsonValueKind.True,
                width = Num(e, "width", 0), verge = Num(e, "verge", -1), bank = Num(e, "bank", 0),
            };
            // The check runs on the filled segment, after defaults: a turn without "radius" has 30
            // by now and passes, while a straight without "length" has 0 and is refused.
            if (SegmentFault(seg, i) is { } fault) throw new ContentException($"{file}: {fault}");
            t.segments.Add(seg);
            i++;
        }
        // Arr gives an empty list for a missing or wrongly typed array, so this one test catches
        // both cases. The other arrays may be empty.
        if (t.segments.Count == 0) throw new ContentException($"{file}: the array \"segments\" is missing or empty: the level has no road.");
        i = 0;
        // Coin rows get only the tests in ReadItem; hazards and fences have a check of their own
        // as well.
        foreach (var e in Arr(r, "coins")) t.coins.Add(ReadItem(e, file, "coin row", i++));
        i = 0;
        foreach (var e in Arr(r, "hazards"))
        {
            var h = ReadItem(e, file, "hazard", i);
            if (HazardFault(h, i) is { } fault) throw new ContentException($"{file}: {fault}");
            t.hazards.Add(h);
            i++;
        }
        i = 0;
        foreach (var e in Arr(r, "fences"))
        {
            var f = ReadItem(e, file, "fence", i);
            if (FenceFault(f, i) is { } fault) throw new ContentException($"{file}: {fault}");
            t.fences.Add(f);
            i++;
        }
        i = 0;
        foreach (var e in Arr(r, "checkpoints"))
        {
            // A checkpoint has no default to fall back on, so anything but a number is a fault.
            // The distances keep the order of the file.
            if (e.ValueKind != JsonValueKind.Number) throw new ContentException($"{file}: checkpoint {i}: must be a distance in metres.");
            t.checkpoints.Add(e.GetSingle());
            i++;
        }
        return t;
    }

    /// <summary>What is wrong with one segment as the loader sees it ("segment 3 (turn): ..."), or null.</summary>
    public static string SegmentFault(Segment seg, int i)
    {
        // The type is tested first because the rules after it depend on it.
        if (Array.IndexOf(SegmentTypes, seg.type) < 0)
            return $"segment {i}: unknown type \"{seg.type}\" (one of {string.Join(", ", SegmentTypes)}).";
        // A turn takes its length from angle and radius, so its "length" is not looked at.
        if (seg.type != "turn" && seg.length <= 0) return $"segment {i} ({seg.type}): \"length\" must be above 0.";
        // The angle may have either sign, but 0 would give a turn of no length.
        if (seg.type == "turn" && (seg.angle == 0 || seg.radius < 8)) return $"segment {i} (turn): needs an \"angle\" and a \"radius\" of 8 m or more.";
        // Width 0 stands for the template's width and passes; any other value under 3, negative
        // ones included, is refused.
        if (seg.width != 0 && seg.width < 3f) return $"segment {i}: the width {seg.width} is too narrow for a car (3 m at least).";
        return null;
    }

    /// <summary>What is wrong with one hazard as the loader sees it, or null.</summary>
    public static string HazardFault(Item h, int i)
    {
        if (Array.IndexOf(HazardTypes, h.type) < 0)
            return $"hazard {i}: unknown type \"{h.type}\" (one of {string.Join(", ", HazardTypes)}).";
        // The three types before && are one pattern, so the period test applies to all of them,
        // even with amplitude 0.
        if (h.type is "crusher" or "hammer" or "roller" && h.period <= 0)
            return $"hazard {i} ({h.type}): a moving hazard needs a \"period\" above 0.";
        // Reaches the remaining types: a saw with amplitude 2 and no period is refused, one with
        // neither stands still and passes.
        if (h.amplitude != 0 && h.period <= 0)
            return $"hazard {i} ({h.type}): \"amplitude\" needs a \"period\" above 0.";
        return null;
    }

    /// <summary>What is wrong with one fence as the loader sees it, or null.</summary>
    public static string FenceFault(Item f, int i) =>
        f.side is not ("left" or "right" or "both") ? $"fence {i}: \"side\" must be left, right or both, not \"{f.side}\"." : null;

    /// <summary>A colour written as #rrggbb or #rrggbbaa, or null when it is not one.</summary>
    public static Color? ParseColor(string s)
    {
        // Once ok is false the loop stops and the parse below is never reached, so int.Parse only
        // sees hex digits.
        bool ok = s is not null && (s.Length == 7 || s.Length == 9) && s[0] == '#';
        for (int i = 1; ok && i < s.Length; i++) ok = Uri.IsHexDigit(s[i]);
        if (!ok) return null;
        // Reads the two digits at i as 0 to 255 and scales them to 0..1. "#ff8000" gives 1,
        // 128/255 (about 0.502) and 0, with alpha 1 because no fourth pair is written.
        float H(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber) / 255f;
        return new Color(H(1), H(3), H(5), s.Length == 9 ? H(7) : 1f);
    }

    /// <summary>The colour keys of the "colors" object.</summary>
    public static readonly string[] ColorKeys = { "road", "kerbA", "kerbB", "side", "ground", "verge", "fence", "fenceB", "skyTop", "skyHorizon", "water", "prop", "hazard" };

    /// <summary>Length of the road along its centre line, start line to the end (the run-up not counted).</summary>
    public float RoadLength()
    {
        float l = 0;
        foreach (var seg in segments) l += SegmentLength(seg);
        return l;
    }

    /// <summary>
    /// A turn is measured as an arc, angle in radians times radius: 90 degrees at 30 m is about
    /// 47.1 m, and -90 gives the same. The radius floor of 5 matters only for segments that have
    /// not passed SegmentFault, which asks for 8.
    /// </summary>
    public static float SegmentLength(Segment seg) =>
        seg.type == "turn" ? MathF.Abs(seg.angle) * MathF.PI / 180f * MathF.Max(seg.radius, 5f) : seg.length;

    /// <summary>
    /// Only "at" is required; the other keys fall back to defaults. A fractional count is cut, so
    /// 2.9 becomes 2.
    /// </summary>
    static Item ReadItem(JsonElement e, string file, string what, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {what} {index}: must be an object.");
        if (!e.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Number)
            throw new ContentException($"{file}: {what} {index}: \"at\" (metres from the start line) is missing.");
        return new Item
        {
            type = Str(e, "type") ?? "", at = Num(e, "at", 0), offset = Num(e, "offset", 0), width = Num(e, "width", 1),
            to = Num(e, "to", 0), spacing = Num(e, "spacing", 3), count = (int)Num(e, "count", 1), side = Str(e, "side") ?? "both",
            amplitude = Num(e, "amplitude", 0), period = Num(e, "period", 0), phase = Num(e, "phase", 0),
            length = Num(e, "length", 0), height = Num(e, "height", 0),
        };
    }

    /// <summary>
    /// Copies the elements into an array, but they still point into the open document.
    /// </summary>
    static IEnumerable<JsonElement> Arr(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    /// <summary>
    /// A value of another kind counts as absent: "width": "12" in quotes yields the default, not
    /// 12.
    /// </summary>
    static float Num(JsonElement e, string name, float def) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;
    /// <summary>
    /// An absent or non-string colour keeps the default, but a string that is not a colour is a
    /// fault, so a typing error does not pass unnoticed.
    /// </summary>
    static Color Col(JsonElement e, string name, Color def)
    {
        var s = Str(e, name);
        if (s is null) return def;
        return ParseColor(s) ?? throw new ContentException($"colour \"{name}\" must be #rrggbb or #rrggbbaa, not \"{s}\".");
    }
}
