using System.Text.Json.Nodes;

namespace Kestrune.Game.Services;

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
        // The outbox first: a kill between the two writes must not keep an event from the collector.
        Outbox?.Add(e);
        if (_file is not null) _file.WriteLine(ToJson(e, true).ToJsonString());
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
