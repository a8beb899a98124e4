/*
 * Reads the game's cars, trails and levels from four JSON files into one Catalogue, and gives up
 * on the whole set when a check fails. ContentRoot finds the folder that Load expects; Load then
 * opens each file through Open and picks out fields with Arr, Int and Str. Models and icons are
 * looked up during loading, so their resources must be registered before Load is called. Because
 * the Catalogue is returned only at the end, a ContentException leaves the caller without a partly
 * filled one.
 */
using System.Text.Json;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Progression;

/// <summary>A content file that cannot be used; the message names the file and the fault.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The catalogues as read from the content data files (content/catalogue/*.json).
/// Models and pictures are resolved by resource name; a name nobody registered is a <see cref="ContentException"/>.
/// </summary>
public sealed class Catalogue
{
    public CarRegister cars = new();
    public TrailRegister trails = new();
    public LevelData[] levels = Array.Empty<LevelData>();
    public int totalLevel_Mode_1, totalLevel_Mode_2, totalLevel_Mode_3;
    /// <summary>Display names of the cars by id, and colour names by (id, colour).</summary>
    public readonly Dictionary<int, string> carNames = new();
    public readonly Dictionary<(int, int), string> colorNames = new();

    /// <summary>The folder of the game's content: next to the program, else found upwards from the working folder.</summary>
    public static string ContentRoot()
    {
        // The variable wins if its folder exists; a path that does not exist is passed over and
        // the search goes on.
        var env = Environment.GetEnvironmentVariable("KESTRUNE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var near = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(near, "catalogue"))) return near;
        // Started from /a/b, this tries /a/b/content/catalogue, then /a/content/catalogue, then
        // /content/catalogue, and the nearest match wins.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "catalogue"))) return Path.Combine(d.FullName, "content");
        throw new ContentException("The game's content folder (content/catalogue) was not found.");
    }

    /// <summary>
    /// game.json is read first because its level count is needed to check levels.json at the end.
    /// Each document is disposed after its block, so only copied values and resolved resources go
    /// into the result, not JsonElement values.
    /// </summary>
    public static Catalogue Load(string root)
    {
        var dir = Path.Combine(root, "catalogue");
        var c = new Catalogue();
        using (var game = Open(dir, "game.json"))
        {
            var r = game.RootElement;
            // The first mode's count is required; the other two become 0 when absent.
            c.totalLevel_Mode_1 = Int(r, "totalLevel_Mode_1", "game.json");
            c.totalLevel_Mode_2 = r.TryGetProperty("totalLevel_Mode_2", out var m2) ? m2.GetInt32() : 0;
            c.totalLevel_Mode_3 = r.TryGetProperty("totalLevel_Mode_3", out var m3) ? m3.GetInt32() : 0;
        }
        using (var cars = Open(dir, "cars.json"))
        {
            var seen = new HashSet<(int, int)>();
            foreach (var e in Arr(cars.RootElement, "carInfos", "cars.json"))
            {
                var ci = new CarInfo
                {
                    idCar = Int(e, "idCar", "cars.json"),
                    idColor = Int(e, "idColor", "cars.json"),
                    curency = (Curency)(e.TryGetProperty("curency", out var cu) ? cu.GetInt32() : 0),
                    value = Int(e, "value", "cars.json"),
                    levelUnlock = e.TryGetProperty("levelUnlock", out var lu) ? lu.GetInt32() : 5,
                };
                // The pair is the key, so a car may be listed in several colours, but each
                // combination only once.
                if (!seen.Add((ci.idCar, ci.idColor))) throw new ContentException($"cars.json: car ({ci.idCar}, {ci.idColor}) is listed twice.");
                string entry = $"cars.json: car ({ci.idCar}, {ci.idColor})";
                // Names left out follow the ids: car 2 in colour 3 uses cars/car_2_3 and
                // icons/car_2_3.
                ci.obj = ResolvePrefab(Str(e, "model") ?? $"cars/car_{ci.idCar}_{ci.idColor}", entry, "model");
                ci.icon = ResolveSprite(Str(e, "icon") ?? $"icons/car_{ci.idCar}_{ci.idColor}", entry);
                // The name belongs to the car, not the colour, so a later row of the same car that
                // gives a name replaces the earlier one.
                if (Str(e, "name") is { } n) c.carNames[ci.idCar] = n;
                if (Str(e, "color") is { } col) c.colorNames[(ci.idCar, ci.idColor)] = col;
                c.cars.carInfos.Add(ci);
            }
            if (!seen.Contains((1, 1))) throw new ContentException("cars.json: the default car (1, 1) is missing.");
        }
        using (var trails = Open(dir, "trails.json"))
        {
            foreach (var e in Arr(trails.RootElement, "trailInfo", "trails.json"))
            {
                var ti = new TrailInfo
                {
                    idTrail = Int(e, "idTrail", "trails.json"),
                    nameTrail = Str(e, "nameTrail") ?? "",
                    curency = (Curency)(e.TryGetProperty("curency", out var cu) ? cu.GetInt32() : 0),
                    value = e.TryGetProperty("value", out var v) ? v.GetInt32() : 0,
                };
                string entry = $"trails.json: trail {ti.idTrail}";
                ti.obj = ResolvePrefab(Str(e, "effect") ?? $"trails/trail_{ti.idTrail}", entry, "effect");
                ti.icon = ResolveSprite(Str(e, "icon") ?? $"icons/trail_{ti.idTrail}", entry);
                c.trails.trailInfo.Add(ti);
            }
            // Makes a trail's id equal to its place in the list. Ids 0, 2 fail at i = 1 and ids 0,
            // 1, 1 at i = 2, so gaps, duplicates and wrong order are all caught.
            for (int i = 0; i < c.trails.trailInfo.Count; i++)
                if (c.trails.trailInfo[i].idTrail != i) throw new ContentException("trails.json: trail ids must run 0, 1, 2, ... in order without gaps.");
            // An empty list passes the loop above, so it needs its own test.
            if (c.trails.trailInfo.Count == 0) throw new ContentException("trails.json: trail 0 is missing.");
        }
        using (var levels = Open(dir, "levels.json"))
        {
            var list = new List<LevelData>();
            foreach (var e in Arr(levels.RootElement, "levelDatas_Mode_1", "levels.json"))
                list.Add(new LevelData
                {
                    bestTime = e.TryGetProperty("bestTime", out var b) ? b.GetSingle() : 0,
                    coin = Int(e, "coin", "levels.json"),
                    bonus = e.TryGetProperty("bonus", out var bo) ? bo.GetInt32() : 0,
                    success = e.TryGetProperty("success", out var s) ? s.GetInt32() : 0,
                    time3Star = Int(e, "time3Star", "levels.json"),
                    time2Star = Int(e, "time2Star", "levels.json"),
                    time1Star = Int(e, "time1Star", "levels.json"),
                });
            c.levels = list.ToArray();
            // Extra entries are allowed: with a total of 20, 25 entries load and 19 throw.
            if (c.levels.Length < c.totalLevel_Mode_1)
                throw new ContentException($"levels.json: {c.levels.Length} level entries for {c.totalLevel_Mode_1} levels; every playable level needs one.");
        }
        return c;
    }

    // A name nobody registered is a typo in the catalogue: say so now rather than spawn an empty object later.
    static Prefab ResolvePrefab(string name, string entry, string what) =>
        Resources.Load<Prefab>(name) ?? throw new ContentException($"{entry}: the {what} \"{name}\" does not exist.");

    static Sprite ResolveSprite(string name, string entry) =>
        Resources.Load<Sprite>(name) ?? throw new ContentException($"{entry}: the icon \"{name}\" does not exist.");

    /// <summary>A catalogue file lists a few dozen entries; a larger one is not ours.</summary>
    const long MaxFileBytes = 4 << 20;

    /// <summary>
    /// Turns missing files, read errors and bad JSON into a ContentException naming the file. The
    /// caller owns the returned document and must dispose it. FileNotFoundException derives from
    /// IOException, so it has to be caught first to get its own message.
    /// </summary>
    static JsonDocument Open(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        try { return JsonDocument.Parse(SafeFiles.ReadText(path, MaxFileBytes)); }
        catch (FileNotFoundException) { throw new ContentException($"{file}: missing from {dir}."); }
        catch (IOException e) { throw new ContentException($"{file}: {e.Message}"); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})."); }
    }

    /// <summary>
    /// An empty array is accepted here; Load rejects empty car and trail lists with its own checks.
    /// </summary>
    static JsonElement.ArrayEnumerator Arr(JsonElement r, string name, string file) =>
        r.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray()
        : throw new ContentException($"{file}: the array \"{name}\" is missing.");

    /// <summary>
    /// A missing field, text such as "3", a fraction such as 2.5 and a number beyond the int range
    /// such as 3000000000 all throw.
    /// </summary>
    static int Int(JsonElement e, string name, string file) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
        : throw new ContentException($"{file}: \"{name}\" must be a whole number.");

    /// <summary>
    /// Gives null both for a missing field and for one that is not a string, which lets callers
    /// supply a default with ??.
    /// </summary>
    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
