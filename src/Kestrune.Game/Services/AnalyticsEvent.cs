namespace Kestrune.Game.Services;

/// <summary>One analytics event as sent. Bit i of <paramref name="numberMask"/> marks parameter i as a number (its text is invariant).</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters, int frame, DateTime clock, ulong numberMask = 0)
{
    /// <summary>Unique id of the event, so that a collector can drop a repeat of it.</summary>
    public string id { get; init; } = Guid.NewGuid().ToString("N");
}
