using System.Net;
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Services;

/// <summary>
/// Posts queued analytics events to the collector from a background thread: batches of JSON,
/// removed from the outbox only once the collector has acknowledged them (a 2xx answer), so an
/// event is never lost and, once acknowledged, never sent again. Failures wait longer each time.
/// </summary>
public sealed class AnalyticsSender : IDisposable
{
    readonly Outbox _outbox;
    readonly Uri _endpoint;
    readonly Func<bool> _networkUp;
    readonly HttpClient _http;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    // Set when closing: cuts a retry wait short (a new event does not).
    readonly ManualResetEvent _closing = new(false);
    readonly ManualResetEventSlim _stopped = new(false);
    readonly CancellationTokenSource _cancel = new();
    volatile bool _stop;
    volatile bool _draining;

    public int BatchSize { get; init; } = 200;
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How long closing the game waits for the queue to empty.</summary>
    public TimeSpan DrainOnClose { get; init; } = TimeSpan.FromSeconds(2);

    long _sent, _attempts, _refused;
    public long Sent => Interlocked.Read(ref _sent);
    /// <summary>Events the collector refused one by one (dropped).</summary>
    public long Refused => Interlocked.Read(ref _refused);
    public long Attempts => Interlocked.Read(ref _attempts);

    // The waits chosen after failed posts, the latest few, for the log and for checking the back-off.
    readonly Queue<TimeSpan> _waits = new();
    public TimeSpan[] RecentWaits { get { lock (_waits) return _waits.ToArray(); } }

    void NoteWait(TimeSpan d)
    {
        lock (_waits)
        {
            if (_waits.Count == 16) _waits.Dequeue();
            _waits.Enqueue(d);
        }
    }

    public AnalyticsSender(Outbox outbox, string endpoint, Func<bool> networkUp)
    {
        _outbox = outbox;
        _endpoint = new Uri(endpoint);
        _networkUp = networkUp;
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = Timeout.InfiniteTimeSpan };
        _thread = new Thread(Loop) { IsBackground = true, Name = "analytics sender" };
    }

    public void Start() => _thread.Start();

    /// <summary>New events are waiting.</summary>
    public void Wake() => _wake.Set();

    void Loop()
    {
        var delay = FirstRetry;
        bool failing = false;
        int batchSize = BatchSize;
        try
        {
            while (!_stop)
            {
                if (_outbox.CheckpointDue) _outbox.Checkpoint();
                // Items that a full disk kept in memory go to the file as soon as it takes them again.
                _outbox.RetryWaiting();
                var batch = _outbox.Peek(batchSize);
                if (batch.Count == 0)
                {
                    if (_draining) return;
                    _wake.WaitOne(1000);
                    continue;
                }
                var result = _networkUp() ? Post(batch) : PostResult.Offline;
                if (result == PostResult.Accepted)
                {
                    _outbox.RemoveThrough(batch[^1].Seq);
                    Interlocked.Add(ref _sent, batch.Count);
                    if (failing) Log.Info("Analytics upload: the collector answers again.");
                    failing = false;
                    delay = FirstRetry;
                    batchSize = BatchSize;
                    continue;
                }
                if (result == PostResult.Refused)
                {
                    // The content was refused: halve the batch until the one event it refuses is alone, and drop only that one.
                    if (batch.Count > 1) { batchSize = Math.Max(1, batch.Count / 2); continue; }
                    _outbox.RemoveThrough(batch[0].Seq);
                    Interlocked.Increment(ref _refused);
                    Log.Warning($"Analytics upload: the collector refused one event ({_lastError}); it is dropped.");
                    batchSize = BatchSize;
                    continue;
                }
                if (_draining) return;
                if (!failing) Log.Warning($"Analytics upload failed ({Describe(result)}); {_outbox.Count} events wait in the outbox and will be retried.");
                failing = true;
                NoteWait(delay);
                if (_closing.WaitOne(delay)) return;
                delay = TimeSpan.FromTicks(Math.Min(MaxRetry.Ticks, delay.Ticks * 2));
            }
        }
        catch (ObjectDisposedException) { }
        catch (Exception e) { Log.Error("Analytics sender stopped: " + e.Message); }
        finally { _stopped.Set(); }
    }

    enum PostResult { Accepted, Refused, Failed, Offline }
    string _lastError = "";

    string Describe(PostResult r) => r == PostResult.Offline ? "no network" : _lastError;

    PostResult Post(List<OutboxItem> batch)
    {
        var sb = new StringBuilder(64 + batch.Count * 200);
        sb.Append("{\"batch\":\"").Append(Guid.NewGuid().ToString("N")).Append("\",\"events\":[");
        for (int i = 0; i < batch.Count; i++) { if (i > 0) sb.Append(','); sb.Append(batch[i].Body); }
        sb.Append("]}");
        Interlocked.Increment(ref _attempts);
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            cts.CancelAfter(RequestTimeout);
            using var content = new StringContent(sb.ToString(), Encoding.UTF8, "application/json");
            using var resp = _http.PostAsync(_endpoint, content, cts.Token).GetAwaiter().GetResult();
            int code = (int)resp.StatusCode;
            if (resp.IsSuccessStatusCode) return PostResult.Accepted;
            _lastError = $"HTTP {code}";
            // Bad request, too large, unprocessable: about the content, which a retry would not change.
            // Anything else (a login, a missing path, throttling, a server error) is the collector's state: wait and retry.
            return code is 400 or 413 or 422 ? PostResult.Refused : PostResult.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _lastError = e is OperationCanceledException ? $"no answer within {RequestTimeout.TotalSeconds:0} s" : e.Message;
            return PostResult.Failed;
        }
    }

    /// <summary>Gives the sender a short while to empty the queue, then stops it; what is left waits for the next launch.</summary>
    public void Dispose()
    {
        if (_thread.IsAlive)
        {
            _draining = true;
            _closing.Set();
            _wake.Set();
            if (!_stopped.Wait(DrainOnClose))
            {
                // A request still in flight is cut off; its events stay queued and go again next launch, with the same ids.
                _stop = true;
                _cancel.Cancel();
                _wake.Set();
                _stopped.Wait(TimeSpan.FromSeconds(1));
            }
        }
        _http.Dispose();
    }
}
