using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Kestrune.Game.Progression;

/// <summary>
/// The stored text of the save record: members in declaration order, no white space,
/// resource references as {"instanceID":n}. Reading is tolerant: missing members keep
/// their defaults, unknown members are ignored.
/// </summary>
public static class PlayerDataJson
{
    [ThreadStatic] static ArrayBufferWriter<byte> t_buffer;
    [ThreadStatic] static Utf8JsonWriter t_writer;

    public static string Write(PlayerData d)
    {
        var buf = t_buffer ??= new ArrayBufferWriter<byte>(16 * 1024);
        buf.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buf, new JsonWriterOptions { Indented = false, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(buf);
        w.WriteStartObject();
        w.WriteBoolean("isNew", d.isNew);
        w.WriteBoolean("isMusic", d.isMusic);
        w.WriteBoolean("isSound", d.isSound);
        w.WriteBoolean("isVibrate", d.isVibrate);
        w.WriteBoolean("isNoAds", d.isNoAds);
        w.WriteNumber("starRate", d.starRate);
        w.WriteNumber("volume_Sound", Finite(d.volume_Sound, 0.5f));
        w.WriteNumber("volume_Music", Finite(d.volume_Music, 0.5f));
        w.WriteNumber("gold", d.gold);
        WriteLevels(w, "level_Mode_1", d.level_Mode_1);
        w.WriteNumber("lastest_levelMode_1", d.lastest_levelMode_1);
        WriteLevels(w, "level_Mode_2", d.level_Mode_2);
        w.WriteNumber("lastest_levelMode_2", d.lastest_levelMode_2);
        WriteLevels(w, "level_Mode_3", d.level_Mode_3);
        w.WriteNumber("lastest_levelMode_3", d.lastest_levelMode_3);
        w.WriteStartArray("carInfos");
        foreach (var c in d.carInfos)
        {
            w.WriteStartObject();
            w.WriteNumber("idCar", c.idCar);
            w.WriteNumber("idColor", c.idColor);
            w.WriteNumber("curency", (int)c.curency);
            w.WriteNumber("value", c.value);
            WriteRef(w, "obj", c.obj?.GetInstanceID() ?? 0);
            WriteRef(w, "icon", c.icon?.GetInstanceID() ?? 0);
            w.WriteNumber("levelUnlock", c.levelUnlock);
            w.WriteBoolean("isUnlock", c.isUnlock);
            w.WriteBoolean("isUsed", c.isUsed);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("trailInfos");
        foreach (var t in d.trailInfos)
        {
            w.WriteStartObject();
            w.WriteNumber("idTrail", t.idTrail);
            w.WriteString("nameTrail", t.nameTrail ?? "");
            w.WriteNumber("curency", (int)t.curency);
            w.WriteNumber("value", t.value);
            WriteRef(w, "obj", t.obj?.GetInstanceID() ?? 0);
            WriteRef(w, "icon", t.icon?.GetInstanceID() ?? 0);
            w.WriteBoolean("isUnlock", t.isUnlock);
            w.WriteBoolean("isUsed", t.isUsed);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("timeInstall", d.timeInstall ?? "");
        w.WriteNumber("timeLastOpen", d.timeLastOpen);
        w.WriteNumber("timeInstallforFirebase", d.timeInstallforFirebase);
        w.WriteNumber("daysPlayed", d.daysPlayed);
        w.WriteNumber("sessionCount", d.sessionCount);
        w.WriteNumber("playTime", d.playTime);
        w.WriteNumber("playTime_Session", d.playTime_Session);
        w.WriteNumber("dieCount_levelCur", d.dieCount_levelCur);
        w.WriteNumber("firstDayLevelPlayed", d.firstDayLevelPlayed);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    // JSON has no infinity: a value that went non-finite in play is written as the default so the save still happens.
    static float Finite(float v, float def) => float.IsFinite(v) ? v : def;

    static void WriteLevels(Utf8JsonWriter w, string name, List<LevelInfo> list)
    {
        w.WriteStartArray(name);
        foreach (var l in list)
        {
            w.WriteStartObject();
            w.WriteNumber("level", l.level);
            w.WriteNumber("star", l.star);
            w.WriteBoolean("isLooked", l.isLooked);
            w.WriteBoolean("isPass", l.isPass);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteRef(Utf8JsonWriter w, string name, int id)
    {
        w.WriteStartObject(name);
        w.WriteNumber("instanceID", id);
        w.WriteEndObject();
    }

    /// <summary>Parses a stored record; throws <see cref="FormatException"/> when the text is not a JSON object.</summary>
    public static PlayerData Read(string text) => Read(text, null);

    /// <summary>
    /// Parses a stored record leniently: a member of the wrong kind keeps its default, a number out of its
    /// member's range is clamped (non-finite ones keep the default). Each such member is named in
    /// <paramref name="fellBack"/>, so the caller can keep the original text before it is saved over.
    /// </summary>
    public static PlayerData Read(string text, List<string> fellBack)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 64 }); }
        catch (JsonException e)
        {
            // One bad part (a member nested past the depth limit, a cut or a stray byte) must not cost the rest:
            // read again member by member, keeping every known member that still reads.
            var members = Salvage(text, Why(e), out string why);
            if (members.Count == 0) throw new FormatException("The save record is not valid JSON: " + e.Message, e);
            fellBack?.Add($"the rest of the record ({why}; {members.Count} known member(s) kept)");
            var sb = new StringBuilder("{");
            foreach (var (name, raw) in members) { if (sb.Length > 1) sb.Append(','); sb.Append('"').Append(name).Append("\":").Append(raw); }
            doc = JsonDocument.Parse(sb.Append('}').ToString());
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The save record is not a JSON object.");
            var r = new Reader(fellBack);
            var d = new PlayerData();
            d.isNew = r.Bool(root, "isNew", d.isNew);
            d.isMusic = r.Bool(root, "isMusic", d.isMusic);
            d.isSound = r.Bool(root, "isSound", d.isSound);
            d.isVibrate = r.Bool(root, "isVibrate", d.isVibrate);
            d.isNoAds = r.Bool(root, "isNoAds", d.isNoAds);
            d.starRate = r.Int(root, "starRate", d.starRate);
            d.volume_Sound = r.Volume(root, "volume_Sound", d.volume_Sound);
            d.volume_Music = r.Volume(root, "volume_Music", d.volume_Music);
            d.gold = r.Int(root, "gold", d.gold);
            d.level_Mode_1 = r.Levels(root, "level_Mode_1");
            d.lastest_levelMode_1 = r.Int(root, "lastest_levelMode_1", d.lastest_levelMode_1);
            d.level_Mode_2 = r.Levels(root, "level_Mode_2");
            d.lastest_levelMode_2 = r.Int(root, "lastest_levelMode_2", d.lastest_levelMode_2);
            d.level_Mode_3 = r.Levels(root, "level_Mode_3");
            d.lastest_levelMode_3 = r.Int(root, "lastest_levelMode_3", d.lastest_levelMode_3);
            foreach (var e in r.Objects(root, "carInfos"))
            {
                var c = new CarInfo();
                c.idCar = r.Int(e, "idCar", 0);
                c.idColor = r.Int(e, "idColor", 0);
                c.curency = (Curency)r.Int(e, "curency", 0);
                c.value = r.Int(e, "value", 0);
                c.levelUnlock = r.Int(e, "levelUnlock", c.levelUnlock);
                c.isUnlock = r.Bool(e, "isUnlock", false);
                c.isUsed = r.Bool(e, "isUsed", false);
                d.carInfos.Add(c);
            }
            foreach (var e in r.Objects(root, "trailInfos"))
            {
                var t = new TrailInfo();
                t.idTrail = r.Int(e, "idTrail", 0);
                t.nameTrail = r.Str(e, "nameTrail", "");
                t.curency = (Curency)r.Int(e, "curency", 0);
                t.value = r.Int(e, "value", 0);
                t.isUnlock = r.Bool(e, "isUnlock", false);
                t.isUsed = r.Bool(e, "isUsed", false);
                d.trailInfos.Add(t);
            }
            d.timeInstall = r.Str(root, "timeInstall", "");
            d.timeLastOpen = r.Int(root, "timeLastOpen", 0);
            d.timeInstallforFirebase = r.Int(root, "timeInstallforFirebase", 0);
            d.daysPlayed = r.Int(root, "daysPlayed", 0);
            d.sessionCount = r.Int(root, "sessionCount", 0);
            d.playTime = r.Int(root, "playTime", 0);
            d.playTime_Session = r.Int(root, "playTime_Session", 0);
            d.dieCount_levelCur = r.Int(root, "dieCount_levelCur", 0);
            d.firstDayLevelPlayed = r.Int(root, "firstDayLevelPlayed", 0);
            return d;
        }
    }

    /// <summary>The record's own members, as written by <see cref="Write"/>.</summary>
    static readonly HashSet<string> s_known = new(StringComparer.Ordinal)
    {
        "isNew", "isMusic", "isSound", "isVibrate", "isNoAds", "starRate", "volume_Sound", "volume_Music", "gold",
        "level_Mode_1", "lastest_levelMode_1", "level_Mode_2", "lastest_levelMode_2", "level_Mode_3", "lastest_levelMode_3",
        "carInfos", "trailInfos", "timeInstall", "timeLastOpen", "timeInstallforFirebase", "daysPlayed", "sessionCount",
        "playTime", "playTime_Session", "dieCount_levelCur", "firstDayLevelPlayed",
    };

    /// <summary>
    /// The known top-level members of a text that does not parse as a whole, each as its own JSON text.
    /// A forward scan without a depth limit (it keeps no tree) steps over whatever it does not know; from a
    /// fault on, each member still missing is looked for by its name and read on its own.
    /// </summary>
    static List<(string Name, string Raw)> Salvage(string text, string firstWhy, out string why)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        why = firstWhy;
        int resumeAt = 0;
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = int.MaxValue, AllowTrailingCommas = true });
        bool resync = false;
        try
        {
            // A stray bracket or byte before the record: the members are looked for by name from the start.
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { resync = true; why = "it does not start as a JSON object"; }
            else while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = r.GetString();
                if (!r.Read()) break;
                long start = r.TokenStartIndex;
                r.Skip();
                resumeAt = (int)r.BytesConsumed;
                if (s_known.Contains(name)) Keep(found, name, bytes.AsMemory((int)start, resumeAt - (int)start));
            }
        }
        catch (JsonException e)
        {
            why = Why(e);
            resync = true;
        }
        if (resync)
        {
            foreach (var name in s_known)
            {
                if (found.ContainsKey(name)) continue;
                var key = Encoding.UTF8.GetBytes("\"" + name + "\"");
                for (int at = bytes.AsSpan(resumeAt).IndexOf(key); at >= 0;)
                {
                    int pos = resumeAt + at + key.Length;
                    while (pos < bytes.Length && bytes[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
                    if (pos < bytes.Length && bytes[pos] == (byte)':' && Keep(found, name, ValueAt(bytes, pos + 1))) break;
                    int next = bytes.AsSpan(pos).IndexOf(key);
                    at = next < 0 ? -1 : pos - resumeAt + next;
                }
            }
        }
        var list = new List<(string, string)>();
        foreach (var name in s_known) if (found.TryGetValue(name, out var raw)) list.Add((name, raw));
        return list;
    }

    static string Why(JsonException e) =>
        e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? "a member is nested too deep to read"
        : $"not valid JSON from byte {e.BytePositionInLine ?? 0}";

    /// <summary>The one JSON value that starts at <paramref name="from"/> (what follows it is not looked at); empty when none reads.</summary>
    static ReadOnlyMemory<byte> ValueAt(byte[] bytes, int from)
    {
        var r = new Utf8JsonReader(bytes.AsSpan(from), new JsonReaderOptions { MaxDepth = 64, AllowMultipleValues = true });
        try
        {
            if (!r.Read()) return default;
            long start = r.TokenStartIndex;
            r.Skip();
            return bytes.AsMemory(from + (int)start, (int)(r.BytesConsumed - start));
        }
        catch (JsonException) { return default; }
    }

    /// <summary>Keeps a member's value when it reads as JSON on its own (a known member is never deep).</summary>
    static bool Keep(Dictionary<string, string> found, string name, ReadOnlyMemory<byte> value)
    {
        if (value.IsEmpty) return false;
        try
        {
            using var d = JsonDocument.Parse(value, new JsonDocumentOptions { MaxDepth = 64 });
            found[name] = d.RootElement.GetRawText();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Reads members with their fall-backs, noting each one that did not read as stored.</summary>
    readonly struct Reader(List<string> fellBack)
    {
        void Note(string name, string why) => fellBack?.Add($"{name} ({why})");

        public List<LevelInfo> Levels(JsonElement root, string name)
        {
            var list = new List<LevelInfo>();
            foreach (var e in Objects(root, name))
                list.Add(new LevelInfo { level = Int(e, "level", list.Count), star = Int(e, "star", 0), isLooked = Bool(e, "isLooked", false), isPass = Bool(e, "isPass", false) });
            return list;
        }

        /// <summary>The objects of an array member; anything else in it is skipped and noted.</summary>
        public IEnumerable<JsonElement> Objects(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var arr)) return Array.Empty<JsonElement>();
            if (arr.ValueKind != JsonValueKind.Array) { Note(name, $"{Kind(arr)} where a list belongs"); return Array.Empty<JsonElement>(); }
            var list = new List<JsonElement>();
            int i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object) list.Add(e);
                else Note($"{name}[{i}]", $"{Kind(e)} where an entry belongs");
                i++;
            }
            return list;
        }

        public bool Bool(JsonElement o, string name, bool def)
        {
            if (!o.TryGetProperty(name, out var v)) return def;
            switch (v.ValueKind)
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                default: Note(name, $"{Kind(v)} where true or false belongs"); return def;
            }
        }

        public int Int(JsonElement o, string name, int def)
        {
            if (!o.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number) { Note(name, $"{Kind(v)} where a number belongs"); return def; }
            if (v.TryGetInt32(out var i)) return i;
            // Too large for a double, or out of the 32-bit range: clamp to the range, keeping the sign.
            bool negative = v.GetRawText().StartsWith('-');
            if (!v.TryGetDouble(out var dd) || !double.IsFinite(dd)) dd = negative ? double.NegativeInfinity : double.PositiveInfinity;
            int clamped = dd <= int.MinValue ? int.MinValue : dd >= int.MaxValue ? int.MaxValue : (int)dd;
            Note(name, dd < int.MinValue || dd > int.MaxValue ? $"{v.GetRawText()} out of range, read as {clamped}" : $"{v.GetRawText()} not a whole number, read as {clamped}");
            return clamped;
        }

        /// <summary>A volume, 0 to 1; a number beyond a float's range keeps the default.</summary>
        public float Volume(JsonElement o, string name, float def)
        {
            if (!o.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number) { Note(name, $"{Kind(v)} where a number belongs"); return def; }
            if (!v.TryGetDouble(out var d) || !float.IsFinite((float)d)) { Note(name, $"{v.GetRawText()} out of range, read as {def}"); return def; }
            float f = (float)d;
            if (f is >= 0f and <= 1f) return f;
            float c = Math.Clamp(f, 0f, 1f);
            Note(name, $"{v.GetRawText()} out of 0..1, read as {c}");
            return c;
        }

        public string Str(JsonElement o, string name, string def)
        {
            if (!o.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.String) { Note(name, $"{Kind(v)} where a text belongs"); return def; }
            // "\ud800" alone is valid JSON but no valid text: reading it throws.
            try { return v.GetString() ?? def; }
            catch (InvalidOperationException) { Note(name, "a text that is not valid Unicode"); return def; }
        }

        static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "true or false",
        };
    }
}
