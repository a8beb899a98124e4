using System.Text.Json.Nodes;
using System.Text.Json;
using Kestrune.Engine.Platform;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Services;

/// <summary>One analytics event as sent.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters, int frame, DateTime clock);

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

    public void Send(AnalyticsEvent e)
    {
        _events.Add(e);
        if (_file is null) return;
        _file.WriteLine(ToJson(e, true).ToJsonString());
    }

    public static JsonObject ToJson(AnalyticsEvent e, bool withClock)
    {
        var p = new JsonObject();
        foreach (var kv in e.parameters) p[kv.Key] = kv.Value;
        var o = new JsonObject { ["name"] = e.name, ["params"] = p, ["frame"] = e.frame };
        if (withClock) o["clock"] = e.clock.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        return o;
    }

    public void Dispose() => _file?.Dispose();
}
