/*
 * Measures an SQLite-backed event outbox in three stages that share one temporary folder. The
 * first fills an outbox with synthetic events and times each insert, with log checkpoints timed
 * apart. The second drains that same outbox through a sender to an HTTP listener on loopback, so
 * its load is whatever the first stage left queued. The third fills a new outbox for each playing
 * time and reads its size from disk. Each outbox has to be disposed and the connection pools
 * cleared before files are measured or deleted, because pooled connections keep them open.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrune.Engine.Storage;
using Kestrune.Game.Services;

namespace Kestrune.Bench;

/// <summary>
/// Analytics upload: the cost of queueing one event on the main thread, the events per second the sender
/// posts to a collector on loopback, and the outbox's size after a week offline.
/// </summary>
sealed class AnalyticsBench : IBenchMode
{
    public string Name => "analytics";
    public string Description => "analytics outbox and sender: us per queued event, events/s posted, outbox bytes after a week offline";

    // A level run sends about 12-21 events (start, once-only steps, result, interstitial, impressions) and
    // takes about a minute with its menus: 20 a minute of play is the high end.
    const int EventsPerMinute = 20;

    /// <summary>
    /// The index picks one of four shapes in turn, so four events in a row hold one with eight
    /// parameters, one with a single parameter and two with none. For example 5 % 4 = 1 gives
    /// level_user_start with level 5, and 6 gives Level_Win_01_06. This mix sets the bytes per
    /// event reported at the end.
    /// </summary>
    static AnalyticsEvent Sample(int i) => (i % 4) switch
    {
        0 => new AnalyticsEvent("ad_impression", new KeyValuePair<string, string>[]
        {
            new("ad_platform", "applovin"), new("ad_source", "Kestrune House Ads"), new("ad_unit_name", "2333580a1912f19a"),
            new("currency", "USD"), new("value", "0.002"), new("placement", "mrec"), new("country_code", "US"), new("ad_format", "mrec"),
        }, i, DateTime.Now, 1UL << 4),
        1 => new AnalyticsEvent("level_user_start", new KeyValuePair<string, string>[] { new("level", (i % 30).ToString(CultureInfo.InvariantCulture)) }, i, DateTime.Now),
        2 => new AnalyticsEvent("Level_Win_01_" + (i % 30).ToString("00", CultureInfo.InvariantCulture), Array.Empty<KeyValuePair<string, string>>(), i, DateTime.Now),
        _ => new AnalyticsEvent("inter_attempt", Array.Empty<KeyValuePair<string, string>>(), i, DateTime.Now),
    };

    /// <summary>
    /// Adds up the files directly in the folder, so those SQLite keeps beside the database count
    /// too.
    /// </summary>
    static long FolderBytes(string dir) => Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Outbox.DefaultCapacity;
        var dir = BenchSession.TempDir();
        Directory.CreateDirectory(dir);
        try
        {
            // Queueing: what the game's thread pays per event (a durable SQLite insert). The log is copied into
            // the database by the sending thread (here: between the adds, timed on its own).
            var box = new AnalyticsOutbox(Path.Combine(dir, "outbox.db"));
            var each = new List<double>(n);
            var checkpointMs = new List<double>();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                box.Add(Sample(i));
                each.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                if (box.Queue.CheckpointDue)
                {
                    long c0 = Stopwatch.GetTimestamp();
                    box.Queue.Checkpoint();
                    checkpointMs.Add(Stopwatch.GetElapsedTime(c0).TotalMilliseconds);
                }
            }
            // The total spans the checkpoints as well, so it exceeds the sum of the per-event
            // times.
            total.Stop();
            var (p50, p99) = Program.Percentiles(each);
            var warm = each.Skip(100).ToList();
            Console.WriteLine($"queue: {n} events in {total.Elapsed.TotalSeconds:F2} s; per event p50 {p50:F1} us, p99 {p99:F1} us, max {warm.Max():F0} us after the first 100; " +
                              $"{checkpointMs.Count} checkpoints of the log (sending thread), {checkpointMs.Average():F1} ms on average, {checkpointMs.Max():F1} ms at most");

            // Sending: a collector on loopback that acknowledges every batch.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            // Port 0 lets the system pick a free port. HttpListener needs the number in its
            // prefix, so the probe learns it and lets go before the listener binds.
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var url = $"http://127.0.0.1:{port}/";
            using var listener = new HttpListener();
            listener.Prefixes.Add(url);
            listener.Start();
            long received = 0;
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // GetContextAsync throws once the listener is stopped, which is how this
                    // unawaited loop ends.
                    try { ctx = await listener.GetContextAsync(); } catch { return; }
                    // The body is counted in characters. Interlocked is needed because this runs
                    // on pool threads while the main thread reads the sum.
                    using (var r = new StreamReader(ctx.Request.InputStream)) Interlocked.Add(ref received, (await r.ReadToEndAsync()).Length);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            });
            var sw = Stopwatch.StartNew();
            using (var sender = new AnalyticsSender(box.Queue, url, () => true))
            {
                // The wait polls every 5 ms and gives up after 600 s, so the rate is worked out
                // from Sent and not from n.
                sender.Start();
                while (box.Queue.Count > 0 && sw.Elapsed.TotalSeconds < 600) Thread.Sleep(5);
                sw.Stop();
                Console.WriteLine($"send: {sender.Sent} events in {sender.Attempts} batches in {sw.Elapsed.TotalSeconds:F2} s = {sender.Sent / sw.Elapsed.TotalSeconds:F0} events/s ({Interlocked.Read(ref received) / sw.Elapsed.TotalSeconds / 1e6:F1} MB/s of JSON)");
            }
            listener.Stop();
            box.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            // A week offline: 2 hours of play a day, and a heavy 6.
            foreach (int hours in new[] { 2, 6 })
            {
                var weekDir = Path.Combine(dir, "week" + hours);
                Directory.CreateDirectory(weekDir);
                // At 2 h this is 7 x 2 x 60 x 20 = 16,800 events, and at 6 h 50,400.
                int events = 7 * hours * 60 * EventsPerMinute;
                using (var week = new AnalyticsOutbox(Path.Combine(weekDir, "outbox.db")))
                    for (int i = 0; i < events; i++) week.Add(Sample(i));
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Console.WriteLine($"a week offline at {hours} h a day ({EventsPerMinute} events a minute): {events} events, outbox {FolderBytes(weekDir) / 1024.0 / 1024.0:F1} MB " +
                                  $"({FolderBytes(weekDir) / (double)events:F0} bytes an event); the {Outbox.DefaultCapacity} bound is {Outbox.DefaultCapacity / (hours * 60.0 * EventsPerMinute):F0} days of it");
            }
        }
        finally
        {
            // Repeated here for a run that threw before its own clearing. A failed delete is
            // ignored so that it cannot hide the result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
        return 0;
    }
}
