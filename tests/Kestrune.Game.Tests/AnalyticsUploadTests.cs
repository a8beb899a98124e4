using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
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

    public void Dispose()
    {
        _server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch { }
    }

    void Accept(string body)
    {
        foreach (var e in JsonNode.Parse(body)!["events"]!.AsArray()) _accepted.Enqueue(e);
    }

    static void WaitReal(Func<bool> cond, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, $"{what} did not happen within {seconds} s");
            Thread.Sleep(20);
        }
    }

    static List<string> JsonlIds(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => (string)JsonNode.Parse(l)!["id"]).ToList();

    [Fact]
    public void CollectorDownForAWhile_EverythingArrivesOnce_InOrder_WithGrowingWaits()
    {
        var failures = new ConcurrentQueue<DateTime>();
        _server.Handler = (ctx, body) =>
        {
            if (failures.Count < 4) { failures.Enqueue(DateTime.UtcNow); return LoopbackServer.Reply(ctx, 503, "{}"); }
            Accept(body);
            return LoopbackServer.Reply(ctx, 200, "{}");
        };
        var data = Path.Combine(_dir, "data");
        using (var g = new TestGame(data, configure: o => { o.AnalyticsEndpoint = _server.Url; o.AnalyticsFirstRetry = 0.1; }))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins, 2);
            for (int i = 0; i < 300; i++) FirebaseManager.ins.LogEvent("upload_test", i);
            int sent = g.Session.Analytics.Events.Count;
            WaitReal(() => _accepted.Count >= sent, 20, "upload of every event");
            Assert.Equal(0, g.Session.Outside.Outbox.Queue.Count);

            var gaps = failures.Zip(failures.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
            Assert.Equal(3, gaps.Length);
            Assert.True(gaps[0] >= 0.08 && gaps[1] > gaps[0] * 1.5 && gaps[2] > gaps[1] * 1.5, "waits: " + string.Join(", ", gaps));

            var ids = _accepted.Select(e => (string)e["id"]).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.Equal(g.Session.Analytics.Events.Select(e => e.id), ids);
            var seqs = _accepted.Select(e => (long)e["seq"]).ToList();
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(i => (long)i), seqs);
            Assert.Single(_accepted.Select(e => (string)e["launch"]).Distinct());
            var last = _accepted.Last();
            Assert.Equal(("upload_test", "299"), ((string)last["name"], (string)last["params"]["level"]));
        }
        // Nothing is sent again on the next launch once acknowledged.
        int before = _accepted.Count;
        using (var g = new TestGame(data, configure: o => o.AnalyticsEndpoint = _server.Url))
        {
            g.Begin();
            g.For(1);
        }
        Assert.DoesNotContain(_accepted.Skip(before), e => (string)e["name"] == "upload_test");
    }

    static Process StartGame(string data, string url, string script)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kestrune.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--data-dir", data, "--seed", "3", "--analytics-endpoint", url, "--script", script }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void KilledInTheMiddleOfABatch_NothingIsLost_TheRepeatCarriesTheSameIds()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "long.txt");
        File.WriteAllLines(script, new[] { "until-scene GamePlay 40", "wait 100000" });
        Process game = null;
        var firstBatch = new TaskCompletionSource<List<string>>();
        bool killing = true;
        _server.Handler = async (ctx, body) =>
        {
            if (Volatile.Read(ref killing))
            {
                // The batch reached the collector, but the game dies before it hears back.
                var ids = JsonNode.Parse(body)!["events"]!.AsArray().Select(e => (string)e["id"]).ToList();
                game.Kill(entireProcessTree: true);
                firstBatch.TrySetResult(ids);
                await Task.Delay(200);
                ctx.Response.Abort();
                return;
            }
            Accept(body);
            await LoopbackServer.Reply(ctx, 200, "{}");
        };
        game = StartGame(data, _server.Url, script);
        Assert.True(firstBatch.Task.Wait(TimeSpan.FromSeconds(60)), "no batch before the kill");
        Assert.True(game.WaitForExit(10000));
        var killedIds = firstBatch.Task.Result;
        Assert.NotEmpty(killedIds);
        var idsBeforeKill = JsonlIds(data);

        Volatile.Write(ref killing, false);
        var shortScript = Path.Combine(_dir, "short.txt");
        File.WriteAllLines(shortScript, new[] { "wait 1" });
        var again = StartGame(data, _server.Url, shortScript);
        Assert.True(again.WaitForExit(60000));
        Assert.Equal(0, again.ExitCode);

        var got = _accepted.Select(e => (string)e["id"]).ToList();
        Assert.Equal(got.Count, got.Distinct().Count());
        // The batch that was cut off goes again with the same ids, and every event of both runs arrives.
        Assert.Equal(killedIds, got.Take(killedIds.Count));
        Assert.Subset(got.ToHashSet(), JsonlIds(data).ToHashSet());
        Assert.Subset(got.ToHashSet(), idsBeforeKill.ToHashSet());
    }
}
