/*
 * Takes a snapshot of the running game for automation: Build collects the nodes, ToText turns them
 * into indented JSON and WriteTo puts that in a file. The values are read live from the session,
 * its store, log and host, and from the game's singletons. Where a singleton does not exist yet,
 * its part becomes null, an empty object or false, so a dump can be taken before the game is fully
 * up. Other classes extend the result through two static tables, Members for whole nodes and
 * OverlayProbes for single flags, which are consulted again at each dump.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;

namespace Kestrune.Automation;

/// <summary>The state dump of the automation contract, as one JSON object.</summary>
public static class StateDump
{
    /// <summary>Members filled by subsystems (run, ads, notifications), by name.</summary>
    public static readonly Dictionary<string, Func<GameSession, JsonNode>> Members = new()
    {
        ["run"] = _ => null,
        ["ads"] = _ => null,
        ["notifications"] = ServicesSteps.Notifications,
        ["crashes"] = ServicesSteps.Crashes,
    };

    // A number that is not finite (a stored row of 1e308 * 10, a position gone wild) is written as "NaN",
    // "Infinity" or "-Infinity", so one odd value cannot stop every later dump.
    static readonly JsonSerializerOptions s_pretty = new() { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// The text is built completely before the file is opened, so an exception from a member leaves
    /// an existing file untouched.
    /// </summary>
    public static void WriteTo(GameSession s, string file)
    {
        // The full path is taken first because a bare name such as "dump.json" has an empty
        // directory part.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, ToText(s));
    }

    /// <summary>The dump as the text <see cref="WriteTo"/> writes.</summary>
    public static string ToText(GameSession s) => Build(s).ToJsonString(s_pretty);

    public static JsonObject Build(GameSession s)
    {
        var rt = s.Runtime;
        var c = rt.Time;
        var o = new JsonObject
        {
            ["frame"] = c.frameCount,
            ["time"] = c.time,
            ["unscaledTime"] = c.unscaledTime,
            ["timeScale"] = c.timeScale,
            ["clock"] = WallClock.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            ["scene"] = s.SceneName,
            ["screens"] = Screens(),
            ["overlays"] = Overlays(),
            ["prefs"] = Prefs(s.Store),
            ["playerData"] = PlayerDataNode(),
            ["game"] = GameNode(),
            ["window"] = new JsonObject { ["focused"] = s.Host.Focused, ["minimized"] = s.Host.Minimized },
        };
        // Each function must return a new node on every call: a JsonNode can have only one parent,
        // and adding one that already sits in an earlier dump throws. A member named like one set
        // above, such as "window", replaces it.
        foreach (var (name, f) in Members) o[name] = f(s);
        // Set after the members, so these three names cannot be taken over by a subsystem. The log
        // is read last, after the other parts have been built.
        o["events"] = Events(s);
        o["perf"] = Perf(s);
        o["log"] = LogNode(s);
        return o;
    }

    /// <summary>
    /// A screen that is listed but not created is written as false, not left out; with no UIManager
    /// the object is empty.
    /// </summary>
    static JsonObject Screens()
    {
        var o = new JsonObject();
        var ui = UIManager.ins;
        if (!ui) return o;
        foreach (var (n, screen) in ui.Screens()) o[n] = screen && screen.gameObject.activeInHierarchy;
        return o;
    }

    static JsonObject Overlays()
    {
        var ui = UIManager.ins;
        // Tolerates a null object. The ui test in front of each call is still needed, because the
        // argument reads a field of ui.
        bool A(Kestrune.Engine.Core.GameObject g) => g && g.activeInHierarchy;
        return new JsonObject
        {
            ["obj_loading1"] = ui && A(ui.obj_loading1),
            ["obj_loading2"] = ui && A(ui.obj_loading2),
            ["uiBlockControl"] = ui && A(ui.uiBlockControl),
            ["panelBlockControl"] = OverlayProbe("panelBlockControl"),
            ["noInternetLock"] = OverlayProbe("noInternetLock"),
            ["fade"] = uiFade.ins ? uiFade.ins.Opacity : 0f,
        };
    }

    /// <summary>Overlays that later subsystems own; each registers how to tell whether it shows.</summary>
    public static readonly Dictionary<string, Func<bool>> OverlayProbes = new();
    /// <summary>
    /// A name without a probe gives false, so false can mean either hidden or not registered.
    /// </summary>
    static bool OverlayProbe(string name) => OverlayProbes.TryGetValue(name, out var f) && f();

    static JsonObject Prefs(KeyValueStore store)
    {
        var o = new JsonObject();
        // The kind decides the JSON type. Finite floats are narrowed to float so they are written
        // with a float's short digits, and non-finite ones become text such as "NaN", which a
        // reader must expect in place of a number.
        foreach (var e in store.Entries())
            o[e.Key] = e.Kind switch
            {
                PrefKind.Int => JsonValue.Create(e.IntValue),
                PrefKind.Float => double.IsFinite(e.FloatValue) ? JsonValue.Create((float)e.FloatValue) : JsonValue.Create(e.FloatValue.ToString(CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(e.Text),
            };
        return o;
    }

    static JsonNode PlayerDataNode()
    {
        var dm = DataManager.ins;
        if (!dm || dm.playerData is null) return null;
        // Goes through the player data's own writer and parses the result, so the dump has the
        // same member names and form as that writer and shares no objects with the live data.
        return JsonNode.Parse(PlayerDataJson.Write(dm.playerData));
    }

    /// <summary>
    /// Gives an empty object when there is no GameManager, unlike "playerData", which is null in
    /// the matching case.
    /// </summary>
    static JsonObject GameNode()
    {
        var g = GameManager.ins;
        if (!g) return new JsonObject();
        static JsonArray V(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
        return new JsonObject
        {
            ["levelSelected"] = g.levelSelected,
            ["modeSelected"] = g.modeSelected,
            ["isRevive"] = g.isRevive,
            ["isRevived"] = g.isRevived,
            ["posRevive"] = V(g.posRevive),
            ["rotRevive"] = V(g.rotRevive),
        };
    }

    /// <summary>
    /// Uses the file sink's conversion, so a change to that format changes the dump too.
    /// </summary>
    static JsonArray Events(GameSession s)
    {
        var a = new JsonArray();
        foreach (var e in s.Analytics.Events) a.Add(FileAnalyticsSink.ToJson(e, false));
        return a;
    }

    /// <summary>
    /// The allocation and collection figures are totals since the process started, so compare two
    /// dumps to measure a stretch of play; building the dump allocates as well. A collection of a
    /// higher generation also counts in the lower ones: with 12, 5 and 1, the 12 includes the other
    /// two. "firstFrameMs" is null until the host has a value.
    /// </summary>
    static JsonObject Perf(GameSession s)
    {
        var f = s.Host.Stats.Frame;
        var u = s.Host.Stats.Update;
        return new JsonObject
        {
            ["allocatedBytes"] = GC.GetTotalAllocatedBytes(),
            ["gcCounts"] = new JsonArray(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)),
            ["firstFrameMs"] = s.Host.FirstFrameMs is { } ff ? Math.Round(ff, 1) : null,
            ["frameMs"] = new JsonObject { ["p50"] = f.p50, ["p99"] = f.p99, ["max"] = f.max },
            ["updateMs"] = new JsonObject { ["p50"] = u.p50, ["p99"] = u.p99, ["max"] = u.max },
        };
    }

    /// <summary>
    /// Covers only what the logger still returns as recent. Levels other than warning and error are
    /// written as "info".
    /// </summary>
    static JsonArray LogNode(GameSession s)
    {
        var a = new JsonArray();
        foreach (var l in s.Logger.Recent())
            a.Add(new JsonObject { ["level"] = l.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }, ["text"] = l.Text });
        return a;
    }
}
