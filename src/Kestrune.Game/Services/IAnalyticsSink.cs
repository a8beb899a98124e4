namespace Kestrune.Game.Services;

/// <summary>Where analytics events go: the run's event list and one JSON line each in analytics.jsonl.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent e);
    IReadOnlyList<AnalyticsEvent> Events { get; }
}
