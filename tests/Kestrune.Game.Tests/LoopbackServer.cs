using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Game.Tests;

/// <summary>A real HTTP server on 127.0.0.1 for one test; each request goes to <see cref="Handler"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener;
    readonly CancellationTokenSource _stop = new();
    public string Url { get; }
    public int Requests => _requests;
    int _requests;
    public readonly ConcurrentQueue<string> Bodies = new();

    /// <summary>Answers one request; the default answers 200 with an empty JSON object.</summary>
    public Func<HttpListenerContext, string, Task> Handler = (ctx, _) => Reply(ctx, 200, "{}");

    public LoopbackServer() : this(null) { }

    /// <param name="firstPort">The port tried first (a test of the retry); by default a free one.</param>
    internal LoopbackServer(int? firstPort)
    {
        // A free port is found by binding port 0 and letting go of it, and another process running at the same
        // time may take it before the listener binds: then a new one is tried.
        for (int attempt = 0; ; attempt++)
        {
            int port = attempt == 0 && firstPort is { } p ? p : FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Url = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Loop);
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                Interlocked.Increment(ref _requests);
                Bodies.Enqueue(body);
                try { await Handler(ctx, body); }
                catch { try { ctx.Response.Abort(); } catch { } }
            });
        }
    }

    public static async Task Reply(HttpListenerContext ctx, int status, string body, int delayMs = 0)
    {
        if (delayMs > 0) await Task.Delay(delayMs);
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public class LoopbackServerTests
{
    [Fact]
    public async Task APortTakenBeforeTheListenerBinds_IsPassedOver()
    {
        // another process took the free port between the probe and the bind
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        try
        {
            using var server = new LoopbackServer(firstPort: port);
            Assert.DoesNotContain($":{port}/", server.Url);
            using var http = new HttpClient();
            Assert.Equal("{}", await http.GetStringAsync(server.Url));
        }
        finally { taken.Stop(); }
    }
}
