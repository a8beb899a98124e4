/*
 * Tests the upload of analytics events against a collector on the local machine: repeats after
 * errors, events refused for good, and a game killed in mid-batch. Each test gives the
 * LoopbackServer a handler that decides the reply to a post, and passes the batches it
 * acknowledges to Accept, which queues their events. The test then waits in real time for an event
 * id to arrive or for the outbox to empty, and compares the queued ids and sequence numbers with
 * the session's own list. Launches that share a data folder show what an earlier one left to send.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

public class AnalyticsUploadTests : IDisposable
{
    readonly LoopbackServer _server = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-upload-" + Guid.NewGuid().ToString("N"));
    // Events of every batch the collector acknowledged, in arrival order.
    readonly ConcurrentQueue<JsonNode> _accepted = new();

    public AnalyticsUploadTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The server stops first so that no handler runs during the clean-up. SQLite keeps pooled
    /// connections open after use, which can hold the database file, so the pools are cleared
    /// before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Handlers call this before they reply 200. An event that has left the outbox on that reply is
    /// therefore already in the queue, and a test may compare the two once the outbox is empty.
    /// </summary>
    void Accept(string body)
    {
        foreach (var e in JsonNode.Parse(body)!["events"]!.AsArray()) _accepted.Enqueue(e);
    }

    /// <summary>
    /// Polls every 20 ms by the wall clock and runs no game frames, so the upload has to move
    /// forward on its own. The condition is tested before the time limit.
    /// </summary>
    static void WaitReal(Func<bool> cond, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, $"{what} did not happen within {seconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The ids in the order of the file's lines, one JSON object a line.
    /// </summary>
    static List<string> JsonlIds(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => (string)JsonNode.Parse(l)!["id"]).ToList();

    [Fact]
    public void CollectorDownForAWhile_EverythingArrivesOnce_InOrder_WithGrowingWaits()
    {
        // Arrival times of the refused posts, on one monotonic clock.
        var clock = Stopwatch.StartNew();
        // The handler runs on other threads than the test, so the times are kept in a concurrent
        // queue.
        var failures = new ConcurrentQueue<double>();
        _server.Handler = (ctx, body) =>
        {
            // The first four posts get a 503, and later ones are taken.
            if (failures.Count < 4) { failures.Enqueue(clock.Elapsed.TotalSeconds); return LoopbackServer.Reply(ctx, 503, "{}"); }
            Accept(body);
            return LoopbackServer.Reply(ctx, 200, "{}");
        };
        var data = Path.Combine(_dir, "data");
        using (var g = new TestGame(data, configure: o => { o.AnalyticsEndpoint = _server.Url; o.AnalyticsFirstRetry = 0.2; }))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins, 2);
            for (int i = 0; i < 300; i++) FirebaseManager.ins.LogEvent("upload_test", i);
            var last = g.Session.Analytics.Events[^1].id;
            WaitReal(() => _accepted.Any(e => (string)e["id"] == last), 120, "upload of every event");
            var sender = g.Session.Outside.Sender;
            // The last event reaches the collector a moment before the sender hears back, so the
            // outbox may still hold it when the wait above ends.
            WaitReal(() => g.Session.Outside.Outbox.Queue.Count == 0, 30, "an empty outbox");

            // The sender doubled its wait after each refusal, and really waited that long before posting again
            // (a loaded machine only makes the gaps longer).
            Assert.Equal(new[] { 0.2, 0.4, 0.8, 1.6 }, sender.RecentWaits.Take(4).Select(w => Math.Round(w.TotalSeconds, 3)));
            var arrivals = failures.ToArray();
            // Pairs each arrival with the one after it, so four refused posts give three gaps.
            // They must last at least 0.2, 0.4 and 0.8 s, less 10 ms for timing. The fourth wait,
            // 1.6 s, ends in an accepted post, whose time is not recorded.
            var gaps = arrivals.Zip(arrivals.Skip(1), (a, b) => b - a).ToArray();
            Assert.Equal(3, gaps.Length);
            for (int i = 0; i < 3; i++)
                Assert.True(gaps[i] >= 0.2 * (1 << i) - 0.01, $"post {i + 2} came {gaps[i]:0.000} s after post {i + 1}");

            var ids = _accepted.Select(e => (string)e["id"]).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // The same ids in the same order as the session recorded them, start-up events
            // included.
            Assert.Equal(g.Session.Analytics.Events.Select(e => e.id), ids);
            var seqs = _accepted.Select(e => (long)e["seq"]).ToList();
            // Sequence numbers start at 1 and have no holes, so 302 events must arrive as 1 to
            // 302.
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(i => (long)i), seqs);
            Assert.Single(_accepted.Select(e => (string)e["launch"]).Distinct());
            var lastEvent = _accepted.Last();
            Assert.Equal(("upload_test", "299"), ((string)lastEvent["name"], (string)lastEvent["params"]["level"]));
        }
        // Nothing is sent again on the next launch once acknowledged: the next launch's first event is
        // the first thing after them to arrive.
        int before = _accepted.Count;
        using (var g = new TestGame(data, configure: o => o.AnalyticsEndpoint = _server.Url))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins, 2);
            FirebaseManager.ins.LogEvent("second_launch");
            var marker = g.Session.Analytics.Events.Single(e => e.name == "second_launch").id;
            WaitReal(() => _accepted.Any(e => (string)e["id"] == marker), 120, "upload of the next launch's event");
        }
        // Events leave in order, so anything wrongly sent again would have come in before the
        // marker and would be in this slice.
        var afterwards = _accepted.Skip(before).ToList();
        Assert.DoesNotContain(afterwards, e => (string)e["name"] == "upload_test");
        Assert.Single(afterwards.Select(e => (string)e["launch"]).Distinct());
    }

    [Fact]
    public void CollectorRefusingOneEvent_DropsOnlyThatOne_ALoginOrPathErrorIsRetried()
    {
        int posts = 0;
        _server.Handler = (ctx, body) =>
        {
            // A collector that first wants a login, then takes everything but one event it cannot parse.
            if (Interlocked.Increment(ref posts) <= 2) return LoopbackServer.Reply(ctx, 403, "{}");
            // One poison event makes the whole batch fail. To get the others through, the sender
            // has to narrow the batch down until that event stands alone.
            if (JsonNode.Parse(body)!["events"]!.AsArray().Any(e => (string)e["name"] == "poison")) return LoopbackServer.Reply(ctx, 400, "{}");
            Accept(body);
            return LoopbackServer.Reply(ctx, 200, "{}");
        };
        using var g = new TestGame(configure: o => { o.AnalyticsEndpoint = _server.Url; o.AnalyticsFirstRetry = 0.05; });
        g.Begin();
        g.Until(() => FirebaseManager.ins, 2);
        for (int i = 0; i < 40; i++)
        {
            // Poison goes in between events 16 and 17, with good events on both sides, so that
            // losing a neighbour would show.
            if (i == 17) FirebaseManager.ins.LogEvent("poison");
            FirebaseManager.ins.LogEvent("upload_test", i);
        }
        WaitReal(() => g.Session.Outside.Outbox.Queue.Count == 0, 120, "an empty outbox");
        var expected = g.Session.Analytics.Events.Where(e => e.name != "poison").Select(e => e.id);
        Assert.Equal(expected, _accepted.Select(e => (string)e["id"]));
        // The two 403 replies must not count as refusals: just the 400 on a lone event drops it.
        Assert.Equal(1, g.Session.Outside.Sender.Refused);
        Assert.Contains(g.Session.Logger.Recent(), l => l.Text == "Analytics upload: the collector refused one event (HTTP 400); it is dropped.");
    }

    /// <summary>
    /// Runs the game as a process of its own, because a TestGame lives inside the test process and
    /// could not be killed alone. The caller must see to it that the process ends.
    /// </summary>
    static Process StartGame(string data, string url, string script)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kestrune.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--data-dir", data, "--seed", "3", "--analytics-endpoint", url, "--script", script }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both streams are redirected and must be read, even if the text is thrown away: a full
        // pipe would block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public async Task KilledInTheMiddleOfABatch_NothingIsLost_TheRepeatCarriesTheSameIds()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "long.txt");
        File.WriteAllLines(script, new[] { "until-scene GamePlay 40", "wait 100000" });
        // The game can post before StartGame has returned, so the handler awaits the process
        // through this task instead of reading a variable that may not be set yet.
        var game = new TaskCompletionSource<Process>();
        var firstBatch = new TaskCompletionSource<List<string>>();
        bool killing = true;
        _server.Handler = async (ctx, body) =>
        {
            if (Volatile.Read(ref killing))
            {
                // The batch reached the collector, but the game dies before it hears back.
                var ids = JsonNode.Parse(body)!["events"]!.AsArray().Select(e => (string)e["id"]).ToList();
                (await game.Task).Kill(entireProcessTree: true);
                // Another post could get here before the flag is cleared, and a second SetResult
                // would throw. TrySetResult keeps the first batch.
                firstBatch.TrySetResult(ids);
                await Task.Delay(200);
                ctx.Response.Abort();
                return;
            }
            Accept(body);
            await LoopbackServer.Reply(ctx, 200, "{}");
        };
        var p = StartGame(data, _server.Url, script);
        game.SetResult(p);
        Assert.True(await Task.WhenAny(firstBatch.Task, Task.Delay(TimeSpan.FromSeconds(180))) == firstBatch.Task, "no batch before the kill");
        // The data folder is read and opened again below, so the killed process must be gone
        // first.
        Assert.True(p.WaitForExit(60000), "the game outlived its kill");
        var killedIds = await firstBatch.Task;
        Assert.NotEmpty(killedIds);
        var idsBeforeKill = JsonlIds(data);

        // The next launch sends what the killed one left, then its own events.
        Volatile.Write(ref killing, false);
        // The flag is already cleared here, so the handler accepts whatever the second launch
        // posts.
        List<string> secondRun;
        using (var g = new TestGame(data, configure: o => o.AnalyticsEndpoint = _server.Url))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins, 2);
            FirebaseManager.ins.LogEvent("after_restart");
            secondRun = g.Session.Analytics.Events.Select(e => e.id).ToList();
            var marker = secondRun[^1];
            WaitReal(() => _accepted.Any(e => (string)e["id"] == marker), 120, "upload after the restart");
        }

        var got = _accepted.Select(e => (string)e["id"]).ToList();
        Assert.Equal(got.Count, got.Distinct().Count());
        // The batch that was cut off goes again first, with the same ids, and no event of either run is lost.
        Assert.Equal(killedIds, got.Take(killedIds.Count));
        // Assert.Subset takes the larger set first: each id the killed game had written to its
        // file must be among those received.
        Assert.Subset(got.ToHashSet(), idsBeforeKill.ToHashSet());
        Assert.Subset(got.ToHashSet(), secondRun.ToHashSet());
        // In order within each launch.
        foreach (var launch in _accepted.GroupBy(e => (string)e["launch"]))
        {
            // Just the order is checked within a launch, since each launch numbers its own events.
            var seqs = launch.Select(e => (long)e["seq"]).ToList();
            Assert.Equal(seqs.Order(), seqs);
        }
        // Events of both runs must be there: the repeated ones keep the launch id of the killed
        // game.
        Assert.Equal(2, _accepted.Select(e => (string)e["launch"]).Distinct().Count());
    }
}
