using Kestrune.Engine.Storage;

namespace Kestrune.Game.Services;

/// <summary>
/// Analytics events waiting for upload, in outbox.db beside the save store (a file of its own, so the
/// save store keeps its format). Each event carries its id, the launch it came from and its place in that launch.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    readonly Outbox _queue;
    long _seq;

    /// <summary>Id of this launch; events of one launch are numbered 1, 2, 3... in the order they were sent.</summary>
    public string Launch { get; } = Guid.NewGuid().ToString("N");
    public Outbox Queue => _queue;
    /// <summary>Called after each add (the sender wakes up).</summary>
    public Action Added;

    public AnalyticsOutbox(string path, int capacity = Outbox.DefaultCapacity) { _queue = new Outbox(path, capacity); }

    public void Add(AnalyticsEvent e)
    {
        var o = FileAnalyticsSink.ToJson(e, true);
        o["launch"] = Launch;
        o["seq"] = ++_seq;
        _queue.Add(o.ToJsonString());
        Added?.Invoke();
    }

    public void Dispose() => _queue.Dispose();
}
