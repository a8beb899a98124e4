/*
 * Turns track documents into JSON text, turns such text back into documents, and maps a document
 * to the level template the game builds from. Write emits the level members and, if asked, the
 * "meta" object; Read checks each member it uses, gathers segments and items with their distances,
 * and lets the TrackDocument constructor bind those items to the road. The document's ContentHash
 * calls ToTemplate, so reading a file and writing one with "meta" both depend on that mapping. No
 * state is kept between calls, and a read that fails throws before any document is handed out.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tracks;

/// <summary>A track file written by a newer game: refused, and left where it is.</summary>
public sealed class NewerTrackFormatException(string message) : Exception(message);

/// <summary>
/// A custom track's file: the level format of content/levels plus a "meta" object. Writing is canonical
/// (one spelling of the same data), so equal tracks write equal text. Reading treats the text as untrusted:
/// types, ranges and counts are checked and a fault is a <see cref="ContentException"/> naming the file and
/// the entry ("mine.json: segment 3: ..."). What the loader would object to when building (a turn of angle
/// 0, a checkpoint on a gap) is kept: the editor lists it as a problem.
/// </summary>
public static class TrackFormat
{
    /// <summary>Largest track file read (a 2000-segment track writes about 300 kB).</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonWriterOptions s_writeOptions = new() { Indented = true };

    // ---- writing ----

    /// <summary>The document as a track file (level data and "meta").</summary>
    public static string Write(TrackDocument doc, bool withMeta = true)
    {
        // 4096 is only the starting capacity in bytes; the buffer grows as the writer needs more.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read: disposing flushes the bytes it
        // still holds, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            w.WriteStartObject();
            WriteLevel(w, doc);
            // Leaving "meta" out also spares the hash, which is computed only in WriteMeta.
            if (withMeta) WriteMeta(w, doc);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the level format's members of the document (no "meta").</summary>
    public static void WriteLevel(Utf8JsonWriter w, TrackDocument doc)
    {
        var s = doc.Settings;
        w.WriteString("name", s.Name);
        w.WriteNumber("width", s.Width);
        w.WriteNumber("verge", s.Verge);
        w.WriteNumber("drop", s.Drop);
        w.WriteString("scenery", s.Scenery);
        if (s.Colors.Count > 0)
        {
            w.WriteStartObject("colors");
            foreach (var (k, v) in s.Colors) w.WriteString(k, v);
            w.WriteEndObject();
        }
        w.WriteStartArray("segments");
        foreach (var seg in doc.Segments) WriteSegment(w, seg);
        w.WriteEndArray();
        // ItemAt gives the distance from the start line, rebuilt from the segment's start and the
        // item's part along it, so the file never holds segment keys.
        int finish = doc.FinishIndex();
        if (finish >= 0) w.WriteNumber("finish", doc.ItemAt(finish));
        WriteKind(w, doc, "checkpoint", "checkpoints");
        WriteKind(w, doc, "coins", "coins");
        WriteKind(w, doc, "hazard", "hazards");
        WriteKind(w, doc, "fence", "fences");
    }

    /// <summary>
    /// Members are left out when they hold the value Read supplies for a missing one, so reading
    /// back gives the same segment. The "not set" values differ: width uses 0, but verge uses -1
    /// because 0 is a real verge. A verge of 0 is therefore written, while -1 is omitted and reads
    /// back as -1.
    /// </summary>
    static void WriteSegment(Utf8JsonWriter w, TrackSegment seg)
    {
        w.WriteStartObject();
        w.WriteString("type", seg.Type);
        // A turn is described by angle and radius and every other type by length; Read ignores the
        // members that do not belong to the type.
        if (seg.Type == "turn")
        {
            w.WriteNumber("angle", seg.Angle);
            w.WriteNumber("radius", seg.Radius);
            if (seg.Bank != 0) w.WriteNumber("bank", seg.Bank);
        }
        else w.WriteNumber("length", seg.Length);
        if (seg.Rise != 0) w.WriteNumber("rise", seg.Rise);
        if (seg.Type == "gap" && seg.Water) w.WriteBoolean("water", true);
        if (seg.Width > 0) w.WriteNumber("width", seg.Width);
        if (seg.Verge >= 0) w.WriteNumber("verge", seg.Verge);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the items of one kind as one array, in document order. Items of different kinds may
    /// be mixed in the document, but in the file they end up grouped, and Read adds them back group
    /// by group.
    /// </summary>
    static void WriteKind(Utf8JsonWriter w, TrackDocument doc, string kind, string member)
    {
        bool any = false;
        for (int i = 0; i < doc.Items.Count; i++)
        {
            var it = doc.Items[i];
            if (it.Kind != kind) continue;
            // The array is opened at the first match, so a kind without items leaves no member at
            // all; the same flag decides whether the array is closed at the end.
            if (!any) { w.WriteStartArray(member); any = true; }
            float at = doc.ItemAt(i);
            switch (kind)
            {
                case "checkpoint": w.WriteNumberValue(at); break;
                case "coins":
                    w.WriteStartObject();
                    w.WriteNumber("at", at); w.WriteNumber("count", it.Count); w.WriteNumber("spacing", it.Spacing); w.WriteNumber("offset", it.Offset);
                    w.WriteEndObject();
                    break;
                case "fence":
                    w.WriteStartObject();
                    // The document stores a fence's length as Span and the file stores its end: at
                    // 120 with Span 30 is written as "to" 150, and Read subtracts again.
                    w.WriteNumber("at", at); w.WriteNumber("to", doc.ItemTo(i)); w.WriteString("side", it.Side);
                    w.WriteEndObject();
                    break;
                default:
                    w.WriteStartObject();
                    w.WriteString("type", it.Type); w.WriteNumber("at", at); w.WriteNumber("offset", it.Offset);
                    // The omitted values equal the defaults in Read: 1 for width and 0 for the
                    // rest. Changing a default in one place only would alter hazards on a save and
                    // reload.
                    if (it.Width != 1f) w.WriteNumber("width", it.Width);
                    if (it.Amplitude != 0) w.WriteNumber("amplitude", it.Amplitude);
                    if (it.Period != 0) w.WriteNumber("period", it.Period);
                    if (it.Phase != 0) w.WriteNumber("phase", it.Phase);
                    if (it.Length != 0) w.WriteNumber("length", it.Length);
                    if (it.Height != 0) w.WriteNumber("height", it.Height);
                    w.WriteEndObject();
                    break;
            }
        }
        if (any) w.WriteEndArray();
    }

    /// <summary>
    /// Verified is worked out from the hash of the road as it is now, not copied from the file that
    /// was loaded. A track edited since its test drive is thus written with "verified" false and a
    /// null author time, next to its new hash.
    /// </summary>
    static void WriteMeta(Utf8JsonWriter w, TrackDocument doc)
    {
        var m = doc.Meta;
        string hash = doc.ContentHash();
        bool verified = doc.Verified;
        w.WriteStartObject("meta");
        w.WriteNumber("version", TrackMeta.FormatVersion);
        w.WriteString("id", m.Id);
        w.WriteString("name", doc.Settings.Name);
        w.WriteString("author", m.Author);
        // Stored in UTC to the whole second; fractions are dropped. Date reads this form back as
        // UTC.
        w.WriteString("created", m.Created.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        w.WriteString("modified", m.Modified.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        if (verified) w.WriteNumber("authorTime", m.AuthorTime); else w.WriteNull("authorTime");
        w.WriteBoolean("verified", verified);
        w.WriteString("templateHash", hash);
        w.WriteEndObject();
    }

    // ---- reading ----

    /// <summary>
    /// Reads a track file. <paramref name="file"/> names it in messages (never a path the data chose).
    /// A "meta" of a newer format version is refused with a message that says so.
    /// </summary>
    public static TrackDocument Read(string json, string file)
    {
        JsonDocument jd;
        // Comments and trailing commas are accepted but do not survive a save. Nesting deeper than
        // 16 levels is a JsonException too, so it is reported like any other malformed text.
        try { jd = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})."); }
        // The elements are views into this document and become invalid once it is disposed, so the
        // inner Read must copy out strings and numbers and keep no JsonElement.
        using var _ = jd;
        return Read(jd.RootElement, file);
    }

    /// <summary>
    /// Reads "meta" first, so a file from a newer game is refused as such before a member unknown
    /// to this version can be reported as a fault.
    /// </summary>
    public static TrackDocument Read(JsonElement r, string file)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: a track is a JSON object.");
        var meta = new TrackMeta();
        // The claim and its hash are held aside because they can be judged only once the document
        // exists and its own hash is known.
        bool claimsVerified = false;
        string claimedHash = null;
        if (r.TryGetProperty("meta", out var m))
        {
            if (m.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: \"meta\" must be an object.");
            // A "meta" without a version counts as version 1.
            int version = (int)Num(m, "version", 1, 0, int.MaxValue, file, "meta");
            if (version > TrackMeta.FormatVersion)
                throw new NewerTrackFormatException($"{file}: made by a newer version of the game (track format {version}; this one reads up to {TrackMeta.FormatVersion}).");
            var id = Str(m, "id", file, "meta");
            // A missing or empty id is accepted and becomes an empty string; only a non-empty id
            // of the wrong form is refused. The bad id goes through CleanName before it is quoted
            // in the message.
            if (!string.IsNullOrEmpty(id) && !TrackMeta.IsValidId(id)) throw new ContentException($"{file}: meta: the id \"{TrackParams.CleanName(id, "?")}\" is not letters, digits, '-' and '_' (at most 40).");
            meta.Id = id ?? "";
            meta.Author = TrackParams.CleanName(Str(m, "author", file, "meta"), "Player");
            meta.Created = Date(m, "created", file);
            meta.Modified = Date(m, "modified", file);
            // WriteMeta writes null for an unverified track, and Num would throw on null, so
            // anything but a number counts as 0 here. A number must still lie within 0 to 36000.
            meta.AuthorTime = m.TryGetProperty("authorTime", out var at) && at.ValueKind == JsonValueKind.Number ? Num(m, "authorTime", 0, 0, 36000, file, "meta") : 0f;
            claimsVerified = m.TryGetProperty("verified", out var v) && v.ValueKind == JsonValueKind.True;
            claimedHash = Str(m, "templateHash", file, "meta");
        }
        var settings = new TrackSettings
        {
            Name = TrackParams.CleanName(Str(r, "name", file, null), "Track"),
            Width = Num(r, "width", 9f, 0.5f, 60f, file, null),
            Verge = Num(r, "verge", 10f, 0f, 200f, file, null),
            Drop = Num(r, "drop", 14f, 0f, 500f, file, null),
            Scenery = Choice(r, "scenery", "trees", TrackTemplate.SceneryTypes, file, null),
            Colors = Colors(r, file),
        };
        var segments = new List<TrackSegment>();
        int i = 0;
        foreach (var e in Arr(r, "segments", TrackParams.MaxSegments, file))
        {
            string what = $"segment {i}";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {what}: must be an object.");
            var type = Choice(e, "type", "straight", TrackTemplate.SegmentTypes, file, what);
            // Members that do not belong to the type are not even looked at: an "angle" on a
            // straight gets the fixed value 0 and raises no error, whatever it holds. This keeps
            // unused data out of the document and out of the hash.
            segments.Add(new TrackSegment
            {
                Type = type,
                Length = type == "turn" ? 0f : Num(e, "length", 0f, 0f, 2000f, file, what),
                Angle = type == "turn" ? Num(e, "angle", 0f, -360f, 360f, file, what) : 0f,
                Radius = type == "turn" ? Num(e, "radius", 30f, 0f, 2000f, file, what) : 30f,
                Rise = Num(e, "rise", 0f, -200f, 200f, file, what),
                Bank = type == "turn" ? Num(e, "bank", 0f, -60f, 60f, file, what) : 0f,
                Width = Num(e, "width", 0f, 0f, 60f, file, what),
                Verge = Num(e, "verge", -1f, -1f, 200f, file, what),
                Water = type == "gap" && e.TryGetProperty("water", out var w) && w.ValueKind == JsonValueKind.True,
            });
            i++;
        }
        // Arr returns an empty array for a missing member, so this one check covers both a missing
        // and an empty list.
        if (segments.Count == 0) throw new ContentException($"{file}: the array \"segments\" is missing or empty: the track has no road.");
        // Each item travels with its distance from the start line until the constructor binds it.
        // With two segments of road length 80 and 50, an item at 100 lands on the second one, 20
        // along it.
        var items = new List<(TrackItem, float)>();
        i = 0;
        foreach (var e in Arr(r, "coins", TrackParams.MaxItems, file))
        {
            string what = $"coin row {i++}";
            Obj(e, file, what);
            items.Add((new TrackItem
            {
                Kind = "coins", Count = (int)Num(e, "count", 1, 1, 200, file, what, whole: true), Spacing = Num(e, "spacing", 3, 0.5f, 100, file, what),
                Offset = Num(e, "offset", 0, -60, 60, file, what),
            }, At(e, file, what)));
        }
        i = 0;
        foreach (var e in Arr(r, "checkpoints", TrackParams.MaxItems, file))
        {
            // Checkpoints are bare numbers without a member name, so At and Num cannot read them
            // and the range is checked here. A value too large for a float turns into infinity,
            // which IsFinite catches.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle()) || e.GetSingle() is < -1000 or > 100000)
                throw new ContentException($"{file}: checkpoint {i}: must be a distance in metres (-1000 to 100000).");
            items.Add((new TrackItem { Kind = "checkpoint" }, e.GetSingle()));
            i++;
        }
        i = 0;
        foreach (var e in Arr(r, "hazards", TrackParams.MaxItems, file))
        {
            string what = $"hazard {i++}";
            Obj(e, file, what);
            // The null default makes "type" required: Choice throws when it is missing.
            items.Add((new TrackItem
            {
                Kind = "hazard", Type = Choice(e, "type", null, TrackTemplate.HazardTypes, file, what),
                Offset = Num(e, "offset", 0, -60, 60, file, what), Width = Num(e, "width", 1, 0.1f, 60, file, what),
                Amplitude = Num(e, "amplitude", 0, -180, 180, file, what), Period = Num(e, "period", 0, 0, 120, file, what),
                Phase = Num(e, "phase", 0, 0, 1, file, what), Length = Num(e, "length", 0, 0, 1000, file, what),
                Height = Num(e, "height", 0, 0, 100, file, what),
            }, At(e, file, what)));
        }
        i = 0;
        foreach (var e in Arr(r, "fences", TrackParams.MaxItems, file))
        {
            string what = $"fence {i++}";
            Obj(e, file, what);
            float a = At(e, file, what);
            // The end is not compared with the start: at 120 and "to" 100 give a Span of -20,
            // which is kept rather than refused.
            float to = Num(e, "to", 0, -1000, 100000, file, what);
            items.Add((new TrackItem { Kind = "fence", Span = to - a, Side = Choice(e, "side", "both", TrackParams.Sides, file, what) }, a));
        }
        // A finish that is absent, not a number, or not above 0 adds no item and raises no error.
        if (r.TryGetProperty("finish", out var fin) && fin.ValueKind == JsonValueKind.Number && fin.GetSingle() > 0)
            items.Add((new TrackItem { Kind = "finish" }, Num(r, "finish", 0, 0, 100000, file, null)));
        // Arr caps each array on its own, so four arrays within the cap can still exceed it
        // together; this checks the sum, the finish included.
        if (items.Count > TrackParams.MaxItems) throw new ContentException($"{file}: {items.Count} items; a track has at most {TrackParams.MaxItems}.");
        var doc = new TrackDocument(meta, settings, segments, items);
        // Must follow the construction, since the hash covers the road as the document holds it.
        // The document keeps the same meta object, so setting VerifiedHash on it afterwards takes
        // effect, and as that does not raise Version the cached hash stays valid.
        string hash = doc.ContentHash();
        // verification is the author's finish of exactly this road; a file that says so of other data is not believed
        if (claimsVerified && meta.AuthorTime > 0 && claimedHash == hash) meta.VerifiedHash = hash;
        return doc;
    }

    // ---- the level template the loader and builder take ----

    /// <summary>Where each template entry came from: the document item index of each coin row, hazard, fence and checkpoint.</summary>
    public sealed class ItemMap
    {
        /// <summary>
        /// Filled in step with the template's lists: Coins[j] is the document item behind the
        /// template's coins[j], and likewise for the others. Finish stays -1 when there is none.
        /// </summary>
        public readonly List<int> Coins = new(), Hazards = new(), Fences = new(), Checkpoints = new();
        public int Finish = -1;
    }

    /// <summary>The document as the level template the game builds (template number 0).</summary>
    public static TrackTemplate ToTemplate(TrackDocument doc, ItemMap map = null)
    {
        // ContentHash is taken over this result, so a change to what is put in the template can
        // change the hash of existing tracks, and their stored verification would then no longer
        // match.
        var s = doc.Settings;
        // The template's drop is at least 11, while the document and the file keep the value
        // entered: a drop of 5 is saved as 5 but built as 11.
        var t = new TrackTemplate { number = 0, name = s.Name, width = s.Width, verge = s.Verge, drop = MathF.Max(s.Drop, 11f), scenery = s.Scenery };
        // The verge starts out in the template's default ground colour, for tracks that set
        // neither colour.
        t.vergeColor = t.ground;
        foreach (var (k, v) in s.Colors)
        {
            // A colour that does not parse is skipped, so the template keeps its default for that
            // key.
            if (TrackTemplate.ParseColor(v) is not { } c) continue;
            switch (k)
            {
                case "road": t.road = c; break;
                case "kerbA": t.kerbA = c; break;
                case "kerbB": t.kerbB = c; break;
                case "side": t.side = c; break;
                // Without a verge colour of its own the verge follows the ground. Asking for the
                // key, not the order of the entries, ensures that an explicit "verge" wins
                // whichever of the two comes first.
                case "ground": t.ground = c; if (!s.Colors.ContainsKey("verge")) t.vergeColor = c; break;
                case "verge": t.vergeColor = c; break;
                case "fence": t.fence = c; break;
                case "fenceB": t.fenceB = c; break;
                case "skyTop": t.skyTop = c; break;
                case "skyHorizon": t.skyHorizon = c; break;
                case "water": t.water = c; break;
                case "prop": t.prop = c; break;
                case "hazard": t.hazard = c; break;
            }
        }
        foreach (var seg in doc.Segments)
            t.segments.Add(new TrackTemplate.Segment
            {
                type = seg.Type, length = seg.Length, angle = seg.Angle, radius = seg.Radius, rise = seg.Rise,
                width = seg.Width, verge = seg.Verge, bank = seg.Bank, water = seg.Water,
            });
        // Splits the items by kind, each list in document order. The distances are the document's
        // derived ones, rounded to the millimetre, the same values the file gets.
        for (int i = 0; i < doc.Items.Count; i++)
        {
            var it = doc.Items[i];
            float at = doc.ItemAt(i);
            switch (it.Kind)
            {
                case "coins":
                    t.coins.Add(new TrackTemplate.Item { at = at, count = it.Count, spacing = it.Spacing, offset = it.Offset });
                    map?.Coins.Add(i);
                    break;
                case "checkpoint": t.checkpoints.Add(at); map?.Checkpoints.Add(i); break;
                case "finish": t.finish = at; if (map is not null) map.Finish = i; break;
                case "fence":
                    t.fences.Add(new TrackTemplate.Item { at = at, to = doc.ItemTo(i), side = it.Side });
                    map?.Fences.Add(i);
                    break;
                // Takes whatever kind is not named above, in practice as a hazard.
                default:
                    t.hazards.Add(new TrackTemplate.Item
                    {
                        type = it.Type, at = at, offset = it.Offset, width = it.Width, amplitude = it.Amplitude,
                        period = it.Period, phase = it.Phase, length = it.Length, height = it.Height,
                    });
                    map?.Hazards.Add(i);
                    break;
            }
        }
        // the loader's order: checkpoints by distance, as the run meets them
        return t;
    }

    /// <summary>The track's settings with the colours and scenery of level template <paramref name="level"/> (1-based).</summary>
    public static TrackSettings WithTheme(TrackSettings s, int level)
    {
        string json;
        // Failures to read the template become TrackEditException, the type refused edits use; a
        // fault in its colours or scenery still surfaces as ContentException.
        try { json = TrackInstaller.TemplateText(level); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TrackEditException($"level {level} cannot be read ({e.Message})."); }
        using var jd = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var file = $"level{level}.json";
        // Name, width, verge and drop stay as they are. The colours are replaced as a whole, not
        // merged, so a colour the level does not set is lost from the track.
        return s with
        {
            Scenery = Choice(jd.RootElement, "scenery", "trees", TrackTemplate.SceneryTypes, file, null),
            Colors = Colors(jd.RootElement, file),
        };
    }

    /// <summary>A new document copying level template <paramref name="level"/> (1-based): its road, items, colours and scenery.</summary>
    public static TrackDocument FromLevel(int level)
    {
        string json;
        // Only failures to read are translated here; the text itself then passes the same checks
        // as a custom track and can throw ContentException.
        try { json = TrackInstaller.TemplateText(level); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TrackEditException($"level {level} cannot be read ({e.Message})."); }
        return Read(json, $"level{level}.json");
    }

    // ---- helpers ----

    static string Where(string file, string what) => what is null ? $"{file}: " : $"{file}: {what}: ";

    /// <summary>
    /// Has to run before members are looked up, because TryGetProperty throws
    /// InvalidOperationException on anything but an object.
    /// </summary>
    static void Obj(JsonElement e, string file, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {what}: must be an object.");
    }

    /// <summary>
    /// Num alone would silently place an item without "at" at its default of 0, so presence is
    /// checked first.
    /// </summary>
    static float At(JsonElement e, string file, string what)
    {
        if (!e.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Number)
            throw new ContentException($"{file}: {what}: \"at\" (metres from the start line) is missing.");
        return Num(e, "at", 0, -1000, 100000, file, what);
    }

    /// <summary>
    /// A missing member is an empty array, but an explicit null is refused. The count is checked
    /// before any entry is copied.
    /// </summary>
    static JsonElement[] Arr(JsonElement e, string name, int cap, string file)
    {
        if (!e.TryGetProperty(name, out var a)) return Array.Empty<JsonElement>();
        if (a.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: \"{name}\" must be an array.");
        int n = a.GetArrayLength();
        if (n > cap) throw new ContentException($"{file}: \"{name}\" has {n} entries; a track has at most {cap}.");
        return a.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Returns null both for a missing member and for JSON null, leaving the fallback to the
    /// caller. 400 characters still pass.
    /// </summary>
    static string Str(JsonElement e, string name, string file, string what)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{Where(file, what)}\"{name}\" must be text.");
        var s = v.GetString();
        if (s.Length > 400) throw new ContentException($"{Where(file, what)}\"{name}\" is too long.");
        return s;
    }

    /// <summary>
    /// The default is returned without a range check, so callers may pass one outside the range.
    /// Unlike in Str, an explicit null is refused.
    /// </summary>
    static float Num(JsonElement e, string name, float def, float min, float max, string file, string what, bool whole = false)
    {
        if (!e.TryGetProperty(name, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"{Where(file, what)}\"{name}\" must be a number.");
        // The range is checked on the double, before narrowing: 60.000001 is refused for a maximum
        // of 60, although as a float it would round to 60.
        double d = v.GetDouble();
        if (!double.IsFinite(d) || d < min || d > max)
            throw new ContentException($"{Where(file, what)}\"{name}\" = {d.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}).");
        if (whole && d != Math.Round(d)) throw new ContentException($"{Where(file, what)}\"{name}\" must be a whole number.");
        float f = (float)d;
        // Negative zero equals 0 and is replaced by plain zero here; otherwise it could be written
        // as "-0" and equal tracks would differ in text.
        return f == 0f ? 0f : f;
    }

    /// <summary>
    /// The match is exact, including case. A null default marks the member as required.
    /// </summary>
    static string Choice(JsonElement e, string name, string def, string[] choices, string file, string what)
    {
        var s = Str(e, name, file, what);
        if (s is null)
        {
            if (def is null) throw new ContentException($"{Where(file, what)}\"{name}\" is missing (one of {string.Join(", ", choices)}).");
            return def;
        }
        if (Array.IndexOf(choices, s) < 0)
            throw new ContentException($"{Where(file, what)}unknown {name} \"{TrackParams.CleanName(s, "?")}\" (one of {string.Join(", ", choices)}).");
        return s;
    }

    static ImmutableSortedDictionary<string, string> Colors(JsonElement r, string file)
    {
        // Ordinal order makes the saved order of colours independent of the order in the file and
        // of the system's culture.
        var b = ImmutableSortedDictionary.CreateBuilder<string, string>(StringComparer.Ordinal);
        if (!r.TryGetProperty("colors", out var cols) || cols.ValueKind != JsonValueKind.Object) return b.ToImmutable();
        foreach (var p in cols.EnumerateObject())
        {
            // Unknown keys are dropped before their value is looked at, so they cause no error and
            // are gone after a save.
            if (Array.IndexOf(TrackTemplate.ColorKeys, p.Name) < 0) continue;
            var s = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            if (TrackTemplate.ParseColor(s) is null)
                throw new ContentException($"{file}: colors: colour \"{p.Name}\" must be #rrggbb or #rrggbbaa.");
            // Lower case gives #AABBCC and #aabbcc one spelling in the saved file. If a key occurs
            // twice, the later entry wins.
            b[p.Name] = s.ToLowerInvariant();
        }
        return b.ToImmutable();
    }

    /// <summary>
    /// Missing or unreadable text gives the current time instead of an error, though Str still
    /// refuses a value that is not text. A time without a zone is taken as UTC and one with an
    /// offset is converted: 12:00+02:00 becomes 10:00.
    /// </summary>
    static DateTime Date(JsonElement m, string name, string file)
    {
        var s = Str(m, name, file, "meta");
        return s is not null && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d : DateTime.UtcNow;
    }
}
