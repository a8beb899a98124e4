using System.Text.Json.Nodes;
using System.Text.Json;
using Kestrune.Engine.Platform;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Services;

/// <summary>One analytics event as sent. Bit i of <paramref name="numberMask"/> marks parameter i as a number (its text is invariant).</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters, int frame, DateTime clock, ulong numberMask = 0)
{
    /// <summary>Unique id of the event, so that a collector can drop a repeat of it.</summary>
    public string id { get; init; } = Guid.NewGuid().ToString("N");
}

/// <summary>Where analytics events go: the run's event list and one JSON line each in analytics.jsonl.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent e);
    IReadOnlyList<AnalyticsEvent> Events { get; }
}

/// <summary>The desktop analytics service: events are recorded in memory and appended to a file.</summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IDisposable
{
    readonly List<AnalyticsEvent> _events = new();
    readonly StreamWriter _file;

    public FileAnalyticsSink(string path)
    {
        if (path is not null)
            _file = new StreamWriter(new Kestrune.Engine.Platform.DroppingFileStream(path)) { AutoFlush = true };
    }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Also queue every event for upload (set when an endpoint is configured).</summary>
    public AnalyticsOutbox Outbox { get; set; }

    public void Send(AnalyticsEvent e)
    {
        _events.Add(e);
        if (_file is not null) _file.WriteLine(ToJson(e, true).ToJsonString());
        Outbox?.Add(e);
    }

    public static JsonObject ToJson(AnalyticsEvent e, bool withClock)
    {
        var p = new JsonObject();
        for (int i = 0; i < e.parameters.Count; i++)
        {
            var kv = e.parameters[i];
            double d = 0;
            bool number = i < 64 && (e.numberMask & (1UL << i)) != 0 &&
                double.TryParse(kv.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d) && double.IsFinite(d);
            p[kv.Key] = number ? JsonValue.Create(d) : JsonValue.Create(kv.Value);
        }
        var o = new JsonObject { ["name"] = e.name, ["params"] = p, ["frame"] = e.frame };
        if (withClock)
        {
            o["clock"] = e.clock.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            o["id"] = e.id;
        }
        return o;
    }

    public void Dispose() => _file?.Dispose();
}
