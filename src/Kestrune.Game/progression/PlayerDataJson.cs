/*
 * Converts the player's save record to compact JSON text and back. Write streams the members into
 * a buffer and writer kept per thread, then copies the bytes out as a string. Read parses the
 * text, starts from a new PlayerData and overwrites it member by member through typed helpers that
 * fall back to a default on missing or mistyped values. The two methods name the members
 * separately, so a new member must be added to both, with the same spelling, to survive a save and
 * load.
 */
using System.Buffers;
using System.Text.Json;
using System.Text;

namespace Kestrune.Game.Progression;

/// <summary>
/// The stored text of the save record: members in declaration order, no white space,
/// resource references as {"instanceID":n}. Reading is tolerant: missing members keep
/// their defaults, unknown members are ignored.
/// </summary>
public static class PlayerDataJson
{
    /// <summary>
    /// Buffer and writer are reused between saves to avoid allocating them again. Being per thread,
    /// they need no lock, but a nested Write on the same thread would overwrite the outer one's
    /// output.
    /// </summary>
    [ThreadStatic] static ArrayBufferWriter<byte> t_buffer;
    [ThreadStatic] static Utf8JsonWriter t_writer;

    public static string Write(PlayerData d)
    {
        var buf = t_buffer ??= new ArrayBufferWriter<byte>(16 * 1024);
        // Without this the new record would be appended after the previous one; the allocated
        // memory is kept.
        buf.ResetWrittenCount();
        // Validation is off, so the start and end calls below must be balanced by hand: a mismatch
        // would produce broken text instead of an exception. The relaxed encoder leaves characters
        // such as < and & unescaped, so the text is not fit for embedding in HTML as it stands.
        var w = t_writer ??= new Utf8JsonWriter(buf, new JsonWriterOptions { Indented = false, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Clears the nesting depth and pending state left by the previous record, including one
        // cut short by an exception.
        w.Reset(buf);
        w.WriteStartObject();
        w.WriteBoolean("isNew", d.isNew);
        w.WriteBoolean("isMusic", d.isMusic);
        w.WriteBoolean("isSound", d.isSound);
        w.WriteBoolean("isVibrate", d.isVibrate);
        w.WriteBoolean("isNoAds", d.isNoAds);
        w.WriteNumber("starRate", d.starRate);
        // JSON has no form for NaN or infinity, and the writer throws on them, so the volumes must
        // be finite.
        w.WriteNumber("volume_Sound", d.volume_Sound);
        w.WriteNumber("volume_Music", d.volume_Music);
        w.WriteNumber("gold", d.gold);
        WriteLevels(w, "level_Mode_1", d.level_Mode_1);
        w.WriteNumber("lastest_levelMode_1", d.lastest_levelMode_1);
        WriteLevels(w, "level_Mode_2", d.level_Mode_2);
        w.WriteNumber("lastest_levelMode_2", d.lastest_levelMode_2);
        WriteLevels(w, "level_Mode_3", d.level_Mode_3);
        w.WriteNumber("lastest_levelMode_3", d.lastest_levelMode_3);
        w.WriteStartArray("carInfos");
        // The list itself must not be null, or the loop throws and no text is returned.
        foreach (var c in d.carInfos)
        {
            w.WriteStartObject();
            w.WriteNumber("idCar", c.idCar);
            w.WriteNumber("idColor", c.idColor);
            // The enum is stored by number, so renumbering its members would change the meaning of
            // existing saves.
            w.WriteNumber("curency", (int)c.curency);
            w.WriteNumber("value", c.value);
            // A null reference is written as id 0. Read does not look at "obj" or "icon", so these
            // ids do not bring the references back.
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
            // A null string is stored as empty text, so after a load null and empty can no longer
            // be told apart.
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
        // The writer may still hold bytes of its own; without the flush the end of the record
        // could be missing from the buffer.
        w.Flush();
        // Decoding makes an independent string, which is why the buffer can be reused by the next
        // call.
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    /// <summary>
    /// Shared by the three modes so their entries keep one layout, the one Levels reads back. A
    /// null list throws.
    /// </summary>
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
    public static PlayerData Read(string text)
    {
        JsonDocument doc;
        // Parser errors are rethrown as FormatException, with the cause kept inside, so callers
        // handle malformed text and a wrong root kind alike.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException("The save record is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            // Valid JSON such as [] or 5 gets this far, and TryGetProperty would throw a different
            // exception on it.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The save record is not a JSON object.");
            // The new record supplies the defaults: each read below that passes d's own value
            // leaves it unchanged when the member is unusable.
            var d = new PlayerData();
            d.isNew = Bool(root, "isNew", d.isNew);
            d.isMusic = Bool(root, "isMusic", d.isMusic);
            d.isSound = Bool(root, "isSound", d.isSound);
            d.isVibrate = Bool(root, "isVibrate", d.isVibrate);
            d.isNoAds = Bool(root, "isNoAds", d.isNoAds);
            d.starRate = Int(root, "starRate", d.starRate);
            d.volume_Sound = Float(root, "volume_Sound", d.volume_Sound);
            d.volume_Music = Float(root, "volume_Music", d.volume_Music);
            d.gold = Int(root, "gold", d.gold);
            // This replaces the list rather than adding to it, so a missing array leaves the mode
            // with an empty list, whatever PlayerData starts with.
            d.level_Mode_1 = Levels(root, "level_Mode_1");
            d.lastest_levelMode_1 = Int(root, "lastest_levelMode_1", d.lastest_levelMode_1);
            d.level_Mode_2 = Levels(root, "level_Mode_2");
            d.lastest_levelMode_2 = Int(root, "lastest_levelMode_2", d.lastest_levelMode_2);
            d.level_Mode_3 = Levels(root, "level_Mode_3");
            d.lastest_levelMode_3 = Int(root, "lastest_levelMode_3", d.lastest_levelMode_3);
            if (root.TryGetProperty("carInfos", out var cars) && cars.ValueKind == JsonValueKind.Array)
                foreach (var e in cars.EnumerateArray())
                {
                    // A stray null or number in the array is dropped without losing the cars
                    // around it.
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var c = new CarInfo();
                    c.idCar = Int(e, "idCar", 0);
                    c.idColor = Int(e, "idColor", 0);
                    // The cast does not check the number, so a value with no matching enum member
                    // is carried through as it is.
                    c.curency = (Curency)Int(e, "curency", 0);
                    c.value = Int(e, "value", 0);
                    // Here the fallback is CarInfo's own initial value, unlike the zero used for
                    // the neighbouring numbers.
                    c.levelUnlock = Int(e, "levelUnlock", c.levelUnlock);
                    c.isUnlock = Bool(e, "isUnlock", false);
                    c.isUsed = Bool(e, "isUsed", false);
                    // Cars are added to the list the new PlayerData already has, in stored order.
                    d.carInfos.Add(c);
                }
            if (root.TryGetProperty("trailInfos", out var trails) && trails.ValueKind == JsonValueKind.Array)
                foreach (var e in trails.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var t = new TrailInfo();
                    t.idTrail = Int(e, "idTrail", 0);
                    // A trail's name falls back to empty text, matching what Write stores for
                    // null.
                    t.nameTrail = Str(e, "nameTrail", "");
                    t.curency = (Curency)Int(e, "curency", 0);
                    t.value = Int(e, "value", 0);
                    t.isUnlock = Bool(e, "isUnlock", false);
                    t.isUsed = Bool(e, "isUsed", false);
                    d.trailInfos.Add(t);
                }
            // From here on the fallbacks are fixed, empty text or 0, and not the values PlayerData
            // starts with.
            d.timeInstall = Str(root, "timeInstall", "");
            d.timeLastOpen = Int(root, "timeLastOpen", 0);
            d.timeInstallforFirebase = Int(root, "timeInstallforFirebase", 0);
            d.daysPlayed = Int(root, "daysPlayed", 0);
            d.sessionCount = Int(root, "sessionCount", 0);
            d.playTime = Int(root, "playTime", 0);
            d.playTime_Session = Int(root, "playTime_Session", 0);
            d.dieCount_levelCur = Int(root, "dieCount_levelCur", 0);
            d.firstDayLevelPlayed = Int(root, "firstDayLevelPlayed", 0);
            return d;
        }
    }

    static List<LevelInfo> Levels(JsonElement root, string name)
    {
        var list = new List<LevelInfo>();
        if (!root.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            // An entry without a level number takes its position among the entries kept so far:
            // the third one gets 2. Skipped entries do not advance that count.
            list.Add(new LevelInfo { level = Int(e, "level", list.Count), star = Int(e, "star", 0), isLooked = Bool(e, "isLooked", false), isPass = Bool(e, "isPass", false) });
        }
        return list;
    }

    /// <summary>
    /// Only the JSON literals true and false count; 1 or "true" gives the default.
    /// </summary>
    static bool Bool(JsonElement o, string name, bool def) =>
        o.TryGetProperty(name, out var v) ? v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => def } : def;

    /// <summary>
    /// Accepts numbers that are not written as plain integers: 12.0 and 12.7 both fail TryGetInt32
    /// and become 12 through the double. A value outside the int range, such as 3000000000, gives
    /// the default instead of overflowing in the cast.
    /// </summary>
    static int Int(JsonElement o, string name, int def)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return def;
        if (v.TryGetInt32(out var i)) return i;
        return v.TryGetDouble(out var dd) && dd >= int.MinValue && dd <= int.MaxValue ? (int)dd : def;
    }

    /// <summary>
    /// Reads as double and then narrows, so digits beyond float precision are rounded away.
    /// </summary>
    static float Float(JsonElement o, string name, float def) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : def;

    /// <summary>
    /// A number or null in place of text gives the default; no conversion is tried.
    /// </summary>
    static string Str(JsonElement o, string name, string def) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? def : def;
}
